using Shimmora.AssetGen.Paint;

namespace Shimmora.AssetGen.Art;

/// <summary>Speech bubbles (placeholder until drawn).</summary>
internal static class BubblePainter
{
    public const int Width = 184;
    public const int Height = 76;

    public static Sprite Render(int style, int variant)
    {
        _ = style;
        _ = variant;
        return Raster.InFrame(0, 0, Width, Height, c =>
        {
            using var p = Shapes.RoundRect(2, -Height + 2, Width - 4, Height - 16, 20);
            Ink.Shape(c, p, Tone.Of("#FFFFFF"), 3f);
        });
    }
}
