/*
 * Checks the order in which a frame calls components, routines and draw stages, and when creation,
 * activation and destruction take effect. Recorder components write their lifecycle calls into one
 * static list, which the tests clear at chosen points and compare as a whole after running frames
 * on the driver. Any extra, missing or moved call therefore fails a test.
 */
using System.Collections;
using Shimmora.Engine.Core;
using Shimmora.Engine.Testing;

namespace Shimmora.Engine.Tests.Core;

[Collection(RuntimeCollection.Name)]
public sealed class FrameOrderTests : IDisposable
{
    private readonly TestDriver _driver = TestDriver.Start();

    /// <summary>
    /// The list is static and outlives each test, so calls left by an earlier one must go first.
    /// </summary>
    public FrameOrderTests() => Recorder.Calls.Clear();

    public void Dispose() => _driver.Dispose();

    [Fact]
    public void Awake_and_OnEnable_come_at_creation_Start_before_the_first_Update_and_end_of_frame_after_drawing()
    {
        var calls = Recorder.Calls;
        // The marker and the routine below write into the recorder's own list, which puts all of
        // them in one order.
        _driver.Runtime.AddDrawStage(new DrawMarker(calls));
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        Assert.Equal(["a.Awake", "a.OnEnable"], calls);

        var host = go.AddComponent<Host>();
        host.StartCoroutine(EndOfFrame(calls));
        // Drops Awake and OnEnable, so the list holds just what the frame itself calls.
        calls.Clear();
        _driver.Frame();

        Assert.Equal(["a.Start", "a.Update", "a.LateUpdate", "draw", "end-of-frame"], calls);
    }

    private static IEnumerator EndOfFrame(List<string> calls)
    {
        yield return new WaitForEndOfFrame();
        calls.Add("end-of-frame");
    }

    [Fact]
    public void An_object_created_inactive_is_awoken_when_first_activated()
    {
        var parent = new GameObject("p");
        // The parent is inactive before the child exists, so the child is inactive in the
        // hierarchy from birth although its own flag was not touched. Awake waits along with
        // OnEnable and Start.
        parent.SetActive(false);
        var child = new GameObject("c", parent.Transform);
        child.AddComponent<Recorder>();
        _driver.Frame();
        Assert.Empty(Recorder.Calls);

        parent.SetActive(true);
        _driver.Frame();
        Assert.Equal(["c.Awake", "c.OnEnable", "c.Start", "c.Update", "c.LateUpdate"], Recorder.Calls);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_disables_before_destroying()
    {
        var go = new GameObject("a");
        var child = new GameObject("b", go.Transform);
        go.AddComponent<Recorder>();
        child.AddComponent<Recorder>();
        _driver.Frame();
        Recorder.Calls.Clear();

        // Destroy only marks the object here: until the frame ends it can be found and still gets
        // its updates.
        EngineObject.Destroy(go);
        Assert.False(go.IsDestroyed);
        Assert.Same(go, _driver.Find("a"));
        _driver.Frame();

        Assert.True(go.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(_driver.Find("a"));
        // the frame of the Destroy call still updates; then the whole tree is disabled before anything is destroyed
        Assert.Equal(["a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate", "a.OnDisable", "b.OnDisable", "b.OnDestroy", "a.OnDestroy"],
            Recorder.Calls);
        // One more frame must add nothing to the eight calls: destroyed components are out of the
        // update lists.
        _driver.Frame();
        Assert.Equal(8, Recorder.Calls.Count);
    }

    [Fact]
    public void Disabling_a_component_stops_its_updates_and_deactivating_its_object_calls_OnDisable_once()
    {
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        _driver.Frame();
        Recorder.Calls.Clear();

        // Only changes of the effective state call back. Disabling gives OnDisable; deactivating
        // the object then adds no second one, and enabling inside an inactive object stays silent.
        // OnEnable comes with SetActive(true), and Start does not run again.
        r.Enabled = false;
        _driver.Frame();
        go.SetActive(false);
        r.Enabled = true;
        _driver.Frame();
        go.SetActive(true);
        _driver.Frame();

        Assert.Equal(["a.OnDisable", "a.OnEnable", "a.Update", "a.LateUpdate"], Recorder.Calls);
    }

    [Fact]
    public void An_exception_in_one_Update_is_logged_and_the_others_still_run()
    {
        new GameObject("bad").AddComponent<Thrower>();
        new GameObject("good").AddComponent<Recorder>();
        _driver.Frames(2);

        Assert.Contains("good.Update", Recorder.Calls);
        // Two frames give two errors, so a component that throws is not switched off and is called
        // again in the next frame.
        Assert.Equal(2, _driver.Log.Messages(Shimmora.Engine.Core.LogType.Error).Count(m => m.Contains("boom", StringComparison.Ordinal)));
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Instantiate_runs_the_prefab_builder_under_the_parent_each_time()
    {
        var parent = new GameObject("panel");
        // The builder gets the parent and must create its root under it. It runs once for each
        // Instantiate, so two calls leave two separate cells under the panel.
        var prefab = new Prefab("cell", p =>
        {
            var root = new GameObject("cell", p);
            new GameObject("icon", root.Transform);
            return root;
        });

        var a = EngineObject.Instantiate(prefab, parent.Transform);
        var b = EngineObject.Instantiate(prefab, parent.Transform);

        Assert.NotSame(a, b);
        Assert.Equal(2, parent.Transform.ChildCount);
        Assert.NotNull(_driver.Find("panel/cell/icon"));
    }
}
