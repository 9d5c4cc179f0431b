/*
 * Exercises a generic singleton base class through three small manager types: creation on first
 * access, adoption of a hand-placed component, duplicates, destruction, and the reset between
 * runtimes. Each test starts its own runtime and disposes it at the end. The captured log is
 * checked beside the returned instance, because the messages show which path the getter took.
 * Singleton state outlives a single call, so the tests rely on a new runtime clearing it, and the
 * shared xunit collection keeps them from running in parallel with each other.
 */
using Shimmora.Engine.Testing;
using Shimmora.Engine.Core;
using Shimmora.Game.Foundation;

namespace Shimmora.Game.Tests.Foundation;

public sealed class ProbeManager : Singleton<ProbeManager>
{
    public int DestroyHookCalls;

    /// <summary>
    /// A count rather than a flag lets a test tell one call from two. It stays readable through the
    /// held reference after the object is destroyed.
    /// </summary>
    protected override void OnSingletonDestroy() => DestroyHookCalls++;
}

public sealed class OtherManager : Singleton<OtherManager>
{
}

public sealed class SelfAskingManager : Singleton<SelfAskingManager>
{
    public SelfAskingManager? SeenInAwake;

    /// <summary>
    /// Asks for the instance while that same instance is still being set up, so the getter is
    /// entered again before the outer access has returned.
    /// </summary>
    protected override void Awake() => SeenInAwake = Instance;
}

[Collection(RuntimeCollection.Name)]
public sealed class SingletonTests
{
    private const string DuplicateError =
        "[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.";

    private const string DestroyedWarning =
        "[Singleton] Instance 'ProbeManager' already destroyed on application quit. Won't create again - returning null.";

    [Fact]
    public void First_access_creates_one_kept_object_and_logs_once()
    {
        using var rt = TestDriver.Start();

        var first = ProbeManager.Instance;
        var second = ProbeManager.Instance;

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Equal("(singleton) ProbeManager", first.GameObject.Name);
        Assert.Equal(SceneSystem.PersistentSceneName, first.GameObject.Scene?.Name);
        Assert.Single(EngineObject.FindObjectsOfType<ProbeManager>());
        // Compares the whole log, so the second access must add no message of its own.
        Assert.Equal(
            ["[Singleton] An instance of ProbeManager is needed in the scene, so '(singleton) ProbeManager (GameObject)' was created with DontDestroyOnLoad."],
            rt.Log.Messages());
    }

    [Fact]
    public void A_hand_placed_instance_is_used_where_it_is()
    {
        using var rt = TestDriver.Start();
        var placed = new GameObject("Managers").AddComponent<ProbeManager>();
        // Taken before the first access, so the later comparison shows that the getter leaves the
        // object in its scene.
        var scene = placed.GameObject.Scene;

        Assert.Same(placed, ProbeManager.Instance);
        Assert.Same(placed, ProbeManager.Instance);

        Assert.Same(scene, placed.GameObject.Scene);
        Assert.Equal(["[Singleton] Using instance already created: Managers"], rt.Log.Messages());
    }

    [Fact]
    public void Two_hand_placed_instances_log_the_error_once_and_the_first_is_kept()
    {
        using var rt = TestDriver.Start();
        var firstPlaced = new GameObject("A").AddComponent<ProbeManager>();
        var secondPlaced = new GameObject("B").AddComponent<ProbeManager>();

        var got = ProbeManager.Instance;
        var again = ProbeManager.Instance;

        Assert.Same(firstPlaced, got);
        Assert.Same(got, again);
        Assert.Equal([DuplicateError], rt.Log.Messages(LogType.Error));
        Assert.Empty(rt.Log.Messages(LogType.Info));
        Assert.False(secondPlaced.IsDestroyed);
    }

    [Fact]
    public void After_destruction_every_access_warns_and_returns_null()
    {
        using var rt = TestDriver.Start();
        // The reference is kept because the getter returns null once the object is destroyed, and
        // the hook count is still needed then.
        var manager = ProbeManager.Instance!;

        EngineObject.DestroyImmediate(manager.GameObject);

        Assert.Equal(1, manager.DestroyHookCalls);
        Assert.Null(ProbeManager.Instance);
        Assert.Null(ProbeManager.Instance);
        // The two accesses above must give two warnings: the message belongs to each access, not
        // to the destruction.
        Assert.Equal(2, rt.Log.Count(DestroyedWarning, LogType.Warning));
        Assert.Empty(EngineObject.FindObjectsOfType<ProbeManager>());
        // the state is per manager class
        Assert.NotNull(OtherManager.Instance);
    }

    [Fact]
    public void A_new_runtime_starts_with_fresh_statics()
    {
        // Declared outside the using block so it can be compared with the instance of the second
        // runtime.
        ProbeManager old;
        using (var first = TestDriver.Start())
        {
            old = ProbeManager.Instance!;
            EngineObject.DestroyImmediate(old.GameObject);
            Assert.Null(ProbeManager.Instance);
        }

        using var second = TestDriver.Start();
        var fresh = ProbeManager.Instance;

        Assert.NotNull(fresh);
        Assert.NotSame(old, fresh);
        Assert.Equal(0, second.Log.Count(DestroyedWarning));
    }

    [Fact]
    public void A_manager_asking_for_its_instance_in_Awake_gets_itself()
    {
        using var rt = TestDriver.Start();

        var manager = SelfAskingManager.Instance;

        Assert.NotNull(manager);
        Assert.Same(manager, manager.SeenInAwake);
        Assert.Single(EngineObject.FindObjectsOfType<SelfAskingManager>());
        // A single message shows that the nested access neither created nor reported a second
        // instance.
        Assert.Single(rt.Log.Messages());
    }
}
