using Shimmora.Engine.Core;
using Shimmora.Engine.UI;

namespace Shimmora.Engine.Rendering;

/// <summary>
/// Renders the canvases that name it (<see cref="Canvas.WorldCamera"/>) into <see cref="TargetTexture"/>
/// when told to, for captures: the canvas's reference layout is fitted into the target's size, or only
/// the part of it the camera frames (<see cref="View"/>).
/// </summary>
public sealed class Camera : Component
{
    private readonly DrawList _list = new();

    public RenderTexture? TargetTexture { get; set; }

    public Color BackgroundColor { get; set; } = Color.Black;

    /// <summary>The rectangle of its canvases the camera frames, in canvas units (origin at the centre,
    /// y up), fitted into the target keeping its aspect; null frames the whole reference layout.</summary>
    public Rect? View { get; set; }

    /// <summary>Draws the camera's canvases into its target now, on the screen's backend (or the CPU).</summary>
    public void Render()
    {
        var target = TargetTexture ?? throw new InvalidOperationException($"Camera '{Name}' has no target texture.");
        var ui = Runtime.Require().UI;
        ui.BuildCamera(this, _list, target.Width, target.Height);
        var backend = ui.OffscreenBackend;
        backend.Render(_list, target);
        target.Backend = backend;
    }
}
