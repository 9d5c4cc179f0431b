/*
 * Draws eyewear sized from the rig's eyes, so it follows the eye size and spacing of the face.
 * Draw picks a kind and a frame tone, then paints lens, glint, rim and temple arm for one side
 * after the other, and last the parts that join the two sides. Lens supplies the outline for a
 * kind and hands over a new path that Draw disposes. The goggle strap calls Lens again, so its
 * cut-outs follow the same shape.
 */
using Shimmora.AssetGen.Paint;
using SkiaSharp;

namespace Shimmora.AssetGen.Art;

/// <summary>Glasses and goggles, framed on both eyes (acc_1).</summary>
internal static class GlassesPainter
{
    private static readonly string[] Frames = ["#4A3440", "#C9925E", "#E8B84A", "#F27BA0", "#E8505B", "#5B8FE0", "#FFFFFF", "#8E6AD8"];

    public static void Draw(SKCanvas c, Rig r, int style, int colour)
    {
        var kind = (style - 1) % 12;
        // The remainder binds before the sum: style 5 with colour 2 picks entry 2 + 2 = 4.
        var frame = Tone.Of(Palettes.Pick(Frames, colour + style % 3));
        var rx = r.EyeRx + 10;
        var ry = r.EyeRy + 4;
        var y = r.EyeY - 2;
        var lens = Colour.WithAlpha(Colour.Hex("#DDF1FF"), 0.35f);
        var tinted = kind is 5 or 6 or 9;
        if (tinted)
            lens = Colour.WithAlpha(kind == 6 ? Colour.Hex("#FF6F9E") : Colour.Hex("#2E2A3A"), kind == 6 ? 0.7f : 0.82f);
        for (var side = -1; side <= 1; side += 2)
        {
            var ex = r.Cx + side * r.EyeDx;
            // Kind 8 has a single lens, on the positive x side.
            if (kind == 8 && side < 0)
                continue;
            using var shape = Lens(kind, ex, y, rx, ry, side);
            Ink.Flat(c, shape, lens);
            if (tinted)
            {
                Ink.Within(c, shape, () => Ink.SoftDot(c, ex - side * rx * 0.3f, y + ry * 0.35f, rx * 0.35f, ry * 0.2f, Colour.WithAlpha(SKColors.White, 0.7f), 3));
            }
            else
            {
                Ink.Within(c, shape, () => Ink.Line(c, ex - rx * 0.5f, y + ry * 0.1f, ex - rx * 0.1f, y + ry * 0.6f, Colour.WithAlpha(SKColors.White, 0.8f), 4));
            }
            // The wide dark stroke goes first and the narrower base stroke covers its middle,
            // leaving a rim of 1.75 on both edges: (7.5 - 4) / 2, or (8 - 4.5) / 2 for kind 4.
            Ink.Outline(c, shape, frame.Line, kind == 4 ? 8 : 7.5f);
            Ink.Outline(c, shape, frame.Base, kind == 4 ? 4.5f : 4f);
            // temple arm towards the ear
            var ax = ex + side * rx * (kind == 2 ? 1.05f : 0.98f);
            Ink.Line(c, ax, y + ry * 0.35f, r.Cx + side * (r.FaceHalf - 2), y + ry * 0.3f, frame.Line, 6);
            Ink.Line(c, ax, y + ry * 0.35f, r.Cx + side * (r.FaceHalf - 2), y + ry * 0.3f, frame.Base, 3);
        }
        if (kind == 8)
        {
            // a monocle on a chain
            using var chain = Shapes.Curve(r.Cx + r.EyeDx, y - ry, r.Cx + r.EyeDx + 10, y - ry - 40, r.Cx + r.EyeDx + 40, y - ry - 60);
            Ink.Stroke(c, chain, frame.Base, 2.5f);
            // With one lens there is nothing for a bridge to join, so the monocle stops here.
            return;
        }
        // bridge
        using var bridge = Shapes.Curve(r.Cx - r.EyeDx + rx * 0.92f, y + ry * 0.3f, r.Cx, y + ry * 0.55f, r.Cx + r.EyeDx - rx * 0.92f, y + ry * 0.3f);
        // The bridge ends at 0.92 of the lens radius, within the inner rims, so it meets them
        // without a gap.
        Ink.Stroke(c, bridge, frame.Line, 7);
        Ink.Stroke(c, bridge, frame.Base, 3.5f);
        if (kind == 11)
        {
            // goggle strap
            using var strap = Shapes.RoundRect(r.Cx - r.FaceHalf - 4, y - 10, (r.FaceHalf + 4) * 2, 20, 8);
            // The strap is painted last and would hide the lenses. Cutting with radii 2 larger
            // than the drawn ones keeps them open.
            using var cut1 = Lens(kind, r.Cx - r.EyeDx, y, rx + 2, ry + 2, -1);
            using var cut2 = Lens(kind, r.Cx + r.EyeDx, y, rx + 2, ry + 2, 1);
            using var a = Shapes.Minus(strap, cut1);
            using var b = Shapes.Minus(a, cut2);
            Ink.Shape(c, b, frame, 2.4f, 0.5f);
        }
    }

    /// <summary>
    /// Side matters to kind 2 alone, whose shape is lopsided and must be mirrored. Kinds 0 and 8
    /// take their height from rx, not ry, to stay nearly round on tall eyes. The last arm serves
    /// kind 11 and the -1 that style 0 gives.
    /// </summary>
    private static SKPath Lens(int kind, float x, float y, float rx, float ry, int side) => kind switch
    {
        0 or 8 => Shapes.Ellipse(x, y, rx, rx * 0.95f),
        1 => Shapes.RoundRect(x - rx, y - ry * 0.78f, rx * 2, ry * 1.56f, 14),
        2 => Shapes.Smooth(x - side * rx, y + ry * 0.4f, x - side * rx * 0.2f, y + ry * 0.8f, x + side * rx * 0.9f, y + ry * 0.55f,
            x + side * rx * 0.8f, y - ry * 0.6f, x - side * rx * 0.2f, y - ry * 0.75f, x - side * rx * 1.05f, y - ry * 0.2f),
        3 => Shapes.Heart(x, y, rx * 2.1f),
        4 => Shapes.Ellipse(x, y, rx * 1.08f, ry * 1.02f),
        5 => Shapes.RoundRect(x - rx * 1.05f, y - ry * 0.7f, rx * 2.1f, ry * 1.3f, 20),
        6 => Shapes.Heart(x, y, rx * 2.2f),
        7 => Shapes.SoftStar(x, y, rx * 1.12f, rx * 0.62f),
        9 => Shapes.Smooth(x - rx * 1.05f, y + ry * 0.5f, x + rx * 1.05f, y + ry * 0.5f, x + rx * 0.8f, y - ry * 0.6f, x - rx * 0.8f, y - ry * 0.6f),
        10 => Shapes.RoundRect(x - rx, y - ry * 0.6f, rx * 2, ry * 1.2f, 6),
        _ => Shapes.Ellipse(x, y, rx * 0.98f, ry * 0.9f),
    };
}
