using Shimmora.AssetGen.Paint;
using SkiaSharp;

namespace Shimmora.AssetGen.Art;

/// <summary>Stage backgrounds, 720 × 720 (placeholder until drawn).</summary>
internal static class BackgroundPainter
{
    public const int Size = 720;

    public static Sprite Render(int style)
    {
        var bmp = Raster.Draw(Size, Size, c => c.Clear(Colour.FromHsl(style * 37, 0.5f, 0.88f)));
        return new Sprite(bmp, 0, 0);
    }
}
