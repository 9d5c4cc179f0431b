using SkiaSharp;

namespace Shimmora.AssetGen.Paint;

/// <summary>
/// The house style in a few strokes: a shape is filled with a soft top-lit gradient, gets a blurred
/// crescent of shadow on the side away from the light, and a coloured outline. Works in whatever
/// coordinates the canvas matrix sets up (character items draw in the y-up character frame).
/// </summary>
internal static class Ink
{
    /// <summary>Offset of the lit copy for shading, in frame units, pointing at the light (upper left, y up).</summary>
    public static SKPoint Light = new(-7, 9);

    public static void Shape(SKCanvas c, SKPath path, Tone tone, float line = 3.2f, float shade = 1f, bool gloss = false)
    {
        var b = path.Bounds;
        using (var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill })
        {
            using var shader = SKShader.CreateLinearGradient(
                new SKPoint(b.MidX, b.Bottom), new SKPoint(b.MidX, b.Top),
                [tone.Light, tone.Base], [0f, 0.55f], SKShaderTileMode.Clamp);
            fill.Shader = shader;
            c.DrawPath(path, fill);
        }
        if (shade > 0)
            Shadow(c, path, tone.Shade, shade);
        if (gloss)
            Gloss(c, path);
        if (line > 0)
            Outline(c, path, tone.Line, line);
    }

    public static void Flat(SKCanvas c, SKPath path, SKColor colour)
    {
        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Color = colour };
        c.DrawPath(path, fill);
    }

    public static void Flat(SKCanvas c, SKPath path, Tone tone, float line = 3.2f)
    {
        Flat(c, path, tone.Base);
        if (line > 0)
            Outline(c, path, tone.Line, line);
    }

    /// <summary>The shaded crescent: the shape minus itself moved towards the light, softened.</summary>
    public static void Shadow(SKCanvas c, SKPath path, SKColor colour, float strength = 1f)
    {
        using var moved = new SKPath(path);
        moved.Transform(SKMatrix.CreateTranslation(Light.X * strength, Light.Y * strength));
        using var crescent = path.Op(moved, SKPathOp.Difference);
        if (crescent is null)
            return;
        c.Save();
        c.ClipPath(path, SKClipOperation.Intersect, true);
        using var paint = new SKPaint { IsAntialias = true, Color = colour };
        using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.6f);
        paint.MaskFilter = blur;
        c.DrawPath(crescent, paint);
        c.Restore();
    }

    /// <summary>A soft white sheen in the upper-left part of a shape.</summary>
    public static void Gloss(SKCanvas c, SKPath path, float alpha = 0.55f)
    {
        var b = path.Bounds;
        c.Save();
        c.ClipPath(path, SKClipOperation.Intersect, true);
        using var paint = new SKPaint { IsAntialias = true, Color = Colour.WithAlpha(SKColors.White, alpha) };
        using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(1.5f, b.Width * 0.04f));
        paint.MaskFilter = blur;
        var rx = b.Width * 0.16f;
        var ry = b.Height * 0.09f;
        c.DrawOval(new SKPoint(b.Left + b.Width * 0.3f, b.Top + b.Height * 0.78f), new SKSize(rx, ry), paint);
        c.Restore();
    }

    public static void Outline(SKCanvas c, SKPath path, SKColor colour, float width)
    {
        using var paint = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, Color = colour, StrokeWidth = width,
            StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round,
        };
        c.DrawPath(path, paint);
    }

    public static void Stroke(SKCanvas c, SKPath path, SKColor colour, float width, bool round = true)
    {
        using var paint = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, Color = colour, StrokeWidth = width,
            StrokeJoin = round ? SKStrokeJoin.Round : SKStrokeJoin.Miter,
            StrokeCap = round ? SKStrokeCap.Round : SKStrokeCap.Butt,
        };
        c.DrawPath(path, paint);
    }

    public static void Line(SKCanvas c, float x0, float y0, float x1, float y1, SKColor colour, float width)
    {
        using var paint = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, Color = colour, StrokeWidth = width,
            StrokeCap = SKStrokeCap.Round,
        };
        c.DrawLine(x0, y0, x1, y1, paint);
    }

    public static void Dot(SKCanvas c, float x, float y, float r, SKColor colour)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = colour };
        c.DrawCircle(x, y, r, paint);
    }

    public static void SoftDot(SKCanvas c, float x, float y, float rx, float ry, SKColor colour, float blur)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = colour };
        using var mask = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        paint.MaskFilter = mask;
        c.DrawOval(new SKPoint(x, y), new SKSize(rx, ry), paint);
    }

    /// <summary>Fills a path with a two-stop gradient between two points.</summary>
    public static void Gradient(SKCanvas c, SKPath path, SKPoint p0, SKColor c0, SKPoint p1, SKColor c1)
    {
        using var paint = new SKPaint { IsAntialias = true };
        using var shader = SKShader.CreateLinearGradient(p0, p1, [c0, c1], SKShaderTileMode.Clamp);
        paint.Shader = shader;
        c.DrawPath(path, paint);
    }

    /// <summary>Draws inside a shape only.</summary>
    public static void Within(SKCanvas c, SKPath clip, Action draw)
    {
        c.Save();
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        draw();
        c.Restore();
    }
}
