/*
 * Tests the scene manager's stack, timing, failure handling and back key by driving it frame by
 * frame in a SceneWorld. A test makes a request through Do, which also waits for the manager to be
 * idle, or through Action when it needs to look at the frames in between. It then compares the
 * stack and the ordered trace that scenes, layers and manager events write to the log. A first
 * push leaves four trace entries (start, loaded, data, end), which is why several tests skip four
 * before comparing.
 */
using Shimmora.Engine.Core;
using Shimmora.Game.Scenes;
using static Shimmora.Game.Tests.Scenes.SceneWorld;

namespace Shimmora.Game.Tests.Scenes;

/// <summary>
/// The manager's instance and the replaceable hooks are static, so these tests must not run beside
/// others that start a runtime.
/// </summary>
[Collection(RuntimeCollection.Name)]
public sealed class VorSceneManagerTests
{
    // --- timing ---

    [Theory]
    [InlineData(1.0f, false)]
    [InlineData(1.0f, true)]
    [InlineData(0.5f, true)]
    public void Requests_are_refused_for_both_pauses_plus_the_loading(float delay, bool withOutgoing)
    {
        // The request is accepted at once but taken up by the next frame, whose time is the zero
        // point for the measurements below.
        using var world = new SceneWorld();
        world.Manager.sceneChageStartDelay = delay;
        // Pushing A first gives the change a scene to let go; the same bounds must hold with and
        // without one.
        if (withOutgoing)
            world.Do(ACTION.ACTION_PUSH, A);

        Assert.True(world.Manager.Action(ACTION.ACTION_PUSH, B, null));
        world.RunFrame();
        var started = world.Now;
        Assert.False(world.Idle);
        Assert.False(world.Manager.Action(ACTION.ACTION_PUSH, C, null));

        // The request itself is the probe: it returns false while the change runs, and the first
        // true ends the wait.
        world.RunUntil(() => world.Manager.Action(ACTION.ACTION_PUSH, C, null));
        var refused = world.Now - started;

        // With a delay of 1.0 this is 2.2 seconds, with 0.5 it is 1.2. The upper bound adds six
        // frames, 0.1 second, for the loading, and the lower one allows for rounding.
        var pauses = 2 * delay + 0.2;
        Assert.InRange(refused, pauses - 1e-6, pauses + 6 * Frame);
        var (_, startAt) = world.Events.Single(e => e.Name == "start " + B);
        var (_, endAt) = world.Events.Single(e => e.Name == "end " + B);
        // The start event is raised in the very frame that takes up the request, before the first
        // pause.
        Assert.Equal(started, startAt, 9);
        // the end event comes after the first pause and the frames the engine needs to swap the scenes
        Assert.InRange(endAt - startAt, delay + Frame - 1e-6, delay + 4 * Frame);
    }

    [Fact]
    public void A_request_written_after_the_frames_check_wakes_the_loop_for_the_next_frame()
    {
        using var world = new SceneWorld();
        // A few idle frames first, so that a wake seen later can only come from the routine's
        // request.
        world.RunFrames(3);
        Assert.False(world.Runtime.WakeRequested, "idle, nothing asked");

        // written by a routine, as the start-up chain writes its requests: after the manager's check
        var writer = new GameObject("Writer").AddComponent<LateRequest>();
        writer.StartCoroutine(writer.Push(A));
        world.RunFrame();
        // Writing the manager's fields, without a call to Action, must be enough to ask for
        // another frame. Otherwise a loop that sleeps when idle would leave the request lying.
        Assert.True(world.Runtime.WakeRequested);

        world.RunFrame();
        Assert.False(world.Idle);
        // Just the start event is there after one frame, since the loading waits for the first
        // pause.
        Assert.Equal("event start " + A, world.Trace().Single());
    }

    /// <summary>
    /// Sets the pending request directly on the manager, bypassing Action and its refusal while
    /// busy.
    /// </summary>
    private sealed class LateRequest : Component
    {
        public System.Collections.IEnumerator Push(string scene)
        {
            // Puts the writes off to a later step of the routine, so that they do not happen
            // inside StartCoroutine.
            yield return null;
            var manager = VorSceneManager.Instance;
            // These two fields make up a request; the data is left as it was.
            manager._nextAction = ACTION.ACTION_PUSH;
            manager._nextSceneName = scene;
        }
    }

    [Fact]
    public void Two_requests_in_one_frame_carry_out_only_the_last()
    {
        using var world = new SceneWorld();

        Assert.True(world.Manager.Action(ACTION.ACTION_PUSH, A, null));
        // Both calls return true because no frame has run between them. The second overwrites the
        // first, so SceneA shows up neither in the stack nor in the trace.
        Assert.True(world.Manager.Action(ACTION.ACTION_PUSH, B, SceneWorld.Data("k", 2)));
        world.RunUntilIdle();

        Assert.Equal("SceneB ", world.Stack());
        Assert.Equal(["event start SceneB", "SceneB loaded", "SceneB data k=2", "event end SceneB"], world.Trace());
    }

    // --- the stack ---

    [Fact]
    public void Push_replace_and_pop_bring_scenes_their_data_between_the_events()
    {
        using var world = new SceneWorld();

        world.Do(ACTION.ACTION_PUSH, A, SceneWorld.Data("k", 1));
        world.Do(ACTION.ACTION_PUSH, B, SceneWorld.Data("k", 2));
        Assert.Equal("SceneB SceneA ", world.Stack());
        // A pop takes no scene name. It also brings no data here, so SceneA is started with null
        // and not with the k=1 of its push.
        world.Do(ACTION.ACTION_POP, "");
        world.Do(ACTION.ACTION_REPLACE, B, SceneWorld.Data("k", 3));
        Assert.Equal("SceneB ", world.Stack());
        // B replaced A and is alone on the stack, so this pop raises the exit event instead of a
        // change.
        world.Do(ACTION.ACTION_POP, "");

        Assert.Equal(
            [
                "event start SceneA", "SceneA loaded", "SceneA data k=1", "event end SceneA",
                "event start SceneB", "SceneA unloaded", "SceneB loaded", "SceneB data k=2", "event end SceneB",
                "event start SceneA", "SceneB unloaded", "SceneA loaded", "SceneA data null", "event end SceneA",
                "event start SceneB", "SceneA unloaded", "SceneB loaded", "SceneB data k=3", "event end SceneB",
                "event exit",
            ],
            world.Trace());
        Assert.Equal("SceneB ", world.Stack());
    }

    [Theory]
    [InlineData(ACTION.ACTION_PUSHFORADD, true)]
    [InlineData(ACTION.ACTION_PUSH, false)]
    public void Pop_returns_to_a_kept_scene_after_push_for_add_and_to_a_fresh_one_after_push(ACTION push, bool kept)
    {
        using var world = new SceneWorld();
        world.Do(ACTION.ACTION_PUSH, A);
        var before = world.SceneOf(A);
        // A mark on the object: it is still 7 after the pop if the scene was kept, and 0 if a new
        // one was loaded.
        before.Counter = 7;
        var journal = new List<string>();
        world.Manager.AddLayerForCurrentScene(TestLayer.Create(before.Transform, "PopA", journal: journal));

        world.Do(push, B);
        // The stack reads the same both ways, as a plain push keeps the entry of A even though its
        // object is destroyed.
        Assert.Equal("SceneB SceneA ", world.Stack());
        Assert.Equal(kept, !before.IsDestroyed);
        Assert.False(before.GameObject.ActiveInHierarchy);
        world.Do(ACTION.ACTION_POP, "");

        var after = world.SceneOf(A);
        Assert.Equal(kept, ReferenceEquals(before, after));
        Assert.Equal(kept ? 7 : 0, after.Counter);
        Assert.Equal(kept ? 1 : 0, after.GetLayerCount());
        // A kept scene keeps its layer running. For an unloaded one the layer is ended, and the 0
        // shows that the scene's list was already empty when EndLayer counted it.
        Assert.Equal(kept ? ["start PopA"] : ["start PopA", "end PopA 0"], journal);
        Assert.Equal(kept ? 1 : 2, world.Trace().Count(m => m == "SceneA loaded"));
        // A kept scene is not loaded again but still gets its start call, with null data.
        Assert.Equal("SceneA data null", world.Trace().Last(m => m.StartsWith("SceneA data", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pop_of_the_last_scene_raises_Exit_and_keeps_the_scene(bool byBackKey)
    {
        using var world = new SceneWorld();
        world.Do(ACTION.ACTION_PUSH, A);
        var scene = world.SceneOf(A);

        // Both ways lead to the same pop request; the key goes through the scene's BackPressed,
        // which logs "SceneA back".
        if (byBackKey)
            world.PressBack();
        else
            Assert.True(world.Manager.Action(ACTION.ACTION_POP, "", null));
        world.RunUntilIdle();

        Assert.Single(world.Events, e => e.Name == "exit");
        Assert.Equal("SceneA ", world.Stack());
        Assert.Same(scene, world.SceneOf(A));
        Assert.Equal(byBackKey, world.Trace().Contains("SceneA back"));
        // The push raised its start event within the first 0.1 second, so a later one would mean
        // that the scene was changed after all.
        Assert.DoesNotContain(world.Events, e => e.Name == "start SceneA" && e.Time > 0.1);
    }

    /// <summary>
    /// Pushed for add, A stays loaded and is just shown again, one load. After a plain push it was
    /// unloaded and has to be loaded a second time.
    /// </summary>
    [Theory]
    [InlineData(ACTION.ACTION_PUSHFORADD, 1)]
    [InlineData(ACTION.ACTION_PUSH, 2)]
    public void Pop_for_name_takes_off_every_scene_above_the_named_one(ACTION push, int loadsOfA)
    {
        using var world = new SceneWorld();
        world.Do(ACTION.ACTION_PUSH, A);
        world.Do(push, B);
        world.Do(push, C);

        world.Do(ACTION.ACTION_POPFORNAME, A, SceneWorld.Data("k", 9));

        Assert.Equal("SceneA ", world.Stack());
        var trace = world.Trace();
        Assert.Contains("SceneB unloaded", trace);
        Assert.Contains("SceneC unloaded", trace);
        Assert.Equal(loadsOfA, trace.Count(m => m == "SceneA loaded"));
        // The data passed with the pop goes to the named scene, just before the end event that
        // closes the trace.
        Assert.Equal("SceneA data k=9", trace[^2]);
        Assert.Equal("event end SceneA", trace[^1]);
        Assert.Null(GameObject.Find(B));
        // After plain pushes B was already unloaded when C came, and taking its entry off must not
        // log a warning.
        Assert.Empty(world.Log.Messages(LogType.Warning));
    }

    [Fact]
    public void Insert_takes_off_the_scenes_above_the_anchor_and_puts_the_new_one_on_it()
    {
        using var world = new SceneWorld();
        world.Do(ACTION.ACTION_PUSH, A);
        var anchor = world.SceneOf(A);
        world.Do(ACTION.ACTION_PUSHFORADD, B);
        world.Do(ACTION.ACTION_PUSHFORADD, C);

        // This overload takes the anchor first and then the new scene: D goes on top of A, and B
        // and C come off.
        Assert.True(world.Manager.Action(ACTION.ACTION_INSERT, A, D, SceneWorld.Data("k", 4)));
        world.RunUntilIdle();

        Assert.Equal("SceneD SceneA ", world.Stack());
        var trace = world.Trace();
        Assert.Contains("SceneB unloaded", trace);
        Assert.Contains("SceneC unloaded", trace);
        Assert.Equal("SceneD data k=4", trace[^2]);
        // the outgoing scene was unloaded before the change started, and only once
        Assert.Empty(world.Log.Messages(LogType.Warning));
        // The anchor is hidden but alive, so the pop below brings back the same object.
        Assert.False(anchor.IsDestroyed);
        Assert.False(anchor.GameObject.ActiveSelf);

        world.Do(ACTION.ACTION_POP, "");
        Assert.Same(anchor, world.SceneOf(A));
    }

    [Fact]
    public void Insert_on_the_anchor_itself_unloads_it_and_keeps_its_entry()
    {
        using var world = new SceneWorld();
        world.Do(ACTION.ACTION_PUSH, A);

        // Nothing lies above the anchor here, so the anchor is itself the outgoing scene. It is
        // unloaded as in a plain push, and its name stays in the stack for a later pop.
        Assert.True(world.Manager.Action(ACTION.ACTION_INSERT, A, B, null));
        world.RunUntilIdle();

        Assert.Equal("SceneB SceneA ", world.Stack());
        Assert.Equal(["event start SceneB", "SceneA unloaded", "SceneB loaded"], world.Trace().Skip(4).Take(3));
    }

    [Fact]
    public void Refresh_unloads_the_top_scene_waits_for_it_to_go_and_loads_it_again()
    {
        using var world = new SceneWorld();
        world.Do(ACTION.ACTION_PUSH, A);
        var before = world.SceneOf(A);
        before.Counter = 5;

        // The name is empty because a refresh works on the top scene.
        world.Do(ACTION.ACTION_REFRESH, "", SceneWorld.Data("k", 6));

        Assert.Equal("SceneA ", world.Stack());
        // The mark of 5 is gone, so the scene was really loaded anew. The trace also shows that
        // the old one was unloaded before the new one was loaded.
        Assert.Equal(0, world.SceneOf(A).Counter);
        Assert.Equal(
            ["event start SceneA", "SceneA unloaded", "SceneA loaded", "SceneA data k=6", "event end SceneA"],
            world.Trace().Skip(4));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_change_ends_the_outgoing_layers_then_releases_assets_then_swaps_the_scenes(bool autoUnload)
    {
        using var world = new SceneWorld();
        // The hook is static, so the replacement lasts until a new runtime restores the default.
        // Logging in it gives the release a place in the ordered trace.
        VorSceneManager.UnloadUnusedAssets = () => Debug.Log("assets released");
        world.Manager.resourceAutoUnLoad = autoUnload;
        world.Do(ACTION.ACTION_PUSH, A);
        world.Manager.AddLayerForCurrentScene(TestLayer.Create(world.SceneOf(A).Transform, "PopA"));

        world.Do(ACTION.ACTION_PUSH, B);

        // The layer ends while its scene still exists, and with automatic unloading on, the
        // release comes between that and the scene's own unloading.
        List<string> expected = ["event start SceneB", "layer end PopA"];
        if (autoUnload)
            expected.Add("assets released");
        expected.AddRange(["SceneA unloaded", "SceneB loaded", "SceneB data null", "event end SceneB"]);
        // the first push had nothing to let go, so it released nothing
        Assert.Equal(expected, world.Trace().Skip(4));
    }

    // --- failures ---

    [Theory]
    [InlineData(new[] { A }, ACTION.ACTION_PUSH, "", A, "[SceneA] is already in use.")]
    [InlineData(new[] { A, B }, ACTION.ACTION_PUSHFORADD, "", A, "[SceneA] is already in use.")]
    [InlineData(new[] { A, B }, ACTION.ACTION_REPLACE, "", A, "[SceneA] is already in use.")]
    [InlineData(new[] { A }, ACTION.ACTION_INSERT, C, B, "can not find [SceneB].")]
    [InlineData(new[] { A, B }, ACTION.ACTION_POPFORNAME, "", B, "can not find [SceneB].")]
    [InlineData(new[] { A }, ACTION.ACTION_POPFORNAME, "", C, "can not find [SceneC].")]
    [InlineData(new string[0], ACTION.ACTION_REFRESH, "", A, "_sceneManager empty.")]
    public void A_refused_request_logs_its_error_changes_nothing_and_leaves_the_manager_idle(
        string[] stack, ACTION action, string anchor, string sceneName, string message)
    {
        // The stack is built bottom first, so { A, B } leaves B on top. A pop to B is then refused
        // although B is in the stack: the name has to lie below the top.
        using var world = new SceneWorld();
        foreach (var name in stack)
            world.Do(ACTION.ACTION_PUSH, name);
        var stackBefore = world.Stack();
        var traceBefore = world.Trace().Count;

        // Action accepts the request without checking it against the stack. The error comes in the
        // next frame, when the manager takes it up.
        Assert.True(world.Manager.Action(action, anchor, sceneName, SceneWorld.Data("k", 1)));
        world.RunFrame();

        Assert.Equal(1, world.Log.Count(message, LogType.Error));
        Assert.Single(world.Log.Messages(LogType.Error));
        Assert.True(world.Idle);
        // A refusal clears the pending action but leaves the name and data of the request in their
        // fields.
        Assert.Equal(sceneName, world.Manager._nextSceneName);
        Assert.NotNull(world.Manager._nextData);
        // More frames make sure that nothing of the refused request is carried out late.
        world.RunFrames(10);
        Assert.Equal(stackBefore, world.Stack());
        Assert.Equal(traceBefore, world.Trace().Count);
        Assert.True(world.Manager.Action(ACTION.ACTION_PUSH, D, null));
    }

    /// <summary>
    /// The names fail at different stages, so the way back has different things to clear: nothing
    /// for Unknown, a half-built root for Broken, and a fully loaded scene for Refusing.
    /// </summary>
    public static TheoryData<bool, ACTION, string, string> ScenesThatCannotBeShown => new()
    {
        // kept: B pushed for add over A (else a plain push); the request; its anchor; its scene
        { false, ACTION.ACTION_PUSH, "", Unknown },
        { false, ACTION.ACTION_REPLACE, "", Unknown },
        { false, ACTION.ACTION_INSERT, A, Unknown },
        { true, ACTION.ACTION_PUSHFORADD, "", Unknown },
        { false, ACTION.ACTION_PUSH, "", Broken },
        { false, ACTION.ACTION_REPLACE, "", Broken },
        { false, ACTION.ACTION_INSERT, A, Broken },
        { true, ACTION.ACTION_PUSH, "", Broken },
        { true, ACTION.ACTION_PUSHFORADD, "", Broken },
        { false, ACTION.ACTION_PUSH, "", Refusing },
        { true, ACTION.ACTION_PUSHFORADD, "", Refusing },
    };

    [Theory]
    [MemberData(nameof(ScenesThatCannotBeShown))]
    public void A_change_to_a_scene_that_cannot_be_shown_logs_one_error_and_puts_the_stack_back(
        bool kept, ACTION action, string anchor, string sceneName)
    {
        using var world = new SceneWorld();
        world.Do(ACTION.ACTION_PUSH, A);
        world.Do(kept ? ACTION.ACTION_PUSHFORADD : ACTION.ACTION_PUSH, B);
        // Tells later whether B survived the failed change or had to be loaded again.
        world.SceneOf(B).Counter = 7;
        // Errors are counted from here, so the check below covers the failed change alone.
        var errorsBefore = world.Log.Messages(LogType.Error).Count();

        Assert.True(world.Manager.Action(action, anchor, sceneName, SceneWorld.Data("k", 1)));
        world.RunUntilIdle();
        world.RunFrames(5);

        Assert.Single(world.Log.Messages(LogType.Error).Skip(errorsBefore));
        Assert.Equal("SceneB SceneA ", world.Stack());
        // Neither the scene nor its root object may be left over, even when the builder had
        // already made the root before it threw.
        Assert.Null(world.Runtime.Scenes.GetSceneByName(sceneName));
        Assert.Null(GameObject.Find(sceneName));
        // the top scene is shown again: one that was only hidden (or never let go) keeps its state
        Assert.Single(EngineObject.FindObjectsOfType<LoggingScene>());
        // An unknown name fails before B is let go, and a push for add just hides B, so both keep
        // the 7. In the other cases, such as a push of SceneBroken, B was already unloaded and
        // comes back fresh with 0.
        Assert.Equal(sceneName == Unknown || action == ACTION.ACTION_PUSHFORADD ? 7 : 0, world.SceneOf(B).Counter);
        // A failed change still raises its end event, so a listener that blocks input at the start
        // is sure to release it.
        Assert.Equal(world.Events.Count(e => e.Name.StartsWith("start ", StringComparison.Ordinal)),
            world.Events.Count(e => e.Name.StartsWith("end ", StringComparison.Ordinal)));

        // The manager must be fully usable afterwards: a push goes on top of the restored stack,
        // and the back key takes it off again.
        world.Do(ACTION.ACTION_PUSH, C);
        Assert.Equal("SceneC SceneB SceneA ", world.Stack());
        world.PressBack();
        world.RunUntilIdle();
        Assert.Equal("SceneB SceneA ", world.Stack());
        Assert.Contains("SceneC back", world.Trace());
        Assert.NotNull(GameObject.Find(B));
    }

    // --- the back key ---

    [Fact]
    public void Back_key_while_a_change_runs_is_ignored()
    {
        using var world = new SceneWorld();
        world.Do(ACTION.ACTION_PUSH, A);
        Assert.True(world.Manager.Action(ACTION.ACTION_PUSH, B, null));
        // This frame starts the change, so the key below comes while it is running.
        world.RunFrame();

        world.PressBack();
        // The key must not even leave a pending pop, which would otherwise take B off as soon as
        // the change is over.
        Assert.Equal(ACTION.ACTION_NONE, world.Manager._nextAction);
        world.RunUntilIdle();
        world.RunFrames(5);

        Assert.Equal("SceneB SceneA ", world.Stack());
        // The key is not passed on to a scene either, neither the outgoing nor the incoming one.
        Assert.DoesNotContain(world.Trace(), m => m.EndsWith(" back", StringComparison.Ordinal));
    }

    [Fact]
    public void Back_key_with_an_empty_stack_does_nothing()
    {
        using var world = new SceneWorld();

        world.PressBack();
        world.RunFrames(3);

        Assert.True(world.Idle);
        Assert.Empty(world.Log.Messages(LogType.Error));
        // Not even the exit event is raised, unlike a pop with one scene left.
        Assert.Empty(world.Events);
    }

    // --- the accessor and the statics ---

    [Theory]
    [InlineData("component")]
    [InlineData("named object")]
    [InlineData("nothing")]
    public void Instance_finds_or_makes_the_one_manager(string present)
    {
        // Without the manager the world registers no event handlers and runs no first scene, so
        // the accessor is first used by the test itself.
        using var world = new SceneWorld(withManager: false);
        VorSceneManager? placed = null;
        GameObject? named = null;
        if (present == "component")
            placed = new GameObject("Holder").AddComponent<VorSceneManager>();
        if (present == "named object")
            named = new GameObject(nameof(VorSceneManager));

        // The accessor takes an existing component first, then adds one to an object with the
        // manager's type name, and otherwise makes that object too.
        var manager = VorSceneManager.Instance;

        Assert.Same(manager, VorSceneManager.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<VorSceneManager>());
        if (placed is not null)
            Assert.Same(placed, manager);
        else
            Assert.Same(named ?? GameObject.Find(nameof(VorSceneManager)), manager.GameObject);
        // The component case keeps its object's name "Holder", which shows that the found manager
        // is neither moved nor renamed.
        Assert.Equal(present == "component" ? "Holder" : nameof(VorSceneManager), manager.GameObject.Name);
    }

    [Fact]
    public void A_new_runtime_starts_with_no_manager_and_the_default_seams()
    {
        var released = 0;
        // The block disposes of the first runtime before the second starts, since both share the
        // same static fields.
        using (var first = new SceneWorld())
        {
            Assert.NotNull(VorSceneManager._instance);
            // Both hooks get replacements whose effect can be told from the default: a counter
            // that goes up, and a reader that returns true.
            VorSceneManager.UnloadUnusedAssets = () => released++;
            VorScene.GameStartReader = () => true;
        }

        using var second = new SceneWorld(withManager: false);
        // Read from the field and not through Instance, because the accessor would make a manager.
        Assert.Null(VorSceneManager._instance);
        // Had the first runtime's hook survived, this call would raise the counter to 1.
        VorSceneManager.UnloadUnusedAssets();
        Assert.Equal(0, released);
        Assert.False(VorScene.GameStartReader());
    }
}
