namespace Shimmora.Engine.Core;

/// <summary>
/// The scenes of one runtime: builders registered by name, the loaded scenes in load order, the scene
/// that keeps objects across loads, and the loads and unloads waiting for the next frame.
/// </summary>
public sealed class SceneSystem
{
    public const string PersistentSceneName = "DontDestroyOnLoad";
    private const string UntitledName = "Untitled";

    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = [];
    private readonly Scene _persistent = new(PersistentSceneName);
    private readonly Queue<(string Name, bool Load, LoadSceneMode Mode, AsyncOperation Op)> _pending = new();

    internal SceneSystem()
    {
        ActiveScene = new Scene(UntitledName);
        _loaded.Add(ActiveScene);
    }

    /// <summary>New root objects go here; the first scene loaded stays active, additive loads do not change it.</summary>
    public Scene ActiveScene { get; private set; }

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    public void Register(string name, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _builders[name] = builder;
    }

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public Scene? GetSceneByName(string name) => _loaded.Find(s => s.Name == name);

    /// <summary>Loads a scene at once (the app's first scene, tests).</summary>
    public Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var builder = RequireBuilder(name);
        return Load(name, builder, mode);
    }

    /// <summary>Queues a load; it runs at the start of the next frame, which comes at once, and the operation is then done.
    /// A builder that throws is logged and leaves no scene of that load behind.</summary>
    public AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Additive)
    {
        RequireBuilder(name);
        var op = new AsyncOperation();
        _pending.Enqueue((name, true, mode, op));
        // the frame that runs it need not wait for the next tick
        Runtime.Current?.Wake();
        return op;
    }

    /// <summary>Queues an unload by name; its objects are destroyed at the start of the next frame, which comes at once.
    /// Returns null when no scene of that name is loaded.</summary>
    public AsyncOperation? UnloadSceneAsync(string name)
    {
        if (GetSceneByName(name) is null)
        {
            Debug.LogWarning($"Scene '{name}' is not loaded; nothing to unload.");
            return null;
        }
        var op = new AsyncOperation();
        _pending.Enqueue((name, false, LoadSceneMode.Additive, op));
        Runtime.Current?.Wake();
        return op;
    }

    private Action<Scene> RequireBuilder(string name)
    {
        if (_builders.TryGetValue(name, out var builder))
            return builder;
        var known = _builders.Count == 0 ? "none" : string.Join(", ", _builders.Keys.Order(StringComparer.Ordinal));
        throw new ArgumentException($"Scene '{name}' is not registered (registered scenes: {known}).", nameof(name));
    }

    /// <summary>A load or unload waits for the next frame.</summary>
    internal bool HasPending => _pending.Count > 0;

    internal void ProcessPending()
    {
        // loads queued by what runs now wait for the next frame
        var count = _pending.Count;
        for (var i = 0; i < count; i++)
        {
            var (name, load, mode, op) = _pending.Dequeue();
            try
            {
                if (load)
                    Load(name, _builders[name], mode);
                else
                    Unload(name);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
            op.MarkDone();
        }
    }

    private Scene Load(string name, Action<Scene> builder, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in _loaded.ToArray())
                Unload(s.Name);
        }
        var scene = new Scene(name);
        _loaded.Add(scene);
        var placeholder = ActiveScene.Name == UntitledName && ActiveScene.RootObjects.Count == 0;
        if (placeholder)
            _loaded.Remove(ActiveScene);
        var becomesActive = mode == LoadSceneMode.Single || placeholder;

        // objects the builder creates belong to the scene being built
        var previous = becomesActive ? scene : ActiveScene;
        ActiveScene = scene;
        try
        {
            builder(scene);
        }
        catch
        {
            // a half-built scene is not left loaded: what the builder made before it threw goes again
            ActiveScene = previous;
            Unload(scene);
            throw;
        }
        ActiveScene = previous;
        return scene;
    }

    private void Unload(string name)
    {
        var scene = GetSceneByName(name);
        if (scene is not null)
            Unload(scene);
    }

    private void Unload(Scene scene)
    {
        var objects = Runtime.Require().Objects;
        foreach (var root in scene.RootObjects.ToArray())
            objects.DestroyNow(root);
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (ReferenceEquals(ActiveScene, scene))
        {
            ActiveScene = _loaded.Count > 0 ? _loaded[0] : new Scene(UntitledName);
            if (_loaded.Count == 0)
                _loaded.Add(ActiveScene);
        }
    }

    internal void MoveToPersistent(GameObject root)
    {
        if (ReferenceEquals(root._scene, _persistent))
            return;
        root._scene?.RemoveRoot(root);
        _persistent.AddRoot(root);
    }

    /// <summary>Loaded scenes in load order, then the scene of kept objects.</summary>
    public IEnumerable<Scene> AllScenes()
    {
        foreach (var s in _loaded)
            yield return s;
        yield return _persistent;
    }

    internal GameObject? FindActive(string name)
    {
        var path = name.TrimStart('/');
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        foreach (var scene in AllScenes())
        {
            foreach (var root in scene.RootObjects)
            {
                if (!root.ActiveInHierarchy)
                    continue;
                if (slash >= 0)
                {
                    if (root.Name != path[..slash])
                        continue;
                    var t = root.Transform.Find(path[(slash + 1)..]);
                    if (t is not null && t.GameObject.ActiveInHierarchy)
                        return t.GameObject;
                    continue;
                }
                var found = FindByName(root, name);
                if (found is not null)
                    return found;
            }
        }
        return null;
    }

    private static GameObject? FindByName(GameObject go, string name)
    {
        if (!go.ActiveInHierarchy)
            return null;
        if (go.Name == name)
            return go;
        foreach (var child in go.Transform.Children)
        {
            var found = FindByName(child.GameObject, name);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Visits components of type T on active objects, scene by scene, depth first, until the
    /// visitor returns false.</summary>
    internal void VisitActiveComponents<T>(Func<T, bool> visitor) where T : class
    {
        foreach (var scene in AllScenes())
        {
            foreach (var root in scene.RootObjects.ToArray())
            {
                if (!Visit(root, visitor))
                    return;
            }
        }
    }

    private static bool Visit<T>(GameObject go, Func<T, bool> visitor) where T : class
    {
        if (!go.ActiveInHierarchy)
            return true;
        foreach (var c in go.Components)
        {
            if (c is T t && !c.IsDestroyed && !visitor(t))
                return false;
        }
        foreach (var child in go.Transform.Children)
        {
            if (!Visit(child.GameObject, visitor))
                return false;
        }
        return true;
    }
}
