using SkiaSharp;

namespace Shimmora.AssetGen.Paint;

/// <summary>Draws sprites of one frame (y up) through a window of that frame onto a bitmap.</summary>
internal static class FrameView
{
    /// <summary>
    /// Draws <paramref name="sprites"/> so that the frame window with left edge <paramref name="left"/>,
    /// top edge <paramref name="top"/> and width <paramref name="span"/> fills the canvas width.
    /// </summary>
    public static void Draw(SKCanvas c, float canvasWidth, float left, float top, float span, IEnumerable<Sprite> sprites)
    {
        var k = canvasWidth / span;
        foreach (var s in sprites)
        {
            var rect = SKRect.Create((s.X - left) * k, (top - s.Y) * k, s.Width * k, s.Height * k);
            c.DrawImage(s.Image, rect, Raster.Smooth);
        }
    }

    public static SKBitmap Render(int width, int height, float left, float top, float span, IEnumerable<Sprite> sprites) =>
        Raster.Draw(width, height, c => Draw(c, width, left, top, span, sprites));
}
