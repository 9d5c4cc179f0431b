/*
 * Draws a character's hair through three separate entry points: DrawBack, DrawSide and DrawFront.
 * Each looks up a row of numbers for the style, builds overlapping paths, unions them into one
 * silhouette, and has Ink fill it, add strands and trace the edge. The front is the most involved:
 * FrontShape joins cap, fringe, locks and tufts, with Fringe and FaceWindow supplying parts, and
 * Strands and Sheen decorate the result. Y grows upwards throughout. Partial paths are collected
 * in lists and disposed in finally blocks, while finished paths belong to the caller.
 */
using Shimmora.AssetGen.Paint;
using SkiaSharp;

namespace Shimmora.AssetGen.Art;

/// <summary>
/// Hair pieces that layer: the back piece lies behind the head, side locks hang beside the face, and the
/// front piece (cap and fringe) lies over the forehead. Shapes depend on the style only, so every colour
/// of a style is the same cut in another hair colour.
/// </summary>
internal static class HairPainter
{
    /// <summary>A front piece: fringe and cap.</summary>
    internal sealed record Front(
        int Locks, float Length, float Sweep, float Volume, float Spikes, float Side, bool Part, bool Curly,
        bool Ahoge, float Nape = 0, bool Quiff = false, float Wisp = 0);

    /// <summary>
    /// Row order matters, because FrontFor finds rows by position: 0 to 7 serve styles 1 to 8, and
    /// 8 and 9 serve styles 18 and 19. Length scales how far the fringe drops, the sign of Sweep
    /// sets which way it leans, Volume is the growth beyond the head in drawing units, and Side
    /// near 1 brings the cap down to the eyes.
    /// </summary>
    private static readonly Front[] ManFronts =
    [
        new(7, 0.55f, 0, 14, 0, 0.75f, false, false, false),            // 1 soft fringe
        new(6, 0.62f, 0.55f, 14, 0, 0.7f, false, false, true),          // 2 side-swept with a tuft
        new(8, 0.35f, 0, 16, 1, 0.6f, false, false, false),             // 3 spiky
        new(6, 0.5f, 0, 12, 0, 0.85f, true, false, false),              // 4 curtain
        new(9, 0.22f, 0, 8, 0, 0.45f, false, false, false),             // 5 short crop
        new(8, 0.5f, 0.1f, 20, 0, 0.8f, false, true, false),            // 6 curly
        new(6, 0.3f, -0.3f, 18, 0, 0.6f, false, false, false, 0, true), // 7 quiff
        new(7, 0.6f, 0.2f, 16, 0.4f, 1.0f, false, false, false, 1),     // 8 wolf cut
        new(9, 0.7f, 0.05f, 18, 0.3f, 0.95f, false, false, true, 0.5f), // 18 fluffy
        new(7, 0.66f, -0.45f, 16, 0, 0.9f, false, false, true, 0.2f, false, 1), // 19 idol layered
    ];

    /// <summary>
    /// Must keep the same ten positions as ManFronts, since one index is used for both tables.
    /// </summary>
    private static readonly Front[] GirlFronts =
    [
        new(7, 0.78f, 0.1f, 16, 0, 0.95f, false, false, false),         // 1 full fringe
        new(7, 0.7f, 0.6f, 16, 0, 0.9f, false, false, false),           // 2 side-swept
        new(8, 0.58f, 0, 15, 0, 0.95f, true, false, false, 0, false, 1), // 3 see-through, parted
        new(8, 0.5f, 0.15f, 22, 0, 0.9f, false, true, false),           // 4 curly
        new(10, 0.66f, 0, 14, 0, 1.0f, false, false, false, 0, false, 0.3f), // 5 blunt hime
        new(7, 0.45f, 0.3f, 14, 0, 0.75f, false, false, true),          // 6 pixie with a tuft
        new(8, 0.64f, -0.35f, 18, 0, 0.95f, false, false, true),        // 7 layered
        new(6, 0.5f, 0, 14, 0, 0.95f, true, false, false),              // 8 middle part
        new(9, 0.68f, 0.1f, 22, 0, 1.0f, false, false, true, 0, false, 1), // 18 airy with a heart tuft
        new(8, 0.6f, 0, 24, 0, 1.0f, false, true, false, 0, false, 0.5f),  // 19 wavy princess
    ];

    /// <summary>
    /// Styles 18 and 19 have rows of their own; the others wrap over the first eight, so 9 gives
    /// row 0 and 20 gives row 3. Styles must be at least 1: style 0 gives index -1 and throws.
    /// </summary>
    private static Front FrontFor(Rig r, int style)
    {
        var list = r.IsGirl ? GirlFronts : ManFronts;
        var index = style switch { 18 => 8, 19 => 9, _ => (style - 1) % 8 };
        return list[index];
    }

    public static void DrawFront(SKCanvas c, Rig r, int style, int colour)
    {
        var d = FrontFor(r, style);
        var tone = Palettes.HairTone(colour);
        // The key holds gender and style but not colour, which is what keeps the cut the same
        // across hair colours.
        var rng = Rng.For($"{r.Gender}/front/{style}");
        // FrontShape draws from rng in a fixed sequence: curls, fringe, then spikes. Adding or
        // removing a draw early on changes the later shapes of that style.
        using var hair = FrontShape(r, d, rng);
        Ink.Shape(c, hair, tone, 3.4f, 1.2f);
        Ink.Within(c, hair, () =>
        {
            Strands(c, r, d, tone);
            Sheen(c, r, tone, d.Volume);
        });
        // Traced a second time because strands and sheen may have painted over the inner half of
        // the first outline.
        Ink.Outline(c, hair, tone.Line, 3.4f);
    }

    /// <summary>
    /// Builds the whole front silhouette as one path, which the caller must dispose. Merging the
    /// parts before painting means the outline runs round the outside and not along the joins.
    /// </summary>
    private static SKPath FrontShape(Rig r, Front d, Rng rng)
    {
        var parts = new List<SKPath>();
        try
        {
            var ceiling = Names.GameTables.SlotPosition(r.Gender, "tap_hair_f").Y - 5;
            var grow = d.Volume;
            // Volume lifts the crown, but not past the ceiling taken from the slot table.
            var top = Math.Min(r.HeadTop + grow * 0.9f, ceiling);
            var half = r.FaceHalf + grow;
            // Side slides the cap's lower edge between hair line and eye line: 1 puts it at the
            // eyes, 0.75 a quarter of the way back up. Girls get 10 more.
            var sideBottom = r.EyeY + (r.HairLine - r.EyeY) * (1 - d.Side) - (r.IsGirl ? 10 : 0);
            var headCy = (r.HeadTop + r.Chin) / 2;

            // the cap: the head outline grown outward, cut off below the temples
            using (var head = r.HeadPath())
            {
                var sx = half / r.FaceHalf;
                // Scaling about the head's middle by this ratio puts the old head top exactly at
                // top. It needs HeadTop and Chin to differ, or the divisor is zero.
                var sy = (top - headCy) / (r.HeadTop - headCy);
                using var grown = Shapes.Scaled(head, sx, sy, r.Cx, headCy);
                // The rectangle starts at sideBottom and extends 600 upwards, so the intersection
                // drops the part of the head below the temples.
                using var keep = Shapes.RoundRect(r.Cx - 500, sideBottom, 1000, 600, 0);
                var cap = Shapes.Intersect(grown, keep);
                if (d.Curly)
                {
                    // The cap joins the list so that the union holds cap and curls together.
                    var bumps = new List<SKPath> { cap };
                    for (var i = 0; i < 13; i++)
                    {
                        // Thirteen steps run from 0.02 to 0.98 of a half turn, from one temple
                        // over the crown to the other; i = 6 is the very top.
                        var a = MathF.PI * (0.02f + 0.96f * i / 12f);
                        var bx = r.Cx + MathF.Cos(a) * half * 0.98f;
                        var by = headCy + MathF.Sin(a) * (top - headCy) * 0.97f;
                        if (by < sideBottom + 10)
                            continue;
                        // A curl may reach up to the ceiling but not through it. Where that leaves
                        // a radius of 6 or less, the curl is dropped.
                        var radius = Math.Min(26 + rng.Range(-3, 4), ceiling - by);
                        if (radius > 6)
                            bumps.Add(Shapes.Circle(bx, by, radius));
                    }
                    cap = Shapes.Union(bumps);
                    // This also disposes the old cap, which is in the list; cap now refers to the
                    // merged path and is disposed separately below.
                    foreach (var b in bumps)
                        b.Dispose();
                }
                using var window = FaceWindow(r, d);
                // The window is cut after the curls are merged, so curls reaching over the face
                // are trimmed too. The fringe is added later and therefore survives the cut.
                parts.Add(Shapes.Minus(cap, window));
                cap.Dispose();
            }

            // the fringe
            parts.Add(Fringe(r, d, rng, top));

            // side pieces hanging in front of the ears; they hide where the cap ends
            for (var side = -1; side <= 1; side += 2)
            {
                // The first term matches the half width in FaceWindow; going 12 further in makes
                // the lock overlap the window's edge. Change both together, or a gap can open
                // beside the face.
                var inner = r.FaceHalf * (0.86f - d.Side * 0.1f) - 12;
                var outer = r.FaceHalf + grow;
                var mid = (inner + outer) / 2;
                var width = outer - inner + 8;
                // The root sits 60 above the cap's lower edge, buried in the cap, so that the
                // union joins them without a notch.
                var root = new SKPoint(r.Cx + side * mid, sideBottom + 60);
                // A man's row with Side 0.75 and no Nape gives 70 * 0.75 + 40 = 92.5 below the
                // cap; a girl's with Side 0.95 gives 154.
                var len = (r.IsGirl ? 120 : 70) * d.Side + d.Nape * 70 + 40;
                var tip = new SKPoint(r.Cx + side * (mid - width * 0.18f + d.Nape * 14), sideBottom - len);
                parts.Add(Shapes.Lock(root, tip, width, side * (8 + d.Nape * 6), d.Curly ? 6 : 1.5f));
                // The extra lock starts at eye level and flares 26 outwards to below the chin: 30
                // below for Nape 1, 14 for Nape 0.2.
                if (d.Nape > 0)
                {
                    var nr = new SKPoint(r.Cx + side * (r.FaceHalf + 2), r.EyeY);
                    var nt = new SKPoint(nr.X + side * 26, r.Chin - 10 - d.Nape * 20);
                    parts.Add(Shapes.Lock(nr, nt, 40, side * 8));
                }
            }

            if (d.Spikes > 0)
            {
                // Seven locks fan across the crown. Their roots lie at 0.8 of the cap's size,
                // inside it, and Spikes scales how far the tips pass its edge.
                for (var i = 0; i < 7; i++)
                {
                    var a = MathF.PI * (0.12f + 0.76f * i / 6f);
                    var bx = r.Cx + MathF.Cos(a) * half * 0.8f;
                    var by = headCy + MathF.Sin(a) * (top - headCy) * 0.8f;
                    var tx = r.Cx + MathF.Cos(a) * (half + 26 * d.Spikes);
                    var ty = headCy + MathF.Sin(a) * (top - headCy + 20 * d.Spikes);
                    // Tips near the crown are held 4 under the ceiling, which flattens the tallest
                    // spikes instead of letting them leave the allowed area.
                    ty = Math.Min(ty, ceiling - 4);
                    parts.Add(Shapes.Lock(new SKPoint(bx, by), new SKPoint(tx, ty), 56, rng.Range(-8, 8)));
                }
            }
            if (d.Quiff)
            {
                parts.Add(Shapes.Smooth(r.Cx - 90, r.HairLine + 40, r.Cx - 40, top + 4, r.Cx + 60, top + 2, r.Cx + 110, r.HairLine + 70, r.Cx + 20, r.HairLine + 30));
            }
            if (d.Ahoge)
            {
                var baseX = r.Cx + 10;
                // If the crown already touches the ceiling, the root is at ceiling - 14 and the
                // tip at ceiling - 3, so the tuft rises 11 and leans 34 sideways.
                parts.Add(Shapes.Lock(new SKPoint(baseX, top - 14), new SKPoint(baseX + 34, Math.Min(top + 34, ceiling - 3)), 12, 12));
            }
            return Shapes.Union(parts);
        }
        finally
        {
            // The union is a separate path, so the parts can be released here, also when building
            // one of them throws.
            foreach (var p in parts)
                p.Dispose();
        }
    }

    /// <summary>
    /// The fringe: an edge of rounded locks whose sharp tips hang over the forehead, with notches
    /// between them; the edge bows out between notch and tip, which gives the soft drawn look.
    /// </summary>
    private static SKPath Fringe(Rig r, Front d, Rng rng, float top)
    {
        var n = d.Locks;
        var half = r.FaceHalf * 0.98f;
        var wt = WindowTop(r);
        // Reach is the drop of a lock of length 1. Length 0.55 gives 0.735 of the way from the
        // window top to the brow, and about 0.93 would reach the brow.
        var reach = (wt - r.BrowY) * (0.35f + d.Length * 0.7f);
        var tips = new List<SKPoint>();
        for (var i = 0; i < n; i++)
        {
            // t is the middle of lock i's share of the width, and u rescales it to run from near
            // -1 on the left to near 1 on the right.
            var t = (i + 0.5f) / n;
            var u = t * 2 - 1;
            // Sweep pushes the middle tips furthest and the outer ones least, so the fringe leans
            // while its ends stay at the temples. Sweep 0.55 moves the centre by 14.3.
            var x = r.Cx - half + t * half * 2 + d.Sweep * 26 * (1 - u * u);
            // A parted fringe is short in the middle, 0.55, and grows to the sides like a curtain.
            // Otherwise the locks shorten slightly towards the sides, and even ones hang lower
            // than odd ones.
            var len = d.Part ? 0.55f + 0.5f * MathF.Abs(u) : 1f - 0.16f * u * u + (i % 2 == 0 ? 0.04f : -0.1f);
            len += d.Sweep * u * 0.25f;
            len += rng.Range(-0.04f, 0.04f);
            tips.Add(new SKPoint(x, wt - reach * len));
        }
        var lean = d.Sweep * 14;
        var p = new SKPath();
        // The edge starts 34 outside the fringe's width, and the last notch ends at the mirrored
        // spot, so both ends lie under the side pieces.
        var start = new SKPoint(r.Cx - half - 34, wt - reach * 0.85f);
        // The shape is carried 200 above the crown on purpose; the intersection with the grown
        // head at the end trims the surplus.
        p.MoveTo(start.X, top + 200);
        p.LineTo(start);
        var prev = start;
        for (var i = 0; i < n; i++)
        {
            var tip = tips[i];
            SKPoint notch;
            if (i < n - 1)
            {
                var next = tips[i + 1];
                // Depth is how far the notch rises above the higher of its two tips. In a parted
                // fringe the notches nearest the middle cut to 0.85 of reach and form the parting;
                // with 6 locks those follow i = 2 and i = 3. Curly fringes use 0.24, so their
                // locks stay joined higher up the forehead's edge.
                var depth = reach * (d.Part && Math.Abs(i - (n - 1) / 2f) < 0.6f ? 0.85f : 0.42f + (d.Curly ? -0.18f : 0));
                notch = new SKPoint((tip.X + next.X) / 2 + lean * 0.5f, Math.Max(tip.Y, next.Y) + depth);
            }
            else
            {
                notch = new SKPoint(r.Cx + half + 34, wt - reach * 0.85f);
            }
            if (d.Curly)
            {
                // The handles lie 22 to either side of the tip and 4 beneath it, so the edge
                // passes almost level and the lock ends round instead of sharp.
                p.CubicTo(prev.X, prev.Y - 10, tip.X - 22, tip.Y - 4, tip.X, tip.Y);
                p.CubicTo(tip.X + 22, tip.Y - 4, notch.X, notch.Y - 10, notch.X, notch.Y);
            }
            else
            {
                // outer bow from the notch down to the tip, then back up to the next notch
                p.CubicTo(prev.X + (tip.X - prev.X) * 0.05f - 4, prev.Y - (prev.Y - tip.Y) * 0.55f,
                    tip.X - (tip.X - prev.X) * 0.35f + lean, tip.Y + (prev.Y - tip.Y) * 0.12f, tip.X + lean, tip.Y);
                p.CubicTo(tip.X + (notch.X - tip.X) * 0.3f + lean * 0.5f, tip.Y + (notch.Y - tip.Y) * 0.2f,
                    notch.X - (notch.X - tip.X) * 0.05f + 4, notch.Y - (notch.Y - tip.Y) * 0.5f, notch.X, notch.Y);
            }
            // The next lock starts at this notch, which keeps the edge one unbroken line.
            prev = notch;
        }
        p.LineTo(prev.X, top + 200);
        p.Close();

        using var head = r.HeadPath();
        var headCy = (r.HeadTop + r.Chin) / 2;
        // Uses the same height ratio as the cap, but is 4 wider, so the fringe follows the cap's
        // curve at the crown. The top passed in must be the limited one from FrontShape.
        using var grown = Shapes.Scaled(head, (r.FaceHalf + d.Volume + 4) / r.FaceHalf, (top - headCy) / (r.HeadTop - headCy), r.Cx, headCy);
        var fringe = Shapes.Intersect(p, grown);
        p.Dispose();
        return fringe;
    }

    /// <summary>Height of the forehead's top, where the cap ends and the fringe begins.</summary>
    private static float WindowTop(Rig r) => r.HairLine + 70;

    /// <summary>The bare forehead and face that the cap leaves open.</summary>
    private static SKPath FaceWindow(Rig r, Front d)
    {
        // FrontShape places its side pieces by this same formula. A larger Side narrows the
        // window: 0.86 of the face half at 0, 0.76 at 1.
        var hx = r.FaceHalf * (0.86f - d.Side * 0.1f);
        var top = WindowTop(r);
        var bottom = r.Chin;
        return Shapes.Smooth(
            r.Cx - hx, r.EyeY + 6, r.Cx - hx * 0.72f, top - 24, r.Cx, top, r.Cx + hx * 0.72f, top - 24, r.Cx + hx, r.EyeY + 6,
            r.Cx + hx, bottom, r.Cx - hx, bottom);
    }

    private static void Strands(SKCanvas c, Rig r, Front d, Tone tone)
    {
        var line = Colour.WithAlpha(tone.Line, 0.55f);
        // Draws two strands more than there are locks, spread evenly from u = -1 to 1; 7 locks
        // give 9 strands, with i = 4 in the centre.
        for (var i = 0; i < d.Locks + 2; i++)
        {
            var u = i / (float)(d.Locks + 1) * 2 - 1;
            // Strands start close together above and spread towards the fringe. Sweep moves upper
            // and lower ends in opposite directions, so they slant with the fringe.
            var x0 = r.Cx + u * r.FaceHalf * 0.45f - d.Sweep * 20;
            var x1 = r.Cx + u * r.FaceHalf * 0.85f + d.Sweep * 30;
            using var s = Shapes.Curve(x0, r.HairLine + 90, (x0 + x1) / 2 + u * 8, r.HairLine + 30, x1, r.HairLine - 30);
            Ink.Stroke(c, s, line, 2.2f);
        }
    }

    /// <summary>The shiny band across the crown: a broken arc of light following the head's curve.</summary>
    private static void Sheen(SKCanvas c, Rig r, Tone tone, float grow)
    {
        var cy = (r.HeadTop + r.Chin) / 2 + 10;
        // Chosen so that the arc's peak, cy + ry, lies 26 below the head top plus half the growth,
        // inside the hair.
        var ry = r.HeadTop + grow * 0.5f - cy - 26;
        var rx = r.FaceHalf * 0.84f + grow * 0.4f;
        // The arc covers 124 degrees from 28 to 152, centred on 90. Skia's angles turn towards
        // positive y, which is up here, so that is the crown side.
        using var arc = new SKPath();
        // y is up in the frame, so the upper half of the oval runs from 200° to 340° measured downwards
        arc.AddArc(new SKRect(r.Cx - rx, cy - ry, r.Cx + rx, cy + ry), 28, 124);
        // Lengths alternate between dash and gap, so their number must stay even. The phase of 10
        // starts the pattern inside the first dash, leaving 36 of it.
        using var dash = SKPathEffect.CreateDash([46, 7, 30, 6, 58, 8, 22, 6], 10);
        using var paint = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 12, StrokeCap = SKStrokeCap.Butt,
            Color = Colour.WithAlpha(Colour.Shift(tone.Light, 0.16f), 0.85f), PathEffect = dash,
        };
        using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 0.8f);
        paint.MaskFilter = blur;
        c.DrawPath(arc, paint);
        // The second pass reuses the paint, so its dashes and blur line up with the first and put
        // a thin white core in the broader band.
        paint.StrokeWidth = 4;
        paint.Color = Colour.WithAlpha(SKColors.White, 0.55f);
        c.DrawPath(arc, paint);
    }

    /// <summary>Girl side pieces (left piece; the right one mirrors it).</summary>
    internal sealed record SideLock(float Length, float Width, float Curl, bool Braid, bool Twin, bool Drill, bool Bun, float Wave);

    /// <summary>
    /// Length is measured down from about eye level, except for twin tails, where it starts at the
    /// tie. Braids take theirs from a fixed number of links instead. Rows wrap by table length, so
    /// a new row changes which cut styles above 8 receive.
    /// </summary>
    private static readonly SideLock[] Sides =
    [
        new(330, 62, 0, false, false, false, false, 0.4f),   // 1 long straight locks
        new(120, 58, 0.5f, false, false, false, false, 0.2f), // 2 chin length flicks
        new(360, 70, 0.3f, false, false, false, false, 1.2f), // 3 wavy
        new(420, 88, 0.4f, false, true, false, false, 0.8f),  // 4 twin tails
        new(300, 60, 0, false, false, true, false, 0),       // 5 drill curls
        new(340, 44, 0, true, false, false, false, 0),       // 6 braid
        new(100, 48, 0, false, false, false, true, 0),       // 7 side buns
        new(200, 66, 0.8f, false, false, false, false, 0.6f), // 8 curled ends
    ];

    /// <summary>
    /// Draws one side piece per call. Twin, Bun and Braid are tested in that order and return
    /// early, so the first flag set wins; Drill and Curl are additions to the plain flowing lock.
    /// </summary>
    public static void DrawSide(SKCanvas c, Rig r, int style, int colour, int side)
    {
        var d = Sides[(style - 1) % Sides.Length];
        var tone = Palettes.HairTone(colour);
        // Coordinates below are for the left side. For the right, the matrix maps x to 2 * Cx - x:
        // with Cx 100, 30 becomes 170. The matching Restore is in the finally block.
        c.Save();
        if (side > 0)
            c.Concat(new SKMatrix(-1, 0, 2 * r.Cx, 0, 1, 0, 0, 0, 1));
        var rootX = r.Cx - r.FaceHalf * 0.9f;
        var rootY = r.HairLine + 6;
        var parts = new List<SKPath>();
        try
        {
            if (d.Twin)
            {
                var tx = r.Cx - r.FaceHalf - 40;
                var ty = r.HeadTop - 70;
                // The ellipse at the root fills the join between tail and head; both are merged
                // before painting so no seam shows.
                parts.Add(Shapes.Ellipse(tx + 14, ty, 30, 26));
                parts.Add(Shapes.Smooth(tx + 10, ty + 10, tx - 50, ty - 60, tx - 70, ty - 200, tx - 40, ty - d.Length, tx - 20, ty - d.Length + 40,
                    tx - 10, ty - 220, tx + 20, ty - 60));
                using var tie = Shapes.Circle(tx + 10, ty - 4, 13);
                using var hair = Shapes.Union(parts);
                Ink.Shape(c, hair, tone, 3.2f, 1.2f);
                Ink.Within(c, hair, () =>
                {
                    for (var k = 0; k < 3; k++)
                    {
                        using var s = Shapes.Curve(tx - 4 - k * 12, ty - 30, tx - 40 - k * 8, ty - 160, tx - 30 - k * 4, ty - d.Length + 60);
                        Ink.Stroke(c, s, Colour.WithAlpha(tone.Line, 0.5f), 2.2f);
                    }
                });
                // Painted after the hair so that it sits on top of the gathered root.
                Ink.Shape(c, tie, Tone.Of("#F26D8F"), 2.4f, 0.5f, true);
                // a short lock in front of the ear too
                using var front = Shapes.Lock(new SKPoint(rootX + 10, rootY), new SKPoint(rootX - 8, r.EyeY - 90), 46, 8);
                Ink.Shape(c, front, tone, 3f, 1f);
                return;
            }
            if (d.Bun)
            {
                var bx = r.Cx - r.FaceHalf * 0.72f;
                var by = r.HeadTop - 26;
                // With its centre 26 below the head top and a radius of 44, the bun rises 18 above
                // the head.
                using var bun = Shapes.Circle(bx, by, 44);
                Ink.Shape(c, bun, tone, 3.2f, 1.2f);
                Ink.Within(c, bun, () =>
                {
                    using var swirl = Shapes.Curve(bx - 26, by + 6, bx - 6, by + 26, bx + 20, by + 10, bx + 6, by - 18, bx - 20, by - 14);
                    Ink.Stroke(c, swirl, Colour.WithAlpha(tone.Line, 0.55f), 2.4f);
                });
                Ink.Outline(c, bun, tone.Line, 3.2f);
                using var front = Shapes.Lock(new SKPoint(rootX + 10, rootY), new SKPoint(rootX - 4, r.EyeY - d.Length), 48, 8);
                Ink.Shape(c, front, tone, 3f, 1f);
                return;
            }
            if (d.Braid)
            {
                using var top = Shapes.Lock(new SKPoint(rootX + 6, rootY), new SKPoint(rootX - 10, r.EyeY - 70), 56, 8);
                // The list gets a copy because its paths are disposed in finally, while top is
                // disposed by its own using.
                parts.Add(new SKPath(top));
                var y = r.EyeY - 40;
                for (var k = 0; k < 8; k++)
                {
                    // Links are 48 tall but 36 apart, so neighbours overlap by 12 and merge. They
                    // shift 4 left and right in turn, and the half width shrinks from 24.2 to
                    // 15.8.
                    parts.Add(Shapes.Ellipse(rootX - 12 + (k % 2 == 0 ? -4 : 4), y - k * 36, d.Width * 0.55f - k * 1.2f, 24));
                }
                using var hair = Shapes.Union(parts);
                Ink.Shape(c, hair, tone, 3.2f, 1.1f);
                Ink.Within(c, hair, () =>
                {
                    for (var k = 0; k < 8; k++)
                    {
                        var yy = y - k * 36;
                        using var s = Shapes.Curve(rootX - 36, yy + 12, rootX - 12, yy - 6, rootX + 12, yy - 18);
                        Ink.Stroke(c, s, Colour.WithAlpha(tone.Line, 0.6f), 2.2f);
                    }
                });
                // The last link ends at y - 276, which is exactly where the tie is centred; the
                // tail starts just below. Changing the number of links or their spacing means
                // changing these offsets as well.
                using var tie = Shapes.Ellipse(rootX - 12, y - 8 * 36 + 12, 16, 9);
                Ink.Shape(c, tie, Tone.Of("#F26D8F"), 2.2f, 0.4f);
                using var tail = Shapes.Lock(new SKPoint(rootX - 12, y - 8 * 36 + 6), new SKPoint(rootX - 16, y - 8 * 36 - 40), 30, 4);
                Ink.Shape(c, tail, tone, 2.8f, 0.8f);
                return;
            }

            // a flowing lock: bends outward with waves, curls at the tip
            var tipY = rootY - d.Length - (r.HairLine - r.EyeY);
            // The hair line cancels out of tipY above, leaving EyeY + 6 - Length, so the lock's
            // reach depends on the eyes. Curl carries the tip further outwards.
            var tipX = rootX - 24 - d.Curl * 20;
            var pts = new List<SKPoint>();
            var n = 8;
            var wob = d.Wave * 18;
            for (var i = 0; i <= n; i++)
            {
                var t = i / (float)n;
                // The centre line is a straight run from root to tip, less a wave and an outward
                // bow of up to 18. Both sines are 0 at t = 0, so the lock leaves the head exactly
                // at the root.
                var x = rootX + (tipX - rootX) * t - MathF.Sin(t * MathF.PI * 2.2f) * wob - 18 * MathF.Sin(t * MathF.PI);
                var y = rootY + (tipY - rootY) * t;
                // Width 62 gives 34.1 at the root, about 44 a third of the way down and 23.6 at
                // the end.
                var w = Profile(d.Width, t);
                pts.Add(new SKPoint(x - w / 2, y));
            }
            var back = new List<SKPoint>();
            // The other edge is walked from tip to root, so that the joined list goes once round
            // the lock without crossing itself. The centre line formula must match the one above.
            for (var i = n; i >= 0; i--)
            {
                var t = i / (float)n;
                var x = rootX + (tipX - rootX) * t - MathF.Sin(t * MathF.PI * 2.2f) * wob - 18 * MathF.Sin(t * MathF.PI);
                var y = rootY + (tipY - rootY) * t;
                var w = Profile(d.Width, t);
                back.Add(new SKPoint(x + w / 2, y));
            }
            var tip = new SKPoint(tipX - d.Curl * 14 - 10, tipY - 26);
            // The tip belongs between the two edges in the list; added elsewhere it would fold the
            // outline.
            pts.Add(tip);
            pts.AddRange(back);
            using var lockPath = Shapes.Smooth(pts, 0.9f);
            parts.Add(new SKPath(lockPath));
            if (d.Drill)
            {
                // Four overlapping rolls get narrower towards the tip. The ring strokes further
                // down repeat the 150 and 46, so the two loops must change together.
                for (var k = 0; k < 4; k++)
                    parts.Add(Shapes.Ellipse(tipX + 6, tipY + 150 - k * 46, 34 - k * 3, 26));
            }
            if (d.Curl > 0)
                parts.Add(Shapes.Circle(tipX - 4, tipY + 16, 18 + d.Curl * 10));
            using var all = Shapes.Union(parts);
            Ink.Shape(c, all, tone, 3.2f, 1.2f);
            Ink.Within(c, all, () =>
            {
                // Three strands follow the centre line at -0.22, 0 and 0.22 of the width, drawing
                // closer towards the tip. They leave out both end points, so they stop short of
                // root and tip.
                for (var k = -1; k <= 1; k++)
                {
                    var line = new List<SKPoint>();
                    for (var i = 1; i < n; i++)
                    {
                        var t = i / (float)n;
                        var x = rootX + (tipX - rootX) * t - MathF.Sin(t * MathF.PI * 2.2f) * wob - 18 * MathF.Sin(t * MathF.PI) + k * d.Width * 0.22f * (1 - t * 0.5f);
                        line.Add(new SKPoint(x, rootY + (tipY - rootY) * t));
                    }
                    using var s = Shapes.Curve(line);
                    Ink.Stroke(c, s, Colour.WithAlpha(tone.Line, 0.45f), 2f);
                }
                if (d.Drill)
                {
                    for (var k = 0; k < 4; k++)
                    {
                        using var ring = Shapes.Curve(tipX - 24, tipY + 150 - k * 46 + 4, tipX + 6, tipY + 150 - k * 46 - 16, tipX + 34, tipY + 150 - k * 46 + 2);
                        Ink.Stroke(c, ring, Colour.WithAlpha(tone.Line, 0.55f), 2.2f);
                    }
                }
            });
            Ink.Outline(c, all, tone.Line, 3.2f);
        }
        finally
        {
            foreach (var p in parts)
                p.Dispose();
            // Undoes the mirroring on the early returns too, so that later drawing isn't flipped.
            c.Restore();
        }
    }

    /// <summary>Width of a flowing lock along its length: slim at the root, full a third of the way down, tapering to the tip.</summary>
    private static float Profile(float width, float t) =>
        width * (0.55f + 0.45f * MathF.Sin(MathF.PI * Math.Min(1f, t * 1.7f) * 0.5f)) * (1 - t * 0.62f);

    /// <summary>Back hair behind the head and shoulders.</summary>
    internal sealed record Back(float Length, float Width, float Wave, bool Pony, bool Buns, bool Curly, float Flip);

    /// <summary>
    /// Length runs down from the eyes and Width is the reach beyond the face on both sides. Flip
    /// spreads the lower corners outwards and lifts them.
    /// </summary>
    private static readonly Back[] Backs =
    [
        new(520, 40, 0.3f, false, false, false, 0),   // 1 long straight
        new(310, 34, 0.2f, false, false, false, 0.6f), // 2 bob
        new(560, 54, 1.2f, false, false, false, 0),   // 3 wavy long
        new(470, 20, 0.4f, true, false, false, 0),    // 4 ponytail
        new(660, 46, 0.3f, false, false, false, 0),   // 5 very long
        new(460, 70, 0.8f, false, false, true, 0),    // 6 curly
        new(300, 26, 0, false, true, false, 0.3f),    // 7 buns on top
        new(420, 36, 0.6f, false, false, false, 1.0f), // 8 flipped ends
    ];

    /// <summary>
    /// Style 19 has a row of its own here, while 18 wraps to the second row. Styles must be at
    /// least 1, as a negative index throws.
    /// </summary>
    public static void DrawBack(SKCanvas c, Rig r, int style, int colour)
    {
        var d = style == 19 ? new Back(640, 70, 1.4f, false, false, true, 0.4f) : Backs[(style - 1) % Backs.Length];
        // The tone is built from the palette entry shifted by -0.05, not through Palettes.HairTone
        // as in the other pieces, which sets the back hair slightly apart from them.
        var tone = Tone.Of(Colour.Shift(Palettes.Pick(Palettes.Hair, colour), -0.05f));
        var headCy = (r.HeadTop + r.Chin) / 2;
        var top = r.HeadTop + 20;
        var half = r.FaceHalf + d.Width;
        var bottom = r.EyeY - d.Length;
        var parts = new List<SKPath>();
        try
        {
            // The outline goes from the crown down the right side, along the lower edge from right
            // to left, and up the left side; the points have to stay in that order.
            var pts = new List<SKPoint>
            {
                new(r.Cx, top),
                new(r.Cx + half * 0.78f, top - 30),
                new(r.Cx + half, headCy),
                new(r.Cx + half + d.Wave * 8, (headCy + bottom) / 2 + 20),
            };
            var tips = 7;
            var lower = new List<SKPoint>();
            for (var i = 0; i <= tips; i++)
            {
                var t = i / (float)tips;
                var x = r.Cx + half + d.Flip * 30 - t * (half * 2 + d.Flip * 60);
                // Points alternate between 14 below and 10 above the base line to give a ragged
                // edge, raised by up to 24 towards the middle. Subtracting the negative flip term
                // lifts the two ends: with Flip 1 the first point is at bottom - 14 + 20 = bottom
                // + 6.
                var y = bottom + (i % 2 == 0 ? -14 : 10) + MathF.Sin(t * MathF.PI) * 24 - (d.Flip > 0 && (i == 0 || i == tips) ? -20 * d.Flip : 0);
                lower.Add(new SKPoint(x, y));
            }
            pts.AddRange(lower);
            pts.Add(new SKPoint(r.Cx - half - d.Wave * 8, (headCy + bottom) / 2 + 20));
            pts.Add(new SKPoint(r.Cx - half, headCy));
            pts.Add(new SKPoint(r.Cx - half * 0.78f, top - 30));
            parts.Add(Shapes.Smooth(pts));
            if (d.Curly)
            {
                for (var i = 0; i < 10; i++)
                {
                    var t = i / 9f;
                    var y = headCy - t * (headCy - bottom) * 0.95f;
                    // The sine of the whole number i gives uneven offsets that repeat on every
                    // run, so the curls need no random source.
                    parts.Add(Shapes.Circle(r.Cx - half - 6 + MathF.Sin(i) * 6, y, 30));
                    parts.Add(Shapes.Circle(r.Cx + half + 6 - MathF.Sin(i) * 6, y, 30));
                }
            }
            if (d.Pony)
            {
                // the tail swings out from behind the head
                parts.Add(Shapes.Smooth(r.Cx + half - 20, headCy + 60, r.Cx + half + 60, headCy + 20, r.Cx + half + 90, headCy - 150,
                    r.Cx + half + 50, bottom, r.Cx + half + 10, headCy - 160));
            }
            if (d.Buns)
            {
                parts.Add(Shapes.Circle(r.Cx - r.FaceHalf * 0.8f, r.HeadTop - 12, 38));
                parts.Add(Shapes.Circle(r.Cx + r.FaceHalf * 0.8f, r.HeadTop - 12, 38));
            }
            using var hair = Shapes.Union(parts);
            Ink.Shape(c, hair, tone, 3.2f, 1.4f);
            Ink.Within(c, hair, () =>
            {
                for (var k = -3; k <= 3; k++)
                {
                    // No strand runs down the centre; the remaining six bend outwards, further for
                    // larger k.
                    if (k == 0)
                        continue;
                    var x0 = r.Cx + k * half * 0.22f;
                    using var s = Shapes.Curve(x0, headCy, x0 + k * 16 + d.Wave * 10, (headCy + bottom) / 2, x0 + k * 24 - d.Wave * 10, bottom + 30);
                    Ink.Stroke(c, s, Colour.WithAlpha(tone.Line, 0.4f), 2.2f);
                }
            });
            Ink.Outline(c, hair, tone.Line, 3.2f);
            if (d.Pony || d.Buns)
            {
                var tie = d.Pony ? new SKPoint(r.Cx + half + 16, headCy + 40) : new SKPoint(r.Cx, r.HeadTop + 6);
                if (d.Pony)
                {
                    // The band sits at the root of the tail and is painted after the final
                    // outline, so no hair line crosses it.
                    using var band = Shapes.Ellipse(tie.X, tie.Y, 14, 18);
                    Ink.Shape(c, band, Tone.Of("#F26D8F"), 2.4f, 0.4f, true);
                }
            }
        }
        finally
        {
            foreach (var p in parts)
                p.Dispose();
        }
    }
}
