using Shimmora.AssetGen.Names;
using Shimmora.AssetGen.Paint;
using SkiaSharp;

namespace Shimmora.AssetGen.Art;

/// <summary>
/// The body plan of one gender in its character frame (y up): where the face, the eyes, the mouth,
/// the shoulders and the hands are. Every painter places its piece from these numbers, which were
/// chosen so that each piece falls right of and below its slot's base corner.
/// </summary>
internal sealed class Rig
{
    public required Gender Gender { get; init; }
    public required float Cx { get; init; }
    public required float HeadTop { get; init; }
    public required float Chin { get; init; }
    public required float FaceHalf { get; init; }
    public required float EyeY { get; init; }
    public required float EyeDx { get; init; }
    public required float EyeRx { get; init; }
    public required float EyeRy { get; init; }
    public required float BrowY { get; init; }
    public required float BrowHalf { get; init; }
    public required float MouthY { get; init; }
    public required float NeckHalf { get; init; }
    public required float ShoulderY { get; init; }
    public required float ShoulderHalf { get; init; }
    public required float WaistHalf { get; init; }
    public required float BodyBottom { get; init; }
    public required float HandY { get; init; }
    public required float HandDx { get; init; }
    public required float HandR { get; init; }
    public required float ArmWidth { get; init; }

    public bool IsGirl => Gender == Gender.Girl;

    public float HeadH => HeadTop - Chin;

    /// <summary>Where the forehead meets the hair in a neutral style.</summary>
    public float HairLine => EyeY + (HeadTop - EyeY) * 0.36f;

    public static readonly Rig Man = new()
    {
        Gender = Gender.Man, Cx = 0, HeadTop = 562, Chin = 252, FaceHalf = 134,
        EyeY = 348, EyeDx = 52, EyeRx = 35, EyeRy = 40, BrowY = 412, BrowHalf = 31, MouthY = 289,
        NeckHalf = 28, ShoulderY = 228, ShoulderHalf = 128, WaistHalf = 108, BodyBottom = -180,
        HandY = 44, HandDx = 158, HandR = 24, ArmWidth = 44,
    };

    public static readonly Rig Girl = new()
    {
        Gender = Gender.Girl, Cx = 0, HeadTop = -34, Chin = -330, FaceHalf = 134,
        EyeY = -245, EyeDx = 52, EyeRx = 22, EyeRy = 44, BrowY = -182, BrowHalf = 23, MouthY = -300,
        NeckHalf = 23, ShoulderY = -350, ShoulderHalf = 110, WaistHalf = 86, BodyBottom = -700,
        HandY = -548, HandDx = 140, HandR = 21, ArmWidth = 38,
    };

    public static Rig For(Gender g) => g == Gender.Man ? Man : Girl;

    /// <summary>Centre of the eye on one side (-1 left, +1 right).</summary>
    public SKPoint Eye(int side) => new(Cx + side * EyeDx, EyeY);

    /// <summary>The whole head outline: skull and face, with round cheeks.</summary>
    public SKPath HeadPath()
    {
        float f = FaceHalf, t = HeadTop, b = Chin, h = HeadH, cx = Cx;
        var right = new (float X, float Y)[]
        {
            (0.56f, t - 0.035f * h), (0.88f, t - 0.2f * h), (1.0f, t - 0.45f * h), (0.99f, t - 0.66f * h),
            (0.87f, t - 0.855f * h), (0.5f, b + 0.018f * h),
        };
        var pts = new List<SKPoint> { new(cx, t) };
        pts.AddRange(right.Select(p => new SKPoint(cx + p.X * f, p.Y)));
        pts.Add(new SKPoint(cx, b));
        pts.AddRange(right.Reverse().Select(p => new SKPoint(cx - p.X * f, p.Y)));
        return Shapes.Smooth(pts);
    }

    public SKPath EarPath(int side)
    {
        var x = Cx + side * (FaceHalf * 0.97f);
        var y = EyeY + 4;
        return Shapes.Ellipse(x + side * 6, y, 20, 27);
    }

    public SKPath NeckPath()
    {
        var top = Chin + 40;
        var bottom = ShoulderY - 24;
        return Shapes.RoundRect(Cx - NeckHalf, bottom, NeckHalf * 2, top - bottom, NeckHalf * 0.6f);
    }

    /// <summary>The torso from the shoulders to below the stage edge.</summary>
    public SKPath TorsoPath(float widen = 0)
    {
        float s = ShoulderHalf + widen, w = WaistHalf + widen, y = ShoulderY, cx = Cx;
        var waistY = IsGirl ? y - 190 : y - 200;
        var hipW = IsGirl ? w + 16 : w + 4;
        var right = new (float X, float Y)[]
        {
            (s * 0.45f, y + 6), (s * 0.86f, y - 6), (s, y - 34), (s - 6, y - 100), (w, waistY),
            (hipW, waistY - 90), (hipW + 4, BodyBottom),
        };
        var p = new SKPath();
        p.MoveTo(cx, y + 10);
        var pts = right.Select(q => new SKPoint(cx + q.X, q.Y)).ToList();
        var curve = Shapes.Curve(pts);
        p.LineTo(pts[0]);
        p.AddPath(curve, SKPathAddMode.Extend);
        p.LineTo(cx - (hipW + 4), BodyBottom);
        var left = pts.Select(q => new SKPoint(2 * cx - q.X, q.Y)).Reverse().ToList();
        using var leftCurve = Shapes.Curve(left);
        p.AddPath(leftCurve, SKPathAddMode.Extend);
        p.Close();
        curve.Dispose();
        return p;
    }

    /// <summary>The centre line of one arm, shoulder to wrist.</summary>
    public SKPath ArmLine(int side)
    {
        var sx = Cx + side * (ShoulderHalf - ArmWidth * 0.3f);
        var sy = ShoulderY - 30;
        var hx = Cx + side * HandDx;
        var hy = HandY + HandR * 0.7f;
        return Shapes.Curve(sx, sy, sx + side * 16, sy + (hy - sy) * 0.45f, hx - side * 2, hy);
    }

    /// <summary>The arm as a filled shape (a tube round at both ends), optionally thicker for sleeves.</summary>
    public SKPath ArmPath(int side, float extra = 0, float fromT = 0, float toT = 1, bool round = true)
    {
        using var line = ArmLine(side);
        using var measure = new SKPathMeasure(line);
        using var part = new SKPath();
        measure.GetSegment(measure.Length * fromT, measure.Length * toT, part, true);
        using var paint = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = ArmWidth + extra, StrokeCap = round ? SKStrokeCap.Round : SKStrokeCap.Butt };
        var fill = new SKPath();
        paint.GetFillPath(part, fill);
        using var simple = fill.Simplify();
        if (simple is null)
            return fill;
        fill.Dispose();
        return new SKPath(simple);
    }

    public SKPoint Hand(int side) => new(Cx + side * HandDx, HandY);

    /// <summary>A mitten hand with a thumb towards the body.</summary>
    public SKPath HandPath(int side)
    {
        var h = Hand(side);
        var r = HandR;
        using var palm = Shapes.Ellipse(h.X, h.Y, r * 0.95f, r * 1.08f);
        using var thumb = Shapes.Ellipse(h.X - side * r * 0.72f, h.Y + r * 0.25f, r * 0.42f, r * 0.5f);
        return Shapes.Union(palm, thumb);
    }
}
