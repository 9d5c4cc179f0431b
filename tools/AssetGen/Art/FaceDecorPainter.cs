/*
 * Paints one decoration onto a face laid out by a Rig, straight onto the given canvas. Draw turns
 * the style number into a kind, derives shared cheek positions from the eyes, and lets one switch
 * branch do the painting. Shapes builds the paths, Ink puts them on the canvas, and the branches
 * release their paths through using. Y grows upwards in this frame, so subtracting from a y value
 * moves a mark down the face.
 */
using Shimmora.AssetGen.Paint;
using SkiaSharp;

namespace Shimmora.AssetGen.Art;

/// <summary>Things on the face: stickers, blush, plasters, a mask, tears (acc_2).</summary>
internal static class FaceDecorPainter
{
    private static readonly string[] Tints = ["#FF8FB8", "#FFD35C", "#7FC4FF", "#9BE08F", "#C39BFF", "#FF9E6E"];

    public static void Draw(SKCanvas c, Rig r, int style, int colour)
    {
        // Styles count from 1 and wrap after fourteen, so 1 and 15 both give kind 0. Style 0 gives
        // -1, because C# keeps the sign of a remainder, and lands in the default branch.
        var kind = (style - 1) % 14;
        // Adding the style makes one colour number give different tints on neighbouring styles.
        // Several kinds below use fixed colours and ignore this value.
        var tint = Tone.Of(Palettes.Pick(Tints, colour + style));
        // The cheek line lies 12 under the lower edge of the eye; lx and rx sit 6 outside the eye
        // centres.
        var cheekY = r.EyeY - r.EyeRy - 12;
        var lx = r.Cx - r.EyeDx - 6;
        var rx = r.Cx + r.EyeDx + 6;
        switch (kind)
        {
            case 0:
                for (var s = -1; s <= 1; s += 2)
                {
                    var x = s < 0 ? lx : rx;
                    Ink.SoftDot(c, x, cheekY, 30, 16, Colour.WithAlpha(Palettes.Blush, 0.75f), 6);
                    // The three slanted strokes, at offsets -10, 0 and 10, lie on top of the soft
                    // dot, so the dot has to come first.
                    for (var k = -1; k <= 1; k++)
                        Ink.Line(c, x + k * 10 - 4, cheekY - 6, x + k * 10 + 4, cheekY + 6, Colour.WithAlpha(Colour.Hex("#E8505B"), 0.7f), 2.6f);
                }
                break;
            case 1:
                for (var s = -1; s <= 1; s += 2)
                {
                    var x = s < 0 ? lx : rx;
                    // The dots fall at -14, -5, 4 and 13 from the cheek point and zigzag between 3
                    // above and 4 below the cheek line.
                    for (var k = 0; k < 4; k++)
                        Ink.Dot(c, x - 14 + k * 9, cheekY + (k % 2 == 0 ? 3 : -4), 2.6f, Colour.Hex("#C98A6A"));
                }
                break;
            case 2:
            {
                using var star = Shapes.SoftStar(rx + 18, r.EyeY + 6, 16, 7);
                Ink.Shape(c, star, Tone.Of("#FFD35C"), 2.4f, 0.4f, true);
                using var small = Shapes.SoftStar(rx + 34, r.EyeY - 22, 8, 3.5f);
                Ink.Shape(c, small, Tone.Of("#FFD35C"), 2f, 0.3f);
                break;
            }
            case 3:
            {
                using var heart = Shapes.Heart(lx - 6, cheekY - 4, 26);
                Ink.Shape(c, heart, tint, 2.4f, 0.4f, true);
                break;
            }
            case 4:
            {
                using var plaster = Shapes.RoundRect(rx - 26, cheekY - 9, 52, 20, 9);
                // Strip and pad turn by the same angle about the same point, which keeps the pad
                // centred; change both calls together.
                using var rot = Shapes.Rotated(plaster, -20, rx, cheekY);
                Ink.Shape(c, rot, Tone.Of("#F5D0A9"), 2.4f, 0.3f);
                using var pad = Shapes.RoundRect(rx - 9, cheekY - 7, 18, 16, 4);
                using var rp = Shapes.Rotated(pad, -20, rx, cheekY);
                Ink.Flat(c, rp, Colour.Hex("#FBE6CF"));
                break;
            }
            case 5:
            {
                var y = r.MouthY + 8;
                using var mask = Shapes.Smooth(r.Cx - r.FaceHalf * 0.62f, y + 30, r.Cx, y + 38, r.Cx + r.FaceHalf * 0.62f, y + 30,
                    r.Cx + r.FaceHalf * 0.56f, y - 28, r.Cx, y - 42, r.Cx - r.FaceHalf * 0.56f, y - 28);
                // Colours 0 and 1 give a white mask; from 2 upwards it takes the tint.
                Ink.Shape(c, mask, Tone.Of(colour > 1 ? tint.Base : Colour.Hex("#FFFFFF")), 3f, 0.7f);
                for (var k = -1; k <= 1; k++)
                    Ink.Line(c, r.Cx - 40, y + k * 16, r.Cx + 40, y + k * 16, Colour.WithAlpha(Colour.Hex("#B8B4C4"), 0.6f), 2);
                // The straps start at 0.6 of the face half, just inside the mask's upper corners
                // at 0.62, so no gap shows at the join.
                for (var s = -1; s <= 1; s += 2)
                    Ink.Line(c, r.Cx + s * r.FaceHalf * 0.6f, y + 26, r.Cx + s * (r.FaceHalf - 4), y + 46, Colour.Hex("#D9D5E2"), 3);
                break;
            }
            case 6:
            {
                using var tear = Shapes.Smooth(lx - 4, r.EyeY - r.EyeRy + 2, lx + 6, r.EyeY - r.EyeRy - 22, lx - 4, r.EyeY - r.EyeRy - 34, lx - 14, r.EyeY - r.EyeRy - 22);
                Ink.Shape(c, tear, Tone.Of("#9FD8FF"), 2.2f, 0.3f, true);
                break;
            }
            case 7:
            {
                var x = r.Cx + r.FaceHalf * 0.78f;
                var y = r.EyeY + 6;
                using var drop = Shapes.Smooth(x, y + 22, x + 12, y - 6, x, y - 16, x - 12, y - 6);
                Ink.Shape(c, drop, Tone.Of("#BFE6FF"), 2.2f, 0.3f, true);
                break;
            }
            case 8:
                for (var s = -1; s <= 1; s += 2)
                {
                    var x = r.Cx + s * (r.FaceHalf * 0.55f);
                    // The spacing grows from 8 at the inner ends to 14 at the outer ends, which
                    // fans the whiskers out; s mirrors them.
                    for (var k = -1; k <= 1; k++)
                        Ink.Line(c, x - s * 10, cheekY + 4 + k * 8, x + s * 30, cheekY + 8 + k * 14, Colour.Hex("#6B4B4F"), 2.4f);
                }
                break;
            case 9:
            {
                var y = r.MouthY + 12;
                using var m = Shapes.Smooth(r.Cx, y - 2, r.Cx + 16, y + 6, r.Cx + 34, y + 2, r.Cx + 26, y - 8, r.Cx, y - 6, r.Cx - 26, y - 8, r.Cx - 34, y + 2, r.Cx - 16, y + 6);
                Ink.Shape(c, m, Tone.Of("#6E4636"), 2.2f, 0.3f);
                break;
            }
            case 10:
                Ink.Dot(c, rx + 14, r.MouthY + 2, 3.2f, Colour.Hex("#6B4B4F"));
                break;
            case 11:
                for (var s = -1; s <= 1; s += 2)
                {
                    var x = s < 0 ? lx - 10 : rx + 10;
                    using var sp = Shapes.Star(x, cheekY + 4, 13, 3, 4);
                    Ink.Flat(c, sp, Colour.Hex("#FFFFFF"));
                    // The outline follows the white fill so that the fill can't cover the tinted
                    // edge.
                    Ink.Outline(c, sp, tint.Base, 2f);
                }
                break;
            case 12:
                for (var s = -1; s <= 1; s += 2)
                {
                    var x = s < 0 ? lx : rx;
                    using var heart = Shapes.Heart(x + s * 4, cheekY, 16);
                    Ink.Flat(c, heart, Colour.WithAlpha(tint.Base, 0.9f));
                    using var h2 = Shapes.Heart(x + s * 20, cheekY + 12, 10);
                    Ink.Flat(c, h2, Colour.WithAlpha(tint.Base, 0.8f));
                }
                break;
            default:
            {
                // Reached by kind 13, and by -1 from style 0. Both bars span 0.4 to 0.7 of the
                // face half; the left one starts at -0.7 because a rectangle is given by its left
                // edge.
                using var paint = Shapes.RoundRect(r.Cx - r.FaceHalf * 0.7f, cheekY - 6, r.FaceHalf * 0.3f, 10, 5);
                Ink.Flat(c, paint, tint.Base);
                using var p2 = Shapes.RoundRect(r.Cx + r.FaceHalf * 0.4f, cheekY - 6, r.FaceHalf * 0.3f, 10, 5);
                Ink.Flat(c, p2, tint.Base);
                break;
            }
        }
    }
}
