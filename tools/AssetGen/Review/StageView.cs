using Shimmora.AssetGen.Paint;
using SkiaSharp;

namespace Shimmora.AssetGen.Review;

/// <summary>
/// Composes sprites the way the game screen does: the 720 × 720 stage square spans screen y −135…585
/// (origin at the screen centre, y up), the characters' panel origin sits at screen (0, 500), and a
/// character at panel position (x, y) with scale s shows a slot image with its top-left corner at
/// (x + s·bx, y + s·by) for a slot base (bx, by).
/// </summary>
internal static class StageView
{
    public const float PanelY = 500;
    public const float StageTop = 585;
    public const float StageLeft = -360;
    public const int Size = 720;

    /// <summary>One image on the stage: a slot sprite of a character placed at (x, y) with scale s.</summary>
    internal readonly record struct Layer(Sprite Sprite, float X, float Y, float Scale);

    public static SKBitmap Render(Sprite? background, IEnumerable<Layer> layers)
    {
        return Raster.Draw(Size, Size, c =>
        {
            c.Clear(SKColors.White);
            if (background is not null)
                c.DrawImage(background.Image, new SKRect(0, 0, Size, Size), Raster.Smooth);
            foreach (var l in layers)
                Draw(c, l);
        });
    }

    public static void Draw(SKCanvas c, Layer l)
    {
        var left = l.X + l.Scale * l.Sprite.X - StageLeft;
        var top = StageTop - (PanelY + l.Y + l.Scale * l.Sprite.Y);
        var rect = SKRect.Create(left, top, l.Sprite.Width * l.Scale, l.Sprite.Height * l.Scale);
        c.DrawImage(l.Sprite.Image, rect, Raster.Smooth);
    }
}
