/*
 * Checks loading and unloading of scenes by name, and which objects the searches can see. Scenes
 * are registered with builder functions while the driver starts, and "First" is loaded then as the
 * active scene. Load and unload calls only queue the work and return an operation, so tests run a
 * frame before they look at the result. A Recorder in the built scenes shows which lifecycle calls
 * its object got.
 */
using Shimmora.Engine.Core;
using Shimmora.Engine.Testing;

namespace Shimmora.Engine.Tests.Core;

[Collection(RuntimeCollection.Name)]
public sealed class SceneTests : IDisposable
{
    private readonly TestDriver _driver = TestDriver.Start(rt =>
    {
        rt.Scenes.Register("First", _ => new GameObject("FirstRoot").AddComponent<Host>());
        rt.Scenes.Register("Other", _ =>
        {
            var root = new GameObject("Other");
            new GameObject("Child", root.Transform).AddComponent<Recorder>();
        });
        // Throws only after it has made objects, so there is something half built to clear away.
        rt.Scenes.Register("Broken", _ =>
        {
            var root = new GameObject("Broken");
            new GameObject("Child", root.Transform).AddComponent<Recorder>();
            throw new InvalidOperationException("half built");
        });
    }, firstScene: "First");

    /// <summary>
    /// The list is static, so calls recorded by earlier tests are dropped before each one.
    /// </summary>
    public SceneTests() => Recorder.Calls.Clear();

    public void Dispose() => _driver.Dispose();

    [Fact]
    public void LoadSceneAsync_completes_on_a_later_frame_and_UnloadSceneAsync_destroys_its_objects()
    {
        var load = SceneManager.LoadSceneAsync("Other");
        Assert.False(load.IsDone);
        Assert.Null(_driver.Find("Other"));

        _driver.Frame();
        Assert.True(load.IsDone);
        Assert.NotNull(_driver.Find("Other/Child"));
        // The new scene is added beside the first, which stays the active one.
        Assert.Equal("First", SceneManager.ActiveScene.Name);

        var unload = SceneManager.UnloadSceneAsync("Other")!;
        Assert.False(unload.IsDone);
        _driver.Frame();
        Assert.True(unload.IsDone);
        Assert.Null(_driver.Find("Other"));
        Assert.Null(SceneManager.GetSceneByName("Other"));
        // Just one Update is in the list: the loading frame runs it, while the unloading frame
        // takes the object away before its updates.
        Assert.Equal(["Child.Awake", "Child.OnEnable", "Child.Start", "Child.Update", "Child.LateUpdate", "Child.OnDisable", "Child.OnDestroy"],
            Recorder.Calls);
    }

    [Fact]
    public void Loading_an_unknown_scene_is_a_clear_error_naming_the_known_ones()
    {
        // An unknown name fails in the call itself, before anything is queued, so no frame is
        // needed.
        var e = Assert.Throws<ArgumentException>(() => SceneManager.LoadSceneAsync("Nope"));
        Assert.Contains("'Nope' is not registered", e.Message, StringComparison.Ordinal);
        Assert.Contains("First, Other", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_load_whose_builder_throws_is_logged_and_leaves_nothing_of_the_scene()
    {
        var load = SceneManager.LoadSceneAsync("Broken");
        _driver.Frame();

        // The operation is done even though the load failed, so a routine waiting on it is not
        // stuck. Success has to be read from the scene being there.
        Assert.True(load.IsDone);
        Assert.Null(SceneManager.GetSceneByName("Broken"));
        Assert.Null(_driver.FindAny("Broken"));
        // The child was awoken while being built and is taken down in the same frame, so it gets
        // no Start or Update.
        Assert.Equal(["Child.Awake", "Child.OnEnable", "Child.OnDisable", "Child.OnDestroy"], Recorder.Calls);
        Assert.Contains("half built", Assert.Single(_driver.Log.Messages(LogType.Error)), StringComparison.Ordinal);
        Assert.Equal("First", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void Objects_kept_with_DontDestroyOnLoad_survive_their_scene_being_unloaded()
    {
        _driver.Frame();
        SceneManager.LoadSceneAsync("Other");
        _driver.Frame();
        var kept = _driver.Find("Other/Child")!;
        EngineObject.DontDestroyOnLoad(kept);

        SceneManager.UnloadSceneAsync("Other");
        _driver.Frame();

        // the whole root moves, so the child survives with it
        Assert.False(kept.IsDestroyed);
        Assert.NotNull(_driver.Find("Child"));
    }

    [Fact]
    public void Find_and_FindObjectsOfType_see_only_active_objects_in_scene_order()
    {
        SceneManager.LoadSceneAsync("Other");
        _driver.Frame();
        var extra = new GameObject("Extra").AddComponent<Host>();

        // Two hosts are active, on FirstRoot and on Extra. The one of the first scene comes first,
        // so the single search returns it.
        Assert.Equal(2, EngineObject.FindObjectsOfType<Host>().Count);
        Assert.Same(_driver.Find("FirstRoot")!.GetComponent<Host>(), EngineObject.FindObjectOfType<Host>());

        extra.GameObject.SetActive(false);
        Assert.Single(EngineObject.FindObjectsOfType<Host>());
        // Find passes over inactive objects and FindAny does not. A path whose last part is
        // missing gives null, not an error.
        Assert.Null(_driver.Find("Extra"));
        Assert.NotNull(_driver.FindAny("Extra"));
        Assert.Null(_driver.Find("Other/Missing"));
    }
}
