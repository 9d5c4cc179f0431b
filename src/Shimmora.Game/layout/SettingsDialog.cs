/*
 * Builds the settings dialog's object tree in code and wires it to one PopSettings component,
 * which receives the texts, images and slider it has to update later. Build lays down the dimmed
 * backdrop and card, attaches the component, then fills the card from top to bottom through Label,
 * Choice, Switch and Slider, which share RowY for their vertical position. Buttons pass their own
 * object to PopSettings.OnClick. Apart from the two language names, captions are created without
 * text here. The tree is returned inactive, so whoever opens the dialog must activate it.
 */
using System.Numerics;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.UI;
using Shimmora.Game.Play;
using Shimmora.Game.Settings;

namespace Shimmora.Game.Layout;

/// <summary>
/// The settings dialog (<see cref="PopSettings"/>) on the large card: the title, a row per choice (the
/// language with its two buttons "btn_lang_ko" and "btn_lang_en", "btn_open_pictures" and
/// "btn_fullscreen" and "btn_sound" with their switches, and the volume slider "Slider_volume"), the
/// pictures folder with "btn_open_folder", and "btn_x".
/// </summary>
public static class SettingsDialog
{
    public const string RootName = "PopSettings";
    public const string GearSprite = "UI/btn_settings";
    public const string SwitchOnSprite = "UI/switch_on";
    public const string SwitchOffSprite = "UI/switch_off";
    public const string ChosenSprite = "UI/btn_choice_1";
    public const string NotChosenSprite = "UI/btn_choice_0";
    public const string TrackSprite = "UI/slider_track";
    public const string FillSprite = "UI/slider_fill";
    public const string KnobSprite = "UI/slider_knob";

    /// <summary>Height of a row; the first row's centre.</summary>
    public const float RowHeight = 100f;
    /// <summary>
    /// Measured from the card's centre with y pointing up, so rows descend: row 0 is at 265, row 4
    /// at 265 - 4 * 100 = -135, and row 5, which the folder block hangs from, at -235.
    /// </summary>
    public const float FirstRowY = 265f;

    private static readonly Color Ink = new(0.33f, 0.2f, 0.27f, 1f);
    private static readonly Color Accent = new(0.84f, 0.35f, 0.55f, 1f);
    private static readonly Color Faint = new(0.55f, 0.45f, 0.5f, 1f);
    /// <summary>
    /// Shown only when a sprite fails to load; the switches and the slider's fill share it.
    /// </summary>
    private static readonly Color SwitchFallback = new(0.95f, 0.42f, 0.6f, 1f);
    /// <summary>
    /// The x is the label's left edge, not its centre, because Label moves the pivot to the left.
    /// </summary>
    private static readonly Vector2 LabelAt = new(-290, 0);
    private static readonly Vector2 LabelSize = new(460, 80);

    /// <summary>The centre of row <paramref name="row"/> (0 first) in the card's units.</summary>
    public static float RowY(int row) => FirstRowY - row * RowHeight;

    /// <summary>Builds the dialog under <paramref name="parent"/>, hidden, and hands it to the game screen.</summary>
    public static PopSettings Build(Transform parent, GameScene? gameScene = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = UiParts.Stretched(RootName, parent);
        UiParts.SpriteImage(UiParts.Stretched("Image_dim", root.Transform), Dialogs.DimSprite, Dialogs.DimFallback);
        var panel = UiParts.Place("Panel", root.Transform, Dialogs.LargeFrameSize, Vector2.Zero);
        UiParts.SpriteImage(panel, Dialogs.LargeFrameSprite, Dialogs.PanelFallback);
        var p = panel.Transform;

        // Attached before the controls are made, since their click handlers capture it and their
        // parts are stored in its fields.
        var dialog = root.AddComponent<PopSettings>();
        Dialogs.Ease(dialog);
        dialog.mGameScene = gameScene;
        // Without a game screen the dialog is still built, and the caller reaches it only through
        // the return value.
        if (gameScene is not null)
            gameScene.PopSettings = dialog;
        // In both sprite pairs index 0 is the off or unchosen picture and index 1 the on or chosen
        // one; swapping them would invert what the player sees.
        dialog.sp_Choice[0] = Resources.Load<Sprite>(NotChosenSprite);
        dialog.sp_Choice[1] = Resources.Load<Sprite>(ChosenSprite);
        dialog.sp_Switch[0] = Resources.Load<Sprite>(SwitchOffSprite);
        dialog.sp_Switch[1] = Resources.Load<Sprite>(SwitchOnSprite);

        dialog.Text_title = UiParts.Words("Text_title", p, new Vector2(440, 64), new Vector2(0, 360), 40, Accent);

        dialog.Text_language = Label("Text_language", p, 0);
        (dialog.Image_lang_ko, dialog.Text_lang_ko) = Choice(PopSettings.LanguageKo, "한국어", p, new Vector2(90, RowY(0)), dialog);
        (dialog.Image_lang_en, dialog.Text_lang_en) = Choice(PopSettings.LanguageEn, "English", p, new Vector2(222, RowY(0)), dialog);

        dialog.Text_open_pictures = Label("Text_open_pictures", p, 1);
        dialog.Image_open_pictures = Switch("btn_open_pictures", p, 1, dialog);
        dialog.Text_fullscreen = Label("Text_fullscreen", p, 2);
        dialog.Image_fullscreen = Switch("btn_fullscreen", p, 2, dialog);
        dialog.Text_sound = Label("Text_sound", p, 3);
        dialog.Image_sound = Switch("btn_sound", p, 3, dialog);
        dialog.Text_volume = Label("Text_volume", p, 4);
        dialog.mVolume = Slider(p, 4);

        // The folder block is stacked around row 5 (-235): caption at -215, path at -270, button
        // at -355.
        dialog.Text_folder = UiParts.Words("Text_folder", p, new Vector2(560, 44), new Vector2(0, RowY(5) + 20), 28, Ink);
        var path = UiParts.Words("Text_folder_path", p, new Vector2(560, 76), new Vector2(0, RowY(5) - 35), 22, Faint);
        // A long folder path may wrap once; two lines at size 22 fit the 76-unit box.
        path.MaxLineCount = 2;
        dialog.Text_folder_path = path;
        var open = UiParts.Place("btn_open_folder", p, new Vector2(280, 80), new Vector2(0, RowY(5) - 120));
        UiParts.SpriteImage(open, Dialogs.WideSprite, Dialogs.YesFallback);
        open.AddComponent<Button>().OnClick.AddListener(() => dialog.OnClick(open));
        dialog.Text_open_folder = UiParts.Words("Text_open_folder", open.Transform, new Vector2(260, 72), Vector2.Zero, 30, Color.White);

        // Anchor and pivot are both the card's top right corner, so the negative offsets move the
        // button 18 units inward.
        var close = UiParts.Place("btn_x", p, new Vector2(64, 68), new Vector2(-18, -18), corner: Vector2.One);
        UiParts.SpriteImage(close, Dialogs.CloseSprite, Dialogs.NoFallback);
        close.AddComponent<Button>().OnClick.AddListener(() => dialog.OnClick(close));
        // Hidden only after everything is attached and assigned.
        root.SetActive(false);
        return dialog;
    }

    /// <summary>The gear of the top bar that opens the dialog ("btn_settings").</summary>
    public static Sprite? Gear() => Resources.Load<Sprite>(GearSprite);

    private static Text Label(string name, Transform panel, int row)
    {
        var text = UiParts.Words(name, panel, LabelSize, LabelAt + new Vector2(0, RowY(row)), 29, Ink);
        // a left-anchored label, from the card's left margin
        var rt = text.RectTransform;
        // Words centres the pivot; moving it to the left edge makes x = -290 the start of the
        // text, so the box runs from -290 to 170. It reaches under the row's controls, which is
        // harmless to taps because Words turns off raycasts.
        rt.Pivot = new Vector2(0, 0.5f);
        text.Alignment = TextAnchor.MiddleLeft;
        return text;
    }

    private static (Image, Text) Choice(string name, string words, Transform panel, Vector2 at, PopSettings dialog)
    {
        // At 124 wide, the buttons centred on 90 and 222 span 28 to 152 and 160 to 284, leaving a
        // gap of 8.
        var go = UiParts.Place(name, panel, new Vector2(124, 62), at);
        var image = UiParts.SpriteImage(go, NotChosenSprite, Dialogs.NoFallback);
        go.AddComponent<Button>().OnClick.AddListener(() => dialog.OnClick(go));
        var text = UiParts.Words("Text_" + name, go.Transform, new Vector2(120, 56), Vector2.Zero, 26, Ink);
        // each language's own name, the same in either language
        text.Value = words;
        return (image, text);
    }

    /// <summary>The volume slider: its track takes the presses and drags, the fill and the knob follow.</summary>
    private static VolumeSlider Slider(Transform panel, int row)
    {
        // Spans x 56 to 276, ending level with the right edge of the switches (228 + 48).
        var go = UiParts.Place("Slider_volume", panel, new Vector2(220, 24), new Vector2(166, RowY(row)));
        UiParts.SpriteImage(go, TrackSprite, Dialogs.PanelFallback);
        // Starts with no width and is pinned to the track's left edge, so widening it grows it to
        // the right only.
        var fill = UiParts.Place("Image_fill", go.Transform, new Vector2(0, 24), Vector2.Zero, corner: new Vector2(0, 0.5f));
        UiParts.SpriteImage(fill, FillSprite, SwitchFallback).RaycastTarget = false;
        var knob = UiParts.Place("Image_knob", go.Transform, new Vector2(48, 50), new Vector2(0, -1));
        // The fill and knob ignore raycasts so that a press on them still reaches the track, which
        // carries the slider component.
        UiParts.SpriteImage(knob, KnobSprite, Color.White).RaycastTarget = false;
        var slider = go.AddComponent<VolumeSlider>();
        slider.mFill = fill.RectTransform;
        slider.mKnob = knob.RectTransform;
        return slider;
    }

    private static Image Switch(string name, Transform panel, int row, PopSettings dialog)
    {
        var go = UiParts.Place(name, panel, new Vector2(96, 56), new Vector2(228, RowY(row)));
        // Starts with the off picture whatever the stored setting is; the returned image lets the
        // dialog swap it.
        var image = UiParts.SpriteImage(go, SwitchOffSprite, SwitchFallback);
        go.AddComponent<Button>().OnClick.AddListener(() => dialog.OnClick(go));
        return image;
    }
}
