using Shimmora.Engine.Core;

namespace Shimmora.Game.Scenes;

/// <summary>
/// Base of every dialog layer. A dialog's <see cref="StartLayer"/> shows its object and its
/// <see cref="EndLayer"/> calls the base and then hides it, so showing is <c>scene.AddLayer(dialog)</c>
/// and closing is <c>dialog.EndLayer()</c>.
/// </summary>
public class VorLayer : Component
{
    /// <summary>The back key may close this layer when it is on top.</summary>
    public bool backKeyEnable = true;

    /// <summary>Group for the waiting queue: a queued layer waits while a shown layer of its group is open.</summary>
    public int groupId;

    private VorScene? _parentScene;

    /// <summary>The scene that shows this layer; set while the layer is shown.</summary>
    public VorScene? parentScene
    {
        get => _parentScene;
        set => _parentScene = value;
    }

    /// <summary>Called by <see cref="VorScene.AddLayer"/> once the layer is listed and its parent set.</summary>
    public virtual void StartLayer()
    {
    }

    /// <summary>Takes the layer off its scene.</summary>
    public virtual void EndLayer()
    {
        if (parentScene is null)
            return;
        parentScene.RemoveLayer(this);
        parentScene = null;
    }
}
