using Shimmora.AssetGen.Names;
using Shimmora.AssetGen.Paint;
using SkiaSharp;

namespace Shimmora.AssetGen.Art;

/// <summary>
/// Eyes: drawn for the left eye with the outer corner towards −x; the right eye is the same drawing
/// mirrored about the face centre. The colour number picks the iris colour.
/// </summary>
internal static class EyePainter
{
    internal enum Kind { Round, Sparkle, Droopy, Sharp, Sleepy, Closed, Star, Heart, Dot, Cat, Teary, Smiling, Wide }

    private static readonly Dictionary<int, Kind> ManStyles = new()
    {
        [1] = Kind.Round, [2] = Kind.Sharp, [3] = Kind.Droopy, [4] = Kind.Sleepy, [5] = Kind.Dot, [6] = Kind.Cat,
        [7] = Kind.Wide, [8] = Kind.Smiling, [9] = Kind.Closed, [17] = Kind.Star, [18] = Kind.Heart, [19] = Kind.Teary,
    };

    private static readonly Dictionary<int, Kind> GirlStyles = new()
    {
        [1] = Kind.Sparkle, [2] = Kind.Droopy, [3] = Kind.Sharp, [4] = Kind.Round, [5] = Kind.Smiling, [6] = Kind.Teary,
        [7] = Kind.Sleepy, [8] = Kind.Wide, [9] = Kind.Closed, [17] = Kind.Star, [18] = Kind.Heart, [19] = Kind.Cat,
    };

    private static readonly SKColor LidInk = Colour.Hex("#3B2730");

    public static void Draw(SKCanvas c, Rig r, int style, int colour, int side)
    {
        var styles = r.Gender == Gender.Man ? ManStyles : GirlStyles;
        var kind = styles.TryGetValue(style, out var k) ? k : (Kind)(style % 13);
        c.Save();
        if (side > 0)
            c.Concat(new SKMatrix(-1, 0, 2 * r.Cx, 0, 1, 0, 0, 0, 1));
        var e = r.Eye(-1);
        c.Translate(e.X, e.Y);
        DrawLeft(c, r, kind, Tone.Of(Palettes.Pick(Palettes.Iris, colour)));
        c.Restore();
    }

    /// <summary>One left eye around (0, 0); −x is the outer corner.</summary>
    private static void DrawLeft(SKCanvas c, Rig r, Kind kind, Tone iris)
    {
        var rx = r.EyeRx;
        var ry = r.EyeRy;
        var girl = r.IsGirl;
        var tilt = kind switch { Kind.Droopy => -0.5f, Kind.Sharp => 0.55f, Kind.Cat => 0.45f, _ => 0f };
        if (kind == Kind.Wide)
        {
            rx *= 1.02f;
            ry *= 1.04f;
        }
        if (kind == Kind.Dot)
        {
            DotEye(c, r, iris);
            return;
        }
        if (kind == Kind.Closed)
        {
            using var arc = Shapes.Curve(-rx, -ry * 0.05f, -rx * 0.5f, ry * 0.32f, rx * 0.45f, ry * 0.3f, rx * 0.95f, -ry * 0.08f);
            Ink.Stroke(c, arc, LidInk, 6.5f);
            Lashes(c, r, -rx, -ry * 0.05f, girl ? 2 : 1, 0.5f);
            return;
        }

        using var white = EyeShape(rx, ry, tilt);
        Ink.Flat(c, white, SKColors.White);
        Ink.Within(c, white, () =>
        {
            // the upper lid throws a soft shadow onto the white
            Ink.SoftDot(c, 0, ry * 0.95f, rx * 1.3f, ry * 0.36f, Colour.Hex("#E6E0EE"), 5);
            var irx = rx * (kind == Kind.Wide ? 0.52f : 0.78f);
            var iry = ry * (kind == Kind.Wide ? 0.58f : 0.86f);
            var icy = -ry * 0.06f;
            var icx = rx * 0.06f;
            using var irisPath = Shapes.Ellipse(icx, icy, irx, iry);
            Ink.Gradient(c, irisPath, new SKPoint(0, icy + iry), iris.Line, new SKPoint(0, icy - iry), iris.Light);
            Ink.Within(c, irisPath, () =>
            {
                Ink.SoftDot(c, icx, icy - iry * 0.7f, irx * 0.8f, iry * 0.4f, Colour.WithAlpha(Colour.Shift(iris.Base, 0.22f), 0.9f), 4);
                Ink.SoftDot(c, icx, icy + iry * 0.75f, irx * 1.1f, iry * 0.45f, Colour.WithAlpha(iris.Line, 0.8f), 3);
            });
            Ink.Outline(c, irisPath, Colour.WithAlpha(iris.Line, 0.9f), 1.6f);
            var pupil = Colour.Mix(iris.Line, Colour.Hex("#1E1420"), 0.6f);
            switch (kind)
            {
                case Kind.Star:
                {
                    using var star = Shapes.SoftStar(icx, icy, irx * 0.55f, irx * 0.25f);
                    Ink.Flat(c, star, Colour.Hex("#FFF6B8"));
                    Ink.Outline(c, star, Colour.WithAlpha(pupil, 0.7f), 1.5f);
                    break;
                }
                case Kind.Heart:
                {
                    using var heart = Shapes.Heart(icx, icy, irx * 1.0f);
                    Ink.Flat(c, heart, Colour.Hex("#FF8FB8"));
                    Ink.Outline(c, heart, Colour.WithAlpha(pupil, 0.6f), 1.5f);
                    break;
                }
                case Kind.Cat:
                {
                    using var slit = Shapes.Ellipse(icx, icy, irx * 0.16f, iry * 0.7f);
                    Ink.Flat(c, slit, pupil);
                    break;
                }
                default:
                {
                    using var p = Shapes.Ellipse(icx, icy + iry * 0.05f, irx * 0.42f, iry * 0.5f);
                    Ink.Flat(c, p, Colour.WithAlpha(pupil, 0.92f));
                    break;
                }
            }
            // highlights: a big one upper-outer, a small one lower-inner, more for the sparkly kinds
            var hl = SKColors.White;
            Ink.Dot(c, icx - irx * 0.34f, icy + iry * 0.38f, irx * 0.3f, hl);
            Ink.Dot(c, icx + irx * 0.36f, icy - iry * 0.36f, irx * 0.13f, hl);
            if (kind is Kind.Sparkle or Kind.Teary or Kind.Star or Kind.Heart)
            {
                Ink.Dot(c, icx + irx * 0.22f, icy + iry * 0.52f, irx * 0.12f, hl);
                using var glint = Shapes.Star(icx - irx * 0.5f, icy - iry * 0.35f, irx * 0.22f, irx * 0.06f, 4);
                Ink.Flat(c, glint, Colour.WithAlpha(hl, 0.9f));
            }
            if (kind == Kind.Teary)
            {
                using var tear = Shapes.Ellipse(0, -ry * 0.98f, rx * 1.1f, ry * 0.2f);
                Ink.Flat(c, tear, Colour.WithAlpha(Colour.Hex("#BFE6FF"), 0.75f));
            }
        });

        if (kind == Kind.Sleepy)
        {
            using var lid = Shapes.RoundRect(-rx * 1.3f, ry * 0.12f, rx * 2.6f, ry * 1.4f, 4);
            using var cover = Shapes.Intersect(lid, white);
            Ink.Flat(c, cover, Palettes.Skin.Base);
            Ink.Line(c, -rx * 1.02f, ry * 0.14f, rx * 0.96f, ry * 0.1f, LidInk, 6);
            Lashes(c, r, -rx * 1.02f, ry * 0.14f, girl ? 2 : 1, 0.4f);
            LowerLid(c, rx, ry, tilt);
            return;
        }
        if (kind == Kind.Smiling)
        {
            using var cheek = Shapes.Smooth(-rx * 1.3f, -ry * 1.4f, rx * 1.3f, -ry * 1.4f, rx * 1.25f, -ry * 0.3f, 0, -ry * 0.05f, -rx * 1.25f, -ry * 0.3f);
            using var cover = Shapes.Intersect(cheek, white);
            Ink.Flat(c, cover, Palettes.Skin.Base);
            using var smile = Shapes.Curve(-rx * 0.92f, -ry * 0.5f, 0, -ry * 0.08f, rx * 0.9f, -ry * 0.46f);
            Ink.Stroke(c, smile, Colour.Hex("#8A5A5A"), 2.4f);
        }

        UpperLid(c, rx, ry, tilt, girl ? 7f : 6.5f);
        Lashes(c, r, -rx * 1.0f, tilt * ry * 0.4f + ry * 0.12f, girl ? 3 : 1, 1f);
        if (kind != Kind.Smiling)
            LowerLid(c, rx, ry, tilt);
    }

    private static SKPath EyeShape(float rx, float ry, float tilt) => Shapes.Smooth(
        -rx, tilt * ry * 0.45f,
        -rx * 0.66f, ry * 0.86f + tilt * ry * 0.22f,
        0, ry,
        rx * 0.66f, ry * 0.88f - tilt * ry * 0.1f,
        rx * 0.98f, -ry * 0.05f - tilt * ry * 0.2f,
        rx * 0.62f, -ry * 0.86f,
        0, -ry,
        -rx * 0.66f, -ry * 0.8f + tilt * ry * 0.2f);

    private static void UpperLid(SKCanvas c, float rx, float ry, float tilt, float width)
    {
        using var lid = Shapes.Curve(
            -rx * 1.04f, tilt * ry * 0.45f + 1,
            -rx * 0.66f, ry * 0.88f + tilt * ry * 0.22f,
            0, ry * 1.02f,
            rx * 0.66f, ry * 0.88f - tilt * ry * 0.1f,
            rx * 0.98f, -ry * 0.02f - tilt * ry * 0.2f);
        using var dash = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, Color = LidInk, StrokeCap = SKStrokeCap.Round,
        };
        c.DrawPath(lid, dash);
    }

    private static void LowerLid(SKCanvas c, float rx, float ry, float tilt)
    {
        using var low = Shapes.Curve(-rx * 0.7f, -ry * 0.72f + tilt * ry * 0.2f, -rx * 0.1f, -ry * 0.98f, rx * 0.45f, -ry * 0.86f);
        Ink.Stroke(c, low, Colour.WithAlpha(Colour.Hex("#9A6A70"), 0.7f), 2f);
    }

    private static void Lashes(SKCanvas c, Rig r, float x, float y, int count, float scale)
    {
        var len = (r.IsGirl ? 10f : 8f) * scale;
        for (var i = 0; i < count; i++)
        {
            // a girl's lashes flick up more than out: her eyes sit in narrow images
            var a = ((r.IsGirl ? 132 : 150) + i * 22) * MathF.PI / 180;
            var root = new SKPoint(x + 4 + i * 6, y + i * 5);
            var tip = new SKPoint(root.X + MathF.Cos(a) * len, root.Y + MathF.Sin(a) * len * 0.8f + len * 0.2f);
            using var lash = Shapes.Lock(root, tip, 5.5f, -1.5f);
            Ink.Flat(c, lash, LidInk);
        }
    }

    private static void DotEye(SKCanvas c, Rig r, Tone iris)
    {
        var dark = Colour.Mix(iris.Line, Colour.Hex("#1E1420"), 0.5f);
        using var dot = Shapes.Ellipse(0, -r.EyeRy * 0.15f, r.EyeRx * 0.42f, r.EyeRy * 0.52f);
        Ink.Gradient(c, dot, new SKPoint(0, r.EyeRy * 0.4f), dark, new SKPoint(0, -r.EyeRy * 0.7f), iris.Base);
        Ink.Dot(c, -r.EyeRx * 0.12f, r.EyeRy * 0.08f, r.EyeRx * 0.13f, SKColors.White);
        Ink.Dot(c, r.EyeRx * 0.12f, -r.EyeRy * 0.35f, r.EyeRx * 0.06f, SKColors.White);
        if (r.IsGirl)
            Lashes(c, r, -r.EyeRx * 0.45f, r.EyeRy * 0.2f, 2, 0.7f);
    }
}
