using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Shimmora.Engine.Core;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. The runtime calls Awake and OnEnable when it is
/// created on an active object (or when the object first becomes active), Start before its first
/// Update, Update and LateUpdate every frame while it is enabled on an active object, OnDisable when
/// it stops being so, and OnDestroy when it is destroyed. Only types that override Update or
/// LateUpdate are ticked.
/// </summary>
public abstract class Component : EngineObject
{
    private static readonly ConcurrentDictionary<Type, (bool Update, bool LateUpdate)> Overrides = new();

    private GameObject? _gameObject;
    private bool _enabled = true;

    internal bool Awoken;
    internal bool EnableDelivered;
    internal bool Started;
    internal bool PendingStart;
    internal int RoutineCount;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");

    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => GameObject.Name;
        set => GameObject.Name = value;
    }

    /// <summary>Enabled components get their per-frame calls; disabling one calls OnDisable but keeps
    /// its routines running (only deactivating the object stops them).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (_gameObject is null || !_gameObject.ActiveInHierarchy || IsDestroyed)
                return;
            if (value)
                DeliverEnable();
            else
                DeliverDisable();
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _gameObject is not null && _gameObject.ActiveInHierarchy;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Starts a routine owned by this component; it runs at once up to its first yield.
    /// Fails (logs an error, returns null) when the object is inactive.</summary>
    public Coroutine? StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!GameObject.ActiveInHierarchy || IsDestroyed)
        {
            Debug.LogError($"Coroutine couldn't be started because the game object '{Name}' is inactive!");
            return null;
        }
        return Runtime.Require().Routines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Owner, this))
            Runtime.Require().Routines.Stop(routine);
    }

    public void StopCoroutine(IEnumerator routine) => Runtime.Require().Routines.Stop(this, routine);

    public void StopAllCoroutines()
    {
        if (RoutineCount > 0)
            Runtime.Require().Routines.StopAll(this);
    }

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    internal void Attach(GameObject gameObject) => _gameObject = gameObject;

    internal (bool Update, bool LateUpdate) TickKinds() => Overrides.GetOrAdd(GetType(), static t =>
        (Declares(t, nameof(Update)), Declares(t, nameof(LateUpdate))));

    private static bool Declares(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }

    internal void Activate()
    {
        if (IsDestroyed)
            return;
        if (!Awoken)
        {
            Awoken = true;
            Guard(Awake);
            if (IsDestroyed || !GameObject.ActiveInHierarchy)
                return;
        }
        if (_enabled)
            DeliverEnable();
    }

    internal void Deactivate()
    {
        if (RoutineCount > 0)
            Runtime.Require().Routines.StopAll(this);
        DeliverDisable();
    }

    private void DeliverEnable()
    {
        if (EnableDelivered)
            return;
        EnableDelivered = true;
        // NOTE: not Guard(OnEnable): objects switched on and off while scrolling would make a delegate each time
        try
        {
            OnEnable();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        if (!Started && !PendingStart)
            Runtime.Require().Objects.QueueStart(this);
    }

    internal void DeliverDisable()
    {
        if (!EnableDelivered)
            return;
        EnableDelivered = false;
        try
        {
            OnDisable();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    internal void RunStart()
    {
        Started = true;
        Guard(Start);
    }

    // NOTE: no Guard(Update) here: a method-group delegate per call would make garbage every frame
    internal void RunUpdate()
    {
        try
        {
            Update();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    internal void RunLateUpdate()
    {
        try
        {
            LateUpdate();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    internal void RunDestroy()
    {
        if (Awoken)
            Guard(OnDestroy);
    }

    /// <summary>An exception in one callback is logged and does not stop the frame.</summary>
    private static void Guard(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
