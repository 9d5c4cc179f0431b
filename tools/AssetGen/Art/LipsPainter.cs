/*
 * Paints a character's mouth around the rig's mouth point. The style number picks an expression
 * from an order list that differs for men and girls, and the colour number yields a lip tone and a
 * tongue tint. Draw moves the canvas origin to the mouth, paints the chosen kind in small local
 * coordinates with y upwards, and then restores the canvas. Smile, Cat, Grin, Smirk, Wavy and Flat
 * look the same in every colour, as they use neither tint.
 */
using Shimmora.AssetGen.Names;
using Shimmora.AssetGen.Paint;
using SkiaSharp;

namespace Shimmora.AssetGen.Art;

/// <summary>Mouths, from a small smile to lipstick; the colour number tints lips or the mouth's inside.</summary>
internal static class LipsPainter
{
    internal enum Kind { Smile, OpenSmile, Cat, Oh, Pout, Grin, Tongue, Smirk, Fang, Lipstick, Laugh, Shout, Gentle, Wavy, Kiss, Flat }

    /// <summary>
    /// The position in the list is the style number less one, so inserting or moving an entry
    /// changes the mouth of existing styles. Kinds may repeat. With 23 entries, style 24 starts
    /// over at Smile.
    /// </summary>
    private static readonly Kind[] ManOrder =
    [
        Kind.Smile, Kind.OpenSmile, Kind.Cat, Kind.Grin, Kind.Oh, Kind.Smirk, Kind.Fang, Kind.Tongue, Kind.Laugh, Kind.Pout,
        Kind.Shout, Kind.Wavy, Kind.Flat, Kind.Gentle, Kind.Kiss, Kind.Cat, Kind.Lipstick, Kind.OpenSmile, Kind.Fang, Kind.Grin,
        Kind.Smile, Kind.Laugh, Kind.Tongue,
    ];

    /// <summary>
    /// Works like the men's list but has 20 entries, so style 21 is OpenSmile again.
    /// </summary>
    private static readonly Kind[] GirlOrder =
    [
        Kind.OpenSmile, Kind.Smile, Kind.Lipstick, Kind.Cat, Kind.Oh, Kind.Pout, Kind.Tongue, Kind.Fang, Kind.Gentle, Kind.Laugh,
        Kind.Lipstick, Kind.Kiss, Kind.Grin, Kind.Smirk, Kind.Shout, Kind.Lipstick, Kind.Wavy, Kind.Flat, Kind.Cat, Kind.Smile,
    ];

    private static readonly SKColor Line = Colour.Hex("#6B3B3F");
    private static readonly SKColor Inside = Colour.Hex("#B8434F");
    private static readonly SKColor TongueTint = Colour.Hex("#FF8A98");

    public static void Draw(SKCanvas c, Rig r, int style, int colour)
    {
        var order = r.Gender == Gender.Man ? ManOrder : GirlOrder;
        // Style must be at least 1: style 0 would give index -1 and throw.
        var kind = order[(style - 1) % order.Length];
        var lip = Tone.Of(Palettes.Pick(Palettes.Lip, colour));
        // Colours up to 1 keep the plain tongue tint, and higher ones blend it half and half with
        // the lip colour.
        var tongue = colour > 1 ? Colour.Mix(TongueTint, lip.Base, 0.5f) : TongueTint;
        c.Save();
        // Every case below relies on this shift and must leave through the Restore at the end. An
        // early return would keep the canvas moved for later drawing.
        c.Translate(r.Cx, r.MouthY);
        // Widens the main x extents for girls and leaves heights alone: a half width of 16 becomes
        // 16.8.
        var w = r.IsGirl ? 1.05f : 1f;
        switch (kind)
        {
            case Kind.Smile:
            {
                // The ends lie at 4 and the middle at -4, and since y points up the corners are
                // raised.
                using var p = Shapes.Curve(-16 * w, 4, -6, -4, 6, -4, 16 * w, 4);
                Ink.Stroke(c, p, Line, 3.4f);
                break;
            }
            case Kind.Gentle:
            {
                using var p = Shapes.Curve(-20 * w, 3, 0, -5, 20 * w, 3);
                Ink.Stroke(c, p, Colour.Mix(Line, lip.Base, 0.35f), 3.2f);
                Ink.SoftDot(c, 0, -6, 9, 3, Colour.WithAlpha(lip.Base, 0.5f), 2);
                break;
            }
            case Kind.OpenSmile:
            case Kind.Fang:
            case Kind.Laugh:
            {
                // One outline serves three kinds. Laugh is scaled up to a half width of 24 and a
                // depth of 26, against 16 and 17 for the other two.
                var ww = kind == Kind.Laugh ? 24f : 16f;
                var hh = kind == Kind.Laugh ? 26f : 17f;
                using var m = Shapes.Smooth(-ww * w, 5, 0, 6, ww * w, 5, ww * 0.55f * w, -hh * 0.7f, 0, -hh, -ww * 0.55f * w, -hh * 0.7f);
                Ink.Flat(c, m, Inside);
                // Tongue and teeth are held within the mouth shape, with the teeth painted over
                // the tongue. The outline comes after them so that it covers their edges.
                Ink.Within(c, m, () =>
                {
                    Ink.SoftDot(c, 0, -hh, ww * 0.8f, hh * 0.55f, tongue, 1);
                    if (kind == Kind.Laugh)
                    {
                        using var teeth = Shapes.RoundRect(-ww, -3, ww * 2, 9, 3);
                        Ink.Flat(c, teeth, SKColors.White);
                    }
                });
                Ink.Outline(c, m, Line, 3f);
                if (kind == Kind.Fang)
                {
                    // Painted after the mouth's outline, so the tooth lies over the upper rim with
                    // its point at -4.
                    using var f = Shapes.Poly(5, 5, 12, 5, 8.5f, -4);
                    Ink.Flat(c, f, SKColors.White);
                    Ink.Outline(c, f, Line, 1.4f);
                }
                break;
            }
            case Kind.Cat:
            {
                // Two separate curves meet at (0, 2), which keeps a sharp peak in the middle where
                // a single curve would round it off.
                using var p = Shapes.Curve(-18 * w, 5, -9, -5, 0, 2);
                using var q = Shapes.Curve(0, 2, 9, -5, 18 * w, 5);
                Ink.Stroke(c, p, Line, 3.2f);
                Ink.Stroke(c, q, Line, 3.2f);
                break;
            }
            case Kind.Oh:
            {
                using var o = Shapes.Ellipse(0, -4, 8, 10);
                Ink.Flat(c, o, Inside);
                Ink.Within(c, o, () => Ink.SoftDot(c, 0, -12, 7, 5, tongue, 1));
                Ink.Outline(c, o, Line, 3f);
                break;
            }
            case Kind.Pout:
            {
                using var p = Shapes.Curve(-4, 8, 4, 4, -3, 0, 4, -4, -4, -8);
                Ink.Stroke(c, p, Line, 3.2f);
                Ink.SoftDot(c, 1, 0, 8, 9, Colour.WithAlpha(lip.Base, 0.35f), 3);
                break;
            }
            case Kind.Grin:
            {
                // The teeth are the white fill itself, split by one faint line. The outline goes
                // last to cover that line's ends.
                using var m = Shapes.Smooth(-22 * w, 6, 0, 3, 22 * w, 6, 16, -10, 0, -13, -16, -10);
                Ink.Flat(c, m, SKColors.White);
                Ink.Line(c, -18, -2, 18, -2, Colour.WithAlpha(Line, 0.4f), 1.5f);
                Ink.Outline(c, m, Line, 3f);
                break;
            }
            case Kind.Tongue:
            {
                using var p = Shapes.Curve(-17 * w, 4, 0, -3, 17 * w, 4);
                using var t = Shapes.Smooth(-2, -1, 12, -1, 12, -12, 5, -18, -2, -12);
                // The tongue goes down before the mouth line, so the line crosses its upper edge
                // and it seems to hang out from behind.
                Ink.Shape(c, t, Tone.Of(tongue), 2.6f, 0.4f);
                Ink.Line(c, 5, -3, 5, -11, Colour.WithAlpha(Line, 0.5f), 1.6f);
                Ink.Stroke(c, p, Line, 3.2f);
                break;
            }
            case Kind.Smirk:
            {
                // The left end stays at -2 while the right one climbs to 7, which makes the smile
                // one-sided.
                using var p = Shapes.Curve(-15, -2, 0, -4, 12, 0, 18, 7);
                Ink.Stroke(c, p, Line, 3.2f);
                break;
            }
            case Kind.Lipstick:
            case Kind.Kiss:
            {
                // Only the width differs between the two kinds. Kiss keeps the same lip heights at
                // 12 instead of 19, so it looks rounder.
                var ww = kind == Kind.Kiss ? 12f : 19f;
                using var upper = Shapes.Smooth(-ww * w, 0, -ww * 0.45f, 7, 0, 4, ww * 0.45f, 7, ww * w, 0, 0, -1);
                using var lower = Shapes.Smooth(-ww * w, 0, 0, -1, ww * w, 0, ww * 0.5f, -9, 0, -11, -ww * 0.5f, -9);
                Ink.Shape(c, lower, lip, 2.4f, 0.6f, true);
                // The upper lip takes the shade tone to stand apart from the lower. Both share
                // their corners and the middle point (0, -1), and the line drawn last covers the
                // seam.
                Ink.Shape(c, upper, Tone.Of(lip.Shade), 2.4f, 0.3f);
                Ink.Line(c, -ww * 0.8f, 0, ww * 0.8f, 0, lip.Line, 2f);
                break;
            }
            case Kind.Shout:
            {
                using var m = Shapes.Poly(-15, 5, 15, 5, 0, -18);
                // Two points at x = 2 and x = -2 give the lower end a blunt tip.
                using var s = Shapes.Smooth(-15, 5, 15, 5, 2, -18, -2, -18);
                Ink.Flat(c, s, Inside);
                Ink.Within(c, s, () => Ink.SoftDot(c, 0, -16, 9, 6, tongue, 1));
                Ink.Outline(c, s, Line, 3f);
                break;
            }
            case Kind.Wavy:
            {
                // The heights go 0, 4, -2, 4, -1, so the ends differ slightly and the wave is not
                // quite symmetric.
                using var p = Shapes.Curve(-18, 0, -9, 4, 0, -2, 9, 4, 18, -1);
                Ink.Stroke(c, p, Line, 3f);
                break;
            }
            case Kind.Flat:
            {
                Ink.Line(c, -12, 0, 12, 0, Line, 3.2f);
                break;
            }
        }
        c.Restore();
    }
}
