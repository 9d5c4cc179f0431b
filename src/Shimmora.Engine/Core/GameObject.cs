using Shimmora.Engine.UI;

namespace Shimmora.Engine.Core;

/// <summary>
/// A scene object: a name, an active flag, a transform and components. Created in the active scene
/// (or under a parent); its components get Awake and OnEnable at once when it is active.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = [];
    private string _name;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    internal Scene? _scene;

    /// <summary>Creates an object. Children of a <see cref="RectTransform"/> get a RectTransform too,
    /// unless <paramref name="rect"/> says otherwise.</summary>
    public GameObject(string name, Transform? parent = null, bool? rect = null)
    {
        _name = name;
        var runtime = Runtime.Require();
        var useRect = rect ?? parent is RectTransform;
        Transform = useRect ? new RectTransform() : new Transform();
        Transform.Attach(this);
        _components.Add(Transform);

        if (parent is null)
        {
            runtime.Scenes.ActiveScene.AddRoot(this);
            _activeInHierarchy = true;
        }
        else
        {
            Transform.AttachInitialParent(parent);
            _activeInHierarchy = parent.GameObject._activeInHierarchy;
        }
    }

    public override string Name
    {
        get => _name;
        set => _name = value;
    }

    public Transform Transform { get; }

    public RectTransform? RectTransform => Transform as RectTransform;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>The scene this object (through its root) belongs to.</summary>
    public Scene? Scene => Transform.Root.GameObject._scene;

    public IReadOnlyList<Component> Components => _components;

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AddCreatedComponent(component);
        return component;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException($"{type.Name} cannot be added as a component.", nameof(type));
        var component = (Component)Activator.CreateInstance(type)!;
        AddCreatedComponent(component);
        return component;
    }

    private void AddCreatedComponent(Component component)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"'{_name}' is destroyed.");
        component.Attach(this);
        _components.Add(component);
        if (_activeInHierarchy)
            component.Activate();
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
                return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
                list.Add(t);
        }
        return list;
    }

    /// <summary>The first component of type T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
            return;
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
                list.Add(t);
        }
        foreach (var child in Transform.Children)
            child.GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Activates or deactivates the object. Deactivating stops the routines of its components
    /// and of its descendants' components and calls their OnDisable.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
            return;
        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        var parentActive = parent is null ? _scene?.IsLoaded ?? true : parent.GameObject._activeInHierarchy;
        SetHierarchyActive(parentActive && _activeSelf);
    }

    private void SetHierarchyActive(bool value)
    {
        if (_activeInHierarchy == value)
            return;
        _activeInHierarchy = value;
        // callbacks may add or remove components and children, so walk by index over the live lists
        for (var i = 0; i < _components.Count; i++)
        {
            if (value)
                _components[i].Activate();
            else
                _components[i].Deactivate();
        }
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            child.SetHierarchyActive(value && child._activeSelf);
        }
    }

    /// <summary>Finds an active object of the loaded scenes by name, or by a path "root/child/…".</summary>
    public static GameObject? Find(string name) => Runtime.Require().Scenes.FindActive(name);

    internal int SceneRootIndex() => _scene?.RootIndexOf(this) ?? 0;

    internal void SetSceneRootIndex(int index) => _scene?.MoveRoot(this, index);

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        _activeInHierarchy = false;
    }

    public override string ToString() => $"{_name} (GameObject)";
}
