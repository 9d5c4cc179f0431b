using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;

namespace Shimmora.Engine.UI;

/// <summary>Shows a sprite stretched over its rectangle (or a plain colour without one).</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>Keeps the sprite's aspect inside the rectangle, centred.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Sizes the rectangle to the sprite's pixel size (one canvas unit per pixel).</summary>
    public void SetNativeSize()
    {
        if (Sprite is null)
            return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = Sprite.Rect.Size;
    }

    protected internal override void Populate(in UIDrawContext context)
    {
        var rect = RectTransform.Rect;
        if (Sprite is null)
        {
            context.AddQuad(Texture2D.WhitePixel, new Rect(0, 0, 1, 1), rect, Color);
            return;
        }
        if (PreserveAspect && Sprite.Rect.Width > 0 && Sprite.Rect.Height > 0)
        {
            var aspect = Sprite.Rect.Width / Sprite.Rect.Height;
            if (rect.Width / rect.Height > aspect)
            {
                var w = rect.Height * aspect;
                rect = new Rect(rect.X + (rect.Width - w) / 2f, rect.Y, w, rect.Height);
            }
            else
            {
                var h = rect.Width / aspect;
                rect = new Rect(rect.X, rect.Y + (rect.Height - h) / 2f, rect.Width, h);
            }
        }
        context.AddQuad(Sprite.Texture, Sprite.Rect, rect, Color);
    }
}
