using System.Numerics;
using Shimmora.Engine.Core;

namespace Shimmora.Engine.UI;

/// <summary>Fits a reference layout (720 × 1280 by default) into the window, keeping its aspect:
/// the rest of the window stays as letterbox bars.</summary>
public sealed class CanvasScaler : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(720, 1280);
}
