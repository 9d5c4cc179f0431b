/*
 * Checks what SecondsUntilNextFrame tells the window's loop: zero for a frame at once, a finite
 * number for a sleep until something is due, infinity when only input or a wake can bring work.
 * The constructor builds a small canvas and settles it, so each test starts from a still screen.
 * Tests then change one thing, read Wait, and move the clock themselves with Tick or SleepAndWake.
 * Settle brings the runtime back to rest between steps.
 */
using System.Collections;
using System.Numerics;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.Testing;
using Shimmora.Engine.UI;

namespace Shimmora.Engine.Tests.Core;

/// <summary>When the window's loop may sleep, and that game time stays exact across the sleep.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class IdleFrameTests : IDisposable
{
    private readonly TestDriver _driver = TestDriver.Start();
    private readonly Host _host;
    private readonly Image _image;

    public IdleFrameTests()
    {
        var canvas = new GameObject("Canvas", null, rect: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var box = new GameObject("box", canvas.Transform);
        box.RectTransform!.SizeDelta = new Vector2(200, 200);
        _image = box.AddComponent<Image>();
        _host = box.AddComponent<Host>();
        // the time a sleep takes is put on the clock by the test, as the window's real clock would
        _driver.Clock.FrameStep = 0;
        // Building the canvas wants frames of its own. Without settling, a zero Wait in a test
        // could come from this setup.
        Settle();
    }

    public void Dispose() => _driver.Dispose();

    private Runtime Runtime => _driver.Runtime;

    private double Wait => Runtime.SecondsUntilNextFrame();

    /// <summary>Runs frames a tick apart while the runtime wants them at once.</summary>
    private void Settle(int limit = 600)
    {
        for (var i = 0; i < limit && Wait == 0; i++)
            Tick();
        Assert.NotEqual(0, Wait);
    }

    /// <summary>
    /// The clock moves before the frame, so the frame sees the new time. Its own step is zero, so
    /// this is the time that passes.
    /// </summary>
    private void Tick(double seconds = 1.0 / 60)
    {
        _driver.Clock.Advance(seconds);
        Runtime.RunFrame();
    }

    /// <summary>Sleeps as the window does: the clock moves by the wait, the frame says it slept.</summary>
    private double SleepAndWake()
    {
        // Read once, before the clock moves, since afterwards the answer would differ. An infinite
        // wait cannot be slept through and fails the test.
        var wait = Wait;
        Assert.True(double.IsFinite(wait), "nothing is due");
        _driver.Clock.Advance(wait);
        // Passing the slept time tells the runtime that the long gap was meant, so game time takes
        // all of it.
        Runtime.RunFrame(slept: wait);
        return wait;
    }

    [Fact]
    public void A_wake_that_comes_after_the_runtime_has_shut_down_is_harmless()
    {
        // a reply that ends after the game has: its worker still wakes the runtime it started under
        var runtime = _driver.Runtime;
        runtime.Dispose();

        runtime.Wake();
        // A zero time-out only asks and does not block. It must answer true here, so that a loop
        // still waiting on a closed runtime gets out.
        Assert.True(runtime.WaitForWake(TimeSpan.Zero));
    }

    [Fact]
    public async Task A_wake_from_another_thread_ends_the_wait_for_it_and_the_next_frame_clears_it()
    {
        var runtime = _driver.Runtime;
        Assert.False(runtime.WaitForWake(TimeSpan.Zero));

        // The delay lets the wait begin before the wake. The test holds in either order, because a
        // wake stays set until a frame clears it.
        var waking = Task.Run(async () =>
        {
            await Task.Delay(50);
            runtime.Wake();
        });
        // the wait ends with the wake, long before its time-out
        Assert.True(runtime.WaitForWake(TimeSpan.FromSeconds(30)));
        await waking;
        Assert.True(runtime.WakeRequested);

        _driver.Frame();
        Assert.False(runtime.WakeRequested);
        Assert.False(runtime.WaitForWake(TimeSpan.Zero));
    }

    [Fact]
    public void A_still_screen_waits_for_input_only_and_draws_nothing_new()
    {
        Assert.True(double.IsPositiveInfinity(Wait));
        Tick();
        Assert.False(Runtime.UI.ScreenChanged);
    }

    [Fact]
    public void Every_change_of_the_screen_counts_as_one_and_keeps_the_frames_coming()
    {
        var texture = new Texture2D(2, 2);
        (string What, Action Change)[] cases =
        [
            ("tint", () => _image.Color = Color.Red),
            ("position", () => _image.RectTransform.AnchoredPosition = new Vector2(3, 0)),
            ("sprite", () => _image.Sprite = Sprite.Create(texture, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f))),
            ("pixels of the same texture", () => { texture.SetPixel(0, 0, Color.Blue); texture.Apply(); }),
            ("filter of the same texture", () => texture.FilterMode = FilterMode.Point),
            ("background", () => Runtime.UI.ScreenList.Background = Color.White),
        ];
        foreach (var (what, change) in cases)
        {
            change();
            Tick();
            Assert.True(Runtime.UI.ScreenChanged, what);
            // The frame that drew the change is done, yet another is wanted at once: the loop
            // sleeps only after some settling frames.
            Assert.True(Wait == 0, what);
            // Back to rest before the next case, which could otherwise pass on the change of this
            // one.
            Settle();
            Assert.False(Runtime.UI.ScreenChanged, what);
        }
    }

    [Fact]
    public void A_wait_of_two_seconds_sleeps_two_seconds_and_resumes_on_that_frame_with_game_time_exact()
    {
        var start = _driver.Now;
        double? resumedAt = null;
        _host.StartCoroutine(Wait2());
        IEnumerator Wait2()
        {
            yield return new WaitForSeconds(2f);
            resumedAt = Time.TimeAsDouble;
        }
        Settle();

        var slept = SleepAndWake();
        // Settling has already used up part of the two seconds. Up to three frames of 1/60 s are
        // allowed for, so the sleep lies between 1.95 and 2 s.
        Assert.InRange(slept, 2 - (3.0 / 60) - 1e-6, 2);
        // one long sleep, no stall clamp: the routine resumes at two seconds, on the first frame after it
        Assert.NotNull(resumedAt);
        Assert.InRange(resumedAt.Value - start, 2 - 1e-5, 2 + 1e-5);
        Settle();
        Assert.True(double.IsPositiveInfinity(Wait));
    }

    [Fact]
    public void A_realtime_wait_is_due_while_scaled_time_stands_still_and_a_scaled_one_is_not()
    {
        // With scaled time stopped the first wait can never come due, so it gives no time to wake
        // at and Wait is infinite. The realtime wait added next is due in half a second and makes
        // it finite.
        Runtime.Time.TimeScale = 0;
        _host.StartCoroutine(WaitOn(new WaitForSeconds(1f)));
        Settle();
        Assert.True(double.IsPositiveInfinity(Wait));
        _host.StartCoroutine(WaitOn(new WaitForSecondsRealtime(0.5f)));
        Settle();
        Assert.InRange(Wait, 0.5 - (3.0 / 60) - 1e-6, 0.5);
    }

    private static IEnumerator WaitOn(object wait)
    {
        yield return wait;
    }

    [Fact]
    public void A_clip_keeps_the_frames_coming_until_it_ends_then_the_loop_may_sleep()
    {
        var animation = _image.GameObject.AddComponent<Animation>();
        animation.AddClip(new AnimationClip("PopOpen").AnimateAlpha("", (0f, 0f), (0.2f, 1f)));
        Tick();
        animation.Play("PopOpen");
        // Counts the frames from Play on. The bound of 600 ends the loop if the clip never does,
        // and the range below then fails.
        var frames = 0;
        while (Wait == 0 && frames < 600)
        {
            Tick();
            frames++;
        }
        // 0.2 s of clip at 60 frames a second, then the settling frames
        Assert.InRange(frames, 12, 12 + Runtime.SettleFrames + 2);
        Assert.False(animation.IsPlaying);
        Assert.True(double.IsPositiveInfinity(Wait));
    }

    [Fact]
    public void Input_pointer_held_and_a_wake_from_another_thread_each_want_a_frame_at_once()
    {
        Runtime.Input.SetPointer(new Vector2(10, 10), down: false);
        Assert.True(Wait == 0, "pointer moved");
        Tick();
        Settle();

        Runtime.Input.SetPointer(new Vector2(10, 10), down: true);
        // The first frame takes in the press. After the second there is no new input, so a zero
        // Wait comes from the button being held.
        Tick();
        Tick();
        Assert.True(Wait == 0, "pointer held");
        Runtime.Input.SetPointer(new Vector2(10, 10), down: false);
        Settle();

        var thread = new Thread(Runtime.Wake);
        thread.Start();
        // After Join the wake has surely been made, so the assertions do not race with the thread.
        thread.Join();
        Assert.True(Runtime.WakeRequested);
        Assert.True(Wait == 0, "woken");
        Tick();
        Assert.False(Runtime.WakeRequested);
    }

    [Fact]
    public void An_operation_finished_on_another_thread_wakes_the_loop_and_resumes_its_routine()
    {
        var op = new Operation();
        var resumed = false;
        _host.StartCoroutine(WaitFor());
        IEnumerator WaitFor()
        {
            yield return op;
            resumed = true;
        }
        Settle();
        Assert.True(double.IsPositiveInfinity(Wait));

        // Finishing on another thread only marks the operation and wakes the loop. The routine
        // goes on in the next frame, which is why resumed is checked after Tick.
        var thread = new Thread(op.Finish);
        thread.Start();
        thread.Join();
        Assert.True(Wait == 0);
        Tick();
        Assert.True(resumed);
    }

    [Fact]
    public void A_scene_queued_for_loading_or_unloading_wakes_the_loop_for_the_frame_that_does_it()
    {
        Runtime.Scenes.Register("Queued", _ => new GameObject("QueuedRoot"));
        Settle();

        // The call only queues the load. The wake is what brings a sleeping loop to the frame that
        // builds the scene; without it the load would wait for the next input.
        var load = Runtime.Scenes.LoadSceneAsync("Queued");
        Assert.True(Runtime.WakeRequested, "load queued");
        Tick();
        Assert.True(load.IsDone);
        Assert.NotNull(GameObject.Find("QueuedRoot"));
        Settle();

        Assert.NotNull(Runtime.Scenes.UnloadSceneAsync("Queued"));
        Assert.True(Runtime.WakeRequested, "unload queued");
        Tick();
        Assert.Null(GameObject.Find("QueuedRoot"));
    }

    /// <summary>
    /// Makes MarkDone callable from the test, which picks the moment and the thread.
    /// </summary>
    private sealed class Operation : AsyncOperation
    {
        public void Finish() => MarkDone();
    }

    /// <summary>
    /// Owns the routines of these tests. Inside this class the name hides the Host of the
    /// namespace.
    /// </summary>
    private sealed class Host : Component
    {
    }
}
