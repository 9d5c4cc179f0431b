using System.Numerics;

namespace Shimmora.Engine.Core;

/// <summary>
/// Place of an object in the hierarchy: parent, children in sibling order, and a local position,
/// rotation (Euler degrees: z about the screen axis, y about the vertical axis) and scale.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> _children = [];
    private Transform? _parent;

    public Transform? Parent => _parent;

    public int ChildCount => _children.Count;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
                t = t._parent;
            return t;
        }
    }

    public virtual Vector3 LocalPosition { get; set; }

    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Rotation in degrees about x, y and z; y = 180 mirrors the object horizontally.</summary>
    public Vector3 LocalEulerAngles { get; set; }

    public Transform GetChild(int index) => _children[index];

    /// <summary>The children in sibling order; do not keep the list across frames.</summary>
    public IReadOnlyList<Transform> Children => _children;

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? GameObject.SceneRootIndex();

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            GameObject.SetSceneRootIndex(index);
            return;
        }
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a child by name, or by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.GameObject.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
                return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, other))
                return true;
        }
        return false;
    }

    /// <summary>Moves the object under a new parent (null: a root of its current scene).</summary>
    public void SetParent(Transform? parent)
    {
        if (ReferenceEquals(parent, _parent))
            return;
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant.");

        var scene = GameObject.Scene;
        if (_parent is null)
            scene?.RemoveRoot(GameObject);
        else
            _parent._children.Remove(this);

        _parent = parent;
        if (parent is null)
            (scene ?? Runtime.Require().Scenes.ActiveScene).AddRoot(GameObject);
        else
            parent._children.Add(this);

        OnParentChanged();
        GameObject.RefreshActiveInHierarchy();
    }

    /// <summary>Called after the parent changed, before activity is recomputed.</summary>
    protected virtual void OnParentChanged()
    {
    }

    internal void AttachInitialParent(Transform parent)
    {
        _parent = parent;
        parent._children.Add(this);
    }

    internal void DetachFromParentForDestroy()
    {
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            _parent = null;
        }
    }
}
