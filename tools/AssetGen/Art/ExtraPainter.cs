using Shimmora.AssetGen.Paint;
using SkiaSharp;

namespace Shimmora.AssetGen.Art;

/// <summary>Scarves, straps, badges and capes over the top (acc_8).</summary>
internal static class ExtraPainter
{
    private static readonly string[] Colours = ["#E8505B", "#7FB5E8", "#FFD56A", "#9AD6A8", "#B59BE0", "#F49FB6", "#45404F", "#F38B6B"];

    public static void Draw(SKCanvas c, Rig r, int style, int colour)
    {
        var kind = (style - 1) % 14;
        var tone = Tone.Of(Palettes.Pick(Colours, Math.Max(colour, 1) + style));
        var y = r.ShoulderY;
        var cx = r.Cx;
        switch (kind)
        {
            case 0 or 1:
            {
                using var wrap = Shapes.Smooth(cx - r.NeckHalf - 46, y + 6, cx, y + 14, cx + r.NeckHalf + 46, y + 6, cx + r.NeckHalf + 40, y - 40, cx, y - 34, cx - r.NeckHalf - 40, y - 40);
                using var tail = Shapes.RoundRect(cx + 16, y - 170, 44, 150, 12);
                Ink.Shape(c, tail, tone, 3f, 0.8f);
                Ink.Shape(c, wrap, tone, 3f, 0.8f);
                if (kind == 1)
                {
                    Ink.Within(c, tail, () =>
                    {
                        for (var k = 0; k < 5; k++)
                            Ink.Line(c, cx + 10, y - 40 - k * 28, cx + 66, y - 40 - k * 28, Colour.WithAlpha(SKColors.White, 0.9f), 9);
                    });
                }
                for (var k = 0; k < 4; k++)
                    Ink.Line(c, cx + 22 + k * 11, y - 170, cx + 22 + k * 11, y - 186, tone.Line, 4);
                break;
            }
            case 2:
                for (var s = -1; s <= 1; s += 2)
                {
                    using var strap = Shapes.Curve(cx + s * (r.ShoulderHalf - 30), y - 6, cx + s * (r.ShoulderHalf - 36), y - 120, cx + s * (r.ShoulderHalf - 30), y - 260);
                    Ink.Stroke(c, strap, tone.Line, 22);
                    Ink.Stroke(c, strap, tone.Base, 17);
                }
                break;
            case 3:
            {
                using var strap = Shapes.Curve(cx - r.ShoulderHalf + 20, y - 4, cx, y - 120, cx + r.WaistHalf + 10, y - 250);
                Ink.Stroke(c, strap, tone.Line, 14);
                Ink.Stroke(c, strap, tone.Base, 9);
                using var bag = Shapes.RoundRect(cx + r.WaistHalf - 30, y - 320, 80, 64, 14);
                Ink.Shape(c, bag, tone, 3f, 0.7f);
                using var flap = Shapes.RoundRect(cx + r.WaistHalf - 30, y - 290, 80, 34, 12);
                Ink.Shape(c, flap, Tone.Of(tone.Light), 2.4f, 0.4f);
                break;
            }
            case 4:
                for (var s = -1; s <= 1; s += 2)
                {
                    Ink.Line(c, cx + s * 46, y - 8, cx + s * 52, r.BodyBottom, tone.Line, 16);
                    Ink.Line(c, cx + s * 46, y - 8, cx + s * 52, r.BodyBottom, tone.Base, 11);
                    Ink.Dot(c, cx + s * 48, y - 140, 7, Colour.Hex("#FFD35C"));
                }
                break;
            case 5:
            {
                string[] badge = ["#FF8FB8", "#FFD35C", "#7FC4FF"];
                for (var k = 0; k < 3; k++)
                {
                    using var b = Shapes.Circle(cx - 60 + k * 26, y - 90 - (k % 2) * 20, 15);
                    Ink.Shape(c, b, Tone.Of(badge[k]), 2.4f, 0.5f, true);
                }
                using var star = Shapes.SoftStar(cx - 60, y - 90, 7, 3);
                Ink.Flat(c, star, Colour.Hex("#FFFFFF"));
                break;
            }
            case 6:
            {
                using var tri = Shapes.Smooth(cx - r.NeckHalf - 40, y + 4, cx + r.NeckHalf + 40, y + 4, cx + 20, y - 90, cx, y - 100, cx - 20, y - 90);
                Ink.Shape(c, tri, tone, 3f, 0.6f);
                Ink.Within(c, tri, () =>
                {
                    for (var k = 0; k < 8; k++)
                        Ink.Dot(c, cx - 50 + k * 14, y - 14 - k % 3 * 20, 4, Colour.WithAlpha(SKColors.White, 0.9f));
                });
                break;
            }
            case 7:
            {
                using var cape = Shapes.Smooth(cx - r.ShoulderHalf - 20, y - 30, cx - r.NeckHalf, y + 12, cx + r.NeckHalf, y + 12, cx + r.ShoulderHalf + 20, y - 30,
                    cx + r.ShoulderHalf * 0.6f, y - 74, cx, y - 60, cx - r.ShoulderHalf * 0.6f, y - 74);
                Ink.Shape(c, cape, tone, 3f, 0.8f);
                TopPainter.Bow(c, cx, y - 10, 20, Tone.Of("#FFE27A"));
                break;
            }
            case 8:
            {
                using var sash = Shapes.Poly(cx - r.ShoulderHalf + 10, y - 10, cx - r.ShoulderHalf + 56, y - 6, cx + r.WaistHalf + 20, y - 270, cx + r.WaistHalf - 20, y - 290);
                Ink.Shape(c, sash, tone, 3f, 0.5f);
                using var rosette = Shapes.SoftStar(cx - 20, y - 120, 22, 14, 8);
                Ink.Shape(c, rosette, Tone.Of("#FFD35C"), 2.4f, 0.4f);
                break;
            }
            case 9:
                TopPainter.Flower(c, cx - r.ShoulderHalf * 0.45f, y - 60, 20, tone.Base);
                break;
            case 10:
            {
                using var tag = Shapes.RoundRect(cx - r.ShoulderHalf * 0.55f - 30, y - 110, 64, 36, 8);
                Ink.Shape(c, tag, Tone.Of("#FFFFFF"), 2.6f, 0.5f);
                using var band = Shapes.RoundRect(cx - r.ShoulderHalf * 0.55f - 30, y - 88, 64, 14, 0);
                Ink.Flat(c, band, tone.Base);
                break;
            }
            case 11:
            {
                using var brooch = Shapes.SoftStar(cx - r.ShoulderHalf * 0.45f, y - 70, 20, 9);
                Ink.Shape(c, brooch, Tone.Of("#FFD35C"), 2.6f, 0.6f, true);
                break;
            }
            case 12:
                for (var k = 0; k < 3; k++)
                {
                    using var h = Shapes.Heart(cx - r.ShoulderHalf * 0.5f + k * 22, y - 70 - k % 2 * 18, 18);
                    Ink.Shape(c, h, tone, 2f, 0.4f);
                }
                break;
            default:
            {
                using var boa = Shapes.Curve(cx - r.ShoulderHalf, y - 30, cx - r.NeckHalf, y, cx, y - 10, cx + r.NeckHalf, y, cx + r.ShoulderHalf, y - 30);
                for (var k = 0; k < 3; k++)
                    Ink.Stroke(c, boa, k == 0 ? tone.Line : k == 1 ? tone.Base : tone.Light, 34 - k * 8);
                break;
            }
        }
    }
}
