/*
 * Builds the consent popup as a hidden object tree under a given parent and publishes it through
 * ConsentPopup.Current. Build lays down the backdrop first and the panel after it, storing each
 * text on the popup as it goes. Both buttons report to that one popup, and Build leaves it
 * inactive, so showing it is a separate step.
 */
using System.Numerics;
using Shimmora.Engine.Core;
using Shimmora.Engine.UI;
using Shimmora.Game.Ads.Video;

namespace Shimmora.Game.Layout;

/// <summary>The consent question: a dim backdrop that takes every tap, a framed panel with the title,
/// the question, "btn_refuse" and "btn_agree".</summary>
public static class ConsentDialog
{
    public const string Name = "PopConsent";

    public static readonly Vector2 PanelSize = new(600, 540);

    private static readonly Color DimFallback = new(0.1f, 0.05f, 0.08f, 0.6f);
    private static readonly Color PanelFallback = new(1f, 0.97f, 0.98f, 1f);
    private static readonly Color YesFallback = new(0.95f, 0.42f, 0.6f, 1f);
    private static readonly Color NoFallback = new(0.55f, 0.42f, 0.85f, 1f);
    private static readonly Color Ink = new(0.33f, 0.2f, 0.27f, 1f);

    public static ConsentPopup Build(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = UiParts.Stretched(Name, parent);
        // Created before the panel so that it is drawn behind it.
        UiParts.SpriteImage(UiParts.Stretched("Image_dim", root.Transform), Dialogs.DimSprite, DimFallback);
        var popup = root.AddComponent<ConsentPopup>();

        var panel = UiParts.Place("Panel", root.Transform, PanelSize, Vector2.Zero);
        UiParts.SpriteImage(panel, Dialogs.LargeFrameSprite, PanelFallback);
        popup.Text_title = Words("Text_title", panel.Transform, new Vector2(520, 60), new Vector2(0, 195), 38, Ink);
        popup.Text_body = Words("Text_body", panel.Transform, new Vector2(540, 250), new Vector2(0, 25), 26, Ink);

        // With a width of 240 and centres at -135 and 135, the buttons span -255 to -15 and 15 to
        // 255, inside the panel's half width of 300.
        var refuse = Button("btn_refuse", panel.Transform, Dialogs.NoSprite, NoFallback, new Vector2(-135, -175), popup);
        popup.Text_refuse = Words("Text_refuse", refuse.Transform, new Vector2(220, 76), Vector2.Zero, 30, Color.White);
        var agree = Button("btn_agree", panel.Transform, Dialogs.YesSprite, YesFallback, new Vector2(135, -175), popup);
        popup.Text_agree = Words("Text_agree", agree.Transform, new Vector2(220, 76), Vector2.Zero, 30, Color.White);
        root.SetActive(false);
        // A later Build replaces this reference, while the earlier popup's objects stay under
        // their parent.
        ConsentPopup.Current = popup;
        return popup;
    }

    private static GameObject Button(string name, Transform panel, string sprite, Color fallback, Vector2 position, ConsentPopup popup)
    {
        var go = UiParts.Place(name, panel, new Vector2(240, 90), position);
        UiParts.SpriteImage(go, sprite, fallback);
        // The lambda captures go, so the shared handler receives the very object that was pressed.
        go.AddComponent<Button>().OnClick.AddListener(() => popup.OnClick(go));
        return go;
    }

    private static Text Words(string name, Transform parent, Vector2 size, Vector2 position, float fontSize, Color color) =>
        UiParts.Words(name, parent, size, position, fontSize, color, 1.2f);
}
