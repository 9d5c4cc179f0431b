using Shimmora.AssetGen.Paint;
using SkiaSharp;

namespace Shimmora.AssetGen.Art;

/// <summary>
/// The body that no slot carries: head and face, ears, neck, arms, hands and a plain undershirt,
/// so a character with every item removed still looks dressed and friendly.
/// </summary>
internal static class BasePainter
{
    public static readonly Tone Undershirt = Tone.Of("#FBF8F3");

    /// <param name="head">False leaves out the head and the ears: the body under a top's icon, which
    /// shows the garment and no sliver of chin.</param>
    public static void Draw(SKCanvas c, Rig r, bool head = true)
    {
        var skin = Palettes.Skin;
        for (var side = -1; side <= 1; side += 2)
        {
            using var arm = r.ArmPath(side);
            Ink.Shape(c, arm, skin, 3f);
            using var hand = r.HandPath(side);
            Ink.Shape(c, hand, skin, 3f);
        }

        using (var neck = r.NeckPath())
        {
            Ink.Shape(c, neck, skin, 3f, 0.5f);
            // the head's shadow on the neck
            Ink.Within(c, neck, () => Ink.SoftDot(c, r.Cx, r.Chin + 2, r.NeckHalf * 1.5f, 26, skin.Shade, 3));
        }

        for (var side = -1; side <= 1; side += 2)
        {
            using var sleeve = r.ArmPath(side, 12, 0, 0.3f);
            Ink.Shape(c, sleeve, Undershirt, 3f);
        }
        using (var torso = r.TorsoPath())
        using (var hole = NeckHole(r, 0))
        using (var shirt = Shapes.Minus(torso, hole))
        {
            Ink.Shape(c, shirt, Undershirt, 3.2f);
        }
        if (!head)
            return;

        for (var side = -1; side <= 1; side += 2)
        {
            using var ear = r.EarPath(side);
            Ink.Shape(c, ear, skin, 3f);
            var e = ear.Bounds;
            Ink.SoftDot(c, e.MidX + side * 2, e.MidY, 7, 12, skin.Shade, 2);
        }

        using var skull = r.HeadPath();
        Ink.Shape(c, skull, skin, 3.4f, 0.7f);

        // cheeks and a small nose: the face reads as a face even with every face item removed
        for (var side = -1; side <= 1; side += 2)
        {
            var e = r.Eye(side);
            Ink.SoftDot(c, e.X + side * 12, e.Y - r.EyeRy - 6, r.EyeRx * 0.72f, r.EyeRx * 0.34f, Colour.WithAlpha(Palettes.Blush, 0.5f), 6);
        }
        var noseY = (r.EyeY - r.EyeRy + r.MouthY) / 2 + 3;
        Ink.SoftDot(c, r.Cx + 1, noseY, 4.5f, 3.2f, Colour.WithAlpha(skin.Line, 0.5f), 1.2f);
    }

    /// <summary>The round neck opening of a shirt; <paramref name="grow"/> widens it for garments worn over it.</summary>
    public static SKPath NeckHole(Rig r, float grow) =>
        Shapes.Ellipse(r.Cx, r.ShoulderY + 6, r.NeckHalf + 16 + grow, 24 + grow * 0.6f);
}
