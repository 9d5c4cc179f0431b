using System.Numerics;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.UI;
using Shimmora.Game.Data;
using Shimmora.Game.Play;
using Shimmora.Game.Scenes;

namespace Shimmora.Game.Layout;

/// <summary>
/// The game screen's four small dialogs. Each covers its parent with a dim backdrop that takes every
/// tap, so nothing underneath reacts, and shows a framed panel in the middle; each is hidden until it
/// is pushed as a layer. Every button calls the dialog's OnClick with its own object, and the dialog
/// tells them apart by their names.
/// </summary>
public static class Dialogs
{
    public const string FrameSprite = "UI/dialog_frame";
    public const string LargeFrameSprite = "UI/dialog_frame_large";
    public const string DimSprite = "UI/dim";
    public const string CloseSprite = "UI/btn_close_x";
    public const string YesSprite = "UI/btn_dialog_yes";
    public const string NoSprite = "UI/btn_dialog_no";
    public const string WideSprite = "UI/btn_dialog_wide";
    public const string SoloSprite = "UI/btn_solo";
    public const string CoupleSprite = "UI/btn_couple_mode";

    /// <summary>The choice pictures: "UI/sp_{Man|Girl}_{kr|en}_{0|1}", 0 not chosen, 1 chosen.</summary>
    public const string ChoicePictureFormat = "UI/sp_{0}_{1}_{2}";

    /// <summary>Seconds a dialog takes to ease in or out.</summary>
    public const float EaseSeconds = 0.2f;

    public static readonly Vector2 FrameSize = new(560, 420);
    public static readonly Vector2 LargeFrameSize = new(640, 900);

    internal static readonly Color DimFallback = new(0.1f, 0.05f, 0.08f, 0.55f);
    internal static readonly Color PanelFallback = new(1f, 0.97f, 0.98f, 1f);
    internal static readonly Color YesFallback = new(0.95f, 0.42f, 0.6f, 1f);
    internal static readonly Color NoFallback = new(0.55f, 0.42f, 0.85f, 1f);
    private static readonly Color Ink = new(0.33f, 0.2f, 0.27f, 1f);
    private static readonly Color Label = new(1f, 1f, 1f, 1f);

    /// <summary>Builds the four dialogs under <paramref name="parent"/> and hands them to the game screen.</summary>
    public static void BuildAll(Transform parent, GameScene gameScene)
    {
        ArgumentNullException.ThrowIfNull(gameScene);
        gameScene.PopCoupleMode = BuildCoupleMode(parent, gameScene);
        gameScene.PopCharChoice = BuildCharChoice(parent, gameScene);
        gameScene.PopReset = BuildReset(parent, gameScene);
        gameScene.PopNotice = BuildNotice(parent, gameScene);
    }

    /// <summary>The character choice: question, the two pictures ("btn_man", "btn_girl"), the start
    /// button ("btn_start") and the close button ("btn_x").</summary>
    public static PopCharChoice BuildCharChoice(Transform parent, GameScene? gameScene = null)
    {
        var root = Backdrop("PopCharChoice", parent);
        var panel = Panel(root, LargeFrameSprite, LargeFrameSize);
        var dialog = root.AddComponent<PopCharChoice>();
        Ease(dialog);
        dialog.mGameScene = gameScene;
        dialog.Text_ment = Words("Text_ment", panel.Transform, new Vector2(560, 150), new Vector2(0, 300), 34, Ink);

        var man = ChoicePicture("btn_man", panel.Transform, new Vector2(-142, 10), dialog);
        var girl = ChoicePicture("btn_girl", panel.Transform, new Vector2(142, 10), dialog);
        dialog.Image_man = man;
        dialog.Image_girl = girl;
        Pictures(dialog.sp_Man_kr, "Man", "kr");
        Pictures(dialog.sp_Girl_kr, "Girl", "kr");
        Pictures(dialog.sp_Man_en, "Man", "en");
        Pictures(dialog.sp_Girl_en, "Girl", "en");

        var start = Button("btn_start", panel.Transform, WideSprite, YesFallback, new Vector2(320, 92), new Vector2(0, -320), dialog.OnClick);
        dialog.Text_btn = Words("Text_btn", start.Transform, new Vector2(300, 80), Vector2.Zero, 36, Label);
        dialog.btn_x = CloseButton(panel.Transform, dialog.OnClick);
        root.SetActive(false);
        return dialog;
    }

    /// <summary>The play mode switch: question, "btn_solo" or "btn_couple" (one shown at a time) and "btn_x".</summary>
    public static PopCoupleMode BuildCoupleMode(Transform parent, GameScene? gameScene = null)
    {
        var root = Backdrop("PopCoupleMode", parent);
        var panel = Panel(root, FrameSprite, FrameSize);
        var dialog = root.AddComponent<PopCoupleMode>();
        Ease(dialog);
        dialog.mGameScene = gameScene;
        dialog.Text_ment = Words("Text_ment", panel.Transform, new Vector2(500, 200), new Vector2(0, 35), 27, Ink);

        var solo = Button("btn_solo", panel.Transform, SoloSprite, NoFallback, new Vector2(300, 92), new Vector2(0, -130), dialog.OnClick);
        dialog.Text_btn_solo = Words("Text_btn_solo", solo.Transform, new Vector2(220, 80), new Vector2(32, 0), 30, Label);
        dialog.btn_solo = solo;
        var couple = Button("btn_couple", panel.Transform, CoupleSprite, YesFallback, new Vector2(300, 92), new Vector2(0, -130), dialog.OnClick);
        dialog.Text_btn_couple = Words("Text_btn_couple", couple.Transform, new Vector2(220, 80), new Vector2(32, 0), 30, Label);
        dialog.btn_couple = couple;
        CloseButton(panel.Transform, dialog.OnClick);
        root.SetActive(false);
        return dialog;
    }

    /// <summary>The reset question: "btn_cancel" and "btn_reset".</summary>
    public static PopReset BuildReset(Transform parent, GameScene? gameScene = null)
    {
        var root = Backdrop("PopReset", parent);
        var panel = Panel(root, FrameSprite, FrameSize);
        var dialog = root.AddComponent<PopReset>();
        Ease(dialog);
        dialog.mGameScene = gameScene;
        dialog.Text_ment = Words("Text_ment", panel.Transform, new Vector2(500, 190), new Vector2(0, 55), 32, Ink);
        var (cancel, reset) = YesNo(panel.Transform, "btn_cancel", "btn_reset", dialog.OnClick);
        dialog.Text_cancel = Words("Text_cancel", cancel.Transform, new Vector2(200, 76), Vector2.Zero, 34, Label);
        dialog.Text_reset = Words("Text_reset", reset.Transform, new Vector2(200, 76), Vector2.Zero, 34, Label);
        root.SetActive(false);
        return dialog;
    }

    /// <summary>The yes/no question: "btn_cancel" and "btn_iden".</summary>
    public static PopNotice BuildNotice(Transform parent, GameScene? gameScene = null)
    {
        var root = Backdrop("PopNotice", parent);
        var panel = Panel(root, FrameSprite, FrameSize);
        var dialog = root.AddComponent<PopNotice>();
        Ease(dialog);
        dialog.mGameScene = gameScene;
        dialog.Text_ment = Words("Text_ment", panel.Transform, new Vector2(500, 190), new Vector2(0, 55), 32, Ink);
        var (cancel, iden) = YesNo(panel.Transform, "btn_cancel", "btn_iden", dialog.OnClick);
        dialog.Text_cancel = Words("Text_cancel", cancel.Transform, new Vector2(200, 76), Vector2.Zero, 34, Label);
        dialog.Text_iden = Words("Text_iden", iden.Transform, new Vector2(200, 76), Vector2.Zero, 34, Label);
        root.SetActive(false);
        return dialog;
    }

    private static GameObject Backdrop(string name, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (parent is not RectTransform)
            throw new ArgumentException("Dialogs need a UI parent.", nameof(parent));
        var root = UiParts.Stretched(name, parent);
        var dim = UiParts.Stretched("Image_dim", root.Transform);
        UiParts.SpriteImage(dim, DimSprite, DimFallback);
        return root;
    }

    /// <summary>Gives a dialog its open and close clips: it fades in while its child "Panel" grows to
    /// full size with a little overshoot, and fades out while the panel shrinks a touch; the close clip
    /// hides the object at its end. For every dialog on a full-screen root, also those built elsewhere.</summary>
    public static void Ease(DialogLayer dialog)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        var root = dialog.GameObject;
        dialog.mGroup = root.AddComponent<CanvasGroup>();
        var animation = root.AddComponent<Animation>();
        animation.AddClip(new AnimationClip(DialogLayer.OpenClip)
            .AnimateAlpha("", (0f, 0f), (EaseSeconds, 1f))
            .AnimateScale("Panel", (0f, 0.85f), (EaseSeconds * 0.7f, 1.03f), (EaseSeconds, 1f)));
        animation.AddClip(new AnimationClip(DialogLayer.CloseClip)
            .AnimateAlpha("", (0f, 1f), (EaseSeconds, 0f))
            .AnimateScale("Panel", (0f, 1f), (EaseSeconds, 0.9f))
            .AnimateActive("", (0f, true), (EaseSeconds, false)));
        dialog.mShowAni = animation;
    }

    private static GameObject Panel(GameObject root, string sprite, Vector2 size)
    {
        var panel = UiParts.Place("Panel", root.Transform, size, Vector2.Zero);
        UiParts.SpriteImage(panel, sprite, PanelFallback);
        return panel;
    }


    private static GameObject Button(string name, Transform parent, string sprite, Color fallback, Vector2 size, Vector2 position, Action<GameObject> onClick)
    {
        var go = UiParts.Place(name, parent, size, position);
        UiParts.SpriteImage(go, sprite, fallback);
        go.AddComponent<Button>().OnClick.AddListener(() => onClick(go));
        return go;
    }

    private static (GameObject No, GameObject Yes) YesNo(Transform panel, string no, string yes, Action<GameObject> onClick) =>
        (Button(no, panel, NoSprite, NoFallback, new Vector2(220, 84), new Vector2(-125, -120), onClick),
         Button(yes, panel, YesSprite, YesFallback, new Vector2(220, 84), new Vector2(125, -120), onClick));

    internal static GameObject CloseButton(Transform panel, Action<GameObject> onClick)
    {
        var go = UiParts.Place("btn_x", panel, new Vector2(64, 68), new Vector2(-18, -18), corner: Vector2.One);
        UiParts.SpriteImage(go, CloseSprite, NoFallback);
        go.AddComponent<Button>().OnClick.AddListener(() => onClick(go));
        return go;
    }

    /// <summary>A choice picture that is its own button; the dialog gives it its sprite and size.</summary>
    private static Image ChoicePicture(string name, Transform panel, Vector2 position, PopCharChoice dialog)
    {
        var go = UiParts.Place(name, panel, new Vector2(260, 330), position);
        var image = go.AddComponent<Image>();
        go.AddComponent<Button>().OnClick.AddListener(() => dialog.OnClick(go));
        return image;
    }

    private static void Pictures(Sprite?[] into, string gender, string language)
    {
        for (var i = 0; i < into.Length; i++)
        {
            into[i] = Resources.Load<Sprite>(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                ChoicePictureFormat, gender, language, i));
        }
    }

    private static Text Words(string name, Transform parent, Vector2 size, Vector2 position, float fontSize, Color color) =>
        UiParts.Words(name, parent, size, position, fontSize, color, 1.15f);
}
