/*
 * Paints the interface sprites and hands them to an Output under their "UI/" names. Write runs
 * straight through: a bitmap is made by UiKit, EditIcons or a private helper here, then the local
 * function W stores and disposes it. Sprites that replace or overlay one another, such as on/off
 * pairs or a cell and its mark, are kept on equal canvases with matching geometry, so changing one
 * usually means changing its partner. Catalogue describes the same names separately and is not
 * read while drawing. Most sizes and positions are plain pixel numbers tied to the canvas of that
 * sprite.
 */
using Shimmora.AssetGen.Art;
using Shimmora.AssetGen.Names;
using Shimmora.AssetGen.Paint;
using Shimmora.AssetGen.Review;
using SkiaSharp;

namespace Shimmora.AssetGen.Ui;

/// <summary>The game screens' sprites under "UI/": bar, buttons, panels, dialogs, cells, logo, fade.</summary>
internal static class UiSprites
{
    /// <summary>Every sprite this class writes, with a line on what it is for (the README lists them).</summary>
    public static readonly (string Name, string Use)[] Catalogue =
    [
        ("UI/topbar_bg", "top bar, 720 × 55"),
        ("UI/btn_back_0", "bar toggle while the bar is shown (sp_Back[0])"),
        ("UI/btn_back_1", "bar toggle while the bar is hidden (sp_Back[1])"),
        ("UI/btn_reset", "reset button"), ("UI/btn_capture", "capture button"), ("UI/btn_save", "save/load button"),
        ("UI/btn_couple_0", "couple button in solo mode (sp_Couple[0])"), ("UI/btn_couple_1", "couple button in couple mode (sp_Couple[1])"),
        ("UI/btn_resersal", "mirror button"),
        ("UI/btn_move_0", "move button, available (sp_Move[0])"), ("UI/btn_move_1", "move button, unavailable (sp_Move[1])"),
        ("UI/btn_char_left", "switch to the other character (btn_left)"), ("UI/btn_char_right", "switch to the other character (btn_right)"),
        ("UI/move_panel_bg", "move panel backdrop card"), ("UI/move_icon_frame", "frame of the moved item's icon"),
        ("UI/move_arrow_up", "btn_top"), ("UI/move_arrow_down", "btn_bottom"), ("UI/move_arrow_left", "btn_left"), ("UI/move_arrow_right", "btn_right"),
        ("UI/move_btn", "move panel text button (reset, close)"),
        ("UI/dim", "dialog backdrop, stretch to the screen"),
        ("UI/dialog_frame", "dialog card 560 × 420"), ("UI/dialog_frame_large", "saved-styles dialog card 640 × 900"),
        ("UI/btn_dialog_yes", "primary text button"), ("UI/btn_dialog_no", "secondary text button"), ("UI/btn_dialog_wide", "wide start button"),
        ("UI/btn_close_x", "close button (btn_x)"),
        ("UI/sp_Man_kr_0", "character choice, man, Korean, not chosen"), ("UI/sp_Man_kr_1", "character choice, man, Korean, chosen"),
        ("UI/sp_Girl_kr_0", "character choice, girl, Korean, not chosen"), ("UI/sp_Girl_kr_1", "character choice, girl, Korean, chosen"),
        ("UI/sp_Man_en_0", "character choice, man, English, not chosen"), ("UI/sp_Man_en_1", "character choice, man, English, chosen"),
        ("UI/sp_Girl_en_0", "character choice, girl, English, not chosen"), ("UI/sp_Girl_en_1", "character choice, girl, English, chosen"),
        ("UI/btn_solo", "solo mode button"), ("UI/btn_couple_mode", "couple mode button"),
        ("UI/cell_bg", "grid cell card 132 × 132"), ("UI/cell_choice", "grid cell chosen mark (choice_Bg)"),
        ("UI/badge_new", "grid cell new badge (new_icon)"), ("UI/btn_video", "grid cell video lock (btn_video), covers the cell"),
        ("UI/tab_bar_bg", "tab bar strip 720 × 96"), ("UI/grid_bg", "item grid backdrop 720 × 410"),
        ("UI/save_slot_bg", "saved style slot card"), ("UI/save_slot_empty", "empty slot card"),
        ("UI/btn_load", "slot load button"), ("UI/btn_delete", "slot delete button"), ("UI/btn_new", "start-new button"),
        ("UI/photo_frame", "photo dialog frame around the 720 × 720 picture"),
        ("UI/btn_photo_save", "photo save button"), ("UI/btn_photo_share", "photo share button"), ("UI/btn_photo_copy", "photo copy-to-clipboard button"), ("UI/btn_photo_back", "photo dialog back button"),
        ("UI/toast_bg", "toast pill"), ("UI/loading_bg", "loading overlay backdrop"), ("UI/loading_spinner", "loading spinner"),
        ("UI/logo", "logo of the logo scene"), ("UI/fade", "scene-change fade, stretch to the screen"),
        ("UI/talk_handle", "drag hint shown on a speech bubble"),
        ("UI/btn_settings", "settings button (gear)"),
        ("UI/switch_on", "settings switch, on"), ("UI/switch_off", "settings switch, off"),
        ("UI/btn_choice_1", "settings choice, chosen"), ("UI/btn_choice_0", "settings choice, not chosen"),
        ("UI/slider_track", "volume slider track"), ("UI/slider_fill", "volume slider, the part up to the knob"), ("UI/slider_knob", "volume slider knob"),
        ("UI/btn_undo", "undo button (top bar)"), ("UI/btn_redo", "redo button (top bar)"),
        ("UI/btn_dice", "randomize button (stage, bottom left)"),
        ("UI/btn_swap", "couple mode: swap sides"), ("UI/btn_face", "couple mode: face each other"),
        ("UI/tab_lock_off", "tab toggle: category open to randomize"), ("UI/tab_lock_on", "tab toggle: category locked"),
        ("UI/tab_link_off", "tab toggle: sides apart"), ("UI/tab_link_on", "tab toggle: sides linked"),
    ];

    public static void Write(Output o)
    {
        // Takes over the bitmap: it is stored and then disposed at once, so a caller must pass a
        // fresh one and not use it afterwards.
        void W(string name, SKBitmap bmp)
        {
            o.Resource(name, bmp);
            bmp.Dispose();
        }

        W("UI/topbar_bg", Raster.Draw(720, 55, c =>
        {
            using var p = new SKPaint { IsAntialias = true };
            using var s = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 55), [Colour.Hex("#FFB3CB"), Colour.Hex("#F58DAE")], SKShaderTileMode.Clamp);
            p.Shader = s;
            // Starting 20 px above the canvas pushes the rounded top corners out of view, so only
            // the bottom ones show.
            c.DrawRoundRect(new SKRoundRect(new SKRect(0, -20, 720, 55), 22), p);
            using var dots = UiKit.Fill(Colour.WithAlpha(SKColors.White, 0.25f));
            // Dots run from x = 14 to 714 in steps of 28, which makes 26 of them and leaves the
            // last one just inside the right edge.
            for (var x = 14; x < 720; x += 28)
                c.DrawCircle(x, 46, 3, dots);
        }));
        var w = SKColors.White;
        // The chevron points up while the bar is shown and down while it is hidden, so it tells
        // which way the bar will go.
        W("UI/btn_back_0", UiKit.RoundButton(52, UiKit.Lilac, (c, x, y, r) => UiKit.Chevron(c, x, y, r, true, w)));
        W("UI/btn_back_1", UiKit.RoundButton(52, UiKit.Lilac, (c, x, y, r) => UiKit.Chevron(c, x, y, r, false, w)));
        W("UI/btn_reset", UiKit.RoundButton(52, UiKit.Pink, (c, x, y, r) => UiKit.ResetIcon(c, x, y, r, w)));
        W("UI/btn_capture", UiKit.RoundButton(52, UiKit.Pink, (c, x, y, r) => UiKit.CameraIcon(c, x, y, r, w)));
        W("UI/btn_save", UiKit.RoundButton(52, UiKit.Pink, (c, x, y, r) => UiKit.SaveIcon(c, x, y, r, w)));
        W("UI/btn_settings", UiKit.RoundButton(52, UiKit.Pink, (c, x, y, r) => UiKit.GearIcon(c, x, y, r, w)));
        W("UI/switch_on", UiKit.Switch(96, 52, true));
        W("UI/switch_off", UiKit.Switch(96, 52, false));
        W("UI/btn_choice_1", UiKit.PillButton(128, 58, UiKit.Pink));
        // Drawn directly on 128 × 64, the canvas PillButton(128, 58, …) produces for the chosen
        // state, so swapping the two does not move or resize the button. The card is 54 high with
        // radius 27, matching the pill's ends.
        W("UI/btn_choice_0", Raster.Draw(128, 64, c => UiKit.Card(c, new SKRect(4, 3, 124, 57), 27, SKColors.White, UiKit.PinkLight, 4, false)));
        W("UI/slider_track", Raster.Draw(240, 24, c => UiKit.Card(c, new SKRect(2, 2, 238, 22), 10, Colour.Hex("#EFE6EB"), Colour.Hex("#DCD2D9"), 3, false)));
        // Uses the same canvas, rectangle and radius as the track above, so the fill lies exactly
        // over it when cut off at the knob. There is no shadow, as 24 px leaves no room for one.
        W("UI/slider_fill", Raster.Draw(240, 24, c => UiKit.Pill(c, new SKRect(2, 2, 238, 22), UiKit.Pink, 10, false)));
        W("UI/slider_knob", Raster.Draw(48, 50, c =>
        {
            using var sh = new SKPaint { IsAntialias = true, Color = Colour.WithAlpha(Colour.Hex("#7A4A60"), 0.3f) };
            using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2);
            sh.MaskFilter = blur;
            // The shadow is the knob's disc 3 px lower, at y = 26 instead of 23, and needs to be
            // painted first.
            c.DrawCircle(24, 26, 19, sh);
            using var white = UiKit.Fill(SKColors.White);
            c.DrawCircle(24, 23, 19, white);
            // A 4 px stroke at radius 17 covers 15 to 19, so it ends exactly at the edge of the
            // white disc.
            using var rim = UiKit.Stroke(UiKit.Pink, 4);
            c.DrawCircle(24, 23, 17, rim);
            using var dot = UiKit.Fill(UiKit.PinkLight);
            c.DrawCircle(24, 23, 7, dot);
        }));
        W("UI/btn_couple_0", UiKit.RoundButton(52, UiKit.Pink, (c, x, y, r) => UiKit.PersonIcon(c, x, y, r, w)));
        W("UI/btn_couple_1", UiKit.RoundButton(52, UiKit.Pink, (c, x, y, r) => UiKit.CoupleIcon(c, x, y, r, w)));
        W("UI/btn_resersal", UiKit.RoundButton(52, UiKit.Pink, (c, x, y, r) => UiKit.MirrorIcon(c, x, y, r, w)));
        W("UI/btn_move_0", UiKit.RoundButton(64, UiKit.Mint, (c, x, y, r) => UiKit.MoveIcon(c, x, y, r, w)));
        // Same size and icon as the available state; only the grey button and the duller icon
        // colour tell them apart.
        W("UI/btn_move_1", UiKit.RoundButton(64, UiKit.Grey, (c, x, y, r) => UiKit.MoveIcon(c, x, y, r, Colour.Hex("#F4EFF2"))));
        // The arrow is moved a tenth of the radius towards the side it points to, about 1.9 px at
        // this size. The right-hand button mirrors it.
        W("UI/btn_char_left", UiKit.RoundButton(64, UiKit.Lilac, (c, x, y, r) => { UiKit.Arrow(c, x - r * 0.1f, y, r * 0.8f, 180, w); }));
        W("UI/btn_char_right", UiKit.RoundButton(64, UiKit.Lilac, (c, x, y, r) => { UiKit.Arrow(c, x + r * 0.1f, y, r * 0.8f, 0, w); }));

        // Undo and redo share one icon routine and differ only in the flag, so a change to the
        // drawing affects both.
        W("UI/btn_undo", UiKit.RoundButton(52, UiKit.Lilac, (c, x, y, r) => EditIcons.UndoIcon(c, x, y, r, false, w)));
        W("UI/btn_redo", UiKit.RoundButton(52, UiKit.Lilac, (c, x, y, r) => EditIcons.UndoIcon(c, x, y, r, true, w)));
        W("UI/btn_dice", UiKit.RoundButton(64, UiKit.Lilac, (c, x, y, r) => EditIcons.DiceIcon(c, x, y, r, w, UiKit.Lilac)));
        W("UI/btn_swap", UiKit.RoundButton(52, UiKit.Lilac, (c, x, y, r) => EditIcons.SwapIcon(c, x, y, r, w)));
        W("UI/btn_face", UiKit.RoundButton(52, UiKit.Lilac, (c, x, y, r) => EditIcons.FaceIcon(c, x, y, r, w)));
        // The state is passed twice, once to Toggle for the button and once to the icon, and the
        // two must agree. The callback's k comes from Toggle and is passed on to the icon.
        W("UI/tab_lock_off", EditIcons.Toggle(32, false, (c, x, y, r, k) => EditIcons.LockIcon(c, x, y, r, false, k)));
        W("UI/tab_lock_on", EditIcons.Toggle(32, true, (c, x, y, r, k) => EditIcons.LockIcon(c, x, y, r, true, k)));
        W("UI/tab_link_off", EditIcons.Toggle(32, false, (c, x, y, r, k) => EditIcons.LinkIcon(c, x, y, r, false, k)));
        W("UI/tab_link_on", EditIcons.Toggle(32, true, (c, x, y, r, k) => EditIcons.LinkIcon(c, x, y, r, true, k)));

        W("UI/move_panel_bg", Raster.Draw(340, 420, c => UiKit.Card(c, new SKRect(6, 4, 334, 408), 36, UiKit.Cream, UiKit.PinkLight, 6)));
        W("UI/move_icon_frame", Raster.Draw(110, 110, c => UiKit.Card(c, new SKRect(4, 4, 106, 102), 24, SKColors.White, UiKit.Pink, 4, false)));
        // One arrow is turned for the four directions: -90 is up, 90 down, 180 left and 0 right,
        // because y grows downwards.
        W("UI/move_arrow_up", UiKit.RoundButton(76, UiKit.Pink, (c, x, y, r) => UiKit.Arrow(c, x, y, r, -90, w)));
        W("UI/move_arrow_down", UiKit.RoundButton(76, UiKit.Pink, (c, x, y, r) => UiKit.Arrow(c, x, y, r, 90, w)));
        W("UI/move_arrow_left", UiKit.RoundButton(76, UiKit.Pink, (c, x, y, r) => UiKit.Arrow(c, x, y, r, 180, w)));
        W("UI/move_arrow_right", UiKit.RoundButton(76, UiKit.Pink, (c, x, y, r) => UiKit.Arrow(c, x, y, r, 0, w)));
        W("UI/move_btn", UiKit.PillButton(140, 56, UiKit.Lilac));

        // One flat translucent colour has no detail to lose, so 8 × 8 pixels are enough to be
        // stretched over a whole screen. The loading backdrop and the fade use the same trick.
        W("UI/dim", Raster.Draw(8, 8, c => c.Clear(Colour.WithAlpha(Colour.Hex("#2A1A26"), 0.55f))));
        // The size appears twice, and the numbers given to Dialog must equal the canvas, since it
        // places its right and bottom edges from them.
        W("UI/dialog_frame", Raster.Draw(560, 420, c => Dialog(c, 560, 420)));
        W("UI/dialog_frame_large", Raster.Draw(640, 900, c => Dialog(c, 640, 900)));
        W("UI/btn_dialog_yes", UiKit.PillButton(220, 78, UiKit.Pink));
        W("UI/btn_dialog_no", UiKit.PillButton(220, 78, UiKit.Lilac));
        W("UI/btn_dialog_wide", UiKit.PillButton(320, 86, UiKit.Pink));
        W("UI/btn_close_x", UiKit.RoundButton(64, UiKit.Lilac, (c, x, y, r) => UiKit.CloseIcon(c, x, y, r, w)));
        W("UI/btn_solo", ModeButton(false));
        W("UI/btn_couple_mode", ModeButton(true));

        // Three loops of two values give eight sprites. The gender's enum name goes straight into
        // the sprite name, as in "UI/sp_Man_kr_0", so renaming an enum member would rename the
        // output and break the match with Catalogue.
        foreach (var lang in new[] { "kr", "en" })
        {
            foreach (var g in new[] { Gender.Man, Gender.Girl })
            {
                for (var chosen = 0; chosen <= 1; chosen++)
                    W($"UI/sp_{g}_{lang}_{chosen}", Choice(g, lang, chosen == 1));
            }
        }

        W("UI/cell_bg", Raster.Draw(132, 132, c => UiKit.Card(c, new SKRect(3, 3, 129, 127), 22, SKColors.White, Colour.Hex("#F6DDE7"), 3, false)));
        W("UI/cell_choice", Raster.Draw(132, 132, c =>
        {
            using var ring = UiKit.Stroke(UiKit.Pink, 7);
            // The 7 px ring is centred on this outline and spans 1.5 to 8.5 px from the left edge.
            // That covers the 3 px rim of cell_bg, which lies between 3 and 6, when the mark is
            // laid over the cell.
            c.DrawRoundRect(new SKRoundRect(new SKRect(5, 5, 127, 125), 21), ring);
            using var badge = UiKit.Fill(UiKit.Pink);
            c.DrawCircle(110, 22, 16, badge);
            UiKit.CheckIcon(c, 110, 22, 11, SKColors.White);
        }));
        W("UI/badge_new", Raster.Draw(60, 32, c =>
        {
            UiKit.Pill(c, new SKRect(2, 2, 58, 28), Colour.Hex("#FF5C7A"), 13, false);
            Fonts.Centred(c, "NEW", 30, 15, 17, SKColors.White);
        }));
        W("UI/btn_video", Raster.Draw(132, 132, c =>
        {
            // The veil repeats the rectangle and radius of cell_bg so that it covers the card and
            // nothing beyond it. At 45% white the item underneath stays visible.
            using var veil = UiKit.Fill(Colour.WithAlpha(SKColors.White, 0.45f));
            c.DrawRoundRect(new SKRoundRect(new SKRect(3, 3, 129, 127), 22), veil);
            UiKit.Pill(c, new SKRect(78, 84, 126, 122), Colour.Hex("#FF8A3D"), 14);
            UiKit.PlayIcon(c, 102, 102, 11, SKColors.White);
        }));
        W("UI/tab_bar_bg", Raster.Draw(720, 96, c =>
        {
            c.Clear(Colour.Hex("#FFE7EF"));
            using var line = UiKit.Fill(Colour.Hex("#F6C2D3"));
            // The line fills the lowest 6 px of the strip, from y = 90 to 96.
            c.DrawRect(0, 90, 720, 6, line);
        }));
        W("UI/grid_bg", Raster.Draw(720, 410, c =>
        {
            c.Clear(Colour.Hex("#FFF6F9"));
            using var dot = UiKit.Fill(Colour.Hex("#FBE3EC"));
            for (var y = 10; y < 410; y += 36)
                for (var x = 10 + (y / 36 % 2) * 18; x < 720; x += 36)
                    c.DrawCircle(x, y, 4, dot);
        }));

        W("UI/save_slot_bg", Raster.Draw(290, 340, c => UiKit.Card(c, new SKRect(6, 4, 284, 330), 28, SKColors.White, UiKit.PinkLight, 5)));
        W("UI/save_slot_empty", Raster.Draw(290, 340, c =>
        {
            // Same canvas, rectangle, radius and rim width as the filled slot above, so the two
            // can stand in for each other in a list.
            UiKit.Card(c, new SKRect(6, 4, 284, 330), 28, Colour.Hex("#FFF1F6"), Colour.Hex("#F6D5E1"), 5);
            UiKit.PlusIcon(c, 145, 160, 40, Colour.Hex("#F6C2D3"));
        }));
        W("UI/btn_load", UiKit.PillButton(130, 56, UiKit.Pink));
        W("UI/btn_delete", UiKit.RoundButton(56, UiKit.Lilac, (c, x, y, r) => UiKit.TrashIcon(c, x, y, r, w)));
        W("UI/btn_new", UiKit.PillButton(260, 80, UiKit.Mint));
        W("UI/photo_frame", Raster.Draw(700, 800, c =>
        {
            UiKit.Card(c, new SKRect(6, 6, 694, 790), 30, SKColors.White, UiKit.PinkLight, 6);
            for (var k = 0; k < 4; k++)
                UiKit.Sparkle(c, 30 + k * 210, 760, 12, UiKit.PinkLight);
        }));
        W("UI/btn_photo_save", PhotoButton(false));
        W("UI/btn_photo_share", PhotoButton(true));
        W("UI/btn_photo_copy", Raster.Draw(300, 92, c =>
        {
            // Repeats the pill and icon position of PhotoButton, with its own colour and icon, so
            // the three wide photo buttons line up. Move one and the other has to follow.
            UiKit.Pill(c, new SKRect(3, 2, 297, 84), UiKit.Mint);
            UiKit.CopyIcon(c, 50, 42, 22, SKColors.White);
        }));
        W("UI/btn_photo_back", UiKit.RoundButton(64, UiKit.Lilac, (c, x, y, r) => UiKit.Arrow(c, x, y, r * 0.8f, 180, w)));
        W("UI/toast_bg", Raster.Draw(560, 76, c =>
        {
            using var p = UiKit.Fill(Colour.WithAlpha(Colour.Hex("#4A3440"), 0.86f));
            // The pill is 72 px high, so a radius of 36 gives full half-circle ends.
            c.DrawRoundRect(new SKRoundRect(new SKRect(2, 2, 558, 74), 36), p);
        }));
        W("UI/loading_bg", Raster.Draw(8, 8, c => c.Clear(Colour.WithAlpha(Colour.Hex("#2A1A26"), 0.45f))));
        W("UI/loading_spinner", Raster.Draw(112, 112, c =>
        {
            for (var k = 0; k < 10; k++)
            {
                // Ten dots go clockwise from the top; subtracting a quarter turn moves the start
                // there from the right-hand side. Opacity grows from 0.25 to 1 and the radius from
                // 6 to 10.5 as k goes from 0 to 9, which makes a tail. The largest dot reaches at
                // most 104.5 px, inside the 112 px canvas.
                var a = k * MathF.PI * 2 / 10 - MathF.PI / 2;
                using var p = UiKit.Fill(Colour.WithAlpha(UiKit.Pink, 0.25f + 0.75f * k / 9f));
                c.DrawCircle(56 + MathF.Cos(a) * 38, 56 + MathF.Sin(a) * 38, 6 + k * 0.5f, p);
            }
        }));
        W("UI/logo", Logo());
        // Fully opaque black, so any partial fade has to come from the alpha applied when the
        // sprite is shown.
        W("UI/fade", Raster.Draw(8, 8, c => c.Clear(SKColors.Black)));
        W("UI/talk_handle", Raster.Draw(40, 40, c =>
        {
            UiKit.Pill(c, new SKRect(2, 2, 38, 36), UiKit.Lilac, 17, false);
            UiKit.MoveIcon(c, 20, 19, 12, SKColors.White);
        }));
    }

    /// <summary>
    /// Paints a dialog background on a canvas that must be w × h. The bottom margin is 12 px
    /// against 8 on the other sides, because the card's shadow falls downwards. The band and
    /// sparkles are placed from the edges, so both dialog sizes get the same decoration.
    /// </summary>
    private static void Dialog(SKCanvas c, int w, int h)
    {
        UiKit.Card(c, new SKRect(8, 8, w - 8, h - 12), 40, UiKit.Cream, UiKit.PinkLight, 8);
        using var band = UiKit.Fill(Colour.WithAlpha(UiKit.PinkLight, 0.6f));
        c.DrawRoundRect(new SKRoundRect(new SKRect(28, 26, w - 28, 40), 7), band);
        UiKit.Sparkle(c, 40, 70, 10, UiKit.Pink);
        UiKit.Sparkle(c, w - 44, 74, 8, UiKit.Lilac);
    }

    /// <summary>
    /// The icon sits in the left end of the pill and no text is drawn, which leaves the rest free
    /// for a label. Both modes share the same shape, so only colour and icon differ.
    /// </summary>
    private static SKBitmap ModeButton(bool couple) => Raster.Draw(300, 92, c =>
    {
        UiKit.Pill(c, new SKRect(3, 2, 297, 84), couple ? UiKit.Pink : UiKit.Lilac);
        if (couple)
            UiKit.CoupleIcon(c, 46, 42, 26, SKColors.White);
        else
            UiKit.PersonIcon(c, 46, 42, 26, SKColors.White);
    });

    /// <summary>
    /// Share and save variants of one 300 × 92 layout, with the icon centred 50 px from the left.
    /// The camera stands for saving and relies on the Pink pill to make its lens look cut out.
    /// </summary>
    private static SKBitmap PhotoButton(bool share) => Raster.Draw(300, 92, c =>
    {
        UiKit.Pill(c, new SKRect(3, 2, 297, 84), share ? UiKit.Lilac : UiKit.Pink);
        if (share)
            UiKit.ShareIcon(c, 50, 42, 22, SKColors.White);
        else
            UiKit.CameraIcon(c, 50, 42, 22, SKColors.White);
    });

    /// <summary>The character choice picture: the default character in a card with its name.</summary>
    private static SKBitmap Choice(Gender g, string lang, bool chosen)
    {
        var r = Rig.For(g);
        // These sprites belong to this method and must stay alive until drawing is over, hence the
        // try/finally around it. The returned bitmap is separate from them.
        var sprites = Previews.Dress(g, Previews.Defaults(g));
        try
        {
            const int w = 260, h = 330;
            return Raster.Draw(w, h, c =>
            {
                var fill = chosen ? Colour.Hex("#FFF0F5") : Colour.Hex("#F6F2F5");
                var rim = chosen ? UiKit.Pink : Colour.Hex("#DCD2D9");
                UiKit.Card(c, new SKRect(8, 8, w - 8, h - 14), 34, fill, rim, chosen ? 8 : 5);
                c.Save();
                // The clip matches the inner edge of the chosen card's rim: the card starts at 8,
                // its rim is 8 wide, so the picture starts at 16, and at the bottom h - 14 - 8
                // gives h - 22. The figure therefore cannot paint over the rim.
                using var clip = new SKRoundRect(new SKRect(16, 16, w - 16, h - 22), 28);
                c.ClipRoundRect(clip, SKClipOperation.Intersect, true);
                // The view is as wide as the face plus 100 rig units on either side, centred on
                // r.Cx. With a FaceHalf of 100 it would be 400 wide and begin at r.Cx - 200.
                var span = r.FaceHalf * 2 + 200;
                var top = r.HeadTop + 70;
                // For a choice not made, 45% white is blended over the figure, so an opaque
                // channel value of 100 becomes about 170. SrcATop keeps the figure's own alpha, so
                // the card around it is not whitened. The chosen picture gets no filter.
                using var layer = new SKPaint { ColorFilter = chosen ? null : SKColorFilter.CreateBlendMode(Colour.WithAlpha(SKColors.White, 0.45f), SKBlendMode.SrcATop) };
                // The sprites are gathered in a layer so the filter works once on the finished
                // figure. Applied sprite by sprite, it would also tint what overlaps and blend at
                // soft edges.
                c.SaveLayer(layer);
                c.Translate(12, 10);
                FrameView.Draw(c, w - 24, r.Cx - span / 2, top, span, sprites);
                // Two restores are needed, in this order: the first merges the filtered layer and
                // drops the translation, the second removes the clip. The label and badge below
                // count on plain card coordinates without clipping.
                c.Restore();
                c.Restore();
                var label = (g, lang) switch
                {
                    (Gender.Man, "kr") => "남자",
                    (Gender.Girl, "kr") => "여자",
                    (Gender.Man, _) => "BOY",
                    _ => "GIRL",
                };
                // Drawn after the figure so that it covers its lower part. The pill is 160 × 52,
                // and radius 26 gives round ends.
                UiKit.Pill(c, new SKRect(50, h - 80, w - 50, h - 28), chosen ? UiKit.Pink : Colour.Hex("#BFB3BB"), 26);
                Fonts.Centred(c, label, w / 2f, h - 55, 28, SKColors.White);
                if (chosen)
                {
                    using var badge = UiKit.Fill(UiKit.Pink);
                    c.DrawCircle(w - 38, 38, 22, badge);
                    UiKit.CheckIcon(c, w - 38, 38, 15, SKColors.White);
                    UiKit.Sparkle(c, 36, 44, 12, Colour.Hex("#FFD35C"));
                    UiKit.Sparkle(c, 56, 72, 7, Colour.Hex("#FFD35C"));
                }
            });
        }
        finally
        {
            // Runs after Raster.Draw has returned, and also when drawing throws.
            foreach (var s in sprites)
                s.Dispose();
        }
    }

    private static SKBitmap Logo() => Raster.Draw(560, 300, c =>
    {
        using var glow = UiKit.Fill(Colour.WithAlpha(UiKit.PinkLight, 0.8f));
        c.DrawOval(new SKRect(40, 40, 520, 260), glow);
        // The name is drawn twice at the same place and size, first with the wide pink outline and
        // then with a thin white one. The order matters, since the second pass has to lie on top
        // to thicken the white letters without hiding the pink border.
        Fonts.Outlined(c, "Shimmora", 280, 140, 96, SKColors.White, UiKit.Pink, 18, Fonts.Round);
        Fonts.Outlined(c, "Shimmora", 280, 140, 96, SKColors.White, Colour.Hex("#FFFFFF"), 4, Fonts.Round);
        Fonts.Centred(c, "dress-up studio", 280, 214, 30, UiKit.Lilac, Fonts.Round);
        UiKit.Sparkle(c, 70, 80, 22, Colour.Hex("#FFD35C"));
        UiKit.Sparkle(c, 500, 70, 16, UiKit.Pink);
        UiKit.Sparkle(c, 480, 230, 12, UiKit.Lilac);
        using var heart = Shapes.Heart(96, 226, 34, false);
        using var hp = UiKit.Fill(UiKit.Pink);
        c.DrawPath(heart, hp);
    });
}
