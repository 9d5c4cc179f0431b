/*
 * Draws the building blocks of the interface with SkiaSharp: pill and card backgrounds, whole
 * button and switch bitmaps, and small pictograms scaled from one radius. The bitmap makers open a
 * canvas through Raster.Draw, lay down a Pill, then put an icon on top, so later calls cover
 * earlier ones. The pictograms draw on a canvas the caller owns and can be placed at any size.
 * Arrow serves as the head or body of several other icons, so a change to its shape shows up in
 * those as well. No state is kept between calls apart from the fixed palette.
 */
using Shimmora.AssetGen.Paint;
using SkiaSharp;

namespace Shimmora.AssetGen.Ui;

/// <summary>Buttons, cards and pictograms of the screens, in screen coordinates (y down).</summary>
internal static class UiKit
{
    /// <summary>
    /// Besides being a button colour, this is painted inside CameraIcon, SaveIcon and GearIcon as
    /// lens, heart and hub. On a Pink button those parts look like holes cut through the white
    /// icon; on another background they show as pink.
    /// </summary>
    public static readonly SKColor Pink = Colour.Hex("#F27BA0");
    public static readonly SKColor PinkLight = Colour.Hex("#FFD3E1");
    public static readonly SKColor Lilac = Colour.Hex("#A98BE0");
    /// <summary>
    /// CopyIcon draws its text lines in this colour, so they look cut out when the icon sits on a
    /// Mint pill.
    /// </summary>
    public static readonly SKColor Mint = Colour.Hex("#5CC6A8");
    public static readonly SKColor Cream = Colour.Hex("#FFF8FB");
    public static readonly SKColor Ink = Colour.Hex("#6A4A5A");
    public static readonly SKColor Grey = Colour.Hex("#C9BFC6");

    /// <summary>A glossy pill or rounded rectangle with a darker rim and a drop shadow.</summary>
    public static void Pill(SKCanvas c, SKRect r, SKColor colour, float radius = -1, bool shadow = true)
    {
        // Any negative radius means fully rounded ends: a rectangle 52 high gets radius 26. Zero
        // is kept and gives square corners.
        if (radius < 0)
            radius = r.Height / 2;
        var tone = Tone.Of(colour);
        if (shadow)
        {
            // The shadow is the same shape moved 4 px down and blurred, so it reaches past
            // r.Bottom. Callers have to leave canvas room below r or it is cut off.
            using var sh = new SKPaint { IsAntialias = true, Color = Colour.WithAlpha(Colour.Hex("#7A4A60"), 0.25f) };
            using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3);
            sh.MaskFilter = blur;
            c.DrawRoundRect(new SKRoundRect(new SKRect(r.Left, r.Top + 4, r.Right, r.Bottom + 4), radius), sh);
        }
        using var fill = new SKPaint { IsAntialias = true };
        // The gradient runs down the rectangle only, from the light tone at the top, through the
        // plain colour at 55% of the height, to the shade at the bottom. The x values do not
        // matter because both points share the same one.
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom), [tone.Light, colour, tone.Shade], [0, 0.55f, 1], SKShaderTileMode.Clamp);
        fill.Shader = shader;
        var rr = new SKRoundRect(r, radius);
        c.DrawRoundRect(rr, fill);
        using var gloss = new SKPaint { IsAntialias = true, Color = Colour.WithAlpha(SKColors.White, 0.35f) };
        // The highlight covers the upper part, from 3 px below the top to 42% of the height, and
        // is pulled in by half the radius at both sides to stay within the rounded ends. Its own
        // radius is capped at half its height, as the strip is much flatter than the pill.
        var g = new SKRect(r.Left + radius * 0.5f, r.Top + 3, r.Right - radius * 0.5f, r.Top + r.Height * 0.42f);
        c.DrawRoundRect(new SKRoundRect(g, Math.Min(radius, g.Height / 2)), gloss);
        // The rim is drawn last so that it covers the edges of the fill and gloss. A 3 px stroke
        // is centred on the outline, so 1.5 px falls outside r; callers need at least that much
        // margin.
        using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = tone.Line };
        c.DrawRoundRect(rr, rim);
    }

    /// <summary>A white card with a soft rim and shadow.</summary>
    public static void Card(SKCanvas c, SKRect r, float radius, SKColor fill, SKColor rim, float rimWidth = 4, bool shadow = true)
    {
        if (shadow)
        {
            using var sh = new SKPaint { IsAntialias = true, Color = Colour.WithAlpha(Colour.Hex("#7A4A60"), 0.22f) };
            using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 5);
            sh.MaskFilter = blur;
            // The shadow is 2 px narrower on both sides and 6 px lower than the card, so it shows
            // mainly underneath. As with Pill, the canvas needs spare room below r.
            c.DrawRoundRect(new SKRoundRect(new SKRect(r.Left + 2, r.Top + 6, r.Right - 2, r.Bottom + 6), radius), sh);
        }
        using var f = new SKPaint { IsAntialias = true, Color = fill };
        c.DrawRoundRect(new SKRoundRect(r, radius), f);
        using var s = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = rimWidth, Color = rim };
        // Moving the stroke inwards by half its width keeps its outer edge exactly on r, unlike
        // the rim of Pill. With rimWidth 4 the path is inset by 2 and its radius shrinks by 2,
        // which keeps the corners concentric with the fill.
        var inset = rimWidth / 2;
        c.DrawRoundRect(new SKRoundRect(new SKRect(r.Left + inset, r.Top + inset, r.Right - inset, r.Bottom - inset), radius - inset), s);
    }

    /// <summary>
    /// The canvas is 4 px taller than wide to hold the shadow. For size 52 the pill rectangle is 46
    /// × 46 with radius 23, hence a circle, centred on (26, 25). The callback receives that centre
    /// and a radius of 15.6, and runs after the pill so the icon lies on top.
    /// </summary>
    public static SKBitmap RoundButton(int size, SKColor colour, Action<SKCanvas, float, float, float> icon) => Raster.Draw(size, size + 4, c =>
    {
        var r = new SKRect(3, 2, size - 3, size - 4);
        Pill(c, r, colour, r.Width / 2);
        icon(c, size / 2f, (size - 2) / 2f, size * 0.3f);
    });

    /// <summary>
    /// The pill is h - 4 high on a canvas of h + 6, which leaves the space below for the shadow.
    /// PillButton(140, 56, …) gives a 140 × 62 canvas with a 134 × 52 pill and no label.
    /// </summary>
    public static SKBitmap PillButton(int w, int h, SKColor colour) => Raster.Draw(w, h + 6, c => Pill(c, new SKRect(3, 2, w - 3, h - 2), colour));

    /// <summary>
    /// Hands a new paint to the caller, who must dispose it. Round caps and joins let separate
    /// lines that share an end point meet without a notch, which Chevron and CheckIcon rely on.
    /// </summary>
    public static SKPaint Stroke(SKColor colour, float width) => new()
    {
        IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, Color = colour, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>
    /// Also returns a new paint on each call, owned and disposed by the caller.
    /// </summary>
    public static SKPaint Fill(SKColor colour) => new() { IsAntialias = true, Color = colour };

    // pictograms, centred on (x, y) with radius r, drawn in white unless a colour is given

    public static void Chevron(SKCanvas c, float x, float y, float r, bool up, SKColor colour)
    {
        using var p = Stroke(colour, r * 0.34f);
        // The sign flips the whole shape, since y grows downwards. For up, k is -1: the ends sit
        // at y + 0.3r and the tip at y - 0.4r. For down, the tip is at y + 0.4r.
        var k = up ? -1 : 1;
        c.DrawLine(x - r * 0.7f, y - k * r * 0.3f, x, y + k * r * 0.4f, p);
        c.DrawLine(x, y + k * r * 0.4f, x + r * 0.7f, y - k * r * 0.3f, p);
    }

    /// <summary>
    /// The triangle is built pointing right around the origin, then turned. With y down, positive
    /// degrees turn clockwise: 0 is right, 90 down, 180 left, -90 up. Save and Restore keep the
    /// move and the turn from leaking into what the caller draws next.
    /// </summary>
    public static void Arrow(SKCanvas c, float x, float y, float r, float degrees, SKColor colour)
    {
        c.Save();
        c.Translate(x, y);
        c.RotateDegrees(degrees);
        using var tri = new SKPath();
        tri.MoveTo(r * 0.8f, 0);
        tri.LineTo(-r * 0.5f, -r * 0.75f);
        tri.LineTo(-r * 0.5f, r * 0.75f);
        tri.Close();
        using var f = Fill(colour);
        // Stroking the same path in the fill colour rounds the corners and makes the arrow r / 8
        // larger all round.
        using var s = Stroke(colour, r * 0.25f);
        c.DrawPath(tri, f);
        c.DrawPath(tri, s);
        c.Restore();
    }

    public static void ResetIcon(SKCanvas c, float x, float y, float r, SKColor colour)
    {
        using var p = Stroke(colour, r * 0.28f);
        using var arc = new SKPath();
        // Angles start at the right and go clockwise, so the arc runs from -60° to 230° and leaves
        // a 70° gap at the top. The arrowhead below sits near the -60° end, which lies at about
        // (0.4r, -0.69r) from the centre.
        arc.AddArc(new SKRect(x - r * 0.8f, y - r * 0.8f, x + r * 0.8f, y + r * 0.8f), -60, 290);
        c.DrawPath(arc, p);
        Arrow(c, x + r * 0.42f, y - r * 0.72f, r * 0.42f, 20, colour);
    }

    public static void CameraIcon(SKCanvas c, float x, float y, float r, SKColor colour)
    {
        using var f = Fill(colour);
        c.DrawRoundRect(new SKRoundRect(new SKRect(x - r, y - r * 0.55f, x + r, y + r * 0.75f), r * 0.25f), f);
        c.DrawRoundRect(new SKRoundRect(new SKRect(x - r * 0.4f, y - r * 0.85f, x + r * 0.3f, y - r * 0.4f), r * 0.12f), f);
        using var lens = Fill(Pink);
        c.DrawCircle(x, y + r * 0.1f, r * 0.42f, lens);
        // Drawn over the lens in the icon colour, so the order body, lens, centre is what makes
        // the ring visible.
        c.DrawCircle(x, y + r * 0.1f, r * 0.22f, f);
    }

    public static void SaveIcon(SKCanvas c, float x, float y, float r, SKColor colour)
    {
        using var f = Fill(colour);
        using var p = new SKPath();
        p.MoveTo(x - r * 0.7f, y - r);
        p.LineTo(x + r * 0.7f, y - r);
        p.LineTo(x + r * 0.7f, y + r);
        // This point is higher than the two bottom corners and cuts the notch of a bookmark shape.
        p.LineTo(x, y + r * 0.45f);
        p.LineTo(x - r * 0.7f, y + r);
        p.Close();
        c.DrawPath(p, f);
        using var heart = Shapes.Heart(x, y - r * 0.25f, r * 0.7f, false);
        using var h = Fill(Pink);
        c.DrawPath(heart, h);
    }

    public static void PersonIcon(SKCanvas c, float x, float y, float r, SKColor colour)
    {
        using var f = Fill(colour);
        c.DrawCircle(x, y - r * 0.38f, r * 0.42f, f);
        c.DrawRoundRect(new SKRoundRect(new SKRect(x - r * 0.68f, y + r * 0.1f, x + r * 0.68f, y + r * 0.95f), r * 0.5f, r * 0.5f), f);
    }

    public static void CoupleIcon(SKCanvas c, float x, float y, float r, SKColor colour)
    {
        // At 0.72r a body is about 0.49r wide to either side, slightly more than the 0.45r shift,
        // so the two figures just touch in the middle. The heart comes last and lies over both.
        PersonIcon(c, x - r * 0.45f, y + r * 0.05f, r * 0.72f, colour);
        PersonIcon(c, x + r * 0.45f, y + r * 0.05f, r * 0.72f, colour);
        using var heart = Shapes.Heart(x, y - r * 0.8f, r * 0.55f, false);
        using var h = Fill(Colour.Hex("#FFE27A"));
        c.DrawPath(heart, h);
    }

    public static void MirrorIcon(SKCanvas c, float x, float y, float r, SKColor colour)
    {
        using var p = Stroke(colour, r * 0.2f);
        c.DrawLine(x, y - r, x, y + r, p);
        Arrow(c, x - r * 0.55f, y, r * 0.45f, 180, colour);
        Arrow(c, x + r * 0.55f, y, r * 0.45f, 0, colour);
    }

    public static void MoveIcon(SKCanvas c, float x, float y, float r, SKColor colour)
    {
        using var p = Stroke(colour, r * 0.18f);
        c.DrawLine(x - r * 0.7f, y, x + r * 0.7f, y, p);
        c.DrawLine(x, y - r * 0.7f, x, y + r * 0.7f, p);
        for (var k = 0; k < 4; k++)
        {
            // One angle gives both the place and the turn of an arrowhead: k = 0 is right, 1 down,
            // 2 left, 3 up. Both count clockwise because y points down, so the heads point
            // outwards.
            var a = k * 90f;
            var ax = x + MathF.Cos(a * MathF.PI / 180) * r * 0.72f;
            var ay = y + MathF.Sin(a * MathF.PI / 180) * r * 0.72f;
            Arrow(c, ax, ay, r * 0.36f, a, colour);
        }
    }

    public static void CloseIcon(SKCanvas c, float x, float y, float r, SKColor colour)
    {
        using var p = Stroke(colour, r * 0.3f);
        c.DrawLine(x - r * 0.55f, y - r * 0.55f, x + r * 0.55f, y + r * 0.55f, p);
        c.DrawLine(x + r * 0.55f, y - r * 0.55f, x - r * 0.55f, y + r * 0.55f, p);
    }

    public static void ShareIcon(SKCanvas c, float x, float y, float r, SKColor colour)
    {
        using var f = Fill(colour);
        using var p = Stroke(colour, r * 0.18f);
        var a = new SKPoint(x + r * 0.6f, y - r * 0.6f);
        var b = new SKPoint(x - r * 0.6f, y);
        var d = new SKPoint(x + r * 0.6f, y + r * 0.6f);
        c.DrawLine(a, b, p);
        c.DrawLine(b, d, p);
        c.DrawCircle(a, r * 0.3f, f);
        c.DrawCircle(b, r * 0.3f, f);
        c.DrawCircle(d, r * 0.3f, f);
    }

    public static void TrashIcon(SKCanvas c, float x, float y, float r, SKColor colour)
    {
        using var f = Fill(colour);
        // The body starts 0.1r below the lid, and that gap keeps them apart as shapes of one
        // colour. The handle overlaps the lid by 0.05r so that those two join.
        c.DrawRoundRect(new SKRoundRect(new SKRect(x - r * 0.6f, y - r * 0.45f, x + r * 0.6f, y + r * 0.95f), r * 0.15f), f);
        c.DrawRoundRect(new SKRoundRect(new SKRect(x - r * 0.85f, y - r * 0.8f, x + r * 0.85f, y - r * 0.55f), r * 0.1f), f);
        c.DrawRoundRect(new SKRoundRect(new SKRect(x - r * 0.25f, y - r, x + r * 0.25f, y - r * 0.75f), r * 0.1f), f);
    }

    public static void PlayIcon(SKCanvas c, float x, float y, float r, SKColor colour) => Arrow(c, x + r * 0.12f, y, r * 0.9f, 0, colour);

    public static void PlusIcon(SKCanvas c, float x, float y, float r, SKColor colour)
    {
        using var p = Stroke(colour, r * 0.3f);
        c.DrawLine(x - r * 0.6f, y, x + r * 0.6f, y, p);
        c.DrawLine(x, y - r * 0.6f, x, y + r * 0.6f, p);
    }

    public static void FolderIcon(SKCanvas c, float x, float y, float r, SKColor colour)
    {
        using var f = Fill(colour);
        c.DrawRoundRect(new SKRoundRect(new SKRect(x - r, y - r * 0.5f, x + r, y + r * 0.8f), r * 0.15f), f);
        // The tab reaches 0.2r into the body, which hides its rounded lower corners and leaves one
        // outline.
        c.DrawRoundRect(new SKRoundRect(new SKRect(x - r, y - r * 0.8f, x - r * 0.1f, y - r * 0.3f), r * 0.15f), f);
    }

    /// <summary>Two sheets, one over the other: a copy.</summary>
    public static void CopyIcon(SKCanvas c, float x, float y, float r, SKColor colour)
    {
        using var back = Stroke(colour, r * 0.16f);
        c.DrawRoundRect(new SKRoundRect(new SKRect(x - r * 0.85f, y - r * 0.95f, x + r * 0.35f, y + r * 0.45f), r * 0.18f), back);
        using var f = Fill(colour);
        // The filled front sheet must follow the outlined back sheet, because it hides the corner
        // where they overlap. The lines go on last.
        c.DrawRoundRect(new SKRoundRect(new SKRect(x - r * 0.3f, y - r * 0.4f, x + r * 0.9f, y + r * 1.0f), r * 0.18f), f);
        using var lines = Stroke(Mint, r * 0.12f);
        c.DrawLine(x - r * 0.05f, y + r * 0.05f, x + r * 0.65f, y + r * 0.05f, lines);
        c.DrawLine(x - r * 0.05f, y + r * 0.45f, x + r * 0.5f, y + r * 0.45f, lines);
    }

    /// <summary>A gear of eight rounded teeth with a heart-pink hub.</summary>
    public static void GearIcon(SKCanvas c, float x, float y, float r, SKColor colour)
    {
        using var f = Fill(colour);
        c.DrawCircle(x, y, r * 0.7f, f);
        for (var k = 0; k < 8; k++)
        {
            c.Save();
            // Rotation is about the icon's centre, and Save/Restore gives every tooth a fresh
            // start; without it the angles would add up. The extra 22.5° puts a gap rather than a
            // tooth straight up. Teeth begin at 0.5r, inside the 0.7r disc, so no seam shows.
            c.RotateDegrees(k * 45 + 22.5f, x, y);
            c.DrawRoundRect(new SKRoundRect(new SKRect(x - r * 0.2f, y - r * 1.05f, x + r * 0.2f, y - r * 0.5f), r * 0.08f), f);
            c.Restore();
        }
        using var hub = Fill(Pink);
        c.DrawCircle(x, y, r * 0.32f, hub);
    }

    /// <summary>An on/off switch: a pill track with its knob at the right end (pink) or the left (grey).</summary>
    public static SKBitmap Switch(int w, int h, bool on) => Raster.Draw(w, h + 4, c =>
    {
        var track = new SKRect(3, 3, w - 3, h - 3);
        Pill(c, track, on ? Pink : Grey, track.Height / 2);
        // The knob stays 5 px inside the track. For 96 × 52 the track is 46 high, the knob radius
        // 18, and its centre is at x = 70 when on or 26 when off.
        var knob = track.Height / 2 - 5;
        var kx = on ? track.Right - knob - 5 : track.Left + knob + 5;
        var ky = track.MidY;
        using var sh = new SKPaint { IsAntialias = true, Color = Colour.WithAlpha(Colour.Hex("#7A4A60"), 0.3f) };
        using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2);
        sh.MaskFilter = blur;
        c.DrawCircle(kx, ky + 2, knob, sh);
        using var white = Fill(SKColors.White);
        c.DrawCircle(kx, ky, knob, white);
        if (on)
            CheckIcon(c, kx, ky, knob * 0.62f, Pink);
    });

    public static void CheckIcon(SKCanvas c, float x, float y, float r, SKColor colour)
    {
        using var p = Stroke(colour, r * 0.3f);
        // Both strokes share the low point (x - 0.15r, y + 0.45r), where the round caps form the
        // corner of the tick.
        c.DrawLine(x - r * 0.6f, y, x - r * 0.15f, y + r * 0.45f, p);
        c.DrawLine(x - r * 0.15f, y + r * 0.45f, x + r * 0.65f, y - r * 0.45f, p);
    }

    public static void Sparkle(SKCanvas c, float x, float y, float r, SKColor colour)
    {
        using var star = Shapes.Star(x, y, r, r * 0.28f, 4);
        using var f = Fill(colour);
        c.DrawPath(star, f);
    }
}
