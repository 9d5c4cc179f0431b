using Shimmora.AssetGen.Paint;
using SkiaSharp;

namespace Shimmora.AssetGen.Art;

/// <summary>
/// Speech bubbles, 184 × 76, tail pointing up towards the character. Variant 1 is white with a coloured
/// rim, variant 2 a pastel fill with a small pattern. The text area is the body below the tail
/// (x 14…170, y 22…68 from the top-left corner).
/// </summary>
internal static class BubblePainter
{
    public const int Width = 184;
    public const int Height = 76;

    private static readonly string[] Rims = ["#F27BA0", "#5B9BE0", "#F2A93B", "#58B86E", "#9A76D8", "#E8505B", "#3CB4A8", "#F38B6B", "#7A7FA8", "#E86AB8", "#4A8BE0", "#C9925E"];

    /// <summary>The bubble with its top-left corner at (<paramref name="x"/>, <paramref name="y"/>) of a character frame (the image is the same anywhere).</summary>
    public static Sprite Render(int style, int variant, float x = 0, float y = 0) => Raster.InFrame(x, y, Width + 8, Height + 8, c =>
    {
        c.Translate(x, y);
        Draw(c, style, variant);
    });

    private static void Draw(SKCanvas c, int style, int variant)
    {
        // draw in screen-like coordinates: flip the frame so y grows downwards from the top edge
        c.Scale(1, -1);
        var rim = Tone.Of(Rims[(style - 1) % Rims.Length]);
        var fill = variant == 1 ? Colour.Hex("#FFFFFF") : Colour.Shift(rim.Base, 0.3f * (1 - Colour.ToHsl(rim.Base).L) + 0.08f, -0.1f);
        if (variant != 1)
            fill = Colour.Mix(fill, SKColors.White, 0.45f);
        var kind = (style - 1) % 12;
        using var body = Body(kind);
        using var tail = Tail(kind);
        using var shape = tail is null ? new SKPath(body) : Shapes.Union(body, tail);
        using var fillPaint = new SKPaint { IsAntialias = true, Color = fill };
        c.DrawPath(shape, fillPaint);
        if (variant != 1)
        {
            Ink.Within(c, shape, () => Pattern(c, kind, Colour.WithAlpha(SKColors.White, 0.75f)));
        }
        // a soft sheen on the upper body
        Ink.Within(c, body, () => Ink.SoftDot(c, 60, 28, 40, 6, Colour.WithAlpha(SKColors.White, 0.6f), 3));
        var width = kind == 6 ? 2.4f : 3.4f;
        if (kind == 8)
        {
            using var dash = SKPathEffect.CreateDash([7, 6], 0);
            using var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3.4f, Color = rim.Base, PathEffect = dash, StrokeCap = SKStrokeCap.Round };
            c.DrawPath(shape, p);
        }
        else
        {
            Ink.Outline(c, shape, rim.Base, width);
        }
        if (kind == 6)
        {
            using var inner = Shapes.RoundRect(10, 24, Width - 20, Height - 32, 14);
            Ink.Outline(c, inner, Colour.WithAlpha(rim.Base, 0.7f), 2);
        }
        if (kind == 10)
        {
            for (var k = 0; k < 4; k++)
            {
                var (x, y) = k switch { 0 => (12f, 21f), 1 => (172f, 21f), 2 => (12f, 69f), _ => (172f, 69f) };
                using var star = Shapes.SoftStar(x, y, 9, 4, 5, -90);
                Ink.Flat(c, star, Colour.Hex("#FFD35C"));
                Ink.Outline(c, star, rim.Base, 1.6f);
            }
        }
    }

    private static SKPath Body(int kind)
    {
        const float top = 18, bottom = 72, left = 4, right = Width - 4;
        switch (kind)
        {
            case 1: return Shapes.Ellipse(Width / 2f, (top + bottom) / 2, (right - left) / 2, (bottom - top) / 2);
            case 2:
            {
                var parts = new List<SKPath>();
                for (var i = 0; i < 7; i++)
                    parts.Add(Shapes.Circle(22 + i * 23.5f, i % 2 == 0 ? 34 : 30, 18));
                for (var i = 0; i < 6; i++)
                    parts.Add(Shapes.Circle(32 + i * 24, 56, 16));
                parts.Add(Shapes.RoundRect(18, 28, Width - 36, 34, 10));
                var u = Shapes.Union(parts);
                foreach (var p in parts) p.Dispose();
                return u;
            }
            case 3:
            {
                var pts = new List<float>();
                var n = 18;
                for (var i = 0; i < n; i++)
                {
                    var a = i * MathF.PI * 2 / n;
                    var rr = i % 2 == 0 ? 1f : 0.8f;
                    pts.Add(Width / 2f + MathF.Cos(a) * 88 * rr);
                    pts.Add(45 + MathF.Sin(a) * 28 * rr);
                }
                return Shapes.Poly(pts.ToArray());
            }
            case 4:
            {
                var p = new SKPath();
                p.AddRoundRect(new SKRect(left, top, right, bottom), 27, 27);
                return p;
            }
            case 5:
            {
                var parts = new List<SKPath> { Shapes.RoundRect(left + 6, top + 6, right - left - 12, bottom - top - 12, 8) };
                for (var x = left + 12f; x <= right - 10; x += 16)
                {
                    parts.Add(Shapes.Circle(x, top + 6, 8));
                    parts.Add(Shapes.Circle(x, bottom - 6, 8));
                }
                for (var y = top + 18f; y <= bottom - 14; y += 14)
                {
                    parts.Add(Shapes.Circle(left + 6, y, 7));
                    parts.Add(Shapes.Circle(right - 6, y, 7));
                }
                var u = Shapes.Union(parts);
                foreach (var q in parts) q.Dispose();
                return u;
            }
            case 7:
            {
                var p = new SKPath();
                p.AddRect(new SKRect(left + 2, top, right - 2, bottom));
                return p;
            }
            case 9:
                return Shapes.Smooth(left, 40, 30, top, 92, top + 4, 154, top, right, 38, right - 6, 64, 120, bottom, 60, bottom - 2, left + 8, 66);
            case 11:
                return Shapes.Smooth(left + 4, 44, 40, top - 2, 110, top + 6, right - 10, top + 2, right, 50, 150, bottom, 40, bottom + 2);
            default:
            {
                var p = new SKPath();
                p.AddRoundRect(new SKRect(left, top, right, bottom), 16, 16);
                return p;
            }
        }
    }

    private static SKPath? Tail(int kind)
    {
        const float x = Width / 2f;
        if (kind == 2)
        {
            var a = Shapes.Circle(x - 6, 12, 6);
            var b = Shapes.Circle(x - 14, 5.5f, 3.5f);
            var u = Shapes.Union(a, b);
            a.Dispose();
            b.Dispose();
            return u;
        }
        if (kind == 3)
            return Shapes.Poly(x - 14, 24, x + 4, 22, x - 8, 2);
        return Shapes.Poly(x - 14, 24, x + 14, 24, x + 2, 3);
    }

    private static void Pattern(SKCanvas c, int kind, SKColor ink)
    {
        switch (kind % 3)
        {
            case 0:
                for (var y = 24; y < Height; y += 16)
                    for (var x = 12 + (y / 16 % 2) * 10; x < Width; x += 20)
                        Ink.Dot(c, x, y, 3.2f, ink);
                break;
            case 1:
                for (var x = -40; x < Width; x += 22)
                    Ink.Line(c, x, Height, x + 40, 10, ink, 6);
                break;
            default:
                for (var y = 28; y < Height; y += 22)
                    for (var x = 16 + (y / 22 % 2) * 14; x < Width; x += 28)
                    {
                        using var h = Shapes.Heart(x, y, 10, false);
                        Ink.Flat(c, h, ink);
                    }
                break;
        }
    }
}
