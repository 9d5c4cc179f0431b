using Shimmora.AssetGen.Names;
using Shimmora.AssetGen.Paint;
using SkiaSharp;

namespace Shimmora.AssetGen.Art;

/// <summary>
/// Icons for the item grid: the item on the body, framed on the part of the body it dresses
/// (face pieces on the face, hair on the head, tops on the chest), so each reads at cell size.
/// </summary>
internal static class IconMaker
{
    public const int Size = 120;

    public static SKBitmap Make(Gender g, string category, Sprite item, Sprite body, int size = Size, int colour = 1)
    {
        var r = Rig.For(g);
        var box = item.ContentBox;
        float cx, cy, span;
        var withBody = true;
        var behind = body;
        switch (category)
        {
            case "tap_eye_l" or "tap_eye_r" or "tap_eyebrow_l" or "tap_eyebrow_r" or "tap_lips":
                cx = box.MidX;
                cy = box.MidY;
                span = Math.Max(Math.Max(box.Width, box.Height) * 1.5f, 120);
                break;
            case "acc_1" or "acc_2":
                cx = box.MidX;
                cy = box.MidY;
                span = Math.Max(Math.Max(box.Width, box.Height) * 1.2f, 180);
                break;
            case "tap_hair_f" or "tap_hair_l" or "tap_hair_r" or "tap_hair_b" or "acc_3" or "acc_5" or "acc_6":
            {
                var head = new SKRect(r.Cx - r.FaceHalf - 30, r.Chin, r.Cx + r.FaceHalf + 30, r.HeadTop + 30);
                var all = SKRect.Union(head, box);
                if (category == "tap_hair_f")
                    all = head;
                cx = all.MidX;
                cy = all.MidY;
                span = Math.Max(all.Width, all.Height) * 1.06f;
                break;
            }
            case "tap_top":
            {
                // the window starts just under the chin (higher only for a collar that reaches over it),
                // and the body behind the garment has no head, so no chin or cheek shows
                span = r.ShoulderHalf * 2 + 130;
                // (the content box is y-up, so its Bottom is the garment's highest point)
                var upper = Math.Clamp(box.Bottom + 16, r.Chin - 4, r.Chin + 50);
                cx = r.Cx;
                cy = upper - span / 2;
                behind = Torso(g);
                break;
            }
            case "acc_4" or "acc_8":
                cx = box.MidX;
                cy = Math.Min(box.MidY, r.ShoulderY - 20);
                span = Math.Max(Math.Max(box.Width, box.Height) * 1.25f, 200);
                break;
            default:
                cx = box.MidX;
                cy = box.MidY;
                span = Math.Max(box.Width, box.Height) * 1.12f;
                withBody = false;
                break;
        }
        var left = cx - span / 2;
        var top = cy + span / 2;
        IEnumerable<Sprite> layers = !withBody ? [item] : category == "tap_hair_b" ? [item, behind] : [behind, item];
        if (g == Gender.Girl && category is "tap_hair_l" or "tap_hair_r" or "tap_hair_b")
        {
            // side and back pieces read as hair only together with a fringe of the same colour
            var front = Fringe(Math.Max(colour, 1));
            layers = category == "tap_hair_b" ? [item, body, front] : [body, item, front];
        }
        return FrameView.Render(size, size, left, top, span, layers);
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, Lazy<Sprite>> Fringes = new();

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Gender, Lazy<Sprite>> Torsos = new();

    private static Sprite Torso(Gender g) => Torsos.GetOrAdd(g, k => new Lazy<Sprite>(() => ItemRender.Torso(k))).Value;

    private static Sprite Fringe(int colour) =>
        Fringes.GetOrAdd(colour, k => new Lazy<Sprite>(() => ItemRender.Named(Gender.Girl, "tap_hair_f", $"hair_f_1_{k}"))).Value;

    /// <summary>The "no item" cell: a soft circle crossed out.</summary>
    public static SKBitmap Cancel(int size = Size) => Raster.Draw(size, size, c =>
    {
        var s = size / 120f;
        c.Scale(s);
        using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 10, Color = Colour.Hex("#F29BB2"), StrokeCap = SKStrokeCap.Round };
        using var fill = new SKPaint { IsAntialias = true, Color = Colour.Hex("#FFF1F5") };
        c.DrawCircle(60, 60, 38, fill);
        c.DrawCircle(60, 60, 38, ring);
        c.DrawLine(34, 86, 86, 34, ring);
    });

    /// <summary>A background's icon: the picture in a rounded frame.</summary>
    public static SKBitmap Background(Sprite bg, int size = Size) => Raster.Draw(size, size, c =>
    {
        var inset = size * 0.06f;
        var rect = new SKRect(inset, inset, size - inset, size - inset);
        var rr = new SKRoundRect(rect, size * 0.14f);
        c.Save();
        c.ClipRoundRect(rr, SKClipOperation.Intersect, true);
        c.DrawImage(bg.Image, rect, Raster.Smooth);
        c.Restore();
        using var border = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = size * 0.035f, Color = Colour.Hex("#FFFFFF") };
        c.DrawRoundRect(rr, border);
        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = size * 0.015f, Color = Colour.Hex("#E3C6D3") };
        c.DrawRoundRect(new SKRoundRect(new SKRect(inset - 2, inset - 2, size - inset + 2, size - inset + 2), size * 0.15f), line);
    });
}
