/*
 * Paints one of twelve head-top pieces in the character frame, where y grows upwards. Draw first
 * fixes the measures that the cases share: a foot line just below the top of the head, the height
 * left under the slot's upper edge, a sideways offset for paired pieces and a fur tone. The style
 * number then selects a case, which caps its own height by that room and paints back to front
 * through Shapes and Ink. Only the first three kinds take the fur tone, while the others have
 * fixed colours.
 */
using Shimmora.AssetGen.Names;
using Shimmora.AssetGen.Paint;
using SkiaSharp;

namespace Shimmora.AssetGen.Art;

/// <summary>Animal ears, halos, horns, crowns and other things on top of the head (acc_6).</summary>
internal static class HeadTopPainter
{
    private static readonly string[] Furs = ["#FFFFFF", "#F3C58E", "#6E4636", "#F4A3BF", "#BFC2D0", "#35303F", "#FFD56A", "#B48DDC"];

    public static void Draw(SKCanvas c, Rig r, int style, int colour)
    {
        // Styles count from 1 and repeat after twelve: 1 gives kind 0, 12 gives kind 11 and 13 is
        // kind 0 again.
        var kind = (style - 1) % 12;
        // The slot position is the top-left corner at which the item's image is cut, so anything
        // drawn above its Y would be lost. Six units are kept free for outlines.
        var ceiling = GameTables.SlotPosition(r.Gender, "acc_6").Y - 6f;
        // A positive colour number is used as it is. With colour 0 the style varies the fur
        // instead, so style 3 asks Pick for 1 + 3 = 4.
        var fur = Tone.Of(Palettes.Pick(Furs, Math.Max(colour, 1) + (colour > 0 ? 0 : style)));
        var baseY = r.HeadTop - 8;
        // Room never drops below 40, even when the slot's edge is closer than that, so the heights
        // and offsets taken from it below stay positive.
        var room = Math.Max(40, ceiling - baseY);
        var ex = r.FaceHalf * 0.62f;
        switch (kind)
        {
            case 0:
                // The paired pieces run this loop with s = -1 for the left and s = 1 for the
                // right. Multiplying x offsets by s mirrors the shape around its own x.
                for (var s = -1; s <= 1; s += 2)
                {
                    var x = r.Cx + s * ex;
                    var h = Math.Min(72, room);
                    using var ear = Shapes.Smooth(x - s * 34, baseY - 6, x + s * 6, baseY + h, x + s * 38, baseY - 14);
                    Ink.Shape(c, ear, fur, 3f, 0.8f);
                    using var inner = Shapes.Smooth(x - s * 18, baseY + 2, x + s * 6, baseY + h - 18, x + s * 22, baseY - 2);
                    Ink.Flat(c, inner, Colour.Hex("#FFB7C9"));
                }
                break;
            case 1:
                for (var s = -1; s <= 1; s += 2)
                {
                    var x = r.Cx + s * ex * 0.7f;
                    // Girls get far longer ears, up to 150 against 60, as long as the room allows
                    // it.
                    var h = Math.Min(r.IsGirl ? 150 : 60, room);
                    using var ear = Shapes.Ellipse(x + s * 8, baseY + h * 0.5f, 20, h * 0.55f);
                    // Both the ear and its inner patch turn around the same foot point (x, baseY),
                    // which keeps the patch centred in the ear. The sign of s makes the pair tilt
                    // in opposite directions.
                    using var rot = Shapes.Rotated(ear, s * -10, x, baseY);
                    Ink.Shape(c, rot, fur, 3f, 0.8f);
                    using var inner = Shapes.Ellipse(x + s * 8, baseY + h * 0.52f, 9, h * 0.4f);
                    using var ri = Shapes.Rotated(inner, s * -10, x, baseY);
                    Ink.Flat(c, ri, Colour.Hex("#FFB7C9"));
                }
                break;
            case 2:
                for (var s = -1; s <= 1; s += 2)
                {
                    var x = r.Cx + s * ex * 1.05f;
                    // The centre stays a full radius of 28 below the limit: with room 40 it sits
                    // at 12, and the ear's top reaches exactly 40. The dot repeats the same
                    // expression to stay concentric.
                    using var ear = Shapes.Circle(x, baseY + Math.Min(24, room - 28), 28);
                    Ink.Shape(c, ear, fur, 3f, 0.8f);
                    Ink.Dot(c, x, baseY + Math.Min(24, room - 28), 13, Colour.Hex("#F3D0B5"));
                }
                break;
            case 3:
            {
                // Measured from the ceiling itself, not from room, so the ring's half height of 14
                // ends at the ceiling at most.
                var y = Math.Min(baseY + 56, ceiling - 14);
                using var halo = Shapes.Ellipse(r.Cx, y, r.FaceHalf * 0.62f, 14);
                // The wide dark stroke must come first, because the narrower light one on top
                // leaves a 2.5 unit rim of it on each side.
                Ink.Stroke(c, halo, Colour.Hex("#E8B84A"), 11);
                Ink.Stroke(c, halo, Colour.Hex("#FFF1A8"), 6);
                break;
            }
            case 4:
                for (var s = -1; s <= 1; s += 2)
                {
                    var x = r.Cx + s * ex;
                    // The foot is symmetric around x and only the tip moves by s, so both horns
                    // lean outwards.
                    using var horn = Shapes.Smooth(x - 18, baseY - 6, x + s * 14, baseY + Math.Min(58, room), x + 18, baseY - 6);
                    Ink.Shape(c, horn, Tone.Of("#E8505B"), 3f, 0.8f, true);
                }
                break;
            case 5:
            {
                var w = r.FaceHalf * 0.5f;
                var h = Math.Min(56, room);
                // The outer points reach h, the valleys 0.55 of it and the middle point 4 more. At
                // h = 56 that is 56, about 31 and 60.
                using var crown = Shapes.Poly(r.Cx - w, baseY - 10, r.Cx + w, baseY - 10, r.Cx + w + 6, baseY + h, r.Cx + w * 0.5f, baseY + h * 0.55f,
                    r.Cx, baseY + h + 4, r.Cx - w * 0.5f, baseY + h * 0.55f, r.Cx - w - 6, baseY + h);
                Ink.Shape(c, crown, Tone.Of("#FFD35C"), 3f, 0.8f, true);
                Ink.Dot(c, r.Cx, baseY + 12, 8, Colour.Hex("#E8505B"));
                Ink.Dot(c, r.Cx - w * 0.6f, baseY + 10, 6, Colour.Hex("#7FC4FF"));
                Ink.Dot(c, r.Cx + w * 0.6f, baseY + 10, 6, Colour.Hex("#9BE08F"));
                break;
            }
            case 6:
            {
                var w = r.FaceHalf * 0.42f;
                // Room is at least 40, so h comes out as 38 and the gem, which ends 30 above the
                // foot line, stays below the tiara's peak.
                var h = Math.Min(38, room);
                using var tiara = Shapes.Smooth(r.Cx - w, baseY - 8, r.Cx - w * 0.5f, baseY + h * 0.6f, r.Cx, baseY + h, r.Cx + w * 0.5f, baseY + h * 0.6f, r.Cx + w, baseY - 8, r.Cx, baseY + 4);
                Ink.Shape(c, tiara, Tone.Of("#E3E6F0"), 2.6f, 0.6f, true);
                using var gem = Shapes.Poly(r.Cx, baseY + 4, r.Cx + 9, baseY + 16, r.Cx, baseY + 30, r.Cx - 9, baseY + 16);
                Ink.Flat(c, gem, Colour.Hex("#FF7FA3"));
                break;
            }
            case 7:
                for (var s = -1; s <= 1; s += 2)
                {
                    var x = r.Cx + s * ex * 0.5f;
                    // Leaves space for the ball of radius 12 above the stalk's end: with room 40
                    // the end is at 26 and the ball's top at 38.
                    var top = baseY + Math.Min(70, room - 14);
                    using var stalk = Shapes.Curve(x, baseY - 10, x + s * 10, (baseY + top) / 2, x + s * 22, top);
                    Ink.Stroke(c, stalk, Colour.Hex("#3F3A48"), 4);
                    // Centred on the stalk's last point and painted after it, so the ball hides
                    // the stroke's end.
                    using var ball = Shapes.Circle(x + s * 22, top, 12);
                    Ink.Shape(c, ball, Tone.Of("#FFD35C"), 2.4f, 0.4f, true);
                }
                break;
            case 8:
                for (var i = 0; i < 7; i++)
                {
                    // t runs from 0 to 1 over the seven flowers. The sine lifts the middle of the
                    // row: the end flowers sit at baseY - 4 and the fourth, at t = 0.5, at baseY +
                    // 14.
                    var t = i / 6f;
                    var x = r.Cx - r.FaceHalf * 0.8f + t * r.FaceHalf * 1.6f;
                    var y = baseY - 4 + MathF.Sin(t * MathF.PI) * Math.Min(18, room - 20);
                    TopPainter.Flower(c, x, y, 18, Colour.Hex(i % 3 == 0 ? "#FF8FB8" : i % 3 == 1 ? "#FFFFFF" : "#FFD35C"));
                }
                break;
            case 9:
            {
                var top = baseY + Math.Min(60, room - 4);
                using var stem = Shapes.Curve(r.Cx + 6, baseY - 10, r.Cx + 2, (baseY + top) / 2, r.Cx + 8, top - 10);
                Ink.Stroke(c, stem, Colour.Hex("#5E9C6E"), 5);
                // Both leaves spring from one point 4 below the stem's end, so they overlap the
                // stem, which has to be painted before them.
                using var l1 = Shapes.Lock(new SKPoint(r.Cx + 8, top - 14), new SKPoint(r.Cx - 36, top), 22, 8);
                using var l2 = Shapes.Lock(new SKPoint(r.Cx + 8, top - 14), new SKPoint(r.Cx + 44, top - 2), 22, -8);
                Ink.Shape(c, l1, Tone.Of("#8ED081"), 2.4f, 0.4f);
                Ink.Shape(c, l2, Tone.Of("#8ED081"), 2.4f, 0.4f);
                break;
            }
            case 10:
            {
                var top = baseY + Math.Min(90, room - 2);
                using var horn = Shapes.Poly(r.Cx - 16, baseY - 6, r.Cx + 16, baseY - 6, r.Cx + 2, top);
                Ink.Shape(c, horn, Tone.Of("#FFF1A8"), 3f, 0.6f, true);
                // The stripes run 20 to either side while the horn's foot is only 16 wide each
                // way, so they are drawn within the horn's shape to end at its edges.
                Ink.Within(c, horn, () =>
                {
                    for (var k = 0; k < 4; k++)
                        Ink.Line(c, r.Cx - 20, baseY + 10 + k * 18, r.Cx + 20, baseY + 22 + k * 18, Colour.Hex("#E8B84A"), 2.4f);
                });
                break;
            }
            // Takes kind 11, and also style 0, whose remainder is -1. The ears keep their own
            // orange whatever the colour number, and the white tip shares the ear's highest point.
            default:
                for (var s = -1; s <= 1; s += 2)
                {
                    var x = r.Cx + s * ex;
                    var h = Math.Min(60, room);
                    using var ear = Shapes.Smooth(x - s * 30, baseY - 4, x + s * 4, baseY + h, x + s * 34, baseY - 12);
                    Ink.Shape(c, ear, Tone.Of("#F08A4B"), 3f, 0.8f);
                    using var tip = Shapes.Smooth(x - s * 6, baseY + h - 22, x + s * 4, baseY + h, x + s * 14, baseY + h - 24);
                    Ink.Flat(c, tip, Colour.Hex("#FFFFFF"));
                }
                break;
        }
    }
}
