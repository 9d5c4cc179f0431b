/*
 * Parses hex colours and derives related ones by going from RGB to hue, saturation and lightness
 * and back. Shift and Shadow take the three numbers from ToHsl, change them and pass them to
 * FromHsl, which wraps the hue and clamps the other two, so their sums may overshoot. Mix and
 * WithAlpha work on the channels directly.
 */
using System.Globalization;
using SkiaSharp;

namespace Shimmora.AssetGen.Paint;

/// <summary>Colour arithmetic in HSL, which keeps palette variants of one design in step.</summary>
internal static class Colour
{
    public static SKColor Hex(string hex)
    {
        var s = hex.TrimStart('#');
        var v = uint.Parse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        // Eight digits are read with alpha last: "#FF000080" is red with alpha 128. Other lengths
        // are read as RRGGBB and opaque, so a three-digit short form is not expanded.
        return s.Length == 8
            ? new SKColor((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new SKColor((byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public static (float H, float S, float L) ToHsl(SKColor c)
    {
        float r = c.Red / 255f, g = c.Green / 255f, b = c.Blue / 255f;
        var max = Math.Max(r, Math.Max(g, b));
        var min = Math.Min(r, Math.Min(g, b));
        var l = (max + min) / 2;
        // Greys leave here with hue 0, before the divisions by the channel spread.
        if (max - min < 1e-6f)
            return (0, 0, l);
        var d = max - min;
        var s = l > 0.5f ? d / (2 - max - min) : d / (max + min);
        float h;
        // Exact comparison works because max is a copy of one channel. The 6 keeps hue from going
        // negative: (255, 0, 128) gives 5.498, about 330 degrees.
        if (max == r)
            h = (g - b) / d + (g < b ? 6 : 0);
        else if (max == g)
            h = (b - r) / d + 2;
        else
            h = (r - g) / d + 4;
        return (h * 60, s, l);
    }

    public static SKColor FromHsl(float h, float s, float l, byte alpha = 255)
    {
        // The remainder keeps the sign in C#, hence the second one: -30 becomes 330, then 0.917 of
        // a turn.
        h = ((h % 360) + 360) % 360 / 360f;
        s = Math.Clamp(s, 0, 1);
        l = Math.Clamp(l, 0, 1);
        if (s < 1e-6f)
        {
            var v = (byte)Math.Round(l * 255);
            return new SKColor(v, v, v, alpha);
        }
        var q = l < 0.5f ? l * (1 + s) : l + s - l * s;
        var p = 2 * l - q;
        return new SKColor(Channel(p, q, h + 1f / 3), Channel(p, q, h), Channel(p, q, h - 1f / 3), alpha);
    }

    private static byte Channel(float p, float q, float t)
    {
        if (t < 0) t += 1;
        if (t > 1) t -= 1;
        float v;
        if (t < 1f / 6) v = p + (q - p) * 6 * t;
        else if (t < 0.5f) v = q;
        else if (t < 2f / 3) v = p + (q - p) * (2f / 3 - t) * 6;
        else v = p;
        return (byte)Math.Round(Math.Clamp(v, 0, 1) * 255);
    }

    /// <summary>Moves lightness by <paramref name="dl"/>, saturation by <paramref name="ds"/> and hue by <paramref name="dh"/> degrees.</summary>
    public static SKColor Shift(SKColor c, float dl, float ds = 0, float dh = 0)
    {
        var (h, s, l) = ToHsl(c);
        return FromHsl(h + dh, s + ds, l + dl, c.Alpha);
    }

    /// <summary>
    /// Keep t within 0 to 1; it is not clamped before the byte casts.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)Math.Round(a.Red + (b.Red - a.Red) * t),
        (byte)Math.Round(a.Green + (b.Green - a.Green) * t),
        (byte)Math.Round(a.Blue + (b.Blue - a.Blue) * t),
        (byte)Math.Round(a.Alpha + (b.Alpha - a.Alpha) * t));

    public static SKColor WithAlpha(SKColor c, float alpha) => c.WithAlpha((byte)Math.Round(Math.Clamp(alpha, 0, 1) * 255));

    /// <summary>Hue rotated towards violet and darkened: shadows that stay colourful rather than grey.</summary>
    public static SKColor Shadow(SKColor c, float amount = 0.13f)
    {
        var (h, s, l) = ToHsl(c);
        var towards = 265f;
        // Signed shortest turn to the target, from -180 up to 180: hue 30 gives -125, so 12% of it
        // moves the hue down to 15, while hue 200 gives 65 and moves up to 207.8.
        var dh = ((towards - h + 540) % 360) - 180;
        return FromHsl(h + dh * 0.12f, s + 0.08f, l - amount, c.Alpha);
    }
}
