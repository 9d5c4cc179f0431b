using System.Numerics;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.Rendering;
using Shimmora.Engine.UI;
using Shimmora.Game.Photo;
using Shimmora.Game.Play;

namespace Shimmora.Game.Layout;

/// <summary>
/// The photo side of the game screen. The capture panel is a canvas of its own that only its two
/// cameras draw: a copy of the stage square at the very place the screen has it, so the 720 × 1280
/// render of <c>camera_capture</c> holds the picture at 505 px above its bottom, and
/// <c>camera_local</c> frames just that square for the 260 × 260 thumbnail. The photo dialog keeps the
/// stage in view and puts its buttons in a panel over the tabs and the grid.
/// </summary>
public static class PhotoPanel
{
    public const string CaptureRootName = "CapturePanel";
    public const string FrameSprite = "UI/dialog_frame";
    public const string SaveSprite = "UI/btn_photo_save";
    public const string ShareSprite = "UI/btn_photo_share";
    public const string BackSprite = "UI/btn_photo_back";
    public const string CopySprite = "UI/btn_photo_copy";

    /// <summary>Seconds the dialog takes to slide in or out, and the capture flash to fade.</summary>
    public const float SlideSeconds = 0.25f;
    public const float FlashSeconds = 0.45f;

    public static readonly Vector2 FrameSize = new(560, 470);

    /// <summary>The stage square in canvas units (lower-left corner and size).</summary>
    public static readonly Rect StageRect = new(-GameSceneLayout.StageSize / 2, GameSceneLayout.StageTop - GameSceneLayout.StageSize,
        GameSceneLayout.StageSize, GameSceneLayout.StageSize);

    // the panel sits in the middle of the 505 units under the stage
    private static readonly Vector2 PanelAt = new(0, (GameSceneLayout.StageTop - GameSceneLayout.StageSize - 640f) / 2);
    private static readonly Vector2 PanelHidden = PanelAt - new Vector2(0, 560);

    private static readonly Color PanelFallback = new(1f, 0.97f, 0.98f, 1f);
    private static readonly Color ButtonFallback = new(0.95f, 0.42f, 0.6f, 1f);
    private static readonly Color Label = new(1f, 1f, 1f, 1f);
    private static readonly Color Ink = new(0.33f, 0.2f, 0.27f, 1f);

    /// <summary>Builds the capture panel with its cameras and <see cref="ScreenShot"/>, and the photo dialog
    /// under <paramref name="screen"/>; hands the dialog to the game screen. Call after the toast is built.</summary>
    public static (ScreenShot Shot, PopPhoto Dialog) Build(Transform screen, GameScene game)
    {
        ArgumentNullException.ThrowIfNull(game);
        var shot = BuildCapturePanel();
        shot.mTost = game.mTost;
        shot.Text_tost = game.Text_Tost;
        var dialog = BuildDialog(screen, game, shot);
        game.PopPhoto = dialog;
        return (shot, dialog);
    }

    /// <summary>The capture panel: its own canvas, the two cameras and the stage copy, and the manager.</summary>
    public static ScreenShot BuildCapturePanel()
    {
        var root = new GameObject(CaptureRootName, null, rect: true);
        var capture = new GameObject("camera_capture", root.Transform).AddComponent<Camera>();
        var local = new GameObject("camera_local", root.Transform).AddComponent<Camera>();
        local.View = StageRect;
        // belonging to a camera keeps the canvas off the screen
        root.AddComponent<Canvas>().WorldCamera = capture;
        root.AddComponent<CanvasScaler>();

        // the same square, mask and panel origin as the game screen's stage, so a picture equals the stage
        var stage = UiParts.Place("Stage", root.Transform, new Vector2(GameSceneLayout.StageSize, GameSceneLayout.StageSize),
            StageRect.Center).RectTransform!;
        stage.GameObject.AddComponent<RectMask2D>();
        var bg = stage.GameObject.AddComponent<Image>();
        bg.RaycastTarget = false;
        var panel = UiParts.Place("mPanal_Char", stage, Vector2.Zero, new Vector2(0, GameSceneLayout.PanelY - StageRect.Center.Y)).RectTransform!;

        var shot = root.AddComponent<ScreenShot>();
        shot.camera_capture = capture;
        shot.camera_local = local;
        shot.mPanal_Char = panel;
        shot.Image_Bg = bg;
        shot.mCharTemplate[0] = CharacterTemplates.Man;
        shot.mCharTemplate[1] = CharacterTemplates.Girl;
        return shot;
    }

    /// <summary>The photo dialog: a see-through cover that keeps taps off the screen, the flash over the
    /// stage, and a panel with the background switch "btn_background", "btn_save", "btn_share", "btn_copy"
    /// and "btn_back". Hidden until pushed.</summary>
    public static PopPhoto BuildDialog(Transform screen, GameScene? game, ScreenShot? shot)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var root = UiParts.Stretched("PopPhoto", screen);
        // transparent, yet it takes every tap: the stage stays in view but cannot be edited meanwhile
        root.AddComponent<Image>().Color = Color.Clear;
        var dialog = root.AddComponent<PopPhoto>();
        dialog.mGameScene = game;
        dialog.mScreenShot = shot;
        dialog.mGroup = root.AddComponent<CanvasGroup>();

        var flash = UiParts.Place("Flash", root.Transform, StageRect.Size, StageRect.Center);
        flash.AddComponent<Image>().RaycastTarget = false;
        flash.AddComponent<CanvasGroup>().Alpha = 0;
        flash.SetActive(false);

        var panel = UiParts.Place("Panel", root.Transform, FrameSize, PanelAt);
        UiParts.SpriteImage(panel, FrameSprite, PanelFallback);
        var label = UiParts.Words("Text_background", panel.Transform, new Vector2(300, 60), new Vector2(-100, 158), 28, Ink);
        label.Alignment = TextAnchor.MiddleRight;
        dialog.Text_background = label;
        var toggle = UiParts.Place("btn_background", panel.Transform, new Vector2(96, 56), new Vector2(110, 158));
        dialog.Image_background = UiParts.SpriteImage(toggle, SettingsDialog.SwitchOnSprite, ButtonFallback);
        toggle.AddComponent<Button>().OnClick.AddListener(() => dialog.OnClick_Photo(toggle));
        dialog.sp_Switch[0] = Resources.Load<Sprite>(SettingsDialog.SwitchOffSprite);
        dialog.sp_Switch[1] = Resources.Load<Sprite>(SettingsDialog.SwitchOnSprite);

        var save = Button("btn_save", panel.Transform, SaveSprite, new Vector2(300, 92), new Vector2(0, 62), dialog);
        dialog.Text_btn1 = Words("Text_btn1", save.Transform);
        var share = Button("btn_share", panel.Transform, ShareSprite, new Vector2(300, 92), new Vector2(0, -44), dialog);
        dialog.Text_btn2 = Words("Text_btn2", share.Transform);
        var copy = Button("btn_copy", panel.Transform, CopySprite, new Vector2(300, 92), new Vector2(0, -150), dialog);
        dialog.Text_btn3 = Words("Text_btn3", copy.Transform);
        var back = UiParts.Place("btn_back", panel.Transform, new Vector2(64, 68), new Vector2(-18, -18), corner: Vector2.One);
        UiParts.SpriteImage(back, BackSprite, ButtonFallback);
        back.AddComponent<Button>().OnClick.AddListener(() => dialog.OnClick_Photo(back));

        var animation = root.AddComponent<Animation>();
        animation.AddClip(new AnimationClip(PopPhoto.ClipIn)
            .AnimateAlpha("", (0f, 0f), (SlideSeconds, 1f))
            .AnimateAnchoredPosition("Panel", (0f, PanelHidden), (SlideSeconds * 0.8f, PanelAt + new Vector2(0, 8)), (SlideSeconds, PanelAt)));
        animation.AddClip(new AnimationClip(PopPhoto.ClipOut)
            .AnimateAlpha("", (0f, 1f), (SlideSeconds, 0f))
            .AnimateAnchoredPosition("Panel", (0f, PanelAt), (SlideSeconds, PanelHidden))
            .AnimateActive("", (0f, true), (SlideSeconds, false)));
        // the flash may cut the slide-in short: it also puts the dialog at rest
        animation.AddClip(new AnimationClip(PopPhoto.ClipCapture)
            .AnimateAlpha("", (0f, 1f), (FlashSeconds, 1f))
            .AnimateAnchoredPosition("Panel", (0f, PanelAt), (FlashSeconds, PanelAt))
            .AnimateActive("Flash", (0f, true), (FlashSeconds, false))
            .AnimateAlpha("Flash", (0f, 0.9f), (FlashSeconds, 0f)));
        dialog.mPhotoAni = animation;
        root.SetActive(false);
        return dialog;
    }

    private static GameObject Button(string name, Transform panel, string sprite, Vector2 size, Vector2 position, PopPhoto dialog)
    {
        var go = UiParts.Place(name, panel, size, position);
        UiParts.SpriteImage(go, sprite, ButtonFallback);
        go.AddComponent<Button>().OnClick.AddListener(() => dialog.OnClick_Photo(go));
        return go;
    }

    // the button art carries its icon at the left end: the label takes the rest
    private static Text Words(string name, Transform button)
    {
        var go = UiParts.Place(name, button, new Vector2(220, 80), new Vector2(30, 0));
        var text = go.AddComponent<Text>();
        text.FontSize = 30;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Label;
        text.RaycastTarget = false;
        return text;
    }
}
