using System.Numerics;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.UI;
using Shimmora.Game.Play;

namespace Shimmora.Game.Layout;

/// <summary>
/// The move panel (<c>ob_Move</c>): a strip over the bottom of its parent, as tall as the area under
/// the stage, with a backdrop over the item grid that takes taps while the panel is open (the tab bar
/// above it stays usable) and a card with the item's icon, four arrows and the reset and close
/// buttons. The card slides up with "MoveAnim" and down and out with "MoveAnim_out"; it is hidden
/// until the panel first opens.
/// </summary>
public static class MovePanel
{
    public const string RootName = "ob_Move";
    public const string CardName = "Panel";

    /// <summary>Height of the area under the stage: 1280 units less the 55-unit top bar and the 720-unit stage.</summary>
    public const float Height = 505;

    /// <summary>Height of the item grid at the bottom of that area, under the 95-unit tab bar.</summary>
    public const float GridHeight = 410;

    /// <summary>Seconds the card takes to slide in or out.</summary>
    public const float SlideSeconds = 0.25f;

    private static readonly Vector2 CardSize = new(340, 400);

    // the card's centre over the grid, and below the screen's edge while it is out of sight
    private static readonly Vector2 CardShown = new(0, GridHeight / 2);
    private static readonly Vector2 CardHidden = new(0, GridHeight / 2 - Height);
    private static readonly Color Dim = new(0.16f, 0.1f, 0.15f, 0.45f);
    private static readonly Color Label = Color.White;

    /// <summary>Builds the panel at the bottom of <paramref name="parent"/> (a canvas or a full-screen
    /// rectangle) and returns its <see cref="MoveScript"/> with every reference set.</summary>
    public static MoveScript Build(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = new GameObject(RootName, parent, rect: true);
        var rootRect = root.RectTransform!;
        rootRect.AnchorMin = new Vector2(0, 0);
        rootRect.AnchorMax = new Vector2(1, 0);
        rootRect.Pivot = new Vector2(0.5f, 0);
        rootRect.AnchoredPosition = Vector2.Zero;
        rootRect.SizeDelta = new Vector2(0, Height);
        var move = root.AddComponent<MoveScript>();

        // the backdrop: closed, it neither draws nor takes taps
        var backdrop = new GameObject("btn_bg", root.Transform);
        var backdropRect = backdrop.RectTransform!;
        backdropRect.AnchorMin = new Vector2(0, 0);
        backdropRect.AnchorMax = new Vector2(1, 0);
        backdropRect.Pivot = new Vector2(0.5f, 0);
        backdropRect.SizeDelta = new Vector2(0, GridHeight);
        move.Image_bg = backdrop.AddComponent<Image>();
        move.Image_bg.Color = Dim;
        move.Image_bg.Enabled = false;
        move.btn_bg = backdrop.AddComponent<Button>();
        move.btn_bg.OnClick.AddListener(() => move.OnClick(backdrop));
        move.btn_bg.Enabled = false;

        var card = new GameObject(CardName, root.Transform);
        var cardRect = card.RectTransform!;
        cardRect.AnchorMin = new Vector2(0.5f, 0);
        cardRect.AnchorMax = new Vector2(0.5f, 0);
        cardRect.SizeDelta = CardSize;
        cardRect.AnchoredPosition = CardShown;
        card.AddComponent<Image>().Sprite = Resources.Load<Sprite>("UI/move_panel_bg");

        var frame = UiParts.Place("Image_icon_frame", card.Transform, new Vector2(110, 110), new Vector2(0, 40));
        var frameImage = frame.AddComponent<Image>();
        frameImage.Sprite = Resources.Load<Sprite>("UI/move_icon_frame");
        frameImage.RaycastTarget = false;
        var icon = UiParts.Place("Image_icon", frame.Transform, new Vector2(96, 96), Vector2.Zero);
        move.Image_icon = icon.AddComponent<Image>();
        move.Image_icon.PreserveAspect = true;
        move.Image_icon.RaycastTarget = false;
        move.Image_icon.Enabled = false;

        Arrow(move, card.Transform, "btn_top", "UI/move_arrow_up", new Vector2(0, 140));
        Arrow(move, card.Transform, "btn_bottom", "UI/move_arrow_down", new Vector2(0, -60));
        Arrow(move, card.Transform, "btn_left", "UI/move_arrow_left", new Vector2(-100, 40));
        Arrow(move, card.Transform, "btn_right", "UI/move_arrow_right", new Vector2(100, 40));
        move.Text_Reset = TextButton(move, card.Transform, "btn_reset", "Text_Reset", new Vector2(-78, -150));
        move.Text_Cancel = TextButton(move, card.Transform, "btn_x", "Text_Cancel", new Vector2(78, -150));

        move.mAni = root.AddComponent<Animation>();
        move.mAni.AddClip(OpenClip());
        move.mAni.AddClip(CloseClip());
        card.SetActive(false);
        return move;
    }

    // the card rises from below the screen's edge and settles to its full size
    private static AnimationClip OpenClip() => new AnimationClip(MoveScript.OpenClip)
        .AnimateActive(CardName, (0f, true))
        .AnimateAnchoredPosition(CardName, (0f, CardHidden), (SlideSeconds, CardShown))
        .AnimateScale(CardName, (0f, 0.9f), (SlideSeconds, 1f));

    private static AnimationClip CloseClip() => new AnimationClip(MoveScript.CloseClip)
        .AnimateActive(CardName, (0f, true), (SlideSeconds, false))
        .AnimateAnchoredPosition(CardName, (0f, CardShown), (SlideSeconds, CardHidden))
        .AnimateScale(CardName, (0f, 1f), (SlideSeconds, 0.9f));

    private static void Arrow(MoveScript move, Transform card, string name, string sprite, Vector2 at)
    {
        var go = UiParts.Place(name, card, new Vector2(76, 76), at);
        go.AddComponent<Image>().Sprite = Resources.Load<Sprite>(sprite);
        go.AddComponent<Button>().OnClick.AddListener(() => move.OnClick_Move(go));
    }

    private static Text TextButton(MoveScript move, Transform card, string name, string labelName, Vector2 at)
    {
        var go = UiParts.Place(name, card, new Vector2(140, 56), at);
        go.AddComponent<Image>().Sprite = Resources.Load<Sprite>("UI/move_btn");
        go.AddComponent<Button>().OnClick.AddListener(() => move.OnClick(go));
        var label = new GameObject(labelName, go.Transform);
        UiParts.Stretch(label.RectTransform!);
        var text = label.AddComponent<Text>();
        text.Color = Label;
        text.FontSize = 24;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return text;
    }

}
