/*
 * Paints one hair ornament per call, placed by the head's measurements and kept under a height
 * limit taken from the game's slot table. Draw works out a kind, a tone, a side and an anchor
 * point first; the switch then paints either a small ornament at that anchor or a piece that spans
 * both sides, such as a band, hoops or headphones. Bows and flowers are delegated to TopPainter.
 */
using Shimmora.AssetGen.Names;
using Shimmora.AssetGen.Paint;
using SkiaSharp;

namespace Shimmora.AssetGen.Art;

/// <summary>Bows, clips, bands, earrings and headphones on the hair (acc_5).</summary>
internal static class HairAccessoryPainter
{
    private static readonly string[] Colours = ["#F26D8F", "#FFD35C", "#7FC4FF", "#9BE08F", "#C39BFF", "#FFFFFF", "#E8505B", "#FF9E6E"];

    public static void Draw(SKCanvas c, Rig r, int style, int colour)
    {
        var kind = (style - 1) % 12;
        // Colours 0 and 1 give the same tone because the colour is raised to at least 1 before the
        // style is added.
        var tone = Tone.Of(Palettes.Pick(Colours, Math.Max(colour, 1) + style));
        // Y grows upwards, so this is an upper limit: pieces near the crown are lowered with
        // Math.Min to stay beneath it.
        var ceiling = GameTables.SlotPosition(r.Gender, "acc_5").Y - 6f;
        // Odd styles go left and even ones right. As twelve is even, a kind keeps its side when
        // styles wrap: styles 4 and 16 are both kind 3 on the right.
        var side = style % 2 == 0 ? 1 : -1;
        var hx = r.Cx + side * (r.FaceHalf * 0.78f);
        // The anchor is 46 below the head top, or lower if needed to leave 40 under the limit.
        // With a head top of 500 and a ceiling of 480 it is min(454, 440) = 440.
        var hy = Math.Min(r.HeadTop - 46, ceiling - 40);
        switch (kind)
        {
            case 0: TopPainter.Bow(c, hx, hy, r.IsGirl ? 40 : 30, tone); break;
            case 1:
                for (var k = 0; k < 2; k++)
                {
                    using var clip = Shapes.RoundRect(hx - 26 + k * 6, hy - 40 - k * 26, 52, 12, 6);
                    // Both clips turn about the anchor, not about their own centres, so they stay
                    // parallel as a pair.
                    using var rot = Shapes.Rotated(clip, side * 24, hx, hy);
                    Ink.Shape(c, rot, Tone.Of(k == 0 ? tone.Base : Colour.Hex("#FFFFFF")), 2.4f, 0.4f);
                }
                break;
            case 2:
            {
                // an alice band across the crown
                var top = Math.Min(r.HeadTop + 16, ceiling - 10);
                using var band = Shapes.Curve(r.Cx - r.FaceHalf - 12, r.HairLine + 10, r.Cx - r.FaceHalf * 0.6f, top - 18, r.Cx, top, r.Cx + r.FaceHalf * 0.6f, top - 18, r.Cx + r.FaceHalf + 12, r.HairLine + 10);
                // Wide to narrow, so the layers show as edge, body and shine. The 10 kept free
                // under the ceiling exceeds half of this stroke, 8.5.
                Ink.Stroke(c, band, tone.Line, 17);
                Ink.Stroke(c, band, tone.Base, 12);
                Ink.Stroke(c, band, Colour.WithAlpha(tone.Light, 0.8f), 4);
                break;
            }
            case 3: TopPainter.Flower(c, hx, hy, 30, tone.Base); break;
            case 4:
            {
                using var star = Shapes.SoftStar(hx, hy, 26, 12);
                Ink.Shape(c, star, Tone.Of("#FFE27A"), 2.6f, 0.5f, true);
                using var s2 = Shapes.SoftStar(hx - side * 34, hy - 30, 14, 6);
                Ink.Shape(c, s2, tone, 2.2f, 0.3f);
                break;
            }
            case 5:
                for (var s = -1; s <= 1; s += 2)
                {
                    // Hoops ignore the anchor and the tone; they hang just outside the face edge,
                    // below eye level.
                    var ex = r.Cx + s * (r.FaceHalf * 0.97f + 8);
                    var ey = r.EyeY - 24;
                    using var hoop = Shapes.Circle(ex, ey - 14, 12);
                    Ink.Stroke(c, hoop, Colour.Hex("#C99A3A"), 6);
                    Ink.Stroke(c, hoop, Colour.Hex("#FFD35C"), 3);
                }
                break;
            case 6:
            {
                var y = r.EyeY + 10;
                var top = Math.Min(r.HeadTop + 22, ceiling - 10);
                using var arc = Shapes.Curve(r.Cx - r.FaceHalf - 18, y, r.Cx - r.FaceHalf * 0.7f, top - 30, r.Cx, top, r.Cx + r.FaceHalf * 0.7f, top - 30, r.Cx + r.FaceHalf + 18, y);
                Ink.Stroke(c, arc, Colour.Hex("#3F3A48"), 16);
                Ink.Stroke(c, arc, tone.Base, 10);
                // The cups come after the arc to cover its ends, which lie at the same x as the
                // cup centres.
                for (var s = -1; s <= 1; s += 2)
                {
                    using var cup = Shapes.RoundRect(r.Cx + s * (r.FaceHalf + 18) - 24, y - 44, 48, 74, 20);
                    Ink.Shape(c, cup, tone, 3f, 0.8f, true);
                }
                break;
            }
            case 7:
            {
                using var heart = Shapes.Heart(hx, hy, 40);
                Ink.Shape(c, heart, tone, 2.6f, 0.5f, true);
                break;
            }
            case 8:
                for (var k = 0; k < 2; k++)
                {
                    var bx = hx + side * k * 22;
                    var by = hy - k * 14;
                    // The stem's lower end lies inside the cherry's radius of 14, so the cherry
                    // drawn next hides it.
                    Ink.Line(c, bx, by + 26, bx + side * 6, by + 6, Colour.Hex("#6FAF5C"), 3);
                    using var cherry = Shapes.Circle(bx + side * 6, by, 14);
                    Ink.Shape(c, cherry, Tone.Of("#E8505B"), 2.4f, 0.5f, true);
                }
                break;
            case 9:
            {
                var bx = hx;
                var by = hy;
                for (var s = -1; s <= 1; s += 2)
                {
                    using var wing = Shapes.Smooth(bx, by, bx + s * 34, by + 26, bx + s * 38, by - 4, bx + s * 24, by - 30);
                    Ink.Shape(c, wing, tone, 2.4f, 0.5f);
                }
                // The body is drawn last to cover the point where the two wings meet.
                using var b = Shapes.Ellipse(bx, by, 5, 18);
                Ink.Flat(c, b, Colour.Hex("#3F3A48"));
                break;
            }
            case 10:
                for (var k = 0; k < 3; k++)
                {
                    using var pearl = Shapes.Circle(hx + side * k * 14, hy - k * 22, 9);
                    Ink.Shape(c, pearl, Tone.Of("#FFF8F0"), 1.8f, 0.6f, true);
                }
                break;
            default:
            {
                using var scrunchie = Shapes.Ellipse(hx, hy, 30, 22);
                Ink.Shape(c, scrunchie, tone, 2.6f, 0.8f);
                Ink.Within(c, scrunchie, () =>
                {
                    // Pleats run the full height even at x offsets of 27, where the ellipse is
                    // much shorter, so they rely on Ink.Within to stay inside it.
                    for (var k = -3; k <= 3; k++)
                        Ink.Line(c, hx + k * 9, hy - 22, hx + k * 9 + 4, hy + 22, Colour.WithAlpha(tone.Shade, 0.8f), 2.4f);
                });
                break;
            }
        }
    }
}
