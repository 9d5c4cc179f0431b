/*
 * Builds vector outlines from plain coordinates and reshapes or combines existing ones. The path
 * methods each hand back a new SKPath that the caller must dispose, and they neither change nor
 * dispose the paths passed in. Flat x, y number lists go through one converter before they reach
 * the point-based builders. The closed and open smooth curves share the same segment formula and
 * differ in how they find neighbours at the ends. Nothing is stored between calls, so the order of
 * calls is free.
 */
using SkiaSharp;

namespace Shimmora.AssetGen.Paint;

/// <summary>Path builders for the shapes the painters use again and again.</summary>
internal static class Shapes
{
    public static SKPath Ellipse(float cx, float cy, float rx, float ry)
    {
        var p = new SKPath();
        p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        return p;
    }

    public static SKPath Circle(float cx, float cy, float r) => Ellipse(cx, cy, r, r);

    /// <summary>
    /// The lower y goes into the rectangle's top slot, because in a y-up frame the bottom edge has
    /// the smaller y. Width and height then extend towards larger x and y.
    /// </summary>
    public static SKPath RoundRect(float left, float bottom, float width, float height, float r)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(left, bottom, left + width, bottom + height), r, r);
        return p;
    }

    /// <summary>A closed smooth curve through the points (Catmull-Rom, turned into cubic segments).</summary>
    public static SKPath Smooth(IReadOnlyList<SKPoint> pts, float tension = 1f)
    {
        var p = new SKPath();
        var n = pts.Count;
        // An empty list fails here on the index, so at least one point is required.
        p.MoveTo(pts[0]);
        for (var i = 0; i < n; i++)
        {
            // Neighbours wrap round the list to close the curve without a corner. Adding n first
            // matters because % keeps the sign in C#: with n = 5 and i = 0 the index is 4, not -1.
            var p0 = pts[(i - 1 + n) % n];
            var p1 = pts[i];
            var p2 = pts[(i + 1) % n];
            var p3 = pts[(i + 2) % n];
            // Each handle is a sixth of the line between the point's two neighbours, times
            // tension. With neighbours at x = 0 and x = 12 the handle is 2 long at tension 1; at
            // tension 0 it vanishes and the segment is straight.
            p.CubicTo(
                p1.X + (p2.X - p0.X) / 6 * tension, p1.Y + (p2.Y - p0.Y) / 6 * tension,
                p2.X - (p3.X - p1.X) / 6 * tension, p2.Y - (p3.Y - p1.Y) / 6 * tension,
                p2.X, p2.Y);
        }
        p.Close();
        return p;
    }

    public static SKPath Smooth(params float[] xy) => Smooth(Points(xy));

    /// <summary>An open smooth curve through the points.</summary>
    public static SKPath Curve(IReadOnlyList<SKPoint> pts, float tension = 1f)
    {
        var p = new SKPath();
        var n = pts.Count;
        p.MoveTo(pts[0]);
        // One segment fewer than there are points, since the last point does not join back to the
        // first. A single point leaves a path with only its starting move.
        for (var i = 0; i < n - 1; i++)
        {
            // At both ends the missing neighbour is replaced by the end point itself, so the
            // handle there is a sixth of the first or last segment.
            var p0 = pts[Math.Max(i - 1, 0)];
            var p1 = pts[i];
            var p2 = pts[i + 1];
            var p3 = pts[Math.Min(i + 2, n - 1)];
            p.CubicTo(
                p1.X + (p2.X - p0.X) / 6 * tension, p1.Y + (p2.Y - p0.Y) / 6 * tension,
                p2.X - (p3.X - p1.X) / 6 * tension, p2.Y - (p3.Y - p1.Y) / 6 * tension,
                p2.X, p2.Y);
        }
        return p;
    }

    public static SKPath Curve(params float[] xy) => Curve(Points(xy));

    /// <summary>
    /// Closed polygon with straight sides from x, y pairs; fewer than two numbers give no points
    /// and the first index throws.
    /// </summary>
    public static SKPath Poly(params float[] xy)
    {
        var p = new SKPath();
        var pts = Points(xy);
        p.MoveTo(pts[0]);
        for (var i = 1; i < pts.Count; i++)
            p.LineTo(pts[i]);
        p.Close();
        return p;
    }

    public static List<SKPoint> Points(float[] xy)
    {
        var list = new List<SKPoint>(xy.Length / 2);
        // Stepping by whole pairs drops an odd trailing number: five values give two points.
        for (var i = 0; i + 1 < xy.Length; i += 2)
            list.Add(new SKPoint(xy[i], xy[i + 1]));
        return list;
    }

    /// <summary>
    /// A tapered lock of hair (or a petal, a flame): wide at the root, pointed at the tip, bowed to one
    /// side by <paramref name="bend"/> (in units, positive bows to the left of the root→tip direction).
    /// </summary>
    public static SKPath Lock(SKPoint root, SKPoint tip, float width, float bend, float tipRound = 0f)
    {
        var dx = tip.X - root.X;
        var dy = tip.Y - root.Y;
        // The floor keeps the divisions below finite when root and tip coincide.
        var len = MathF.Max(1e-3f, MathF.Sqrt(dx * dx + dy * dy));
        // Unit normal to the left of the root-to-tip direction in a y-up frame: root (0, 0) and
        // tip (0, 10) give (-1, 0).
        var nx = -dy / len;
        var ny = dx / len;
        var h = width / 2;
        // The two root corners lie half the width to either side of the root.
        var a = new SKPoint(root.X + nx * h, root.Y + ny * h);
        var b = new SKPoint(root.X - nx * h, root.Y - ny * h);
        // Bend moves this point, 55 % of the way along, and the handles near the root by the same
        // amount on both sides, so the whole lock bows instead of swelling.
        var mid = new SKPoint(root.X + dx * 0.55f + nx * bend, root.Y + dy * 0.55f + ny * bend);
        var p = new SKPath();
        p.MoveTo(a);
        // Up the left side. The second handle sits 80 % of the way along (0.55 + 0.25) and a
        // quarter of the width off the bowed centre line, which makes the taper.
        p.CubicTo(a.X + dx * 0.35f + nx * bend, a.Y + dy * 0.35f + ny * bend,
            mid.X + nx * h * 0.5f + dx * 0.25f, mid.Y + ny * h * 0.5f + dy * 0.25f,
            tip.X + nx * tipRound, tip.Y + ny * tipRound);
        // With a rounded tip the left side stops tipRound short of the axis, and this arc carries
        // the outline over to the right side. At zero both sides meet in a point.
        if (tipRound > 0)
            p.QuadTo(tip.X + dx / len * tipRound, tip.Y + dy / len * tipRound, tip.X - nx * tipRound, tip.Y - ny * tipRound);
        p.CubicTo(mid.X - nx * h * 0.5f + dx * 0.25f, mid.Y - ny * h * 0.5f + dy * 0.25f,
            b.X + dx * 0.35f + nx * bend, b.Y + dy * 0.35f + ny * bend,
            b.X, b.Y);
        p.Close();
        return p;
    }

    /// <summary>
    /// Tips and notches alternate at steps of 180 / points degrees, 36 for five points. The default
    /// 90 puts the first tip at larger y, which is up only in a y-up frame.
    /// </summary>
    public static SKPath Star(float cx, float cy, float rOuter, float rInner, int points = 5, float rotateDeg = 90)
    {
        var pts = new List<SKPoint>();
        for (var i = 0; i < points * 2; i++)
        {
            var r = i % 2 == 0 ? rOuter : rInner;
            var a = (rotateDeg + i * 180f / points) * MathF.PI / 180;
            pts.Add(new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a)));
        }
        var p = new SKPath();
        p.MoveTo(pts[0]);
        foreach (var pt in pts.Skip(1))
            p.LineTo(pt);
        p.Close();
        return p;
    }

    /// <summary>A rounded star (soft points), for cute stickers and badges.</summary>
    public static SKPath SoftStar(float cx, float cy, float rOuter, float rInner, int points = 5, float rotateDeg = 90)
    {
        var pts = new List<SKPoint>();
        for (var i = 0; i < points * 2; i++)
        {
            var r = i % 2 == 0 ? rOuter : rInner;
            var a = (rotateDeg + i * 180f / points) * MathF.PI / 180;
            pts.Add(new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a)));
        }
        // Less than half the usual handle length rounds tips and notches while the star stays
        // recognisable.
        return Smooth(pts, 0.45f);
    }

    /// <summary>A heart with its point downwards in a y-up frame (pass <paramref name="yUp"/> false for screen coordinates).</summary>
    public static SKPath Heart(float cx, float cy, float size, bool yUp = true)
    {
        var s = size / 2;
        // The sign turns over every vertical offset, so the point lands below the centre in either
        // frame. For size 20 it is at cy - 9.5 with y up and at cy + 9.5 with y down.
        var k = yUp ? 1 : -1;
        var p = new SKPath();
        p.MoveTo(cx, cy - k * s * 0.95f);
        // The outline runs from the point up the left flank, over the left lobe to the notch at
        // half of s above the centre, then back down the right as a mirror image.
        p.CubicTo(cx - s * 0.3f, cy - k * s * 0.55f, cx - s * 1.05f, cy - k * s * 0.1f, cx - s * 0.95f, cy + k * s * 0.42f);
        p.CubicTo(cx - s * 0.85f, cy + k * s * 0.95f, cx - s * 0.15f, cy + k * s * 0.98f, cx, cy + k * s * 0.5f);
        p.CubicTo(cx + s * 0.15f, cy + k * s * 0.98f, cx + s * 0.85f, cy + k * s * 0.95f, cx + s * 0.95f, cy + k * s * 0.42f);
        p.CubicTo(cx + s * 1.05f, cy - k * s * 0.1f, cx + s * 0.3f, cy - k * s * 0.55f, cx, cy - k * s * 0.95f);
        p.Close();
        return p;
    }

    /// <summary>
    /// Null entries are skipped, so optional parts can be passed directly; no paths at all give an
    /// empty path.
    /// </summary>
    public static SKPath Union(params SKPath?[] paths)
    {
        var result = new SKPath();
        foreach (var path in paths)
        {
            if (path is null)
                continue;
            // Op returns null when it fails. The copy then carries the shape so far onwards
            // without this path, and it must be a copy because the old result is disposed next.
            var next = result.Op(path, SKPathOp.Union) ?? new SKPath(result);
            result.Dispose();
            result = next;
        }
        return result;
    }

    public static SKPath Union(IEnumerable<SKPath> paths) => Union(paths.ToArray<SKPath?>());

    /// <summary>
    /// If the operation fails, the result is an unchanged copy of the first path.
    /// </summary>
    public static SKPath Minus(SKPath a, SKPath b) => a.Op(b, SKPathOp.Difference) ?? new SKPath(a);

    /// <summary>
    /// If the operation fails, the result is empty, unlike the difference above, which keeps its
    /// first path.
    /// </summary>
    public static SKPath Intersect(SKPath a, SKPath b) => a.Op(b, SKPathOp.Intersect) ?? new SKPath();

    /// <summary>A copy mirrored about the vertical line x = <paramref name="cx"/>.</summary>
    public static SKPath Mirror(SKPath path, float cx)
    {
        var p = new SKPath(path);
        // Maps x to 2 * cx - x and leaves y alone: with cx = 10, x = 4 becomes 16.
        p.Transform(new SKMatrix(-1, 0, 2 * cx, 0, 1, 0, 0, 0, 1));
        return p;
    }

    public static SKPath Moved(SKPath path, float dx, float dy)
    {
        var p = new SKPath(path);
        p.Transform(SKMatrix.CreateTranslation(dx, dy));
        return p;
    }

    /// <summary>
    /// Turns about (px, py). Positive degrees go counter-clockwise with y up and clockwise with y
    /// down.
    /// </summary>
    public static SKPath Rotated(SKPath path, float degrees, float px, float py)
    {
        var p = new SKPath(path);
        p.Transform(SKMatrix.CreateRotationDegrees(degrees, px, py));
        return p;
    }

    /// <summary>
    /// The point (px, py) stays where it is, and a negative factor flips the shape across it.
    /// </summary>
    public static SKPath Scaled(SKPath path, float sx, float sy, float px, float py)
    {
        var p = new SKPath(path);
        p.Transform(SKMatrix.CreateScale(sx, sy, px, py));
        return p;
    }
}
