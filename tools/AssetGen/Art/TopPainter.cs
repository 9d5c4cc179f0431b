/*
 * Paints a top in layers from a table of designs, each combining sleeve length, neckline, pattern,
 * front details and colours. Draw looks up the design and colourway, paints both sleeves, then the
 * body with its neck opening cut out, then any jacket, overall, pinafore or apron, and last the
 * neck trim and front details. Later layers hide earlier ones, so this order is what makes the
 * garment read correctly. Torso supplies the same outline to the body and to the pieces fitted to
 * it. Y grows upwards, and Bow and Flower are shared with NeckPainter.
 */
using Shimmora.AssetGen.Names;
using Shimmora.AssetGen.Paint;
using SkiaSharp;

namespace Shimmora.AssetGen.Art;

/// <summary>Tops: a garment built from a sleeve length, a neckline, a pattern and front details.</summary>
internal static class TopPainter
{
    /// <summary>
    /// NeckCut turns a value into the opening and NeckDetail into the trim. Vee and Square have an
    /// opening but no trim, while Turtle has trim but no opening.
    /// </summary>
    internal enum Neck { Crew, Vee, Collar, Hood, Turtle, Sailor, Wrap, Square, Peter }
    internal enum Pattern { None, Stripes, Dots, Check, Stars, Hearts, Flowers, Quilt, Knit }
    /// <summary>
    /// Each value is a separate bit so that a design can combine details with the | operator; a new
    /// one must take the next unused power of two, 262144.
    /// </summary>
    [Flags]
    internal enum Detail
    {
        None = 0, Buttons = 1, Zip = 2, Pocket = 4, Tie = 8, Bow = 16, Strings = 32, Open = 64, Overall = 128,
        Print = 256, Number = 512, BowTie = 1024, Sash = 2048, Frill = 4096, SleeveStripe = 8192, Apron = 16384,
        Belt = 32768, Gems = 65536, Pinafore = 131072,
    }

    /// <summary>
    /// Sleeve is the fraction of the arm covered, measured from the shoulder: 0.32 is short and
    /// 0.93 stops just before the wrist. Colourway is a zero-based index into Colourways. Puff is
    /// only tested for being above zero, so its size changes nothing. Flare widens the hem on each
    /// side, and zero keeps the plain torso.
    /// </summary>
    internal sealed record Design(float Sleeve, Neck Neck, Pattern Pattern, Detail Details, int Colourway, float Puff = 0, float Flare = 0);

    /// <summary>Colourways: main and accent colour; a design starts at its own and variants step on.</summary>
    private static readonly (string Main, string Accent)[] Colourways =
    [
        ("#F7F4EE", "#F08BA8"), ("#86BDEB", "#FFFFFF"), ("#F6A5BE", "#FFFFFF"), ("#FFD56A", "#E0704F"),
        ("#9BD7A9", "#FFFFFF"), ("#B7A0E2", "#FFE27A"), ("#F48E6E", "#FFF1D8"), ("#56679E", "#F4D35E"),
        ("#E8505B", "#FFFFFF"), ("#5CC6BD", "#FFF5E0"), ("#45404F", "#E8505B"), ("#C9A27E", "#7A5236"),
    ];

    /// <summary>
    /// Position is the style number, starting at 1, so inserting or reordering entries changes what
    /// existing style numbers draw. New designs belong at the end, though they also move the point
    /// at which higher numbers wrap.
    /// </summary>
    private static readonly Design[] ManDesigns =
    [
        new(0.32f, Neck.Crew, Pattern.None, Detail.Print, 3),
        new(0.93f, Neck.Hood, Pattern.None, Detail.Strings | Detail.Pocket, 1),
        new(0.5f, Neck.Crew, Pattern.Stripes, Detail.None, 0),
        new(0.93f, Neck.Collar, Pattern.None, Detail.Tie | Detail.Buttons, 0),
        new(0.93f, Neck.Crew, Pattern.Knit, Detail.None, 4),
        new(0.93f, Neck.Crew, Pattern.None, Detail.Open | Detail.Buttons | Detail.SleeveStripe, 8),
        new(0.32f, Neck.Crew, Pattern.None, Detail.Overall, 1),
        new(0.93f, Neck.Vee, Pattern.None, Detail.Open | Detail.Buttons | Detail.Pocket, 11),
        new(0.93f, Neck.Collar, Pattern.None, Detail.Open | Detail.Tie | Detail.Pocket, 7),
        new(0.93f, Neck.Turtle, Pattern.None, Detail.None, 5),
        new(0.93f, Neck.Collar, Pattern.None, Detail.Zip | Detail.SleeveStripe, 9),
        new(0.93f, Neck.Hood, Pattern.None, Detail.Buttons | Detail.Pocket, 3),
        new(0.93f, Neck.Turtle, Pattern.Quilt, Detail.Zip, 6),
        new(0.32f, Neck.Collar, Pattern.Flowers, Detail.Buttons, 9),
        new(0.5f, Neck.Vee, Pattern.None, Detail.Number | Detail.Buttons, 0),
        new(0.93f, Neck.Collar, Pattern.None, Detail.Open | Detail.BowTie | Detail.Buttons, 10),
        new(0.93f, Neck.Vee, Pattern.Knit, Detail.Tie, 7),
        new(0.7f, Neck.Wrap, Pattern.None, Detail.Sash, 6),
        new(0.93f, Neck.Sailor, Pattern.None, Detail.Tie, 0),
        new(0.93f, Neck.Collar, Pattern.Check, Detail.Buttons | Detail.Pocket, 8),
        new(0.93f, Neck.Hood, Pattern.Stars, Detail.Strings, 5),
        new(0.32f, Neck.Collar, Pattern.None, Detail.Buttons | Detail.Print, 4),
    ];

    /// <summary>
    /// Indexed by style like the man's table and also 22 long. Puff and Flare are set here alone,
    /// which gives puffed sleeves and skirts to these designs only.
    /// </summary>
    private static readonly Design[] GirlDesigns =
    [
        new(0.34f, Neck.Peter, Pattern.None, Detail.Bow | Detail.Buttons, 2, Puff: 1),
        new(0.93f, Neck.Sailor, Pattern.None, Detail.Bow, 0),
        new(0.34f, Neck.Square, Pattern.None, Detail.Frill | Detail.Bow, 5, Puff: 1, Flare: 26),
        new(0.34f, Neck.Peter, Pattern.None, Detail.Pinafore | Detail.Pocket, 7, Puff: 1, Flare: 30),
        new(0.93f, Neck.Vee, Pattern.None, Detail.Open | Detail.Buttons | Detail.Bow, 4),
        new(0.93f, Neck.Hood, Pattern.None, Detail.Strings | Detail.Pocket, 2),
        new(0.5f, Neck.Crew, Pattern.Stripes, Detail.None, 1),
        new(0.93f, Neck.Crew, Pattern.Hearts, Detail.None, 6),
        new(0.34f, Neck.Crew, Pattern.None, Detail.Overall | Detail.Pocket, 3, Flare: 24),
        new(0.55f, Neck.Turtle, Pattern.Flowers, Detail.Buttons, 8, Flare: 14),
        new(0.34f, Neck.Square, Pattern.Dots, Detail.Frill | Detail.Bow | Detail.Belt, 0, Puff: 1, Flare: 34),
        new(0.93f, Neck.Collar, Pattern.None, Detail.Open | Detail.Bow | Detail.Pocket, 7),
        new(0.93f, Neck.Turtle, Pattern.Quilt, Detail.Zip, 2),
        new(0.93f, Neck.Turtle, Pattern.Knit, Detail.None, 11),
        new(0.34f, Neck.Peter, Pattern.Dots, Detail.Belt, 8, Puff: 1, Flare: 30),
        new(0.93f, Neck.Hood, Pattern.Hearts, Detail.Strings, 0),
        new(0.34f, Neck.Square, Pattern.None, Detail.Apron | Detail.Frill, 10, Puff: 1, Flare: 30),
        new(0.34f, Neck.Square, Pattern.None, Detail.Gems | Detail.Frill | Detail.Belt, 5, Puff: 1, Flare: 40),
        new(0.7f, Neck.Wrap, Pattern.Flowers, Detail.Sash, 2),
        new(0.93f, Neck.Collar, Pattern.None, Detail.Zip | Detail.SleeveStripe, 1),
        new(0.34f, Neck.Peter, Pattern.Check, Detail.Bow | Detail.Belt, 3, Puff: 1, Flare: 28),
        new(0.34f, Neck.Square, Pattern.Stars, Detail.Bow | Detail.Frill, 9, Puff: 1, Flare: 36),
    ];

    /// <summary>
    /// Paints the complete top for one rig. Style must be at least 1, because style 0 would index
    /// the table at -1 and throw; a colour below 1 counts as 1.
    /// </summary>
    public static void Draw(SKCanvas c, Rig r, int style, int colour)
    {
        var designs = r.Gender == Gender.Man ? ManDesigns : GirlDesigns;
        // Styles past the end start over: with 22 designs, style 23 draws the first again.
        var d = designs[(style - 1) % designs.Length];
        // Colour 1 is the design's own colourway and higher numbers step on from it, wrapping
        // after 12. A design at 8 with colour 5 gives (8 + 5 - 1) % 12 = 0, the first pair.
        var way = Colourways[(d.Colourway + Math.Max(colour, 1) - 1) % Colourways.Length];
        var main = Tone.Of(way.Main);
        var accent = Tone.Of(way.Accent);
        // True when another garment is worn over a shirt, in which case the body painted first is
        // that shirt and not the main garment.
        var inner = d.Details.HasFlag(Detail.Open) || d.Details.HasFlag(Detail.Overall) || d.Details.HasFlag(Detail.Pinafore);
        // Under an overall or pinafore the shirt is a fixed off-white; under an open jacket it
        // takes the accent colour. Without an outer layer the body is the garment itself, in the
        // main colour.
        var body = inner ? Tone.Of(d.Details.HasFlag(Detail.Overall) || d.Details.HasFlag(Detail.Pinafore) ? "#FBF8F3" : way.Accent) : main;

        // sleeves behind the body, so the body's edge draws the seam
        for (var side = -1; side <= 1; side += 2)
        {
            // The tube has flat ends so that the sleeve stops in a straight hem; the round
            // shoulder comes from the cap joined on next.
            using var tube = r.ArmPath(side, 14, 0, d.Sleeve, round: false);
            using var shoulder = ShoulderCap(r, side, 14);
            using var sleeve = Shapes.Union(tube, shoulder);
            using var puff = d.Puff > 0 ? Puff(r, side) : null;
            // Copies the sleeve when there is no puff, so that the two using variables each own a
            // path and neither is disposed twice.
            using var puffed = puff is not null ? Shapes.Union(sleeve, puff) : new SKPath(sleeve);
            // Overalls and pinafores have no sleeves of their own, so the shirt's tone shows on
            // the arms; a jacket's sleeves use the main tone.
            var sleeveTone = d.Details.HasFlag(Detail.Overall) || d.Details.HasFlag(Detail.Pinafore) ? body : main;
            Ink.Shape(c, puffed, sleeveTone, 3.2f);
            // Only long sleeves get a cuff: 0.93 passes, while 0.7 and shorter end in a plain hem.
            if (d.Sleeve > 0.8f)
                Cuff(c, r, side, d.Sleeve, sleeveTone);
            if (d.Details.HasFlag(Detail.SleeveStripe))
            {
                // StripeAlong follows the whole arm down to the wrist, so this outline, ending at
                // the sleeve's length, keeps the stripe off the bare arm.
                using var thin = r.ArmPath(side, 15, 0, d.Sleeve);
                Ink.Within(c, thin, () => StripeAlong(c, r, side, accent.Base));
            }
        }

        using var torso = Torso(r, d);
        using var cut = NeckCut(r, d.Neck);
        using var garment = Shapes.Minus(torso, cut);
        Ink.Shape(c, garment, body, 3.4f);
        // With an outer layer the pattern must not go on the shirt beneath, so it is applied here
        // only when the body is the garment itself.
        if (!inner)
            PatternOn(c, garment, d.Pattern, main, accent, r);

        if (d.Details.HasFlag(Detail.Open))
            Jacket(c, r, d, main, accent);
        if (d.Details.HasFlag(Detail.Overall))
            Overall(c, r, main, accent, d.Flare);
        if (d.Details.HasFlag(Detail.Pinafore))
            Pinafore(c, r, main, d.Flare);
        if (inner && d.Pattern != Pattern.None)
        {
            using var outer = Torso(r, d);
            PatternOn(c, outer, d.Pattern, main, accent, r);
        }
        if (d.Details.HasFlag(Detail.Apron))
            Apron(c, r);
        // Comes after the jacket and the other outer layers so that collars and hoods lie on top
        // of them, and before Front so that ties and bows cover the collar.
        NeckDetail(c, r, d.Neck, main, accent);
        Front(c, r, d, main, accent);
    }

    /// <summary>
    /// Builds the garment outline, 4 units wider than the bare body on each side, with a skirt
    /// joined on when Flare is positive. It returns a new path on each call, which the caller must
    /// dispose.
    /// </summary>
    private static SKPath Torso(Rig r, Design d)
    {
        using var t = r.TorsoPath(4);
        // A copy is returned because t is disposed on leaving the method.
        if (d.Flare <= 0)
            return new SKPath(t);
        // a skirt-like flare from the waist down
        var waist = r.ShoulderY - (r.IsGirl ? 190 : 200);
        var w = r.WaistHalf + 6;
        // Half the hem width. For the girl with a flare of 30, w is 86 + 6 = 92 and f is 92 + 30 +
        // 30 = 152.
        var f = w + d.Flare + 30;
        using var skirt = Shapes.Poly(r.Cx - w, waist + 4, r.Cx + w, waist + 4, r.Cx + f, r.BodyBottom, r.Cx - f, r.BodyBottom);
        // The outline passes through a point at w + 0.6 of the flare, 110 below the waist, so the
        // skirt swells gradually. Its top lies slightly above the waist so that the union leaves
        // no gap.
        using var rounded = Shapes.Smooth(r.Cx - w, waist + 6, r.Cx, waist + 12, r.Cx + w, waist + 6, r.Cx + w + d.Flare * 0.6f, waist - 110,
            r.Cx + f, r.BodyBottom, r.Cx, r.BodyBottom - 8, r.Cx - f, r.BodyBottom, r.Cx - w - d.Flare * 0.6f, waist - 110);
        return Shapes.Union(t, rounded);
    }

    /// <summary>The round top of a sleeve, covering the undershirt's sleeve beneath.</summary>
    public static SKPath ShoulderCap(Rig r, int side, float extra)
    {
        using var line = r.ArmLine(side);
        // The arm line starts at the shoulder, so its first point is the centre of the cap. The
        // radius is half the sleeve's width plus 2: for the man with extra 14, (44 + 14) / 2 + 2 =
        // 31.
        var start = line.Points[0];
        return Shapes.Circle(start.X, start.Y, (r.ArmWidth + extra) / 2 + 2);
    }

    private static SKPath Puff(Rig r, int side)
    {
        var x = r.Cx + side * (r.ShoulderHalf + 6);
        var y = r.ShoulderY - 40;
        return Shapes.Ellipse(x, y, 36, 40);
    }

    private static void Cuff(SKCanvas c, Rig r, int side, float sleeve, Tone tone)
    {
        // Covers the last 0.07 of the sleeve, for example 0.86 to 0.93. Its extra of 16 against
        // the sleeve's 14 makes it stand out 1 unit on each side.
        using var cuff = r.ArmPath(side, 16, sleeve - 0.07f, sleeve, round: false);
        Ink.Shape(c, cuff, Tone.Of(tone.Light), 3f, 0.5f);
    }

    private static void StripeAlong(SKCanvas c, Rig r, int side, SKColor colour)
    {
        using var line = r.ArmLine(side);
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 8, Color = colour };
        // A plain sideways translation by 13, multiplied by side so that the stripe moves to the
        // outer half of both arms.
        var m = new SKMatrix(1, 0, side * 13, 0, 1, 0, 0, 0, 1);
        using var moved = new SKPath(line);
        moved.Transform(m);
        c.DrawPath(moved, paint);
    }

    /// <summary>
    /// Returns the shape that Draw subtracts from the torso; the caller disposes it. Turtle gives
    /// an empty path, so nothing is removed and the roll is painted over a closed top. Crew,
    /// Collar, Hood, Sailor and Peter share the round hole from BasePainter.
    /// </summary>
    private static SKPath NeckCut(Rig r, Neck neck)
    {
        var y = r.ShoulderY;
        return neck switch
        {
            Neck.Vee => Shapes.Poly(r.Cx - r.NeckHalf - 16, y + 20, r.Cx + r.NeckHalf + 16, y + 20, r.Cx, y - 62),
            Neck.Square => Shapes.RoundRect(r.Cx - r.NeckHalf - 22, y - 34, (r.NeckHalf + 22) * 2, 60, 8),
            Neck.Wrap => Shapes.Poly(r.Cx - r.NeckHalf - 12, y + 20, r.Cx + r.NeckHalf + 12, y + 20, r.Cx + 6, y - 70),
            Neck.Turtle => new SKPath(),
            _ => BasePainter.NeckHole(r, -3),
        };
    }

    /// <summary>
    /// Paints the trim around the opening. Where it subtracts a hole, it uses the same -3 as
    /// NeckCut so that the trim's inner edge meets the cut; change both together.
    /// </summary>
    private static void NeckDetail(SKCanvas c, Rig r, Neck neck, Tone main, Tone accent)
    {
        var y = r.ShoulderY;
        switch (neck)
        {
            case Neck.Crew:
            {
                using var rib = BasePainter.NeckHole(r, 3);
                using var hole = BasePainter.NeckHole(r, -3);
                using var ring = Shapes.Minus(rib, hole);
                // Keeps only the part of the ring below y + 6, which leaves the front of the
                // neckband and drops the part behind the neck.
                using var lower = Shapes.RoundRect(r.Cx - 200, y - 80, 400, 86, 0);
                using var band = Shapes.Intersect(ring, lower);
                Ink.Shape(c, band, Tone.Of(main.Shade), 2.6f, 0);
                break;
            }
            case Neck.Turtle:
            {
                using var roll = Shapes.RoundRect(r.Cx - r.NeckHalf - 12, y - 20, (r.NeckHalf + 12) * 2, 56, 18);
                Ink.Shape(c, roll, main, 3f);
                for (var i = -2; i <= 2; i++)
                    Ink.Line(c, r.Cx + i * 10, y - 14, r.Cx + i * 10, y + 28, Colour.WithAlpha(main.Shade, 0.9f), 2.4f);
                break;
            }
            case Neck.Collar:
                for (var side = -1; side <= 1; side += 2)
                {
                    using var flap = Shapes.Smooth(r.Cx + side * 4, y - 26, r.Cx + side * (r.NeckHalf + 6), y + 18,
                        r.Cx + side * (r.NeckHalf + 30), y + 4, r.Cx + side * (r.NeckHalf + 22), y - 30);
                    Ink.Shape(c, flap, Tone.Of("#FFFFFF"), 3f, 0.5f);
                }
                break;
            case Neck.Peter:
                for (var side = -1; side <= 1; side += 2)
                {
                    using var flap = Shapes.Smooth(r.Cx + side * 2, y - 4, r.Cx + side * (r.NeckHalf + 4), y + 18,
                        r.Cx + side * (r.NeckHalf + 34), y - 4, r.Cx + side * (r.NeckHalf + 16), y - 36, r.Cx + side * 4, y - 28);
                    Ink.Shape(c, flap, Tone.Of("#FFFFFF"), 3f, 0.5f);
                }
                break;
            case Neck.Sailor:
            {
                using var collar = Shapes.Poly(r.Cx - r.ShoulderHalf + 6, y - 6, r.Cx - r.NeckHalf - 16, y + 18,
                    r.Cx, y - 70, r.Cx + r.NeckHalf + 16, y + 18, r.Cx + r.ShoulderHalf - 6, y - 6, r.Cx + r.ShoulderHalf - 30, y - 64,
                    r.Cx, y - 100, r.Cx - r.ShoulderHalf + 30, y - 64);
                // Picks a collar that contrasts with the cloth: navy when red and green are both
                // above 200, as with #F7F4EE, otherwise white, as with #86BDEB, whose red is 134.
                var navy = Tone.Of(main.Base.Red > 200 && main.Base.Green > 200 ? "#3D4F8F" : "#FFFFFF");
                Ink.Shape(c, collar, navy, 3f, 0.5f);
                using var trim = Shapes.Poly(r.Cx - r.ShoulderHalf + 22, y - 12, r.Cx - r.NeckHalf - 8, y + 6,
                    r.Cx, y - 78, r.Cx + r.NeckHalf + 8, y + 6, r.Cx + r.ShoulderHalf - 22, y - 12, r.Cx + r.ShoulderHalf - 38, y - 56,
                    r.Cx, y - 88, r.Cx - r.ShoulderHalf + 38, y - 56);
                // The trim takes the opposite choice, navy on a white collar and white on a navy
                // one, so the line stays visible.
                Ink.Stroke(c, trim, navy.Base.Red > 200 ? Colour.Hex("#3D4F8F") : Colour.Hex("#FFFFFF"), 3f, false);
                break;
            }
            case Neck.Hood:
            {
                using var outer = Shapes.Ellipse(r.Cx, y + 4, r.NeckHalf + 48, 34);
                using var hole = BasePainter.NeckHole(r, -3);
                using var rim = Shapes.Minus(outer, hole);
                // Only the rim between y - 60 and y + 2 is kept, so the hood shows as a fold lying
                // across the front and not as a full ring.
                using var clip = Shapes.RoundRect(r.Cx - 300, y - 60, 600, 62, 0);
                using var band = Shapes.Intersect(rim, clip);
                Ink.Shape(c, band, Tone.Of(main.Light), 3f, 0.8f);
                break;
            }
            case Neck.Wrap:
            {
                using var lap = Shapes.Poly(r.Cx - r.NeckHalf - 12, y + 20, r.Cx - r.NeckHalf + 4, y + 20, r.Cx + 14, y - 72, r.Cx + 2, y - 74);
                Ink.Shape(c, lap, accent, 2.6f, 0);
                // Painted second, so the edge coming from the right shoulder crosses over the
                // other one.
                using var lap2 = Shapes.Poly(r.Cx + r.NeckHalf + 12, y + 20, r.Cx + r.NeckHalf - 4, y + 20, r.Cx - 2, y - 60, r.Cx + 10, y - 66);
                Ink.Shape(c, lap2, accent, 2.6f, 0);
                break;
            }
        }
    }

    /// <summary>
    /// Adds each detail whose flag is set, from top to bottom of this method, so a later detail
    /// covers an earlier one where they meet. Offsets are measured down from the shoulder line.
    /// </summary>
    private static void Front(SKCanvas c, Rig r, Design d, Tone main, Tone accent)
    {
        var y = r.ShoulderY;
        var f = d.Details;
        if (f.HasFlag(Detail.Tie))
        {
            // A pale accent would be lost on a shirt, so red replaces it when red and green both
            // exceed 240. #FFF1D8 (255, 241) is replaced, while #FFE27A (255, 226) is kept.
            var tie = Tone.Of(accent.Base == SKColors.White || accent.Base.Red > 240 && accent.Base.Green > 240 ? Colour.Hex("#E8505B") : accent.Base);
            using var knot = Shapes.Poly(r.Cx - 10, y - 10, r.Cx + 10, y - 10, r.Cx + 7, y - 26, r.Cx - 7, y - 26);
            using var blade = Shapes.Poly(r.Cx - 7, y - 26, r.Cx + 7, y - 26, r.Cx + 16, y - 120, r.Cx, y - 138, r.Cx - 16, y - 120);
            // The blade goes first so that the knot covers its top edge.
            Ink.Shape(c, blade, tie, 2.6f);
            Ink.Shape(c, knot, tie, 2.6f);
        }
        if (f.HasFlag(Detail.BowTie))
            Bow(c, r.Cx, y - 18, 26, Tone.Of("#2F2B38"));
        if (f.HasFlag(Detail.Bow))
        {
            // Stricter than the tie's test because blue must exceed 240 too: white turns red, but
            // the cream #FFF1D8, with blue 216, stays.
            var bowTone = Tone.Of(accent.Base.Red > 240 && accent.Base.Green > 240 && accent.Base.Blue > 240 ? Colour.Hex("#E8505B") : accent.Base);
            Bow(c, r.Cx, y - 22, 34, bowTone);
        }
        // An open jacket has its buttons on one panel, drawn by Jacket, so the centre row is left
        // out for it. The row here runs from y - 60 to y - 216 in steps of 52.
        if (f.HasFlag(Detail.Buttons) && !f.HasFlag(Detail.Open))
        {
            for (var i = 0; i < 4; i++)
                Button(c, r.Cx, y - 60 - i * 52, main);
        }
        if (f.HasFlag(Detail.Zip))
        {
            Ink.Line(c, r.Cx, y - 4, r.Cx, r.BodyBottom, main.Line, 3f);
            using var pull = Shapes.RoundRect(r.Cx - 5, y - 44, 10, 22, 4);
            Ink.Shape(c, pull, Tone.Of("#D7D9E0"), 2f, 0);
        }
        if (f.HasFlag(Detail.Strings))
        {
            for (var side = -1; side <= 1; side += 2)
            {
                using var cord = Shapes.Curve(r.Cx + side * 16, y - 4, r.Cx + side * 20, y - 50, r.Cx + side * 16, y - 92);
                Ink.Stroke(c, cord, accent.Line, 6);
                // The narrower stroke over the 6-wide one leaves 1.25 of the dark colour on each
                // side as an outline.
                Ink.Stroke(c, cord, accent.Base.Red > 240 && accent.Base.Green > 240 ? Colour.Hex("#FFFFFF") : accent.Light, 3.5f);
                Ink.Dot(c, r.Cx + side * 16, y - 94, 5, accent.Line);
            }
        }
        if (f.HasFlag(Detail.Pocket))
        {
            // An open jacket gets a pocket on each panel, since one across the middle would bridge
            // the gap; closed tops get a single wide one.
            if (f.HasFlag(Detail.Open))
            {
                for (var side = -1; side <= 1; side += 2)
                {
                    using var p = Shapes.RoundRect(r.Cx + side * (r.WaistHalf - 20) - 24, y - 262, 48, 40, 8);
                    Ink.Shape(c, p, main, 2.6f, 0.6f);
                }
            }
            else
            {
                using var kanga = Shapes.Smooth(r.Cx - 70, y - 230, r.Cx - 54, y - 200, r.Cx + 54, y - 200, r.Cx + 70, y - 230,
                    r.Cx + 76, y - 290, r.Cx - 76, y - 290);
                Ink.Shape(c, kanga, main, 2.8f, 0.7f);
            }
        }
        if (f.HasFlag(Detail.Print))
        {
            using var star = Shapes.SoftStar(r.Cx, y - 120, 46, 22);
            Ink.Shape(c, star, accent.Base.Red > 240 && accent.Base.Green > 240 && accent.Base.Blue > 240 ? Tone.Of("#FFD56A") : accent, 3f, 0.6f, true);
        }
        if (f.HasFlag(Detail.Number))
        {
            using var seven = Shapes.Poly(r.Cx - 34, y - 90, r.Cx + 34, y - 90, r.Cx + 34, y - 106, r.Cx - 2, y - 196, r.Cx - 22, y - 196,
                r.Cx + 12, y - 106, r.Cx - 34, y - 106);
            Ink.Shape(c, seven, Tone.Of("#E8505B"), 3f, 0.4f);
        }
        if (f.HasFlag(Detail.Sash))
        {
            var waist = y - 200;
            using var sash = Shapes.RoundRect(r.Cx - r.WaistHalf - 8, waist - 36, (r.WaistHalf + 8) * 2, 46, 6);
            using var torso = Torso(r, d);
            // The strip is cut wider than the waist and then trimmed to the torso, so its ends
            // follow the garment's edge, flare included. The belt below works in the same way.
            using var band = Shapes.Intersect(sash, torso);
            Ink.Shape(c, band, accent, 3f);
            Bow(c, r.Cx + 28, waist - 12, 24, accent);
        }
        if (f.HasFlag(Detail.Belt))
        {
            var waist = y - 196;
            using var belt = Shapes.RoundRect(r.Cx - r.WaistHalf - 10, waist - 16, (r.WaistHalf + 10) * 2, 22, 4);
            using var torso = Torso(r, d);
            using var band = Shapes.Intersect(belt, torso);
            Ink.Shape(c, band, Tone.Of(main.Shade), 2.6f, 0.5f);
            Bow(c, r.Cx, waist - 5, 20, accent.Base.Red > 240 && accent.Base.Green > 240 ? Tone.Of("#F08BA8") : accent);
        }
        if (f.HasFlag(Detail.Gems))
        {
            for (var i = -1; i <= 1; i++)
            {
                using var gem = Shapes.Poly(r.Cx + i * 34, y - 46, r.Cx + i * 34 + 9, y - 58, r.Cx + i * 34, y - 72, r.Cx + i * 34 - 9, y - 58);
                Ink.Shape(c, gem, Tone.Of("#FFE27A"), 2f, 0.3f, true);
            }
        }
        if (f.HasFlag(Detail.Frill))
        {
            using var torso = Torso(r, d);
            Ink.Within(c, torso, () =>
            {
                // Scallops are 28 wide and 26 apart, so they overlap into an unbroken edge. The
                // row runs 200 to either side whatever the rig, and the torso outline trims the
                // surplus.
                for (var x = r.Cx - 200; x < r.Cx + 200; x += 26)
                {
                    using var scallop = Shapes.Ellipse(x, r.ShoulderY - 8, 14, 10);
                    Ink.Shape(c, scallop, Tone.Of("#FFFFFF"), 2f, 0);
                }
            });
        }
    }

    /// <summary>
    /// Paints the two front panels over the shirt already on the canvas, leaving a gap of 44
    /// between them below the lapels. Each side is finished in turn: panel, pattern, buttons, then
    /// lapel.
    /// </summary>
    private static void Jacket(SKCanvas c, Rig r, Design d, Tone main, Tone accent)
    {
        for (var side = -1; side <= 1; side += 2)
        {
            using var torso = Torso(r, d);
            // Only the inner edge of this polygon shapes the jacket. The other sides lie well
            // outside the body and are cut away by the intersection with the torso.
            using var half = Shapes.Poly(r.Cx + side * 14, r.ShoulderY + 40, r.Cx + side * 400, r.ShoulderY + 40, r.Cx + side * 400, r.BodyBottom - 10,
                r.Cx + side * 22, r.BodyBottom - 10, r.Cx + side * 22, r.ShoulderY - 150, r.Cx + side * (r.NeckHalf + 8), r.ShoulderY + 10);
            using var panel = Shapes.Intersect(torso, half);
            Ink.Shape(c, panel, main, 3.2f);
            if (d.Pattern != Pattern.None)
                PatternOn(c, panel, d.Pattern, main, accent, r);
            // Buttons sit on the right panel alone, starting at y - 150, where the lapel ends.
            if (d.Details.HasFlag(Detail.Buttons) && side > 0)
            {
                for (var i = 0; i < 3; i++)
                    Button(c, r.Cx + 34, r.ShoulderY - 150 - i * 50, main);
            }
            using var lapel = Shapes.Poly(r.Cx + side * (r.NeckHalf + 8), r.ShoulderY + 10, r.Cx + side * 22, r.ShoulderY - 150,
                r.Cx + side * 46, r.ShoulderY - 80, r.Cx + side * (r.NeckHalf + 34), r.ShoulderY - 2);
            Ink.Shape(c, lapel, Tone.Of(main.Shade), 2.6f, 0.4f);
        }
    }

    /// <summary>
    /// Joins a bib and trousers into one outline, then adds straps, buttons and a stitched pocket.
    /// The bib spans y - 230 to y - 120 and the trousers start at y - 190, so they overlap by 40
    /// and merge without a seam.
    /// </summary>
    private static void Overall(SKCanvas c, Rig r, Tone main, Tone accent, float flare)
    {
        var denim = Tone.Of(main.Base);
        var bibTop = r.ShoulderY - 120;
        using var bib = Shapes.RoundRect(r.Cx - 62, bibTop - 110, 124, 110, 10);
        var waist = r.ShoulderY - 200;
        using var pants = Shapes.Poly(r.Cx - r.WaistHalf - 8, waist + 10, r.Cx + r.WaistHalf + 8, waist + 10,
            r.Cx + r.WaistHalf + 30 + flare, r.BodyBottom - 20, r.Cx - r.WaistHalf - 30 - flare, r.BodyBottom - 20);
        // Two units wider than the shirt's torso, so the shirt's edge does not show beside the
        // trousers.
        using var torso = r.TorsoPath(6);
        // Without flare the trousers are trimmed to the body. With flare they must reach beyond
        // it, so the shapes are joined instead, which also brings in the chest that the next step
        // removes.
        using var lower = flare > 0 ? Shapes.Union(pants, torso) : Shapes.Intersect(pants, torso);
        // The height is chosen to put the top at waist + 10. For the man, -210 plus 248 gives 38,
        // the upper edge of the trousers.
        using var below = Shapes.RoundRect(r.Cx - 400, r.BodyBottom - 30, 800, waist + 10 - r.BodyBottom + 30, 0);
        using var lowerClip = flare > 0 ? Shapes.Intersect(lower, below) : new SKPath(lower);
        using var shape = Shapes.Union(bib, lowerClip);
        Ink.Shape(c, shape, denim, 3.2f);
        for (var side = -1; side <= 1; side += 2)
        {
            using var strap = Shapes.Poly(r.Cx + side * 50, bibTop, r.Cx + side * 66, bibTop, r.Cx + side * (r.ShoulderHalf - 26), r.ShoulderY - 4,
                r.Cx + side * (r.ShoulderHalf - 46), r.ShoulderY - 2);
            Ink.Shape(c, strap, denim, 2.6f, 0.4f);
            Button(c, r.Cx + side * 50, bibTop - 12, Tone.Of("#FFD56A"));
        }
        using var pocket = Shapes.RoundRect(r.Cx - 30, bibTop - 80, 60, 44, 8);
        Ink.Shape(c, pocket, denim, 2.4f, 0.5f);
        using var stitch = Shapes.RoundRect(r.Cx - 24, bibTop - 74, 48, 32, 6);
        using var dash = SKPathEffect.CreateDash([6, 5], 0);
        // White stitching is used for accents with red above 200; among the colourways only
        // #7A5236, with red 122, keeps its own colour.
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = Colour.WithAlpha(accent.Base.Red > 200 ? SKColors.White : accent.Base, 0.9f), PathEffect = dash };
        c.DrawPath(stitch, paint);
    }

    private static void Pinafore(SKCanvas c, Rig r, Tone main, float flare)
    {
        // Exists only to hand the flare to Torso, which reads nothing else from a design; the
        // other values are placeholders. The dress thus shares the skirt outline used elsewhere.
        var d = new Design(0, Neck.Crew, Pattern.None, Detail.None, 0, 0, flare);
        using var torso = Torso(r, d);
        var top = r.ShoulderY - 96;
        // Only the upper edge matters, dipping 20 at the centre to form the neckline of the dress.
        // The sides lie far outside the body, so the intersection takes them from the torso.
        using var window = Shapes.Smooth(r.Cx - r.ShoulderHalf - 60, top, r.Cx, top - 20, r.Cx + r.ShoulderHalf + 60, top,
            r.Cx + 500, r.BodyBottom - 40, r.Cx - 500, r.BodyBottom - 40);
        using var dress = Shapes.Intersect(torso, window);
        Ink.Shape(c, dress, main, 3.2f);
        for (var side = -1; side <= 1; side += 2)
        {
            using var strap = Shapes.Poly(r.Cx + side * 40, top - 6, r.Cx + side * 64, top - 6, r.Cx + side * (r.ShoulderHalf - 20), r.ShoulderY - 4,
                r.Cx + side * (r.ShoulderHalf - 44), r.ShoulderY - 2);
            Ink.Shape(c, strap, main, 2.6f, 0.4f);
        }
    }

    /// <summary>
    /// White with a pink heart in every colourway, since neither tone is passed in. It is painted
    /// before the neck trim and the front details, which therefore lie on top.
    /// </summary>
    private static void Apron(SKCanvas c, Rig r)
    {
        var white = Tone.Of("#FFFFFF");
        var top = r.ShoulderY - 110;
        using var apron = Shapes.Smooth(r.Cx - 60, top, r.Cx + 60, top, r.Cx + 90, r.BodyBottom + 40, r.Cx, r.BodyBottom + 30, r.Cx - 90, r.BodyBottom + 40);
        Ink.Shape(c, apron, white, 2.8f, 0.6f);
        using var heart = Shapes.Heart(r.Cx, top - 50, 34);
        Ink.Shape(c, heart, Tone.Of("#F49FB6"), 2.4f, 0.3f);
    }

    /// <summary>
    /// Scales everything but the line widths and the tail's inner corner by size. With size 30 the
    /// loops' guide points reach 33 to each side and the tails hang 31.5 below y. The knot comes
    /// last to hide where loops and tails meet.
    /// </summary>
    public static void Bow(SKCanvas c, float x, float y, float size, Tone tone)
    {
        for (var side = -1; side <= 1; side += 2)
        {
            using var loop = Shapes.Smooth(x, y, x + side * size * 0.9f, y + size * 0.55f, x + side * size * 1.1f, y - size * 0.1f,
                x + side * size * 0.85f, y - size * 0.5f);
            Ink.Shape(c, loop, tone, 2.6f, 0.5f);
            using var tail = Shapes.Poly(x + side * 3, y - 4, x + side * size * 0.55f, y - size * 1.05f, x + side * size * 0.2f, y - size * 0.95f);
            Ink.Shape(c, tail, tone, 2.4f, 0.3f);
        }
        using var knot = Shapes.Ellipse(x, y, size * 0.26f, size * 0.3f);
        Ink.Shape(c, knot, tone, 2.4f, 0.3f, true);
    }

    private static void Button(SKCanvas c, float x, float y, Tone on)
    {
        // Light and dark cloth shift in opposite directions so that the button stands out from it.
        // #F7F4EE sums to 247 + 244 = 491 and takes the negative shift; #86BDEB sums to 323 and
        // takes the positive one.
        var t = Tone.Of(Colour.Shift(on.Base, on.Base.Red + on.Base.Green > 420 ? -0.25f : 0.25f));
        using var b = Shapes.Circle(x, y, 7);
        Ink.Shape(c, b, t, 2f, 0.3f);
    }

    /// <summary>
    /// Fills the clip shape with a repeated motif. The loops run past the bounds on purpose, so
    /// that motifs are cut at the garment's edge and do not stop short of it.
    /// </summary>
    private static void PatternOn(SKCanvas c, SKPath clip, Pattern p, Tone main, Tone accent, Rig r)
    {
        if (p == Pattern.None)
            return;
        // SKRect calls the smaller y Top, and y grows upwards here, so b.Top is the hem and
        // b.Bottom the shoulder end. That is why loops that count down from the shoulder stop at
        // b.Top.
        var b = clip.Bounds;
        // A near-white accent gives way to a shifted, slightly transparent form of the main
        // colour, which keeps the pattern soft and tied to the cloth.
        var ink = accent.Base.Red > 240 && accent.Base.Green > 240 && accent.Base.Blue > 240
            ? Colour.WithAlpha(Colour.Shift(main.Base, -0.22f), 0.85f) : accent.Base;
        // Stripes on near-white cloth are navy whatever the accent; of the colourways only #F7F4EE
        // passes this test.
        if (main.Base.Red > 240 && main.Base.Green > 236 && p == Pattern.Stripes)
            ink = Colour.Hex("#3D4F8F");
        Ink.Within(c, clip, () =>
        {
            switch (p)
            {
                case Pattern.Stripes:
                    for (var y = r.ShoulderY - 30; y > b.Top - 40; y -= 34)
                    {
                        // Each stripe is 14 high and they repeat every 34, leaving 20 of plain
                        // cloth between. The first covers y - 44 to y - 30 below the shoulder
                        // line.
                        using var band = Shapes.RoundRect(b.Left - 10, y - 14, b.Width + 20, 14, 0);
                        Ink.Flat(c, band, ink);
                    }
                    break;
                case Pattern.Dots:
                    Scatter(b, 34, (x, y, odd) => Ink.Dot(c, x, y, 7, ink));
                    break;
                case Pattern.Check:
                    // Both sets of bars are translucent, so the crossings come out stronger and
                    // give the woven look of a check.
                    for (var x = b.Left; x < b.Right; x += 40)
                        Ink.Line(c, x, b.Top, x, b.Bottom, Colour.WithAlpha(ink, 0.6f), 12);
                    for (var y = b.Top; y < b.Bottom; y += 40)
                        Ink.Line(c, b.Left, y, b.Right, y, Colour.WithAlpha(ink, 0.45f), 12);
                    break;
                case Pattern.Stars:
                    Scatter(b, 52, (x, y, odd) =>
                    {
                        using var s = Shapes.SoftStar(x, y, odd ? 12 : 9, odd ? 5.5f : 4);
                        Ink.Flat(c, s, ink);
                    });
                    break;
                case Pattern.Hearts:
                    Scatter(b, 50, (x, y, odd) =>
                    {
                        using var h = Shapes.Heart(x, y, odd ? 22 : 16);
                        Ink.Flat(c, h, ink);
                    });
                    break;
                case Pattern.Flowers:
                    Scatter(b, 60, (x, y, odd) => Flower(c, x, y, odd ? 13 : 10, odd ? ink : Colour.Hex("#FFF3B0")));
                    break;
                case Pattern.Quilt:
                    for (var y = r.ShoulderY - 40; y > b.Top - 40; y -= 46)
                        Ink.Line(c, b.Left, y, b.Right, y, main.Shade, 3.5f);
                    break;
                case Pattern.Knit:
                    for (var y = r.ShoulderY - 70; y > b.Top - 40; y -= 60)
                    {
                        // Diamonds are 44 apart and the ribs below 22 apart from the same start,
                        // so every second rib runs through the diamonds' centres. Changing one
                        // spacing alone breaks that.
                        for (var x = r.Cx - 240; x < r.Cx + 240; x += 44)
                        {
                            using var diamond = Shapes.Poly(x, y + 16, x + 14, y, x, y - 16, x - 14, y);
                            Ink.Flat(c, diamond, Colour.WithAlpha(ink, 0.8f));
                        }
                    }
                    for (var x = r.Cx - 240; x < r.Cx + 240; x += 22)
                        Ink.Line(c, x, b.Top, x, b.Bottom, Colour.WithAlpha(main.Shade, 0.35f), 2);
                    break;
            }
        });
    }

    /// <summary>
    /// Calls mark at staggered points from the shoulder end down to the hem. Rows are 0.86 of a
    /// step apart and every other row moves half a step sideways: for dots with step 34, about 29
    /// and 17. It overshoots the hem and the right edge so that cut motifs appear there.
    /// </summary>
    private static void Scatter(SKRect b, float step, Action<float, float, bool> mark)
    {
        var row = 0;
        for (var y = b.Bottom - step * 0.5f; y > b.Top - step; y -= step * 0.86f, row++)
        {
            var off = row % 2 == 0 ? 0 : step / 2;
            var i = 0;
            for (var x = b.Left + off; x < b.Right + step; x += step, i++)
                mark(x, y, (i + row) % 2 == 0);
        }
    }

    /// <summary>
    /// Places five petals 72 degrees apart, turned by 0.3 radians so that none points straight
    /// sideways, and covers their meeting point with a centre. Petals reach 0.62 + 0.5 = 1.12 times
    /// r, so a flower of 14 extends about 15.7 from its middle.
    /// </summary>
    public static void Flower(SKCanvas c, float x, float y, float r, SKColor petal)
    {
        for (var i = 0; i < 5; i++)
        {
            var a = i * MathF.PI * 2 / 5 + 0.3f;
            Ink.Dot(c, x + MathF.Cos(a) * r * 0.62f, y + MathF.Sin(a) * r * 0.62f, r * 0.5f, petal);
        }
        Ink.Dot(c, x, y, r * 0.34f, Colour.Hex("#FFB84D"));
    }
}
