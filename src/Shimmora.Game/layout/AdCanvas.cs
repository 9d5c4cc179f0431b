using System.Numerics;
using QelvoSDK;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.UI;
using Shimmora.Game.Ads.Promo;

namespace Shimmora.Game.Layout;

/// <summary>
/// The ad canvas of the first scene: a canvas over everything else with the <see cref="QelvoADLib"/>
/// component and every popup it shows, all hidden until the library opens them. Brand sprites are
/// put on the images by <see cref="QelvoADLib.SetBrandUI"/> once the library has started.
/// </summary>
public static class AdCanvas
{
    public const string CanvasName = "QelvoADCanvas";
    public const string LibraryName = "QelvoADLib";

    /// <summary>Above the game's own canvases.</summary>
    public const int SortingOrder = 100;

    private static readonly Color Dim = new(0f, 0f, 0f, 0.6f);
    private static readonly Color Panel = new(1f, 1f, 1f, 1f);

    private const string CreativeName = "Image_ad";
    private const string NoticeName = "Image_notice";
    private const float ScaleSeconds = 0.25f;

    /// <summary>One icon advertisement: the icon with the app's name under it.</summary>
    private static readonly Vector2 IconSize = new(120, 150);

    /// <summary>Builds the ad canvas (a scene root unless <paramref name="parent"/> is given) and returns its library.</summary>
    public static QelvoADLib Build(Transform? parent = null)
    {
        var root = new GameObject(CanvasName, parent, rect: true);
        root.AddComponent<Canvas>().SortingOrder = SortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        var canvas = root.Transform;

        // the library's parent is the canvas: creating it keeps the canvas across scene changes
        var lib = new GameObject(LibraryName, canvas).AddComponent<QelvoADLib>();
        lib.cs = scaler;

        lib.mFront = BuildCreativePopup("ADFront", canvas, lib.mFrontImage, lib.HideADFront);
        lib.mMid = BuildCreativePopup("ADMid", canvas, lib.mMidImage, lib.HideADMid);
        lib.mNotice = BuildNotice(canvas, lib);
        lib.mMainIcon = BuildMainIcon(canvas, lib);
        lib.mEnd[0] = BuildEnd("ADEnd_Port", canvas, new Vector2(640, 1040), lib.mEndPortImage, lib, 0);
        lib.mEnd[1] = BuildEnd("ADEnd_Land", canvas, new Vector2(1180, 640), lib.mEndLandImage, lib, 1);
        lib.mIconADTemplate = new Prefab("IconAD", BuildIcon);
        return lib;
    }

    /// <summary>Front and mid popup: 0 dimmer, 1 creative (0 close button, 1 pre-registration badge).</summary>
    private static GameObject BuildCreativePopup(string name, Transform canvas, Image?[] images, Action close)
    {
        var popup = UiParts.Stretched(name, canvas);
        AddDimmer(popup);
        var creative = UiParts.Place(CreativeName, popup.Transform, new Vector2(620, 1102), Vector2.Zero);
        creative.AddComponent<RawImage>();
        creative.AddComponent<Button>();
        AddGifPlayer(creative);
        images[0] = CloseButton(creative.Transform, close);
        var badge = UiParts.Place("Image_reservation", creative.Transform, new Vector2(180, 180), Vector2.Zero, corner: new Vector2(0, 1));
        images[1] = badge.AddComponent<Image>();
        images[1]!.RaycastTarget = false;
        badge.SetActive(false);
        AddScaleClip(popup, CreativeName);
        popup.SetActive(false);
        return popup;
    }

    /// <summary>Notice popup: 0 dimmer, 1 notice image (0 close button).</summary>
    private static GameObject BuildNotice(Transform canvas, QelvoADLib lib)
    {
        var popup = UiParts.Stretched("ADNotice", canvas);
        AddDimmer(popup);
        var notice = UiParts.Place(NoticeName, popup.Transform, new Vector2(620, 1102), Vector2.Zero);
        notice.AddComponent<RawImage>();
        AddGifPlayer(notice);
        var close = CloseButton(notice.Transform, lib.HideNotice);
        close.Sprite = Resources.Load<Sprite>("QelvoAD/_ORBAN/btn_ad_popup_x");
        AddScaleClip(popup, NoticeName);
        popup.SetActive(false);
        return popup;
    }

    /// <summary>Icon bar at the bottom: 0 box (0 second box, 1 button, 2 list with its content).</summary>
    private static GameObject BuildMainIcon(Transform canvas, QelvoADLib lib)
    {
        var bar = UiParts.Place("ADMainIcon", canvas, new Vector2(720, 240), Vector2.Zero, corner: new Vector2(0.5f, 0));
        var box = UiParts.Place("Image_box", bar.Transform, new Vector2(720, 200), Vector2.Zero, corner: new Vector2(0.5f, 0));
        lib.mMainIconImage[0] = box.AddComponent<Image>();
        var box2 = UiParts.Place("Image_box2", box.Transform, new Vector2(200, 44), Vector2.Zero, corner: new Vector2(0, 1));
        box2.RectTransform!.Pivot = new Vector2(0, 0);
        lib.mMainIconImage[1] = box2.AddComponent<Image>();
        var button = UiParts.Place("btn_main", box.Transform, new Vector2(64, 44), Vector2.Zero, corner: new Vector2(1, 1));
        button.RectTransform!.Pivot = new Vector2(1, 0);
        lib.mMainIconImage[2] = button.AddComponent<Image>();
        button.AddComponent<Button>();
        var list = UiParts.Place("List", box.Transform, new Vector2(700, 180), Vector2.Zero);
        // a clear backdrop: a drag between the icons still scrolls the bar
        list.AddComponent<Image>().Color = new Color(1, 1, 1, 0);
        list.AddComponent<RectMask2D>();
        var content = UiParts.Place("Content", list.Transform, new Vector2(0, 180), Vector2.Zero, corner: new Vector2(0, 0.5f));
        var layout = content.AddComponent<IconListLayout>();
        layout.CellSize = IconSize;
        layout.Rows = 1;
        layout.Spacing = new Vector2(20, 0);
        layout.Padding = new Vector2(10, 15);
        AddScroll(list, content, horizontal: true, lib);
        lib.mMainIconParent = content.RectTransform;
        bar.SetActive(false);
        return bar;
    }

    /// <summary>
    /// Exit popup: 0 dimmer, 1 box (0 large graphic with the new-mark, 1 list box with its content,
    /// 2 exit buttons: cancel and end, 3 other-apps button: close).
    /// </summary>
    private static GameObject BuildEnd(string name, Transform canvas, Vector2 size, Image?[] images, QelvoADLib lib, int orientation)
    {
        var landscape = orientation == 1;
        var popup = UiParts.Stretched(name, canvas);
        AddDimmer(popup);
        var box = UiParts.Place("Image_box", popup.Transform, size, Vector2.Zero);
        images[0] = box.AddComponent<Image>();
        images[0]!.Color = Panel;

        // portrait: graphic on top, list below; landscape: graphic on the left, list on the right
        var graphicSize = landscape ? new Vector2(560, 420) : new Vector2(600, 338);
        var graphic = landscape
            ? UiParts.Place("Image_graphic", box.Transform, graphicSize, new Vector2(20, -20), corner: new Vector2(0, 1))
            : UiParts.Place("Image_graphic", box.Transform, graphicSize, new Vector2(0, -20), corner: new Vector2(0.5f, 1));
        lib.mEndGraphicImage[orientation] = graphic.AddComponent<RawImage>();
        graphic.AddComponent<Button>();
        var mark = UiParts.Place("Image_new", graphic.Transform, new Vector2(96, 96), Vector2.Zero, corner: new Vector2(0, 1));
        images[1] = mark.AddComponent<Image>();
        images[1]!.RaycastTarget = false;

        var listSize = landscape ? new Vector2(560, 470) : new Vector2(600, 500);
        var list = landscape
            ? UiParts.Place("Image_list", box.Transform, listSize, new Vector2(-20, -20), corner: new Vector2(1, 1))
            : UiParts.Place("Image_list", box.Transform, listSize, new Vector2(0, -378), corner: new Vector2(0.5f, 1));
        images[5] = list.AddComponent<Image>();
        list.AddComponent<RectMask2D>();
        var content = landscape
            ? UiParts.Place("Content", list.Transform, new Vector2(0, listSize.Y), Vector2.Zero, corner: new Vector2(0, 0.5f))
            : UiParts.Place("Content", list.Transform, new Vector2(listSize.X, 0), Vector2.Zero, corner: new Vector2(0.5f, 1));
        // portrait: pages of 3 × 3 that overflow the list, so its end is only reached by scrolling;
        // landscape: pages of 5 × 3 growing sideways
        var layout = content.AddComponent<IconListLayout>();
        layout.CellSize = IconSize;
        if (landscape)
        {
            layout.Rows = 3;
            layout.Spacing = new Vector2(20, 5);
            layout.Padding = new Vector2(10, 5);
        }
        else
        {
            layout.Columns = 3;
            layout.Spacing = new Vector2(60, 20);
            layout.Padding = new Vector2(30, 15);
        }
        AddScroll(list, content, horizontal: landscape, lib);
        if (landscape)
            lib.mEndLandParent = content.Transform;
        else
            lib.mEndPortParent = content.Transform;

        var exitButtons = UiParts.Place("Group_exit", box.Transform, new Vector2(size.X - 40, 110), new Vector2(0, 20), corner: new Vector2(0.5f, 0));
        var cancel = UiParts.Place("btn_endpopup_cancel", exitButtons.Transform, new Vector2(280, 100), Vector2.Zero, corner: new Vector2(0, 0.5f));
        images[2] = cancel.AddComponent<Image>();
        cancel.AddComponent<Button>().OnClick.AddListener(lib.CloseADEnd);
        var end = UiParts.Place("btn_endpopup_end", exitButtons.Transform, new Vector2(280, 100), Vector2.Zero, corner: new Vector2(1, 0.5f));
        images[3] = end.AddComponent<Image>();
        end.AddComponent<Button>().OnClick.AddListener(lib.Quit);

        var otherApps = UiParts.Place("Group_otherapps", box.Transform, new Vector2(size.X - 40, 110), new Vector2(0, 20), corner: new Vector2(0.5f, 0));
        var close = UiParts.Place("btn_popup_close", otherApps.Transform, new Vector2(280, 100), Vector2.Zero);
        images[4] = close.AddComponent<Image>();
        close.AddComponent<Button>().OnClick.AddListener(lib.CloseADEnd);
        otherApps.SetActive(false);

        popup.SetActive(false);
        return popup;
    }

    /// <summary>One icon advertisement: a button; 0 icon (0 pre-registration badge), 1 app name.</summary>
    private static GameObject BuildIcon(Transform? parent)
    {
        var icon = new GameObject("IconAD", parent, rect: true);
        icon.RectTransform!.SizeDelta = IconSize;
        icon.AddComponent<Button>();
        var image = UiParts.Place("Image_icon", icon.Transform, new Vector2(104, 104), new Vector2(0, -4), corner: new Vector2(0.5f, 1));
        image.AddComponent<RawImage>();
        var badge = UiParts.Place("Image_reservation", image.Transform, new Vector2(48, 48), Vector2.Zero, corner: new Vector2(0, 1));
        var badgeImage = badge.AddComponent<Image>();
        badgeImage.RaycastTarget = false;
        badge.SetActive(false);
        var text = UiParts.Place("Text_name", icon.Transform, new Vector2(IconSize.X + 10, 40), Vector2.Zero, corner: new Vector2(0.5f, 0)).AddComponent<Text>();
        text.FontSize = 20;
        text.BestFit = true;
        text.MinFontSize = 14;
        text.MaxLineCount = 1;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return icon;
    }

    private static Image CloseButton(Transform parent, Action close)
    {
        var button = UiParts.Place("btn_x", parent, new Vector2(72, 72), new Vector2(-12, -12), corner: new Vector2(1, 1));
        button.AddComponent<Button>().OnClick.AddListener(close);
        return button.AddComponent<Image>();
    }

    private static void AddGifPlayer(GameObject creative)
    {
        // the library plays a creative itself once it is on the popup
        creative.AddComponent<AdGifPlayer>().AutoPlay = false;
    }

    /// <summary>The clip the library plays when a popup opens: the creative grows in with a small overshoot.</summary>
    private static void AddScaleClip(GameObject popup, string creative)
    {
        var animation = popup.AddComponent<Animation>();
        animation.AddClip(new AnimationClip(nameof(AniType.scale))
            .AnimateScale(creative, (0f, 0.6f), (ScaleSeconds * 0.7f, 1.04f), (ScaleSeconds, 1f)));
    }

    private static void AddScroll(GameObject list, GameObject content, bool horizontal, QelvoADLib lib)
    {
        var scroll = list.AddComponent<ScrollRect>();
        scroll.Viewport = list.RectTransform!;
        scroll.Content = content.RectTransform;
        scroll.Horizontal = horizontal;
        scroll.Vertical = !horizontal;
        scroll.MovementType = MovementType.Elastic;
        scroll.OnValueChanged.AddListener(lib.UpdateIconADList);
    }

    private static void AddDimmer(GameObject popup)
    {
        // takes every tap outside the popup so nothing underneath reacts
        var dimmer = UiParts.Stretched("Image_bg", popup.Transform);
        dimmer.AddComponent<Image>().Color = Dim;
    }

}
