using System.Numerics;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;

namespace Shimmora.Engine.Rendering;

/// <summary>
/// One textured quad of a draw list. The unit square (0,0)–(1,1), (0,0) being the quad's top-left
/// corner, is mapped by <see cref="Transform"/> into target pixels (y down); it shows the
/// <see cref="Source"/> rectangle of the texture (pixels, y from the bottom row, like sprites), tinted,
/// and only inside <see cref="Clip"/> (target pixels, y down).
/// </summary>
public struct DrawQuad
{
    public Texture2D Texture;
    public Rect Source;
    public Matrix3x2 Transform;
    public Color Tint;
    public Rect Clip;
}
