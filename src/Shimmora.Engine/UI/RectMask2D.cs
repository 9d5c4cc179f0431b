using Shimmora.Engine.Core;

namespace Shimmora.Engine.UI;

/// <summary>Clips the object's descendants (drawing and pointer hits) to its rectangle on screen.</summary>
public sealed class RectMask2D : Component
{
}
