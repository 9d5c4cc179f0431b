using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;

namespace Shimmora.Engine.UI;

/// <summary>Shows a texture (a downloaded picture, a GIF frame) over its rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }

    /// <summary>The part of the texture shown, normalised (0–1, y from the bottom).</summary>
    public Rect UVRect { get; set; } = new(0, 0, 1, 1);

    public void SetNativeSize()
    {
        if (Texture is null)
            return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new System.Numerics.Vector2(Texture.Width * UVRect.Width, Texture.Height * UVRect.Height);
    }

    protected internal override void Populate(in UIDrawContext context)
    {
        if (Texture is null)
            return;
        var uv = UVRect;
        var source = new Rect(uv.X * Texture.Width, uv.Y * Texture.Height, uv.Width * Texture.Width, uv.Height * Texture.Height);
        context.AddQuad(Texture, source, RectTransform.Rect, Color);
    }
}
