using Shimmora.Engine.Core;

namespace Shimmora.Engine.UI;

/// <summary>A drawable UI element: a colour, and whether it takes pointer hits.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Hit by the pointer (the topmost raycast target under the pointer gets the events).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Multiplies <see cref="Color"/> when drawn; set by the control the graphic shows (a button's
    /// pressed or disabled tint), so the graphic's own colour stays what the game set.</summary>
    public Color StateTint { get; set; } = Color.White;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Adds the graphic's quads to the frame.</summary>
    protected internal abstract void Populate(in UIDrawContext context);
}
