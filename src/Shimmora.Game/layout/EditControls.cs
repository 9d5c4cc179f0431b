using System.Numerics;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.UI;
using Shimmora.Game.Play;
using Shimmora.Game.Play.Edit;

namespace Shimmora.Game.Layout;

/// <summary>
/// The editor's controls on the game screen: undo and redo in the top bar's free space left of the reset
/// button, the dice in the stage's bottom-left corner (across from the move button), swap and face at
/// either side of the couple switch (shown with it, in couple mode only), a lock on every tab and a
/// link on the paired sides' tabs, and the shortcut overlay over everything.
/// </summary>
public static class EditControls
{
    public const string UndoSprite = "UI/btn_undo";
    public const string RedoSprite = "UI/btn_redo";
    public const string DiceSprite = "UI/btn_dice";
    public const string SwapSprite = "UI/btn_swap";
    public const string FaceSprite = "UI/btn_face";
    public const string LockFormat = "UI/tab_lock_{0}";
    public const string LinkFormat = "UI/tab_link_{0}";

    /// <summary>Top-bar x of undo and redo: the gap between the bar toggle (−320) and reset (−120).</summary>
    public const float UndoX = -252f;
    public const float RedoX = -188f;

    private static readonly Color Ink = new(0.33f, 0.2f, 0.27f, 1f);

    /// <summary>Builds the controls on the built game screen <paramref name="canvas"/> and gives the screen its editor.</summary>
    public static StyleEditor Build(Transform canvas, GameScene game)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(game);
        var editor = game.GameObject.AddComponent<StyleEditor>();
        editor.mGameScene = game;
        game.mEditor = editor;

        var bar = canvas.Find("TopBar") ?? throw new InvalidOperationException("The game screen has no top bar.");
        // NOTE: clipped to the bar: the round buttons' rims and shadows hang a few units over the stage,
        // and these two change their tint with the history, which must not show on the stage square
        var clip = UiParts.Stretched("EditButtons", bar);
        clip.AddComponent<RectMask2D>();
        editor.btn_undo = Button("btn_undo", clip.Transform, new Vector2(UndoX, -2), UndoSprite, () => editor.Undo());
        editor.btn_redo = Button("btn_redo", clip.Transform, new Vector2(RedoX, -2), RedoSprite, () => editor.Redo());
        editor.btn_undo.Interactable = false;
        editor.btn_redo.Interactable = false;

        var stage = canvas.Find("Stage") ?? throw new InvalidOperationException("The game screen has no stage.");
        var half = GameSceneLayout.StageSize / 2;
        Button("btn_dice", stage, new Vector2(-half + 52, -half + 52), DiceSprite, editor.Randomize);

        if (game.btn_leftRight is { } couple)
        {
            // beside the switch pill, at its height
            var y = half - GameSceneLayout.SwitchInset - GameSceneLayout.SwitchSize.Y / 2;
            var x = GameSceneLayout.SwitchSize.X / 2 + 46;
            Button("btn_swap", couple.Transform, new Vector2(-x, y), SwapSprite, editor.SwapSides);
            Button("btn_face", couple.Transform, new Vector2(x, y), FaceSprite, editor.FaceEachOther);
        }

        if (game.mCategory is { } tabs)
        {
            for (var i = 0; i < tabs.ChildCount; i++)
                TabToggles(tabs.GetChild(i), editor);
        }

        editor.PopShortcuts = BuildShortcuts(canvas);
        return editor;
    }

    private static Button Button(string name, Transform parent, Vector2 position, string sprite, Action onClick)
    {
        var s = Resources.Load<Sprite>(sprite);
        var go = UiParts.Place(name, parent, s?.Rect.Size ?? new Vector2(52, 56), position);
        var image = go.AddComponent<Image>();
        image.Sprite = s;
        var button = go.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        return button;
    }

    // two small round toggles in the tab's top corners: the link left, the lock right
    private static void TabToggles(Transform tab, StyleEditor editor)
    {
        var toggles = tab.GameObject.AddComponent<preEditTab>();
        toggles.mTap = tab.GameObject.GetComponent<preTap>();
        toggles.mEditor = editor;
        for (var on = 0; on <= 1; on++)
        {
            var state = on == 1 ? "on" : "off";
            toggles.sp_Lock[on] = Resources.Load<Sprite>(string.Format(System.Globalization.CultureInfo.InvariantCulture, LockFormat, state));
            toggles.sp_Link[on] = Resources.Load<Sprite>(string.Format(System.Globalization.CultureInfo.InvariantCulture, LinkFormat, state));
        }
        toggles.Image_lock = Toggle("btn_lock", tab, new Vector2(-2, -2), Vector2.One, toggles.OnClick_Lock);
        toggles.Image_link = Toggle("btn_link", tab, new Vector2(2, -2), new Vector2(0, 1), toggles.OnClick_Link);
    }

    private static Image Toggle(string name, Transform tab, Vector2 position, Vector2 corner, Action onClick)
    {
        var go = UiParts.Place(name, tab, new Vector2(32, 32), position, corner);
        var image = go.AddComponent<Image>();
        go.AddComponent<Button>().OnClick.AddListener(onClick);
        go.SetActive(false);
        return image;
    }

    /// <summary>The shortcut overlay: the screen dimmed, a card with the title, two columns (keys, what
    /// they do), a note and the close button.</summary>
    public static PopShortcuts BuildShortcuts(Transform parent)
    {
        var root = UiParts.Stretched("PopShortcuts", parent);
        var dim = UiParts.Stretched("Image_dim", root.Transform);
        UiParts.SpriteImage(dim, Dialogs.DimSprite, Dialogs.DimFallback);
        var dialog = root.AddComponent<PopShortcuts>();

        var lines = EditTexts.SHORTCUTS.Length;
        const float row = 50f;
        var size = new Vector2(620, 190 + lines * row);
        var panel = UiParts.Place("Panel", root.Transform, size, Vector2.Zero);
        UiParts.SpriteImage(panel, Dialogs.LargeFrameSprite, Dialogs.PanelFallback).RaycastTarget = false;
        Dialogs.Ease(dialog);

        var top = size.Y / 2;
        dialog.Text_title = UiParts.Words("Text_title", panel.Transform, new Vector2(540, 60), new Vector2(0, top - 60), 36, Ink);
        for (var i = 0; i < lines; i++)
        {
            var y = top - 125 - i * row;
            var keys = UiParts.Words("Text_keys", panel.Transform, new Vector2(240, row), new Vector2(-160, y), 22, new Color(0.95f, 0.42f, 0.6f, 1f));
            keys.Alignment = TextAnchor.MiddleRight;
            dialog.Text_keys[i] = keys;
            var action = UiParts.Words("Text_action", panel.Transform, new Vector2(305, row), new Vector2(128, y), 22, Ink);
            action.Alignment = TextAnchor.MiddleLeft;
            dialog.Text_actions[i] = action;
        }
        Dialogs.CloseButton(panel.Transform, dialog.OnClick);
        dialog.Text_note = UiParts.Words("Text_note", panel.Transform, new Vector2(560, 50), new Vector2(0, -top + 40), 20, new Color(0.55f, 0.45f, 0.5f, 1f));
        root.SetActive(false);
        return dialog;
    }
}
