using SkiaSharp;

namespace Shimmora.AssetGen.Paint;

/// <summary>
/// The two typefaces the baked texts use: a rounded Hangul and Latin face, and a face with Japanese and
/// Chinese glyphs. They are found by family name; the generator stops when one is missing rather than
/// quietly drawing with another face, which would change the bytes of every text sprite.
/// </summary>
internal static class Fonts
{
    private static readonly Lazy<SKTypeface> RoundLazy = new(() => Find(
        ["NanumSquareRound", "NanumSquare", "NanumGothic"], '한',
        "a rounded Hangul font (Debian: fonts-nanum)"));

    private static readonly Lazy<SKTypeface> CjkLazy = new(() => Find(
        ["Droid Sans Fallback", "Noto Sans CJK JP", "Noto Sans CJK SC"], '終',
        "a font with Japanese and Chinese glyphs (Debian: fonts-droid-fallback)"));

    public static SKTypeface Round => RoundLazy.Value;

    public static SKTypeface Cjk => CjkLazy.Value;

    /// <summary>The face for a text: the rounded one when it has every glyph, else the CJK one.</summary>
    public static SKTypeface For(string text)
    {
        foreach (var ch in text)
        {
            if (!char.IsWhiteSpace(ch) && Round.GetGlyph(ch) == 0)
                return Cjk;
        }
        return Round;
    }

    private static SKTypeface Find(string[] families, char probe, string what)
    {
        foreach (var family in families)
        {
            var face = SKFontManager.Default.MatchFamily(family, SKFontStyle.Bold) ?? SKFontManager.Default.MatchFamily(family);
            if (face is not null && face.FamilyName == family && face.GetGlyph(probe) != 0)
                return face;
            face?.Dispose();
        }
        throw new InvalidOperationException("AssetGen needs " + what + "; none of " + string.Join(", ", families) + " is installed");
    }

    /// <summary>Draws a line of text centred on (x, y) in screen coordinates (y down).</summary>
    public static void Centred(SKCanvas c, string text, float x, float y, float size, SKColor colour, SKTypeface? face = null)
    {
        using var font = new SKFont(face ?? For(text), size) { Edging = SKFontEdging.Antialias, Subpixel = true };
        using var paint = new SKPaint { IsAntialias = true, Color = colour };
        var metrics = font.Metrics;
        var baseline = y - (metrics.Ascent + metrics.Descent) / 2;
        c.DrawText(text, x, baseline, SKTextAlign.Center, font, paint);
    }

    /// <summary>Text with a coloured outline (stroke behind the fill), centred on (x, y).</summary>
    public static void Outlined(SKCanvas c, string text, float x, float y, float size, SKColor fill, SKColor outline, float width, SKTypeface? face = null)
    {
        using var font = new SKFont(face ?? For(text), size) { Edging = SKFontEdging.Antialias, Subpixel = true };
        var metrics = font.Metrics;
        var baseline = y - (metrics.Ascent + metrics.Descent) / 2;
        using var stroke = new SKPaint
        {
            IsAntialias = true, Color = outline, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeJoin = SKStrokeJoin.Round,
        };
        c.DrawText(text, x, baseline, SKTextAlign.Center, font, stroke);
        using var paint = new SKPaint { IsAntialias = true, Color = fill };
        c.DrawText(text, x, baseline, SKTextAlign.Center, font, paint);
    }

    /// <summary>The size at which a text fits <paramref name="maxWidth"/>, at most <paramref name="size"/>.</summary>
    public static float Fit(string text, float size, float maxWidth)
    {
        using var font = new SKFont(For(text), size);
        var w = font.MeasureText(text);
        return w <= maxWidth ? size : size * maxWidth / w;
    }
}
