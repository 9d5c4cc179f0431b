namespace Shimmora.Engine.Core;

/// <summary>
/// Base of game objects and components: a name, a destroyed flag, and the engine's object services
/// (destroy, instantiate from a prefab, keep across scene loads, find by type).
/// </summary>
public abstract class EngineObject
{
    public abstract string Name { get; set; }

    /// <summary>True once destroyed (at the end of the frame in which <see cref="Destroy"/> was called).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroys an object or a component at the end of this frame.</summary>
    public static void Destroy(EngineObject? target)
    {
        if (target is null || target.IsDestroyed)
            return;
        Runtime.Require().Objects.ScheduleDestroy(target);
    }

    /// <summary>Destroys at once; for tests and shutdown.</summary>
    public static void DestroyImmediate(EngineObject? target)
    {
        if (target is null || target.IsDestroyed)
            return;
        Runtime.Require().Objects.DestroyNow(target);
    }

    /// <summary>Builds a new copy of a prefab under <paramref name="parent"/> (the active scene's root if null).</summary>
    public static GameObject Instantiate(Prefab prefab, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        return prefab.Build(parent);
    }

    /// <summary>Builds a prefab and returns its component of type <typeparamref name="T"/>.</summary>
    public static T Instantiate<T>(Prefab prefab, Transform? parent = null) where T : Component =>
        Instantiate(prefab, parent).GetComponent<T>()
        ?? throw new InvalidOperationException($"Prefab '{prefab.Name}' has no {typeof(T).Name} on its root.");

    /// <summary>Moves the object's root out of its scene so that unloading the scene leaves it alone.</summary>
    public static void DontDestroyOnLoad(EngineObject target)
    {
        var go = target switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new ArgumentException("Not a scene object.", nameof(target)),
        };
        Runtime.Require().Scenes.MoveToPersistent(go.Transform.Root.GameObject);
    }

    /// <summary>The first enabled component of type T on an active object of the loaded scenes, or null.</summary>
    public static T? FindObjectOfType<T>() where T : class
    {
        T? found = null;
        Runtime.Require().Scenes.VisitActiveComponents<T>(c =>
        {
            found = c;
            return false;
        });
        return found;
    }

    /// <summary>Every enabled component of type T on active objects of the loaded scenes, in scene order.</summary>
    public static List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        Runtime.Require().Scenes.VisitActiveComponents<T>(c =>
        {
            list.Add(c);
            return true;
        });
        return list;
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
