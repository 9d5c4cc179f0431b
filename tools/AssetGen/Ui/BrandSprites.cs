/*
 * Paints the pop-up and banner graphics in code and writes each one through the given output.
 * Sprites that are the same for every language come first, then a loop repeats the worded set per
 * language code, with the code as a subfolder. The words come from a table read by position, so
 * its column order and the indexes in the loop must change together. A local helper writes and
 * then disposes each bitmap, and two private painters cover the exit box and the text buttons.
 */
using Shimmora.AssetGen.Paint;
using SkiaSharp;

namespace Shimmora.AssetGen.Ui;

/// <summary>
/// The ad library's brand sprites under "QelvoAD/_ORBAN/" and, for the sprites that carry words,
/// under "QelvoAD/_ORBAN/{language code}/" for every code the library can produce.
/// </summary>
internal static class BrandSprites
{
    public const string Root = "QelvoAD/_ORBAN/";

    /// <summary>
    /// Each code is both a folder name and a key into the word table; a code added here without a
    /// row there makes the lookup in the loop throw.
    /// </summary>
    public static readonly string[] Languages = ["KO", "EN", "JA", "ZH-CHS", "ZH-CHT"];

    private static readonly SKColor Brand = Colour.Hex("#6C7BEA");
    private static readonly SKColor BrandLight = Colour.Hex("#E6E9FF");

    /// <summary>Reservation badge, icon-bar title, more button, exit title, cancel, end, close.</summary>
    private static readonly Dictionary<string, string[]> Words = new()
    {
        ["KO"] = ["사전예약", "추천 게임", "더보기", "게임을 종료하시겠습니까?", "취소", "종료", "닫기"],
        ["EN"] = ["Pre-register", "Recommended", "More", "Do you want to quit?", "Cancel", "Quit", "Close"],
        ["JA"] = ["事前登録", "おすすめ", "もっと見る", "ゲームを終了しますか？", "キャンセル", "終了", "閉じる"],
        ["ZH-CHS"] = ["预约", "推荐游戏", "更多", "确定要退出游戏吗？", "取消", "退出", "关闭"],
        ["ZH-CHT"] = ["預約", "推薦遊戲", "更多", "確定要退出遊戲嗎？", "取消", "退出", "關閉"],
    };

    public static void Write(Output o)
    {
        // Takes over the bitmap and disposes it after writing, so each call needs a freshly drawn
        // one.
        void W(string name, SKBitmap bmp)
        {
            o.Resource(Root + name, bmp);
            bmp.Dispose();
        }

        W("btn_ad_popup_x", Raster.Draw(76, 76, c =>
        {
            using var shadow = UiKit.Fill(Colour.WithAlpha(SKColors.Black, 0.3f));
            using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3);
            shadow.MaskFilter = blur;
            // Drawn first and 3 pixels lower than the white disc, so only its blurred rim shows,
            // mostly below.
            c.DrawCircle(38, 40, 32, shadow);
            using var fill = UiKit.Fill(SKColors.White);
            c.DrawCircle(38, 37, 32, fill);
            using var ring = UiKit.Stroke(Brand, 5);
            c.DrawCircle(38, 37, 29, ring);
            UiKit.CloseIcon(c, 38, 37, 20, Brand);
        }));
        W("main_box", Raster.Draw(720, 200, c =>
        {
            UiKit.Card(c, new SKRect(4, 4, 716, 194), 24, SKColors.White, BrandLight, 5);
        }));
        W("endpopup_new", Raster.Draw(64, 34, c =>
        {
            UiKit.Pill(c, new SKRect(2, 2, 62, 30), Colour.Hex("#FF4F6E"), 14, false);
            Fonts.Centred(c, "NEW", 32, 16, 17, SKColors.White, Fonts.Round);
        }));
        W("endpopup_box_list", Raster.Draw(620, 430, c =>
        {
            UiKit.Card(c, new SKRect(2, 2, 618, 428), 20, Colour.Hex("#F5F6FF"), BrandLight, 4, false);
        }));

        foreach (var lang in Languages)
        {
            // Indexes 0 to 6 follow the order given above the table. A word out of place in one
            // row would show up on the wrong sprite for that language alone.
            var t = Words[lang];
            var p = lang + "/";
            W(p + "ad_popup_reservation", Raster.Draw(200, 60, c =>
            {
                UiKit.Pill(c, new SKRect(2, 2, 198, 54), Colour.Hex("#FF8A3D"), 12);
                Fonts.Centred(c, t[0], 100, 28, Fonts.Fit(t[0], 26, 176), SKColors.White);
            }));
            W(p + "main_box2", Raster.Draw(720, 56, c =>
            {
                using var band = UiKit.Fill(Brand);
                c.DrawRoundRect(new SKRoundRect(new SKRect(0, 0, 720, 56), 18), band);
                Fonts.Centred(c, t[1], 360, 28, Fonts.Fit(t[1], 28, 600), SKColors.White);
            }));
            W(p + "main_btn", Raster.Draw(170, 62, c =>
            {
                UiKit.Pill(c, new SKRect(2, 2, 168, 56), Brand);
                Fonts.Centred(c, t[2], 85, 29, Fonts.Fit(t[2], 24, 140), SKColors.White);
            }));
            W(p + "endpopup_box", Raster.Draw(660, 1040, c => ExitBox(c, 660, 1040, t[3])));
            // The same painter serves the upright and the wide box, since it derives its layout
            // from the width and height it is given.
            W(p + "endpopup_box_width", Raster.Draw(1040, 660, c => ExitBox(c, 1040, 660, t[3])));
            W(p + "btn_endpopup_cancel", TextButton(290, 90, Colour.Hex("#A9AEC8"), t[4]));
            W(p + "btn_endpopup_end", TextButton(290, 90, Brand, t[5]));
            W(p + "btn_popup_close", TextButton(420, 90, Brand, t[6]));
        }
    }

    private static void ExitBox(SKCanvas c, int w, int h, string title)
    {
        UiKit.Card(c, new SKRect(8, 8, w - 8, h - 12), 36, SKColors.White, BrandLight, 8);
        using var band = UiKit.Fill(Brand);
        c.DrawRoundRect(new SKRoundRect(new SKRect(8, 8, w - 8, 96), 36), band);
        // Squares off the band's lower corners: the rounded band spans y 8 to 96 with radius 36,
        // and this rectangle covers its last 36 pixels. The upper corners keep the same radius as
        // the card behind them.
        c.DrawRect(8, 60, w - 16, 36, band);
        // The title's y of 52 is the middle of the band, (8 + 96) / 2.
        Fonts.Centred(c, title, w / 2f, 52, Fonts.Fit(title, 34, w - 80), SKColors.White);
    }

    /// <summary>
    /// The bitmap is 6 pixels taller than the h asked for: a button of height 90 gives a 96-pixel
    /// image with the pill from y 2 to 88. Whatever places these sprites has to count on the taller
    /// size.
    /// </summary>
    private static SKBitmap TextButton(int w, int h, SKColor colour, string text) => Raster.Draw(w, h + 6, c =>
    {
        UiKit.Pill(c, new SKRect(3, 2, w - 3, h - 2), colour);
        Fonts.Centred(c, text, w / 2f, h / 2f - 1, Fonts.Fit(text, 32, w - 40), SKColors.White);
    });
}
