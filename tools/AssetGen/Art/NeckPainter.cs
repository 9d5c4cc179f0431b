/*
 * Draws one neck accessory straight onto the canvas, placed from the rig's shoulder height, centre
 * and neck width so that one set of offsets serves both body plans. Draw folds the style number
 * into one of 14 kinds, mixes colour and style into a tone, then runs a single switch case.
 * Several cases hang their ornament on one shared chain curve, while bows and flowers come from
 * TopPainter. Y grows upwards, so subtracting from y moves a piece down the chest, and later calls
 * paint over earlier ones.
 */
using Shimmora.AssetGen.Paint;
using SkiaSharp;

namespace Shimmora.AssetGen.Art;

/// <summary>Necklaces, collars and bow ties on the neckline (acc_4).</summary>
internal static class NeckPainter
{
    private static readonly string[] Colours = ["#E8B84A", "#F27BA0", "#7FB5E8", "#FFFFFF", "#E8505B", "#9AD6A8", "#B59BE0", "#45404F"];

    public static void Draw(SKCanvas c, Rig r, int style, int colour)
    {
        // Styles repeat after 14: style 1 gives kind 0, style 14 gives kind 13 and style 15 is
        // kind 0 again. Kind 13 has no case of its own and lands in default.
        var kind = (style - 1) % 14;
        // Adding the style shifts the starting colour from design to design: style 1 with colour 1
        // asks for entry 2, #F27BA0, and Pick wraps after the eighth entry.
        var tone = Tone.Of(Palettes.Pick(Colours, colour + style));
        var y = r.ShoulderY + 2;
        var cx = r.Cx;
        var nw = r.NeckHalf + 22;
        // Runs from y + 8 beside the neck down to y - 40 at the centre. The pendants are placed
        // against that lowest point, so a change of sag means moving them too.
        using var chainPath = Shapes.Curve(cx - nw, y + 8, cx - nw * 0.6f, y - 26, cx, y - 40, cx + nw * 0.6f, y - 26, cx + nw, y + 8);
        switch (kind)
        {
            case 0 or 1 or 2:
            {
                Ink.Stroke(c, chainPath, Colour.Hex("#C99A3A"), 3f);
                using var pendant = kind switch
                {
                    0 => Shapes.Heart(cx, y - 56, 28),
                    1 => Shapes.SoftStar(cx, y - 54, 17, 8),
                    _ => Moon(cx, y - 54),
                };
                // Only the heart takes the chosen tone; the star and the moon keep a fixed yellow.
                Ink.Shape(c, pendant, kind == 0 ? tone : Tone.Of("#FFE27A"), 2.4f, 0.5f, true);
                break;
            }
            case 3:
                for (var i = 0; i <= 14; i++)
                {
                    var t = i / 14f;
                    var px = cx - nw + t * nw * 2;
                    // Half a sine wave makes the sag: y + 8 at both ends and y - 40 at i = 7, as
                    // deep as the chain. On the man the pearls are 100 / 14, about 7, apart, so
                    // neighbours overlap.
                    var py = y + 8 - MathF.Sin(t * MathF.PI) * 48;
                    using var pearl = Shapes.Circle(px, py, 7);
                    Ink.Shape(c, pearl, Tone.Of("#FFF8F0"), 1.6f, 0.6f, true);
                }
                break;
            case 4:
            {
                using var band = Shapes.RoundRect(cx - r.NeckHalf - 2, y + 20, (r.NeckHalf + 2) * 2, 16, 6);
                Ink.Shape(c, band, Tone.Of("#3F3A48"), 2.4f, 0.4f);
                TopPainter.Bow(c, cx, y + 24, 18, tone);
                break;
            }
            case 5:
                TopPainter.Bow(c, cx, y - 14, 30, tone);
                break;
            case 6:
            {
                Ink.Stroke(c, chainPath, tone.Base, 6);
                using var medal = Shapes.Circle(cx, y - 62, 20);
                Ink.Shape(c, medal, Tone.Of("#FFD35C"), 2.6f, 0.6f, true);
                using var star = Shapes.SoftStar(cx, y - 62, 10, 4.5f);
                Ink.Flat(c, star, Colour.Hex("#E8A93A"));
                break;
            }
            case 7:
            {
                using var knot = Shapes.Poly(cx - 46, y + 6, cx + 46, y + 6, cx + 10, y - 70, cx - 10, y - 70);
                Ink.Shape(c, knot, tone, 2.8f, 0.6f);
                Ink.Within(c, knot, () =>
                {
                    // Dots alternate between y - 10 and y - 28. The last one, at cx + 30, falls on
                    // the slanted edge of the cloth, which is why they are drawn within it.
                    for (var i = 0; i < 6; i++)
                        Ink.Dot(c, cx - 30 + i * 12, y - 10 - i % 2 * 18, 4, Colour.WithAlpha(SKColors.White, 0.9f));
                });
                break;
            }
            case 8:
            {
                using var lanyard = Shapes.Curve(cx - nw, y + 8, cx - 16, y - 80, cx + 16, y - 80, cx + nw, y + 8);
                Ink.Stroke(c, lanyard, tone.Base, 6);
                using var tag = Shapes.RoundRect(cx - 30, y - 150, 60, 70, 8);
                Ink.Shape(c, tag, Tone.Of("#FFFFFF"), 2.6f, 0.5f);
                using var photo = Shapes.RoundRect(cx - 20, y - 106, 40, 20, 4);
                Ink.Flat(c, photo, tone.Base);
                break;
            }
            case 9:
                for (var i = 0; i <= 10; i++)
                {
                    var t = i / 10f;
                    var px = cx - nw - 6 + t * (nw + 6) * 2;
                    var py = y + 6 - MathF.Sin(t * MathF.PI) * 42;
                    TopPainter.Flower(c, px, py, 14, Colour.Hex(i % 2 == 0 ? "#FF8FB8" : "#FFD35C"));
                }
                break;
            case 10:
            {
                using var band = Shapes.RoundRect(cx - r.NeckHalf - 2, y + 20, (r.NeckHalf + 2) * 2, 16, 6);
                Ink.Shape(c, band, tone, 2.4f, 0.4f);
                using var bell = Shapes.Circle(cx, y + 10, 13);
                Ink.Shape(c, bell, Tone.Of("#FFD35C"), 2.4f, 0.5f, true);
                Ink.Line(c, cx - 7, y + 6, cx + 7, y + 6, Colour.Hex("#A7792A"), 2);
                break;
            }
            case 11:
            {
                Ink.Stroke(c, chainPath, Colour.Hex("#C9C9D6"), 3f);
                using var gem = Shapes.Poly(cx, y - 40, cx + 14, y - 54, cx, y - 76, cx - 14, y - 54);
                Ink.Shape(c, gem, tone, 2.4f, 0.4f, true);
                break;
            }
            case 12:
            {
                using var tie = Shapes.Poly(cx - 9, y - 6, cx + 9, y - 6, cx + 15, y - 90, cx, y - 104, cx - 15, y - 90);
                Ink.Shape(c, tie, tone, 2.6f, 0.6f);
                // Drawn after the blade and overlapping it by 2 units, so no gap shows where they
                // join.
                using var knot = Shapes.Poly(cx - 11, y + 10, cx + 11, y + 10, cx + 8, y - 8, cx - 8, y - 8);
                Ink.Shape(c, knot, tone, 2.4f, 0.4f);
                break;
            }
            default:
                Ink.Stroke(c, chainPath, Colour.Hex("#C99A3A"), 3f);
                for (var i = 0; i < 3; i++)
                {
                    // The first point is the tip, which hangs below the other two; the middle
                    // shell's tip reaches 10 further down.
                    using var shell = Shapes.Smooth(cx - 30 + i * 30, y - 44 - (i == 1 ? 10 : 0), cx - 20 + i * 30, y - 30, cx - 40 + i * 30, y - 30);
                    Ink.Shape(c, shell, Tone.Of(i == 1 ? "#FFB7C9" : "#FFF1D8"), 2f, 0.3f);
                }
                break;
        }
    }

    /// <summary>
    /// Cuts a crescent by taking a circle of 13, shifted right and up, out of one of 16. The shift
    /// must carry the cutter past the rim, or a hole would be left instead. The caller disposes the
    /// result.
    /// </summary>
    private static SKPath Moon(float x, float y)
    {
        using var a = Shapes.Circle(x, y, 16);
        using var b = Shapes.Circle(x + 8, y + 5, 13);
        return Shapes.Minus(a, b);
    }
}
