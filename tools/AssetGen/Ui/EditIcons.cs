using Shimmora.AssetGen.Paint;
using SkiaSharp;

namespace Shimmora.AssetGen.Ui;

/// <summary>Pictograms of the editing buttons (undo, redo, dice, swap, face) and the tabs' lock and link
/// toggles, in the same hand as <see cref="UiKit"/>'s: centred on (x, y) with radius r.</summary>
internal static class EditIcons
{
    /// <summary>A hooked arrow turning back: to the left for undo, mirrored for redo.</summary>
    public static void UndoIcon(SKCanvas c, float x, float y, float r, bool redo, SKColor colour)
    {
        c.Save();
        if (redo)
        {
            c.Translate(x, 0);
            c.Scale(-1, 1);
            c.Translate(-x, 0);
        }
        using var p = UiKit.Stroke(colour, r * 0.28f);
        using var hook = new SKPath();
        hook.MoveTo(x - r * 0.45f, y - r * 0.35f);
        hook.LineTo(x + r * 0.2f, y - r * 0.35f);
        hook.ArcTo(new SKRect(x - r * 0.25f, y - r * 0.35f, x + r * 0.8f, y + r * 0.7f), -90, 180, false);
        hook.LineTo(x - r * 0.3f, y + r * 0.7f);
        c.DrawPath(hook, p);
        UiKit.Arrow(c, x - r * 0.55f, y - r * 0.35f, r * 0.5f, 180, colour);
        c.Restore();
    }

    /// <summary>A die showing five, slightly turned, its pips in the button's colour.</summary>
    public static void DiceIcon(SKCanvas c, float x, float y, float r, SKColor colour, SKColor pips)
    {
        c.Save();
        c.Translate(x, y);
        c.RotateDegrees(-12);
        using var f = UiKit.Fill(colour);
        var s = r * 0.95f;
        c.DrawRoundRect(new SKRoundRect(new SKRect(-s, -s, s, s), s * 0.32f), f);
        using var dot = UiKit.Fill(pips);
        var d = s * 0.5f;
        foreach (var (px, py) in new[] { (-d, -d), (d, -d), (0f, 0f), (-d, d), (d, d) })
            c.DrawCircle(px, py, s * 0.17f, dot);
        c.Restore();
        UiKit.Sparkle(c, x + r * 0.9f, y - r * 0.85f, r * 0.3f, Colour.Hex("#FFE27A"));
    }

    /// <summary>Two arrows passing each other: the characters change places.</summary>
    public static void SwapIcon(SKCanvas c, float x, float y, float r, SKColor colour)
    {
        using var p = UiKit.Stroke(colour, r * 0.22f);
        c.DrawLine(x - r * 0.7f, y - r * 0.38f, x + r * 0.35f, y - r * 0.38f, p);
        UiKit.Arrow(c, x + r * 0.55f, y - r * 0.38f, r * 0.4f, 0, colour);
        c.DrawLine(x + r * 0.7f, y + r * 0.38f, x - r * 0.35f, y + r * 0.38f, p);
        UiKit.Arrow(c, x - r * 0.55f, y + r * 0.38f, r * 0.4f, 180, colour);
    }

    /// <summary>Two round faces turned towards each other with a small heart between them.</summary>
    public static void FaceIcon(SKCanvas c, float x, float y, float r, SKColor colour)
    {
        using var f = UiKit.Fill(colour);
        using var eye = UiKit.Fill(UiKit.Lilac);
        foreach (var side in new[] { -1f, 1f })
        {
            var cx = x + side * r * 0.58f;
            c.DrawCircle(cx, y + r * 0.12f, r * 0.44f, f);
            // the eye sits on the side that looks at the other face
            c.DrawCircle(cx - side * r * 0.2f, y + r * 0.05f, r * 0.09f, eye);
        }
        using var heart = Shapes.Heart(x, y - r * 0.62f, r * 0.42f, false);
        using var h = UiKit.Fill(Colour.Hex("#FFE27A"));
        c.DrawPath(heart, h);
    }

    /// <summary>A padlock, shut or open.</summary>
    public static void LockIcon(SKCanvas c, float x, float y, float r, bool shut, SKColor colour)
    {
        using var f = UiKit.Fill(colour);
        using var p = UiKit.Stroke(colour, r * 0.24f);
        var lift = shut ? 0f : r * 0.32f;
        var shackleX = shut ? x : x + r * 0.42f;
        using var shackle = new SKPath();
        shackle.AddArc(new SKRect(shackleX - r * 0.42f, y - r * 0.95f - lift, shackleX + r * 0.42f, y - r * 0.1f - lift), 180, 180);
        shackle.MoveTo(shackleX - r * 0.42f, y - r * 0.52f - lift);
        shackle.LineTo(shackleX - r * 0.42f, y - r * 0.1f);
        shackle.MoveTo(shackleX + r * 0.42f, y - r * 0.52f - lift);
        shackle.LineTo(shackleX + r * 0.42f, y - r * (shut ? 0.1f : 0.45f));
        c.DrawPath(shackle, p);
        c.DrawRoundRect(new SKRoundRect(new SKRect(x - r * 0.7f, y - r * 0.2f, x + r * 0.7f, y + r * 0.85f), r * 0.2f), f);
    }

    /// <summary>Two chain links, joined or parted.</summary>
    public static void LinkIcon(SKCanvas c, float x, float y, float r, bool joined, SKColor colour)
    {
        using var p = UiKit.Stroke(colour, r * 0.24f);
        var gap = joined ? 0f : r * 0.22f;
        c.Save();
        c.Translate(x, y);
        c.RotateDegrees(-40);
        c.DrawRoundRect(new SKRoundRect(new SKRect(-r * 0.95f - gap, -r * 0.34f, r * 0.1f - gap, r * 0.34f), r * 0.34f), p);
        c.DrawRoundRect(new SKRoundRect(new SKRect(-r * 0.1f + gap, -r * 0.34f, r * 0.95f + gap, r * 0.34f), r * 0.34f), p);
        c.Restore();
    }

    /// <summary>A small round toggle for a tab's corner: white with a coloured pictogram when on, a pale
    /// disc with a grey one when off.</summary>
    public static SKBitmap Toggle(int size, bool on, Action<SKCanvas, float, float, float, SKColor> icon) => Raster.Draw(size, size, c =>
    {
        var r = size / 2f - 1.5f;
        using var disc = UiKit.Fill(on ? UiKit.Pink : Colour.WithAlpha(SKColors.White, 0.85f));
        c.DrawCircle(size / 2f, size / 2f, r, disc);
        using var rim = UiKit.Stroke(on ? SKColors.White : UiKit.Grey, 1.5f);
        c.DrawCircle(size / 2f, size / 2f, r - 0.75f, rim);
        icon(c, size / 2f, size / 2f + 0.5f, size * 0.3f, on ? SKColors.White : Colour.Hex("#B8A9B2"));
    });
}
