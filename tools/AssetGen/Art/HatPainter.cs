/*
 * Paints one of fourteen hats over a character's head, sized from the rig's measurements. Draw
 * works out the shared lines first: brim, crown, half-width and the ceiling that the slot allows,
 * with larger y being higher up. It then trims heights and wide brims to the slot before calling a
 * painter, though some painters take the ceiling and do part of the trimming themselves. The
 * painters work directly in rig coordinates, mostly around r.Cx, and layer their parts back to
 * front, so bands and rims go on late to hide the edges beneath them.
 */
using Shimmora.AssetGen.Names;
using Shimmora.AssetGen.Paint;
using SkiaSharp;

namespace Shimmora.AssetGen.Art;

/// <summary>Hats that sit over the hair (acc_3); every one stays below its slot's top edge.</summary>
internal static class HatPainter
{
    private static readonly string[] Colours = ["#F49FB6", "#7FB5E8", "#FFD56A", "#9AD6A8", "#B59BE0", "#E8505B", "#F7F4EE", "#45404F"];

    public static void Draw(SKCanvas c, Rig r, int style, int colour)
    {
        // Wraps from zero: style 1 gives 0, 14 gives 13 and 15 starts again at 0. The last value
        // falls to the default, a cap worn backwards.
        var kind = (style - 1) % 14;
        // Adding style * 3 shifts the starting entry, so neighbouring styles with the same colour
        // number ask for different entries.
        var tone = Tone.Of(Palettes.Pick(Colours, colour + style * 3));
        var ceiling = GameTables.SlotPosition(r.Gender, "acc_3").Y - 5f;
        var brim = r.HairLine + 46;
        var crown = r.HeadTop + 20;
        var w = r.FaceHalf + 24;
        // wide brims may not reach past the slot's left edge (the hat is symmetric about the face)
        var reach = r.Cx - GameTables.SlotPosition(r.Gender, "acc_3").X - 16f;
        // Trims a brim's half-width, not its full width. With Cx at 300 and the slot's left edge
        // at 100, reach is 184, so a straw hat wanting 190 gets 184 and a beanie wanting 126 keeps
        // it.
        float Brim(float want) => Math.Min(want, reach);
        var room = ceiling - crown;
        switch (kind)
        {
            // The top stays 34 under the ceiling for the pompom. Its centre then goes at most 24
            // below the ceiling, which equals its radius, so it just touches.
            case 0: Beanie(c, r, tone, brim, Math.Min(crown + 20, ceiling - 34), w, ceiling, true, Brim(w + 6)); break;
            case 1: Cap(c, r, tone, brim, Math.Min(crown + 14, ceiling), w); break;
            case 2: Beret(c, r, tone, crown, w); break;
            case 3: Bucket(c, r, tone, brim, Math.Min(crown + 16, ceiling), w, Brim(w + 26)); break;
            case 4: Straw(c, r, brim, Math.Min(crown + 12, ceiling), w, tone, Brim(w + 70)); break;
            // The cone's top comes out at the ceiling whatever the room: with 80 free, crown + 80
            // is the ceiling itself, and with 40 free, crown + 60 is cut back to it.
            case 5: Witch(c, r, tone, brim, Math.Min(crown + Math.Max(60, room), ceiling), w, Brim(w + 60)); break;
            case 6: TopHat(c, r, tone, crown, ceiling); break;
            // The ears go on after the beanie so their bases overlap its dome instead of
            // disappearing behind it.
            case 7: Beanie(c, r, tone, brim, Math.Min(crown + 20, ceiling), w, ceiling, false, Brim(w + 6)); Ears(c, r, tone, crown, ceiling); break;
            case 8: Party(c, r, tone, crown, ceiling); break;
            case 9: Sailor(c, r, brim, Math.Min(crown + 10, ceiling), w); break;
            case 10: Santa(c, r, brim, Math.Min(crown + 24, ceiling - 18), w, Brim(w + 8)); break;
            case 11: Bandana(c, r, tone, brim, crown, w); break;
            case 12: Chef(c, r, brim, ceiling, w); break;
            default: Cap(c, r, tone, brim, Math.Min(crown + 14, ceiling), w, true); break;
        }
    }

    /// <summary>
    /// Builds the rounded shell shared by Beanie, Cap and Bandana from points mirrored about r.Cx.
    /// With brim 100 and top 200, the sides pass y 155, the shoulders 194 and the peak 200, and the
    /// lower edge dips to 90 in the middle. The caller disposes the path.
    /// </summary>
    private static SKPath Dome(Rig r, float brim, float top, float w) =>
        Shapes.Smooth(r.Cx - w, brim, r.Cx - w * 0.92f, brim + (top - brim) * 0.55f, r.Cx - w * 0.55f, top - (top - brim) * 0.06f, r.Cx, top,
            r.Cx + w * 0.55f, top - (top - brim) * 0.06f, r.Cx + w * 0.92f, brim + (top - brim) * 0.55f, r.Cx + w, brim, r.Cx, brim - 10);

    private static void Beanie(SKCanvas c, Rig r, Tone t, float brim, float top, float w, float ceiling, bool pompom, float band)
    {
        using var dome = Dome(r, brim, top, w);
        Ink.Shape(c, dome, t, 3.2f, 1f);
        Ink.Within(c, dome, () =>
        {
            // Knitted ribs every 18 units. The upper end moves 15% further from the centre, so a
            // rib starting 60 left of r.Cx ends 69 left and the ribs fan out. The rim painted next
            // hides their lower ends.
            for (var x = r.Cx - w; x < r.Cx + w; x += 18)
                Ink.Line(c, x, brim, x + (x - r.Cx) * 0.15f, top, Colour.WithAlpha(t.Shade, 0.6f), 3);
        });
        using var rim = Shapes.RoundRect(r.Cx - band, brim - 22, band * 2, 40, 18);
        Ink.Shape(c, rim, Tone.Of(t.Light), 3f, 0.8f);
        if (pompom)
        {
            using var pom = Shapes.Circle(r.Cx, Math.Min(top + 10, ceiling - 24), 24);
            Ink.Shape(c, pom, Tone.Of("#FFFFFF"), 3f, 0.8f);
        }
    }

    private static void Cap(SKCanvas c, Rig r, Tone t, float brim, float top, float w, bool back = false)
    {
        using var dome = Dome(r, brim, top, w * 0.98f);
        var visorDir = back ? 1 : -1;
        // For a forward cap visorDir is −1, which sends the visor to the right: with w at 100 its
        // far point is 95 − 10 = 85 right of centre, while its other end stays 90 left.
        using var visor = Shapes.Smooth(r.Cx - w * 0.9f, brim + 6, r.Cx + w * 0.2f * visorDir, brim + 14, r.Cx + w * 0.95f * -visorDir + visorDir * 10, brim - 20,
            r.Cx + w * 0.4f * -visorDir, brim - 30, r.Cx - w * 0.9f, brim - 8);
        // A backwards cap shows a strap where the visor would be and returns early, so it gets no
        // seam, button or star.
        if (back)
        {
            Ink.Shape(c, dome, t, 3.2f, 1f);
            using var strap = Shapes.RoundRect(r.Cx - 30, brim - 6, 60, 20, 6);
            Ink.Shape(c, strap, Tone.Of(t.Shade), 2.4f, 0.3f);
            return;
        }
        Ink.Shape(c, dome, t, 3.2f, 1f);
        Ink.Line(c, r.Cx, brim, r.Cx, top, Colour.WithAlpha(t.Line, 0.6f), 2.4f);
        Ink.Shape(c, visor, Tone.Of(t.Shade), 3f, 0.6f);
        Ink.Dot(c, r.Cx, top - 4, 6, t.Line);
        using var star = Shapes.SoftStar(r.Cx + w * 0.36f, (top + brim) / 2, 18, 8);
        Ink.Shape(c, star, Tone.Of("#FFFFFF"), 2.2f, 0.3f);
    }

    /// <summary>
    /// Works from the crown alone, without a ceiling: the disk's centre is 18 below the crown and
    /// its half-height is 38, so it rises about 20 above it before the tilt.
    /// </summary>
    private static void Beret(SKCanvas c, Rig r, Tone t, float crown, float w)
    {
        var y = crown - 18;
        using var disk = Shapes.Ellipse(r.Cx + 18, y, w * 0.98f, 38);
        using var rot = Shapes.Rotated(disk, 8, r.Cx, y);
        Ink.Shape(c, rot, t, 3.2f, 1f, true);
        Ink.Line(c, r.Cx + 30, y + 30, r.Cx + 34, y + 44, t.Line, 5);
    }

    private static void Bucket(SKCanvas c, Rig r, Tone t, float brim, float top, float w, float rimHalf)
    {
        using var dome = Shapes.Smooth(r.Cx - w * 0.82f, brim + 6, r.Cx - w * 0.7f, top, r.Cx + w * 0.7f, top, r.Cx + w * 0.82f, brim + 6);
        // Only the outer tips use the trimmed rimHalf. The lower corners stay at 0.86 of w,
        // slightly wider than the dome's base at 0.82, so the rim still covers that base when the
        // brim is cut short.
        using var rim = Shapes.Smooth(r.Cx - rimHalf, brim - 26, r.Cx, brim - 12, r.Cx + rimHalf, brim - 26, r.Cx + w * 0.86f, brim + 12, r.Cx - w * 0.86f, brim + 12);
        Ink.Shape(c, dome, t, 3.2f, 1f);
        Ink.Shape(c, rim, Tone.Of(t.Light), 3.2f, 0.8f);
        TopPainter.Flower(c, r.Cx + w * 0.5f, brim + 24, 18, Colour.Hex("#FFFFFF"));
    }

    private static void Straw(SKCanvas c, Rig r, float brim, float top, float w, Tone ribbon, float rimHalf)
    {
        var straw = Tone.Of("#F3D38A");
        // The rim goes on before the dome, the reverse of Bucket, so the crown stands in front of
        // a flat brim. The ribbon tone colours just the band and bow; the straw is fixed.
        using var rim = Shapes.Ellipse(r.Cx, brim - 4, rimHalf, 34);
        Ink.Shape(c, rim, straw, 3.2f, 0.8f);
        using var dome = Shapes.Smooth(r.Cx - w * 0.72f, brim + 2, r.Cx - w * 0.62f, top, r.Cx + w * 0.62f, top, r.Cx + w * 0.72f, brim + 2);
        Ink.Shape(c, dome, straw, 3.2f, 1f);
        using var band = Shapes.RoundRect(r.Cx - w * 0.72f, brim + 2, w * 1.44f, 22, 4);
        Ink.Shape(c, band, ribbon, 2.6f, 0.4f);
        TopPainter.Bow(c, r.Cx + w * 0.5f, brim + 12, 20, ribbon);
    }

    private static void Witch(SKCanvas c, Rig r, Tone t, float brim, float top, float w, float rimHalf)
    {
        var purple = Tone.Of("#7A5CC9");
        using var rim = Shapes.Ellipse(r.Cx, brim, rimHalf, 30);
        Ink.Shape(c, rim, purple, 3.2f, 0.8f);
        // The peak sits 50 right of centre with its neighbours at −20 and +30, which bends the tip
        // sideways. The tone passed in colours only the band.
        using var cone = Shapes.Smooth(r.Cx - w * 0.7f, brim + 10, r.Cx - 20, top - 30, r.Cx + 50, top, r.Cx + 30, top - 40, r.Cx + w * 0.7f, brim + 10);
        Ink.Shape(c, cone, purple, 3.2f, 1f);
        using var band = Shapes.RoundRect(r.Cx - w * 0.68f, brim + 8, w * 1.36f, 20, 4);
        Ink.Shape(c, band, t, 2.4f, 0.3f);
        using var star = Shapes.SoftStar(r.Cx + 10, brim + 60, 16, 7);
        Ink.Shape(c, star, Tone.Of("#FFE27A"), 2.2f, 0.3f);
    }

    private static void TopHat(SKCanvas c, Rig r, Tone t, float crown, float ceiling)
    {
        var x = r.Cx + r.FaceHalf * 0.45f;
        var y = crown - 24;
        // The height fills the space up to 4 below the ceiling but stops at 96. With crown 200, y
        // is 176: a ceiling of 260 gives 80, and one of 300 gives 96.
        var h = Math.Min(96, ceiling - y - 4);
        var black = Tone.Of("#3F3A48");
        c.Save();
        // Turning about the base point (x, y) tilts the hat without moving it off its spot on the
        // head. The Restore below keeps the tilt from reaching later drawing.
        c.RotateDegrees(-12, x, y);
        using var rim = Shapes.Ellipse(x, y, 64, 14);
        Ink.Shape(c, rim, black, 3f, 0.6f);
        using var tube = Shapes.RoundRect(x - 40, y, 80, h, 8);
        Ink.Shape(c, tube, black, 3f, 1f);
        using var band = Shapes.RoundRect(x - 40, y + 8, 80, 16, 0);
        Ink.Flat(c, band, t.Base);
        c.Restore();
    }

    private static void Ears(SKCanvas c, Rig r, Tone t, float crown, float ceiling)
    {
        for (var s = -1; s <= 1; s += 2)
        {
            var x = r.Cx + s * r.FaceHalf * 0.62f;
            // The base is 20 below the crown, so the ear grows out of the hat, and the tip leans
            // 10 outward on its own side.
            using var ear = Shapes.Smooth(x - 26, crown - 20, x + s * 10, Math.Min(crown + 46, ceiling), x + 26, crown - 20);
            Ink.Shape(c, ear, t, 3f, 0.6f);
        }
    }

    private static void Party(SKCanvas c, Rig r, Tone t, float crown, float ceiling)
    {
        var x = r.Cx + r.FaceHalf * 0.35f;
        var y = crown - 26;
        var tip = Math.Min(y + 110, ceiling - 16);
        using var cone = Shapes.Poly(x - 40, y, x + 40, y, x + 6, tip);
        using var rot = Shapes.Rotated(cone, -14, x, y);
        Ink.Shape(c, rot, t, 3f, 0.8f);
        Ink.Within(c, rot, () =>
        {
            for (var k = 0; k < 4; k++)
                Ink.Line(c, x - 60, y + 10 + k * 26, x + 60, y + 30 + k * 26, Colour.WithAlpha(SKColors.White, 0.8f), 7);
        });
        // The cone was turned 14° about its base, which carries the tip sideways by about sin 14°
        // ≈ 0.24 of its height: 26 for a cone 110 tall. Change the angle and this factor must
        // change too.
        using var pom = Shapes.Circle(x + 6 + (tip - y) * 0.24f, tip, 12);
        Ink.Shape(c, pom, Tone.Of("#FFE27A"), 2.4f, 0.4f);
    }

    private static void Sailor(SKCanvas c, Rig r, float brim, float top, float w)
    {
        using var dome = Shapes.Smooth(r.Cx - w * 0.75f, brim, r.Cx - w * 0.6f, top, r.Cx + w * 0.6f, top, r.Cx + w * 0.75f, brim);
        Ink.Shape(c, dome, Tone.Of("#FFFFFF"), 3.2f, 1f);
        using var band = Shapes.RoundRect(r.Cx - w * 0.8f, brim - 14, w * 1.6f, 30, 12);
        Ink.Shape(c, band, Tone.Of("#3D4F8F"), 3f, 0.4f);
        using var anchor = Shapes.SoftStar(r.Cx, (brim + top) / 2 + 6, 14, 6);
        Ink.Flat(c, anchor, Colour.Hex("#3D4F8F"));
    }

    private static void Santa(SKCanvas c, Rig r, float brim, float top, float w, float bandHalf)
    {
        // The right end drops to 60 below the top and 30 beyond the half-width, forming the
        // flopped tip. The pompom is centred 4 under that point and must move with it.
        using var body = Shapes.Smooth(r.Cx - w, brim, r.Cx - w * 0.6f, top, r.Cx + w * 0.3f, top + 2, r.Cx + w + 30, top - 60, r.Cx + w * 0.9f, brim);
        Ink.Shape(c, body, Tone.Of("#E8505B"), 3.2f, 1f);
        using var band = Shapes.RoundRect(r.Cx - bandHalf, brim - 20, bandHalf * 2, 40, 20);
        Ink.Shape(c, band, Tone.Of("#FFFFFF"), 3f, 0.6f);
        using var pom = Shapes.Circle(r.Cx + w + 30, top - 64, 22);
        Ink.Shape(c, pom, Tone.Of("#FFFFFF"), 3f, 0.6f);
    }

    private static void Bandana(SKCanvas c, Rig r, Tone t, float brim, float crown, float w)
    {
        using var cloth = Dome(r, brim - 6, crown + 6, w);
        Ink.Shape(c, cloth, t, 3.2f, 1f);
        Ink.Within(c, cloth, () =>
        {
            // Rows are 30 apart, so y / 30 % 2 changes by 1 from row to row and shifts the dots by
            // 17, half their 34 spacing. From brim 300 the offsets run 0, 17, 0, giving a
            // staggered pattern.
            for (var x = r.Cx - w; x < r.Cx + w; x += 34)
                for (var y = brim; y < crown; y += 30)
                    Ink.Dot(c, x + (y / 30 % 2) * 17, y, 5, Colour.WithAlpha(SKColors.White, 0.9f));
        });
        TopPainter.Bow(c, r.Cx + w - 6, brim + 10, 26, t);
    }

    private static void Chef(SKCanvas c, Rig r, float brim, float ceiling, float w)
    {
        var white = Tone.Of("#FFFFFF");
        var top = Math.Min(r.HeadTop + 50, ceiling - 52);
        using var left = Shapes.Circle(r.Cx - w * 0.45f, top - 10, 46);
        using var right = Shapes.Circle(r.Cx + w * 0.45f, top - 10, 46);
        using var middle = Shapes.Circle(r.Cx, top, 56);
        // Merging the three circles first gives a single outline; inked separately, their edges
        // would cross inside the puff.
        using var puff = Shapes.Union(left, right, middle);
        Ink.Shape(c, puff, white, 3.2f, 1f);
        // The height makes the band end 40 below top, which is 16 inside the puff, whose underside
        // is at top − 56. With top − brim at 120 it is 90. The minimum of 40 applies once that gap
        // falls below 70.
        using var band = Shapes.RoundRect(r.Cx - w * 0.85f, brim - 10, w * 1.7f, Math.Max(40, top - 30 - brim), 8);
        Ink.Shape(c, band, white, 3.2f, 0.8f);
    }
}
