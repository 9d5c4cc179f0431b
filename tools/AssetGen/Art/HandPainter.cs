/*
 * Paints the one item a character holds onto the caller's canvas, picked by number from twenty
 * kinds. Draw moves the origin to the left hand, scales it and passes the canvas to one painter,
 * so the painters work in small coordinates around (0, 0), where larger y is higher up. They paint
 * back to front, which makes the order of their Ink calls decide what covers what. For a gripped
 * item Draw then repaints the hand in rig coordinates. The other kinds switch that off: Teddy
 * shows no hand, while Book, Gift, CatPlush and Camera paint a skin circle of their own as the
 * last step.
 */
using Shimmora.AssetGen.Paint;
using SkiaSharp;

namespace Shimmora.AssetGen.Art;

/// <summary>
/// Things held in a hand. Drawn for the left hand (outward is −x) and mirrored for the right; the hand
/// is drawn again over the object's handle so it looks gripped.
/// </summary>
internal static class HandPainter
{
    /// <summary>
    /// Tints for the two balloon kinds. Five entries divide evenly into the twenty kinds, so
    /// without a colour a given kind keeps its tint as numbers wrap: 14 and 34 are both kind 14 and
    /// both land on index 3.
    /// </summary>
    private static readonly string[] Balloon = ["#FF7FA3", "#7FC4FF", "#FFD35C", "#9BE08F", "#C39BFF"];

    public static void Draw(SKCanvas c, Rig r, int number, int colour, int side)
    {
        c.Save();
        // Maps x to 2·Cx − x, a reflection about the body's centre line: with Cx at 100, a point
        // at 60 lands on 140. Everything after it can go on using the left hand's position, which
        // is why Hand and HandPath get −1 for both sides.
        if (side > 0)
            c.Concat(new SKMatrix(-1, 0, 2 * r.Cx, 0, 1, 0, 0, 0, 1));
        var h = r.Hand(-1);
        var k = r.IsGirl ? 0.9f : 1f;
        // Wraps into 1 to 20, so 20 stays 20 and 21 starts again at 1. A 20 has no case of its own
        // and reaches the default, the camera.
        var kind = (number - 1) % 20 + 1;
        // A colour of 0 or less means "choose by number". In that case number must be at least 1,
        // since a negative remainder would index before the start of the array.
        var tint = colour > 0 ? Colour.Hex(Balloon[(colour - 1) % Balloon.Length]) : Colour.Hex(Balloon[(number - 1) % Balloon.Length]);
        c.Translate(h.X, h.Y);
        c.Scale(k);
        // Stays true for items whose handle passes through the hand. A new kind that hides the
        // hand or paints its own must clear it, or a second hand appears on top.
        var grip = true;
        switch (kind)
        {
            case 1: BalloonHeart(c, tint); break;
            case 2: Lollipop(c); break;
            case 3: IceCream(c); break;
            case 4: Tulip(c); break;
            case 5: Teddy(c); grip = false; break;
            case 6: BubbleTea(c); break;
            case 7: Phone(c); break;
            case 8: Wand(c); break;
            case 9: Book(c); grip = false; break;
            case 10: Bag(c); break;
            case 11: Coffee(c); break;
            case 12: Umbrella(c); break;
            case 13: Gift(c); grip = false; break;
            case 14: BalloonRound(c, tint); break;
            case 15: Donut(c); break;
            case 16: CatPlush(c); grip = false; break;
            case 17: Mic(c); break;
            case 18: Sign(c); break;
            case 19: Bouquet(c); break;
            default: Camera(c); grip = false; break;
        }
        c.Restore();
        if (grip)
        {
            c.Save();
            // The Restore above dropped the mirror along with the translate and scale. HandPath is
            // in rig coordinates, so only the mirror is put back; keeping the 0.9 scale as well
            // would shrink and shift the hand off the arm.
            if (side > 0)
                c.Concat(new SKMatrix(-1, 0, 2 * r.Cx, 0, 1, 0, 0, 0, 1));
            using var hand = r.HandPath(-1);
            Ink.Shape(c, hand, Palettes.Skin, 3f);
            c.Restore();
        }
    }

    /// <summary>
    /// Gets an outlined stick from two strokes on the same line: the dark one is 3 wider and goes
    /// first, so the base colour leaves 1.5 of it showing on either side. A width of 6 gives 9 dark
    /// under 6 light.
    /// </summary>
    private static void Stick(SKCanvas c, float x0, float y0, float x1, float y1, string colour, float w)
    {
        var t = Tone.Of(colour);
        Ink.Line(c, x0, y0, x1, y1, t.Line, w + 3);
        Ink.Line(c, x0, y0, x1, y1, t.Base, w);
    }

    /// <summary>
    /// The string starts at (0, 0), the hand, and is stroked first so the heart hides its upper
    /// end.
    /// </summary>
    private static void BalloonHeart(SKCanvas c, SKColor tint)
    {
        using var s = Shapes.Curve(0, 0, -10, 40, 6, 70, -4, 92);
        Ink.Stroke(c, s, Colour.Hex("#8C7A86"), 2f);
        using var heart = Shapes.Heart(-6, 116, 58);
        Ink.Shape(c, heart, Tone.Of(tint), 3f, 1f, true);
    }

    private static void BalloonRound(SKCanvas c, SKColor tint)
    {
        using var s = Shapes.Curve(0, 0, 8, 36, -6, 64, 2, 82);
        Ink.Stroke(c, s, Colour.Hex("#8C7A86"), 2f);
        using var b = Shapes.Ellipse(0, 118, 32, 37);
        Ink.Shape(c, b, Tone.Of(tint), 3f, 1f, true);
        // The knot spans y 78 to 84 and so covers both the string's end at 82 and the balloon's
        // lowest point, 118 − 37 = 81.
        using var knot = Shapes.Poly(-5, 78, 5, 78, 0, 84);
        Ink.Flat(c, knot, Tone.Of(tint));
        using var star = Shapes.SoftStar(0, 120, 14, 6);
        Ink.Flat(c, star, Colour.WithAlpha(SKColors.White, 0.85f));
    }

    private static void Lollipop(SKCanvas c)
    {
        Stick(c, 0, -6, 0, 70, "#FFFFFF", 6);
        using var candy = Shapes.Circle(0, 98, 32);
        Ink.Shape(c, candy, Tone.Of("#FF8FB8"), 3f, 0.8f);
        // The swirl is a thick open stroke, so it is confined to the candy to keep its width from
        // spilling over the outline. Gloss comes last to lie over the swirl.
        Ink.Within(c, candy, () =>
        {
            using var sw = Shapes.Curve(0, 98, 10, 104, 4, 114, -12, 108, -16, 92, -2, 78, 18, 84, 26, 102);
            Ink.Stroke(c, sw, Colour.Hex("#FFFFFF"), 7);
        });
        Ink.Gloss(c, candy);
    }

    private static void IceCream(SKCanvas c)
    {
        using var cone = Shapes.Poly(-22, 40, 22, 40, 0, -14);
        Ink.Shape(c, cone, Tone.Of("#E9B56F"), 3f, 0.6f);
        Ink.Within(c, cone, () =>
        {
            // Seven parallel slanted lines, 12 apart. They run from y 50 to −10 while the cone's
            // rim is at 40, so they depend on Ink.Within to trim them. The scoop is painted later
            // and hides the rim.
            for (var i = -3; i <= 3; i++)
                Ink.Line(c, i * 12 - 20, 50, i * 12 + 20, -10, Colour.Hex("#C8894A"), 2);
        });
        using var scoop = Shapes.Smooth(-28, 40, -30, 62, -12, 84, 12, 84, 30, 62, 28, 40, 14, 46, 0, 40, -14, 46);
        Ink.Shape(c, scoop, Tone.Of("#FFC2D6"), 3f, 0.8f, true);
        Ink.Dot(c, 4, 90, 7, Colour.Hex("#E8505B"));
    }

    private static void Tulip(SKCanvas c)
    {
        Stick(c, 0, -4, 2, 80, "#7CCB6B", 5);
        using var leaf = Shapes.Lock(new SKPoint(2, 30), new SKPoint(-30, 70), 18, 8);
        Ink.Shape(c, leaf, Tone.Of("#7CCB6B"), 2.4f, 0.4f);
        // The flower's base reaches down to y 78, just under the stem's end at 80, so painting it
        // last closes the join.
        using var flower = Shapes.Smooth(-20, 86, -24, 108, -12, 124, 0, 110, 12, 124, 24, 108, 20, 86, 0, 78);
        Ink.Shape(c, flower, Tone.Of("#FF7F9E"), 3f, 0.8f, true);
    }

    private static void Teddy(SKCanvas c)
    {
        var fur = Tone.Of("#C9925E");
        using var body = Shapes.Ellipse(-6, 18, 34, 36);
        Ink.Shape(c, body, fur, 3f);
        using var head = Shapes.Circle(-6, 70, 30);
        // The s values −1 and 1 put the ears at x −30 and 18, mirrored about the head's centre at
        // −6. They are painted before the head, which overlaps them and hides their inner edges.
        for (var s = -1; s <= 1; s += 2)
        {
            using var ear = Shapes.Circle(-6 + s * 24, 94, 11);
            Ink.Shape(c, ear, fur, 2.6f);
        }
        Ink.Shape(c, head, fur, 3f);
        using var snout = Shapes.Ellipse(-6, 60, 13, 10);
        Ink.Shape(c, snout, Tone.Of("#F3D9B8"), 2f, 0.3f);
        Ink.Dot(c, -6, 64, 3.5f, Colour.Hex("#3B2730"));
        Ink.Dot(c, -17, 76, 3.5f, Colour.Hex("#3B2730"));
        Ink.Dot(c, 5, 76, 3.5f, Colour.Hex("#3B2730"));
        TopPainter.Bow(c, -6, 40, 14, Tone.Of("#FF7FA3"));
    }

    private static void BubbleTea(SKCanvas c)
    {
        using var cup = Shapes.Poly(-24, 64, 24, 64, 18, -14, -18, -14);
        Ink.Shape(c, cup, Tone.Of("#F4E2C8"), 3f, 0.6f);
        Ink.Within(c, cup, () =>
        {
            // Remainders scatter the seven pearls without random numbers, so the picture repeats
            // exactly. The x offsets are 0, 5, 10, 15, 20, 25 and then 30 % 28 = 2, while y cycles
            // through −6, 2 and 10.
            for (var i = 0; i < 7; i++)
                Ink.Dot(c, -14 + i * 5 % 28, -6 + i % 3 * 8, 5, Colour.Hex("#4B3036"));
        });
        using var lid = Shapes.Ellipse(0, 66, 26, 9);
        Ink.Shape(c, lid, Tone.Of("#FFFFFF"), 2.4f, 0.3f);
        Stick(c, 6, 66, 14, 100, "#FF8FB8", 6);
    }

    private static void Phone(SKCanvas c)
    {
        using var body = Shapes.RoundRect(-20, -16, 40, 72, 8);
        Ink.Shape(c, body, Tone.Of("#F49FB6"), 3f, 0.6f);
        using var screen = Shapes.RoundRect(-14, -6, 28, 54, 4);
        Ink.Flat(c, screen, Colour.Hex("#BDE3FF"));
        using var heart = Shapes.Heart(0, 22, 16);
        Ink.Flat(c, heart, Colour.Hex("#FF7FA3"));
    }

    private static void Wand(SKCanvas c)
    {
        Stick(c, 0, -8, -8, 80, "#FFE27A", 6);
        using var star = Shapes.SoftStar(-10, 102, 30, 14);
        Ink.Shape(c, star, Tone.Of("#FFD35C"), 3f, 0.8f, true);
        Ink.Dot(c, -36, 118, 4, Colour.Hex("#FFFFFF"));
        Ink.Dot(c, 16, 126, 3, Colour.Hex("#FFFFFF"));
    }

    private static void Book(SKCanvas c)
    {
        using var book = Shapes.RoundRect(-40, -30, 54, 70, 4);
        Ink.Shape(c, book, Tone.Of("#7FB5E8"), 3f, 0.6f);
        // The page edge starts at x 12, two units inside the cover's right side at 14, so no gap
        // shows between them.
        using var pages = Shapes.RoundRect(12, -26, 6, 62, 2);
        Ink.Flat(c, pages, Colour.Hex("#FFFFFF"));
        using var star = Shapes.SoftStar(-13, 6, 13, 6);
        Ink.Flat(c, star, Colour.Hex("#FFE27A"));
        using var hand = Shapes.Circle(0, 0, 20);
        Ink.Shape(c, hand, Palettes.Skin, 3f);
    }

    private static void Bag(SKCanvas c)
    {
        using var handle = Shapes.Curve(-16, 0, -14, 18, 0, 24, 14, 18, 16, 0);
        Ink.Stroke(c, handle, Colour.Hex("#B0637D"), 5);
        // Unlike the items that rise from the hand, the bag hangs: its body runs from y −4 down to
        // −74, and only the handle loops above the origin.
        using var bag = Shapes.Poly(-34, -4, 34, -4, 40, -74, -40, -74);
        Ink.Shape(c, bag, Tone.Of("#FF9EB8"), 3f, 0.6f);
        using var heart = Shapes.Heart(0, -40, 26);
        Ink.Flat(c, heart, Colour.Hex("#FFFFFF"));
    }

    private static void Coffee(SKCanvas c)
    {
        using var cup = Shapes.Poly(-22, 50, 22, 50, 16, -12, -16, -12);
        Ink.Shape(c, cup, Tone.Of("#FFFFFF"), 3f, 0.6f);
        // The half-widths of 20 at y 30 and 18 at y 6 follow the cup's own taper, which runs from
        // 22 at the top to 16 at the base. Changing the cup means recomputing them.
        using var sleeve = Shapes.Poly(-20, 30, 20, 30, 18, 6, -18, 6);
        Ink.Flat(c, sleeve, Colour.Hex("#C9925E"));
        using var lid = Shapes.RoundRect(-25, 48, 50, 12, 5);
        Ink.Shape(c, lid, Tone.Of("#7A5236"), 2.4f, 0.3f);
        using var steam = Shapes.Curve(0, 66, 8, 78, -4, 90, 6, 102);
        Ink.Stroke(c, steam, Colour.WithAlpha(Colour.Hex("#FFFFFF"), 0.9f), 4);
    }

    private static void Umbrella(SKCanvas c)
    {
        using var hook = Shapes.Curve(0, 8, 0, -10, -10, -20, -18, -10);
        Ink.Stroke(c, hook, Colour.Hex("#6B4B3E"), 6);
        using var canopy = Shapes.Smooth(-6, 16, 6, 16, 22, 90, 0, 150, -22, 90);
        Ink.Shape(c, canopy, Tone.Of("#9AD6A8"), 3f, 0.8f);
        Ink.Line(c, 0, 18, 0, 150, Colour.Hex("#5E9C6E"), 2);
    }

    private static void Gift(SKCanvas c)
    {
        using var box = Shapes.RoundRect(-44, -30, 60, 56, 4);
        Ink.Shape(c, box, Tone.Of("#B7A0E2"), 3f, 0.6f);
        // The band covers x −20 to −8, centred on −14, the middle of the box (−44 + 60 / 2). The
        // bow uses the same x and sits just above the box top at 26.
        using var band = Shapes.RoundRect(-20, -30, 12, 56, 0);
        Ink.Flat(c, band, Colour.Hex("#FFE27A"));
        TopPainter.Bow(c, -14, 30, 18, Tone.Of("#FFE27A"));
        using var hand = Shapes.Circle(0, -4, 20);
        Ink.Shape(c, hand, Palettes.Skin, 3f);
    }

    private static void Donut(SKCanvas c)
    {
        // The stick stops at y 40, the ring's lowest point (74 − 34), so it can't show through the
        // open hole.
        Stick(c, 0, -4, 0, 40, "#FFFFFF", 5);
        using var ring = Shapes.Circle(0, 74, 34);
        using var hole = Shapes.Circle(0, 74, 11);
        using var donut = Shapes.Minus(ring, hole);
        Ink.Shape(c, donut, Tone.Of("#E9B56F"), 3f, 0.6f);
        using var icing = Shapes.Smooth(-30, 80, -20, 102, 0, 106, 22, 100, 30, 80, 26, 62, 10, 58, -8, 64, -26, 60);
        // The hole is cut from the icing as well as from the dough; otherwise the icing would
        // cover it.
        using var iced = Shapes.Minus(icing, hole);
        Ink.Shape(c, iced, Tone.Of("#FF9EC4"), 2.4f, 0.3f, true);
        for (var i = 0; i < 6; i++)
            Ink.Line(c, -18 + i * 7, 92 - i % 2 * 14, -14 + i * 7, 96 - i % 2 * 14, Colour.Hex(i % 2 == 0 ? "#7FC4FF" : "#FFE27A"), 3);
    }

    private static void CatPlush(SKCanvas c)
    {
        // Layered like Teddy, with the ears under the head, but the hand circle goes on last so
        // the plush looks held from the front.
        var fur = Tone.Of("#FFFFFF");
        using var body = Shapes.Ellipse(-8, 14, 32, 30);
        Ink.Shape(c, body, fur, 3f);
        using var head = Shapes.Ellipse(-8, 62, 34, 28);
        for (var s = -1; s <= 1; s += 2)
        {
            using var ear = Shapes.Poly(-8 + s * 28, 76, -8 + s * 12, 86, -8 + s * 28, 100);
            Ink.Shape(c, ear, fur, 2.6f);
        }
        Ink.Shape(c, head, fur, 3f);
        Ink.Dot(c, -20, 64, 4, Colour.Hex("#3B2730"));
        Ink.Dot(c, 4, 64, 4, Colour.Hex("#3B2730"));
        using var mouth = Shapes.Curve(-14, 54, -8, 50, -2, 54);
        Ink.Stroke(c, mouth, Colour.Hex("#3B2730"), 2);
        Ink.SoftDot(c, -28, 56, 6, 4, Colour.WithAlpha(Palettes.Blush, 0.7f), 2);
        Ink.SoftDot(c, 12, 56, 6, 4, Colour.WithAlpha(Palettes.Blush, 0.7f), 2);
        using var hand = Shapes.Circle(0, 4, 20);
        Ink.Shape(c, hand, Palettes.Skin, 3f);
    }

    private static void Mic(SKCanvas c)
    {
        Stick(c, 0, -10, 0, 54, "#45404F", 9);
        using var head = Shapes.Circle(0, 70, 20);
        Ink.Shape(c, head, Tone.Of("#D7D9E0"), 3f, 0.8f, true);
        // The bars run the full height of the ball, y 50 to 90, and are trimmed to its curve: at x
        // 16 only 58 to 82 remains, because √(20² − 16²) is 12.
        Ink.Within(c, head, () =>
        {
            for (var i = -2; i <= 2; i++)
                Ink.Line(c, i * 8, 50, i * 8, 90, Colour.WithAlpha(Colour.Hex("#9A9CA8"), 0.8f), 1.5f);
        });
    }

    private static void Sign(SKCanvas c)
    {
        Stick(c, 0, -10, 0, 70, "#C9925E", 7);
        using var board = Shapes.RoundRect(-50, 70, 100, 64, 10);
        Ink.Shape(c, board, Tone.Of("#FFFFFF"), 3f, 0.5f);
        using var heart = Shapes.Heart(0, 102, 40);
        Ink.Shape(c, heart, Tone.Of("#FF7FA3"), 2.4f, 0.4f);
    }

    private static void Bouquet(SKCanvas c)
    {
        using var wrap = Shapes.Poly(-34, 70, 34, 70, 6, -10, -6, -10);
        Ink.Shape(c, wrap, Tone.Of("#FFF1D8"), 3f, 0.6f);
        string[] colours = ["#FF7F9E", "#FFD35C", "#C39BFF", "#FF9E6E", "#7FC4FF"];
        for (var i = 0; i < 5; i++)
        {
            // Fans the five flowers from 150° to 30° in steps of 30°, left to right, each
            // overlapping the one before. The first lands near (−22.5, 91) and the middle one at
            // (0, 102). The loop count must match the colours array.
            var a = (150 - i * 30) * MathF.PI / 180;
            var fx = MathF.Cos(a) * 26;
            var fy = 80 + MathF.Sin(a) * 22;
            using var f = Shapes.Circle(fx, fy, 16);
            Ink.Shape(c, f, Tone.Of(colours[i]), 2.4f, 0.5f);
            Ink.Dot(c, fx, fy, 5, Colour.Hex("#FFF3B0"));
        }
        TopPainter.Bow(c, 0, 18, 16, Tone.Of("#FF7FA3"));
    }

    private static void Camera(SKCanvas c)
    {
        using var strap = Shapes.Curve(-30, 10, -10, 40, 20, 30);
        Ink.Stroke(c, strap, Colour.Hex("#6B4B3E"), 4);
        using var body = Shapes.RoundRect(-44, -34, 76, 50, 8);
        Ink.Shape(c, body, Tone.Of("#F7F4EE"), 3f, 0.6f);
        using var top = Shapes.RoundRect(-30, 16, 24, 10, 3);
        Ink.Shape(c, top, Tone.Of("#F7F4EE"), 2.4f, 0.3f);
        using var lens = Shapes.Circle(-6, -9, 17);
        Ink.Shape(c, lens, Tone.Of("#56679E"), 3f, 0.6f, true);
        Ink.Dot(c, 20, 6, 4, Colour.Hex("#E8505B"));
        // This hand is centred at the camera's lower edge (y −34) rather than at the origin, so
        // the body looks supported from below and the lens stays clear.
        using var hand = Shapes.Circle(-6, -36, 20);
        Ink.Shape(c, hand, Palettes.Skin, 3f);
    }
}
