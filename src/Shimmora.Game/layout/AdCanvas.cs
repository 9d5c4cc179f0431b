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

    /// <summary>The exit popup's boxes, as their sprites are drawn.</summary>
    private static readonly Vector2 EndPortBoxSize = new(660, 1040);
    private static readonly Vector2 EndLandBoxSize = new(1040, 660);

    /// <summary>The exit popup's cancel and end buttons, as their sprites are drawn.</summary>
    private static readonly Vector2 ButtonSize = new(290, 96);

    /// <summary>Height of the question drawn at the top of the exit popup's box.</summary>
    private const float EndHeader = 96;
    private const float EndGap = 20;

    /// <summary>Width of the list box's frame, which the icons scroll inside of.</summary>
    private const float ListInset = 10;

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
        lib.mEnd[0] = BuildEnd("ADEnd_Port", canvas, lib.mEndPortImage, lib, 0);
        lib.mEnd[1] = BuildEnd("ADEnd_Land", canvas, lib.mEndLandImage, lib, 1);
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
        var badge = UiParts.Place("Image_reservation", creative.Transform, new Vector2(240, 72), new Vector2(16, -16), corner: new Vector2(0, 1));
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
        // "more": every app of the maker, in the exit popup with its close button
        button.AddComponent<Button>().OnClick.AddListener(lib.ShowADOtherApps);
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
    /// 2 exit buttons: cancel and end, 3 other-apps button: close). Sizes follow the brand sprites: the
    /// box carries its question in a 96-unit header that nothing may cover.
    /// </summary>
    private static GameObject BuildEnd(string name, Transform canvas, Image?[] images, QelvoADLib lib, int orientation)
    {
        var landscape = orientation == 1;
        var popup = UiParts.Stretched(name, canvas);
        AddDimmer(popup);
        var size = landscape ? EndLandBoxSize : EndPortBoxSize;
        var box = UiParts.Place("Image_box", popup.Transform, size, Vector2.Zero);
        images[0] = box.AddComponent<Image>();
        images[0]!.Color = Panel;

        // portrait: graphic under the header, list below it, buttons at the bottom;
        // landscape: graphic and buttons on the left, list on the right
        var below = -(EndHeader + EndGap);
        var graphic = landscape
            ? UiParts.Place("Image_graphic", box.Transform, new Vector2(400, 194), new Vector2(EndGap, below), corner: new Vector2(0, 1))
            : UiParts.Place("Image_graphic", box.Transform, new Vector2(620, 300), new Vector2(0, below), corner: new Vector2(0.5f, 1));
        lib.mEndGraphicImage[orientation] = graphic.AddComponent<RawImage>();
        graphic.AddComponent<Button>();
        var mark = UiParts.Place("Image_new", graphic.Transform, new Vector2(96, 51), new Vector2(8, -8), corner: new Vector2(0, 1));
        images[1] = mark.AddComponent<Image>();
        images[1]!.RaycastTarget = false;

        var listSize = landscape
            ? new Vector2(size.X - 400 - (3 * EndGap), size.Y - EndHeader - (2 * EndGap))
            : new Vector2(620, size.Y - EndHeader - 300 - ButtonSize.Y - (4 * EndGap));
        var list = landscape
            ? UiParts.Place("Image_list", box.Transform, listSize, new Vector2(-EndGap, below), corner: new Vector2(1, 1))
            : UiParts.Place("Image_list", box.Transform, listSize, new Vector2(0, below - 300 - EndGap), corner: new Vector2(0.5f, 1));
        images[5] = list.AddComponent<Image>();
        // the icons scroll inside the list box's frame, not over it
        var viewport = UiParts.Stretched("Viewport", list.Transform);
        viewport.RectTransform!.SizeDelta = new Vector2(-2 * ListInset, -2 * ListInset);
        viewport.AddComponent<Image>().Color = new Color(1, 1, 1, 0);
        viewport.AddComponent<RectMask2D>();
        var inside = listSize - new Vector2(2 * ListInset, 2 * ListInset);
        var content = landscape
            ? UiParts.Place("Content", viewport.Transform, new Vector2(0, inside.Y), Vector2.Zero, corner: new Vector2(0, 0.5f))
            : UiParts.Place("Content", viewport.Transform, new Vector2(inside.X, 0), Vector2.Zero, corner: new Vector2(0.5f, 1));
        // portrait: rows of three whose third row runs past the list, so its end is only reached by
        // scrolling; landscape: columns of three growing sideways
        var layout = content.AddComponent<IconListLayout>();
        layout.CellSize = IconSize;
        if (landscape)
        {
            layout.Rows = 3;
            layout.Spacing = new Vector2(22, 12);
            layout.Padding = new Vector2(12, (inside.Y - (3 * IconSize.Y) - 24) / 2);
        }
        else
        {
            layout.Columns = 3;
            layout.Spacing = new Vector2(80, 20);
            layout.Padding = new Vector2((inside.X - (3 * IconSize.X) - 160) / 2, 12);
        }
        AddScroll(viewport, content, horizontal: landscape, lib);
        if (landscape)
            lib.mEndLandParent = content.Transform;
        else
            lib.mEndPortParent = content.Transform;

        // landscape: the two buttons stacked in the left column under the graphic
        var groupSize = landscape ? new Vector2(400, (2 * ButtonSize.Y) + EndGap) : new Vector2(620, ButtonSize.Y);
        var groupAt = landscape ? new Vector2(EndGap, EndGap) : new Vector2(0, EndGap);
        var groupCorner = landscape ? new Vector2(0, 0) : new Vector2(0.5f, 0);
        var exitButtons = UiParts.Place("Group_exit", box.Transform, groupSize, groupAt, corner: groupCorner);
        var cancel = UiParts.Place("btn_endpopup_cancel", exitButtons.Transform, ButtonSize, Vector2.Zero,
            corner: landscape ? new Vector2(0.5f, 1) : new Vector2(0, 0.5f));
        images[2] = cancel.AddComponent<Image>();
        cancel.AddComponent<Button>().OnClick.AddListener(lib.CloseADEnd);
        var end = UiParts.Place("btn_endpopup_end", exitButtons.Transform, ButtonSize, Vector2.Zero,
            corner: landscape ? new Vector2(0.5f, 0) : new Vector2(1, 0.5f));
        images[3] = end.AddComponent<Image>();
        end.AddComponent<Button>().OnClick.AddListener(lib.Quit);

        var otherApps = UiParts.Place("Group_otherapps", box.Transform, groupSize, groupAt, corner: groupCorner);
        var close = UiParts.Place("btn_popup_close", otherApps.Transform, landscape ? new Vector2(380, 87) : new Vector2(420, 96), Vector2.Zero);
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
        // the badge sprite is a wide label: across the icon's top edge
        var badge = UiParts.Place("Image_reservation", image.Transform, new Vector2(100, 30), new Vector2(0, 8), corner: new Vector2(0.5f, 1));
        var badgeImage = badge.AddComponent<Image>();
        badgeImage.RaycastTarget = false;
        badge.SetActive(false);
        // wider than the cell, into the gap beside it, so most names keep the common size
        var text = UiParts.Place("Text_name", icon.Transform, new Vector2(IconSize.X + 20, 40), Vector2.Zero, corner: new Vector2(0.5f, 0)).AddComponent<Text>();
        text.FontSize = 18;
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
