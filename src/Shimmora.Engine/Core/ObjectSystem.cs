namespace Shimmora.Engine.Core;

/// <summary>
/// The per-frame bookkeeping of components: who waits for Start, who is ticked, and what is destroyed
/// at the end of the frame. Lists change only at safe points, so callbacks may create and destroy freely.
/// </summary>
internal sealed class ObjectSystem
{
    private readonly List<Component> _pendingStart = [];
    private readonly List<Component?> _updatables = [];
    private readonly List<Component?> _lateUpdatables = [];
    private readonly List<EngineObject> _destroyQueue = [];
    private bool _tickListsHaveHoles;

    public int TickedCount => _updatables.Count;

    /// <summary>A component waits for its Start.</summary>
    public bool HasPendingStarts => _pendingStart.Count > 0;

    public void QueueStart(Component component)
    {
        component.PendingStart = true;
        _pendingStart.Add(component);
    }

    /// <summary>Runs Start for every component enabled since the last frame, including those that
    /// other Starts create, then puts the started ones on the tick lists.</summary>
    public void RunStarts()
    {
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.IsDestroyed)
            {
                c.PendingStart = false;
                continue;
            }
            if (!c.IsActiveAndEnabled)
            {
                // waits until it is enabled again, which queues it anew
                c.PendingStart = false;
                continue;
            }
            c.PendingStart = false;
            c.RunStart();
            if (c.IsDestroyed)
                continue;
            var (update, late) = c.TickKinds();
            if (update)
                _updatables.Add(c);
            if (late)
                _lateUpdatables.Add(c);
        }
        _pendingStart.Clear();
    }

    public void RunUpdates()
    {
        // indexed over a list whose removals are holes filled in after the frame
        for (var i = 0; i < _updatables.Count; i++)
        {
            var c = _updatables[i];
            if (c is not null && c.IsActiveAndEnabled)
                c.RunUpdate();
        }
    }

    public void RunLateUpdates()
    {
        for (var i = 0; i < _lateUpdatables.Count; i++)
        {
            var c = _lateUpdatables[i];
            if (c is not null && c.IsActiveAndEnabled)
                c.RunLateUpdate();
        }
    }

    public void ScheduleDestroy(EngineObject target)
    {
        if (!_destroyQueue.Contains(target))
            _destroyQueue.Add(target);
    }

    public void ProcessDestroys()
    {
        for (var i = 0; i < _destroyQueue.Count; i++)
            DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
        if (_tickListsHaveHoles)
        {
            _updatables.RemoveAll(c => c is null);
            _lateUpdatables.RemoveAll(c => c is null);
            _tickListsHaveHoles = false;
        }
    }

    public void DestroyNow(EngineObject target)
    {
        if (target.IsDestroyed)
            return;
        switch (target)
        {
            case GameObject go:
                DestroyObject(go);
                break;
            case Transform t:
                DestroyObject(t.GameObject);
                break;
            case Component c:
                DestroyComponent(c, detach: true);
                break;
            default:
                // assets (textures, sprites) own nothing in a scene; they are only marked
                target.IsDestroyed = true;
                break;
        }
    }

    private void DestroyObject(GameObject go)
    {
        // the whole subtree is disabled first, then every component learns of its destruction
        go.SetActive(false);
        MarkTree(go);
        var scene = go.Scene;
        if (go.Transform.Parent is null)
            scene?.RemoveRoot(go);
        else
            go.Transform.DetachFromParentForDestroy();
    }

    private void MarkTree(GameObject go)
    {
        var children = go.Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
            MarkTree(children[i].GameObject);
        var components = go.Components;
        for (var i = components.Count - 1; i >= 0; i--)
            DestroyComponent(components[i], detach: false);
        go.MarkDestroyed();
    }

    private void DestroyComponent(Component c, bool detach)
    {
        if (c.IsDestroyed)
            return;
        if (c.RoutineCount > 0)
            Runtime.Require().Routines.StopAll(c);
        c.DeliverDisable();
        c.IsDestroyed = true;
        c.RunDestroy();
        RemoveFromTicks(c);
        if (detach)
            c.GameObject.RemoveComponent(c);
    }

    private void RemoveFromTicks(Component c)
    {
        if (!c.Started)
            return;
        var (update, late) = c.TickKinds();
        if (update)
            Hole(_updatables, c);
        if (late)
            Hole(_lateUpdatables, c);
    }

    private void Hole(List<Component?> list, Component c)
    {
        var index = list.IndexOf(c);
        if (index >= 0)
        {
            list[index] = null;
            _tickListsHaveHoles = true;
        }
    }

    /// <summary>Every live component of the loaded scenes, for app-wide callbacks (pause, quit).</summary>
    public static List<Component> AllComponents(SceneSystem scenes)
    {
        var list = new List<Component>();
        foreach (var scene in scenes.AllScenes())
        {
            foreach (var root in scene.RootObjects)
                list.AddRange(root.GetComponentsInChildren<Component>(includeInactive: true));
        }
        return list;
    }
}
