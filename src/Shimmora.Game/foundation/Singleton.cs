using Shimmora.Engine.Core;

namespace Shimmora.Game.Foundation;

/// <summary>
/// A manager that exists once for the whole run, reached through <see cref="Instance"/>. The accessor
/// uses the one found among the loaded scenes, or creates it on its own object that survives scene
/// unloading; once an instance of T has been destroyed (shutdown) it hands out nothing any more.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    // one set per closed T
    private static T? _instance;
    private static readonly object _lock = new();
    private static bool applicationIsQuitting;

    static Singleton()
    {
        StaticReset.Register(static () =>
        {
            lock (_lock)
            {
                _instance = null;
                applicationIsQuitting = false;
            }
        });
    }

    public static T? Instance
    {
        get
        {
            if (applicationIsQuitting)
            {
                Debug.LogWarning("[Singleton] Instance '" + typeof(T).Name +
                    "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }

            lock (_lock)
            {
                if (_instance is null)
                {
                    var found = EngineObject.FindObjectsOfType<T>();
                    _instance = found.Count > 0 ? found[0] : null;

                    if (found.Count > 1)
                    {
                        Debug.LogError("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                    }
                    else if (_instance is null)
                    {
                        _instance = Create();
                        Debug.Log("[Singleton] An instance of " + typeof(T).Name + " is needed in the scene, so '" +
                            _instance.GameObject + "' was created with DontDestroyOnLoad.");
                    }
                    else
                    {
                        Debug.Log("[Singleton] Using instance already created: " + _instance.GameObject.Name);
                    }
                }
                return _instance;
            }
        }
    }

    private static T Create()
    {
        // the object wakes only once it is named, kept and known as the instance, so a manager whose
        // Awake asks for Instance gets itself instead of creating a second one
        var singleton = new GameObject("(singleton) " + typeof(T).Name);
        singleton.SetActive(false);
        _instance = singleton.AddComponent<T>();
        DontDestroyOnLoad(singleton);
        singleton.SetActive(true);
        return _instance;
    }

    // Sealed: the quitting flag must be set whatever the manager does on destruction.
    protected sealed override void OnDestroy()
    {
        applicationIsQuitting = true;
        OnSingletonDestroy();
    }

    /// <summary>Called when this manager is destroyed, after the accessor has stopped handing it out.</summary>
    protected virtual void OnSingletonDestroy()
    {
    }
}
