using Shimmora.AssetGen.Paint;
using SkiaSharp;

namespace Shimmora.AssetGen.Art;

/// <summary>Eyebrows: a tapered stroke over the left eye, mirrored for the right one; hair colours.</summary>
internal static class BrowPainter
{
    /// <summary>Arch, tilt (inner end up is positive), thickness at the inner end, thickness at the outer end, length factor.</summary>
    private static readonly (float Arch, float Tilt, float Inner, float Outer, float Length)[] Designs =
    [
        (6, 0, 9, 5, 1.0f),      // soft
        (10, 2, 8, 4, 1.05f),    // arched
        (2, 0, 13, 10, 1.0f),    // thick straight
        (4, 10, 9, 5, 1.0f),     // worried
        (3, -10, 11, 6, 1.0f),   // determined
        (5, 0, 5, 3, 0.9f),      // thin
        (0, 0, 0, 0, 0.45f),     // round dots
        (8, -4, 10, 7, 1.1f),    // bold arch
        (1, 4, 7, 4, 0.85f),     // short flat
        (7, 6, 6, 3, 1.05f),     // gentle
    ];

    public static void Draw(SKCanvas c, int style, int colour, Rig r, int side)
    {
        var d = Designs[(style - 1) % Designs.Length];
        var tone = Tone.Of(Colour.Shift(Palettes.Pick(Palettes.Hair, colour), -0.06f));
        c.Save();
        if (side > 0)
            c.Concat(new SKMatrix(-1, 0, 2 * r.Cx, 0, 1, 0, 0, 0, 1));
        var cx = r.Cx - r.EyeDx;
        var y = r.BrowY;
        var half = r.BrowHalf * d.Length;
        if (d.Inner <= 0)
        {
            using var dot = Shapes.Ellipse(cx + half * 0.5f, y - 1, 11, 7);
            Ink.Shape(c, dot, tone, 2f, 0.5f);
            c.Restore();
            return;
        }
        // inner end at +x (towards the face centre), outer end at −x; the brow stays inside its image
        var inner = new SKPoint(cx + half * 0.9f, y + d.Tilt * 0.5f - 3);
        var outer = new SKPoint(cx - half, y - d.Tilt * 0.5f - 4);
        var mid = new SKPoint(cx, y + d.Arch * 0.5f + 1);
        using var top = Shapes.Curve(outer.X, outer.Y + d.Outer * 0.5f, mid.X, mid.Y + (d.Inner + d.Outer) * 0.25f, inner.X, inner.Y + d.Inner * 0.5f);
        using var bottom = Shapes.Curve(inner.X, inner.Y - d.Inner * 0.5f, mid.X, mid.Y - (d.Inner + d.Outer) * 0.25f, outer.X, outer.Y - d.Outer * 0.5f);
        using var p = new SKPath(top);
        p.LineTo(inner.X + 2, inner.Y);
        p.AddPath(bottom, SKPathAddMode.Extend);
        p.Close();
        Ink.Shape(c, p, tone, 1.8f, 0.3f);
        c.Restore();
    }
}
