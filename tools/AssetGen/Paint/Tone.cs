using SkiaSharp;

namespace Shimmora.AssetGen.Paint;

/// <summary>The four colours of one painted material: light, base, shadow and line.</summary>
internal readonly record struct Tone(SKColor Light, SKColor Base, SKColor Shade, SKColor Line)
{
    public static Tone Of(SKColor c)
    {
        var (_, _, l) = Colour.ToHsl(c);
        var light = Colour.Shift(c, Math.Min(0.09f, (1 - l) * 0.5f), -0.02f);
        var shade = Colour.Shadow(c, l > 0.85f ? 0.09f : 0.12f);
        // lines stay a darker relative of the fill, never black, so outlines read soft
        var line = Colour.Shadow(c, Math.Max(0.12f, l * 0.48f));
        if (l < 0.3f)
        {
            shade = Colour.Shift(c, -0.06f);
            line = Colour.Shift(c, -Math.Min(0.13f, l * 0.5f));
            light = Colour.Shift(c, 0.1f);
        }
        return new Tone(light, c, shade, line);
    }

    public static Tone Of(string hex) => Of(Colour.Hex(hex));

    public Tone WithLine(SKColor line) => this with { Line = line };
}
