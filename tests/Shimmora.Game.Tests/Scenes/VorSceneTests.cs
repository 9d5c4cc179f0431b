/*
 * Exercises VorScene's shown layers, its waiting queue, the back key, leaving a scene and the data
 * of a visit, inside a simulated SceneWorld that a test steps frame by frame. Layer, queue and
 * data tests use a bare scene without a manager; the back key and EndScene tests need the world's
 * manager, because they check its scene stack and next action. A test creates its SceneWorld
 * first, builds scenes and layers in it, and lets the using declaration dispose it last. Sharing
 * RuntimeCollection keeps these tests from running in parallel with others in that collection.
 */
using Shimmora.Engine.Core;
using Shimmora.Game.Scenes;
using static Shimmora.Game.Tests.Scenes.SceneWorld;

namespace Shimmora.Game.Tests.Scenes;

[Collection(RuntimeCollection.Name)]
public sealed class VorSceneTests
{
    private static VorScene BareScene(float waitLayerTime = 0.1f)
    {
        var scene = new GameObject("LayerScene").AddComponent<VorScene>();
        // Set before a layer is queued, so the first wait already uses it. The value is in
        // seconds, the unit in which the queue test compares world.Now.
        scene.waitLayerTime = waitLayerTime;
        return scene;
    }

    // --- shown layers ---

    [Fact]
    public void AddLayer_lists_the_layer_sets_its_parent_and_then_starts_it()
    {
        using var world = new SceneWorld(withManager: false);
        var scene = BareScene();
        var layer = TestLayer.Create(scene.Transform, "PopA");

        scene.AddLayer(layer);

        // The flag holds what the layer saw at its own start, so it is false if AddLayer starts a
        // layer before listing it.
        Assert.True(layer.ListedWhenStarted);
        Assert.Same(scene, layer.parentScene);
        Assert.True(layer.GameObject.ActiveSelf);
        // Ending must undo all three effects of adding: the parent, the place in the list and the
        // active object.
        layer.EndLayer();
        Assert.Null(layer.parentScene);
        Assert.False(scene.IsActiveLayer(layer));
        Assert.False(layer.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false, "duplicate the layer : PopA")]
    [InlineData(true, "duplicate the waitlayer : PopA")]
    public void A_layer_added_twice_is_refused_with_one_log_line(bool waiting, string message)
    {
        using var world = new SceneWorld(withManager: false);
        var scene = BareScene();
        var layer = TestLayer.Create(scene.Transform, "PopA");

        // The first pass is accepted and the second refused. No frame runs in between, so a queued
        // layer cannot move to the shown list and blur the counts: waiting gives 0 shown and 1
        // queued, otherwise 1 and 0.
        for (var i = 0; i < 2; i++)
        {
            if (waiting)
                scene.AddWaitLayer(layer);
            else
                scene.AddLayer(layer);
        }

        Assert.Equal(1, world.Log.Count(message, LogType.Error));
        Assert.Equal(waiting ? 0 : 1, scene.GetLayerCount());
        Assert.Equal(waiting ? 1 : 0, scene.GetWaitLayerCount());
    }

    [Fact]
    public void RemoveLayerAll_ends_every_layer_oldest_first_with_the_list_already_empty()
    {
        using var world = new SceneWorld(withManager: false);
        var scene = BareScene();
        var journal = new List<string>();
        TestLayer[] layers = [.. new[] { "PopA", "PopB", "PopC" }.Select(n => TestLayer.Create(scene.Transform, n, journal: journal))];
        foreach (var layer in layers)
            scene.AddLayer(layer);
        // Drops what the layers wrote while being added, so that only the endings are compared.
        journal.Clear();

        scene.RemoveLayerAll();

        // The trailing 0 is the layer count seen during each ending: the list is emptied before
        // the first layer ends, so an ending layer cannot disturb the loop over it.
        Assert.Equal(["end PopA 0", "end PopB 0", "end PopC 0"], journal);
        Assert.Equal(0, scene.GetLayerCount());
        Assert.All(layers, l => Assert.Null(l.parentScene));
        Assert.All(layers, l => Assert.False(l.GameObject.ActiveSelf));
        // On an empty list the call ends nothing, so the journal stays at three lines.
        scene.RemoveLayerAll();
        Assert.Equal(3, journal.Count);
    }

    // --- the waiting queue ---

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.5f)]
    public void Queued_layers_come_out_one_per_wait_once_their_group_is_free(float wait)
    {
        using var world = new SceneWorld(withManager: false);
        var scene = BareScene(wait);
        var open = TestLayer.Create(scene.Transform, "Open", groupId: 1);
        var sameGroup = TestLayer.Create(scene.Transform, "Same", groupId: 1);
        var second = TestLayer.Create(scene.Transform, "Second", groupId: 2);
        var third = TestLayer.Create(scene.Transform, "Third", groupId: 3);
        world.RunFrame();
        scene.AddLayer(open);

        var queuedAt = world.Now;
        scene.AddWaitLayer(sameGroup);
        scene.AddWaitLayer(second);
        scene.AddWaitLayer(third);
        world.RunUntil(() => scene.IsActiveLayer(third));

        // The group 1 layer heads the queue but is passed over while "Open" holds its group, so it
        // must not block the others. A release falls on a frame, hence up to one Frame beyond the
        // wait; 1e-6 absorbs rounding. With a wait of 0.5, "Second" shows about 0.5 s after
        // queuing and "Third" about 1.0 s.
        Assert.InRange(second.ShownAt - queuedAt, wait - 1e-6, wait + Frame + 1e-6);
        Assert.InRange(third.ShownAt - second.ShownAt, wait - 1e-6, wait + Frame + 1e-6);
        // Many frames more show that time alone does not release a layer whose group is taken.
        world.RunFrames(90);
        Assert.False(scene.IsActiveLayer(sameGroup));
        Assert.Equal(1, scene.GetWaitLayerCount());

        var closedAt = world.Now;
        open.EndLayer();
        world.RunUntil(() => scene.IsActiveLayer(sameGroup));

        // A freed group does not release the layer at once: a full wait runs from the closing.
        Assert.InRange(sameGroup.ShownAt - closedAt, wait - 1e-6, wait + Frame + 1e-6);
        Assert.Equal(0, scene.GetWaitLayerCount());
        Assert.Equal(3, scene.GetLayerCount());
    }

    [Fact]
    public void The_waiting_queue_moves_again_after_its_scene_was_hidden_and_shown()
    {
        using var world = new SceneWorld(withManager: false);
        var scene = BareScene();
        var queued = TestLayer.Create(scene.Transform, "Queued");
        scene.AddWaitLayer(queued);

        // hiding stops the scene's routines halfway through the wait
        scene.GameObject.SetActive(false);
        world.RunFrames(30);
        scene.GameObject.SetActive(true);
        Assert.Equal(1, scene.GetWaitLayerCount());
        // The layer is only queued, not shown, so this call must leave it waiting, and the queue
        // must then let it out within the limit.
        scene.RemoveLayer(queued);
        world.RunUntil(() => scene.IsActiveLayer(queued), limit: 30);
    }

    // --- the back key ---

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 2)]
    [InlineData(true, false, 2)]
    public void Back_key_closes_only_the_newest_layer_once_the_game_has_started(bool gameStarted, bool backKeyEnable, int left)
    {
        using var world = new SceneWorld();
        world.Do(ACTION.ACTION_PUSH, A);
        var scene = world.SceneOf(A);
        var older = TestLayer.Create(scene.Transform, "PopOld");
        var newer = TestLayer.Create(scene.Transform, "PopNew");
        newer.backKeyEnable = backKeyEnable;
        world.Manager.AddLayerForCurrentScene(older);
        world.Manager.AddLayerForCurrentScene(newer);
        // The reader is static, so it answers for every VorScene, not for this one alone. Only
        // started together with an enabled back key brings the two layers down to one.
        VorScene.GameStartReader = () => gameStarted;

        world.PressBack();
        world.RunFrames(5);

        Assert.Equal(left, scene.GetLayerCount());
        Assert.True(scene.IsActiveLayer(older));
        Assert.Equal(left == 2, scene.IsActiveLayer(newer));
        // Even when no layer closes, the press goes no further: the scene stays on the stack,
        // handles the key once, and neither a scene change nor an exit follows.
        Assert.Equal("SceneA ", world.Stack());
        Assert.Single(world.Trace(), "SceneA back");
        Assert.True(world.Idle);
        Assert.DoesNotContain(world.Events, e => e.Name == "exit");
    }

    [Fact]
    public void Back_key_on_a_scene_without_layers_pops_it()
    {
        using var world = new SceneWorld();
        world.Do(ACTION.ACTION_PUSH, A);
        world.Do(ACTION.ACTION_PUSH, B);

        world.PressBack();
        world.RunUntilIdle();

        Assert.Equal("SceneA ", world.Stack());
        // SkipWhile drops the trace of the two pushes. The order matters: SceneA's start event
        // comes before SceneB is unloaded, and SceneA gets null data because a pop carries none.
        Assert.Equal(["SceneB back", "event start SceneA", "SceneB unloaded", "SceneA loaded", "SceneA data null"],
            world.Trace().SkipWhile(m => m != "SceneB back").Take(5));
    }

    // --- leaving and data ---

    [Fact]
    public void EndScene_asks_for_a_pop_only_while_the_manager_is_idle()
    {
        using var world = new SceneWorld();
        world.Do(ACTION.ACTION_PUSH, A);
        var sceneA = world.SceneOf(A);
        Assert.True(world.Manager.Action(ACTION.ACTION_PUSH, B, null));
        // One frame puts the manager in the middle of the push, so it is busy when EndScene is
        // called.
        world.RunFrame();

        sceneA.EndScene();
        // A pop asked for now would show here as ACTION_POP, as it does below once the manager is
        // idle.
        Assert.Equal(ACTION.ACTION_NONE, world.Manager._nextAction);
        world.RunUntilIdle();
        Assert.Equal("SceneB SceneA ", world.Stack());

        world.SceneOf(B).EndScene();
        Assert.Equal(ACTION.ACTION_POP, world.Manager._nextAction);
        // A pop names no target; the scene beneath on the stack is the one shown.
        Assert.Null(world.Manager._nextSceneName);
        world.RunUntilIdle();
        Assert.Equal("SceneA ", world.Stack());
    }

    [Theory]
    [InlineData(false, "k", null)]
    [InlineData(true, "k", 5)]
    [InlineData(true, "other", null)]
    public void GetData_gives_the_value_of_this_visit_or_null(bool withData, string key, object? expected)
    {
        using var world = new SceneWorld(withManager: false);
        var scene = BareScene();
        scene.StartWithData(SceneWorld.Data("k", 7));

        // The second start must replace the first visit's data, not merge with it: null gives null
        // for "k" rather than the old 7, and new data gives 5.
        scene.StartWithData(withData ? SceneWorld.Data("k", 5) : null);

        Assert.Equal(expected, scene.GetData(key));
    }
}
