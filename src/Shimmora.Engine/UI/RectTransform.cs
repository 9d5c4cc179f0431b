using System.Numerics;
using Shimmora.Engine.Core;

namespace Shimmora.Engine.UI;

/// <summary>
/// A UI transform: anchors and pivot in the parent's rectangle, an anchored position and a size delta,
/// in canvas units with y pointing up.
/// </summary>
public class RectTransform : Transform
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);
}
