/*
 * Checks how a coroutine waits for a background task under the two kinds of clock. With the test
 * driver's manual clock the wait blocks, so game time does not depend on how long the work takes.
 * With the real clock frames keep running, and the end of the work wakes the loop.
 */
using System.Collections;
using Shimmora.Engine.Core;
using Shimmora.Engine.Storage;
using Shimmora.Engine.Testing;
using Shimmora.Engine.Tests.Storage;

namespace Shimmora.Engine.Tests.Core;

[Collection(RuntimeCollection.Name)]
public sealed class BackgroundWorkTests
{
    /// <summary>
    /// Await gives null when there is nothing left to wait for, and the routine then goes on
    /// without yielding. The frame number it records shows when it resumed.
    /// </summary>
    private static IEnumerator AwaitThenMark(Task work, List<int> resumedAt)
    {
        if (BackgroundWork.Await(work) is { } wait)
            yield return wait;
        resumedAt.Add(Time.FrameCount);
    }

    [Fact]
    public void On_the_manual_clock_a_late_work_holds_the_frame_so_the_routine_goes_on_at_the_same_game_time()
    {
        using var driver = TestDriver.Start();
        var host = new GameObject("host").AddComponent<RoutineHost>();
        driver.Frame();
        // A delay in real time, still running when the coroutine starts.
        var late = Task.Delay(150);
        var resumedAt = new List<int>();
        var frame = Time.FrameCount;
        var now = driver.Now;

        host.StartCoroutine(AwaitThenMark(late, resumedAt));

        // the routine runs at once up to its first yield: it went on within the call, no frame ran and no
        // game time passed
        Assert.True(late.IsCompleted);
        Assert.Equal([frame], resumedAt);
        Assert.Equal(now, driver.Now);
    }

    [Fact]
    public void On_the_real_clock_frames_go_on_until_the_work_has_ended_and_the_loop_may_sleep_meanwhile()
    {
        using var folder = new TempFolder();
        using var runtime = new Runtime(new RuntimeOptions
        {
            Paths = AppPaths.UnderOneFolder(folder.File("assets"), folder.File("data")),
            Clock = new RealClock(),
        });
        var host = new GameObject("host").AddComponent<RoutineHost>();
        // Lets the test decide exactly when the work ends.
        var work = new TaskCompletionSource();
        var resumedAt = new List<int>();
        runtime.RunFrame();
        host.StartCoroutine(AwaitThenMark(work.Task, resumedAt));
        for (var i = 0; i < 5; i++)
            runtime.RunFrame();
        Assert.Empty(resumedAt);
        // nothing is due until the work ends
        Assert.Equal(double.PositiveInfinity, runtime.SecondsUntilNextFrame());

        work.SetResult();
        // its end wakes the loop
        Assert.Equal(0, runtime.SecondsUntilNextFrame());
        var done = Time.FrameCount;
        runtime.RunFrame();

        // The very next frame after the end resumes the routine.
        Assert.Equal([done + 1], resumedAt);
        // work that is done already costs no frame
        Assert.Null(BackgroundWork.Await(Task.CompletedTask));
    }

    /// <summary>
    /// Coroutines are started on a component, so the tests need one, even without behaviour.
    /// </summary>
    private sealed class RoutineHost : Component
    {
    }
}
