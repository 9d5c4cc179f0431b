using Shimmora.AssetGen.Paint;
using Shimmora.AssetGen.Ui;
using SkiaSharp;

namespace Shimmora.AssetGen.Desktop;

/// <summary>The app's icon for desktop menus and the window: the logo's round "S" on a pink tile with its
/// sparkles and heart, drawn at every size rather than scaled, so the small ones stay crisp.</summary>
internal static class AppIcon
{
    /// <summary>The sizes an icon theme looks for (hicolor).</summary>
    public static readonly int[] Sizes = [48, 64, 128, 256, 512];

    /// <summary>Where one size goes: the icon theme's own layout, so an install copies the tree as it is.</summary>
    public static string PathFor(int size) => $"Desktop/icons/hicolor/{size}x{size}/apps/shimmora.png";

    public static void Write(Output o)
    {
        foreach (var size in Sizes)
        {
            using var bmp = Draw(size);
            o.Png(PathFor(size), bmp);
        }
    }

    public static SKBitmap Draw(int size) => Raster.Draw(size, size, c =>
    {
        c.Scale(size / 512f);
        // a tile that leaves room for its shadow, as menu icons of the desktop themes do
        var tile = new SKRect(36, 28, 476, 468);
        using (var shadow = UiKit.Fill(Colour.WithAlpha(Colour.Hex("#7A4A60"), 0.28f)))
        {
            using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 10);
            shadow.MaskFilter = blur;
            c.DrawRoundRect(new SKRoundRect(new SKRect(tile.Left + 4, tile.Top + 14, tile.Right - 4, tile.Bottom + 14), 110), shadow);
        }
        using (var fill = new SKPaint { IsAntialias = true })
        {
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0, tile.Top), new SKPoint(0, tile.Bottom),
                [Colour.Hex("#FFE3EC"), UiKit.PinkLight, Colour.Hex("#F9A9C4")], [0, 0.45f, 1], SKShaderTileMode.Clamp);
            fill.Shader = shader;
            c.DrawRoundRect(new SKRoundRect(tile, 110), fill);
        }
        using (var gloss = UiKit.Fill(Colour.WithAlpha(SKColors.White, 0.45f)))
            c.DrawRoundRect(new SKRoundRect(new SKRect(tile.Left + 40, tile.Top + 18, tile.Right - 40, tile.Top + 150), 70), gloss);
        using (var rim = UiKit.Stroke(UiKit.Pink, 12))
            c.DrawRoundRect(new SKRoundRect(new SKRect(tile.Left + 6, tile.Top + 6, tile.Right - 6, tile.Bottom - 6), 104), rim);

        Fonts.Outlined(c, "S", 250, 258, 330, SKColors.White, UiKit.Pink, 44, Fonts.Round);
        Fonts.Outlined(c, "S", 250, 258, 330, SKColors.White, SKColors.White, 6, Fonts.Round);

        UiKit.Sparkle(c, 116, 122, 42, Colour.Hex("#FFD35C"));
        UiKit.Sparkle(c, 408, 104, 28, UiKit.Lilac);
        UiKit.Sparkle(c, 410, 380, 20, SKColors.White);
        using var heart = Shapes.Heart(382, 376, 92, false);
        using var hp = UiKit.Fill(UiKit.Pink);
        c.DrawPath(heart, hp);
        using var hl = UiKit.Stroke(SKColors.White, 8);
        c.DrawPath(heart, hl);
    });
}
