using System.Numerics;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.UI;
using Shimmora.Game.Data;
using Shimmora.Game.Foundation;
using Shimmora.Game.Play;

namespace Shimmora.Game.Layout;

/// <summary>
/// The game screen in the 720 × 1280 column: the top bar (55 units), the 720 × 720 stage square below
/// it (screen y 585 … −135, the rectangle a photo captures), and the tab bar and the item grid in the
/// 505 units under the stage; over them the move panel, the toast, the loading overlay and the dialogs.
/// </summary>
public static class GameSceneLayout
{
    public const float TopBarHeight = 55f;
    public const float StageTop = 585f;
    public const float StageSize = 720f;

    /// <summary>The characters' panel origin, high in the stage so that heads sit at its top.</summary>
    public const float PanelY = 500f;

    public static void Build(Scene scene)
    {
        var root = new GameObject(Strings.GAME_SCENE, null, rect: true);
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        var canvas = root.Transform;
        var game = root.AddComponent<GameScene>();

        BuildScreenBackdrop(canvas);
        BuildStage(canvas, game);
        BuildTabsAndGrid(canvas, game);
        BuildTopBar(canvas, game);
        game.ob_Move = MovePanel.Build(canvas);
        // under the notice it asks through, and under the toast and loading overlay it shows while open
        SaveDialog.Build(canvas, game);
        CouponDialog.Build(canvas, game);
        SettingsDialog.Build(canvas, game);
        BuildToast(canvas, game);
        BuildLoading(canvas, game);
        Dialogs.BuildAll(canvas, game);
        PhotoPanel.Build(canvas, game);
        EditControls.Build(canvas, game);
    }

    private static Image Picture(string name, Transform parent, Vector2 position, string sprite, bool raycast = false)
    {
        var s = Resources.Load<Sprite>(sprite);
        var rt = UiParts.Place(name, parent, s?.Rect.Size ?? new Vector2(64, 64), position).RectTransform!;
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = s;
        image.RaycastTarget = raycast;
        return image;
    }

    private static Button ScreenButton(string name, Transform parent, Vector2 position, string sprite, GameScene game)
    {
        var image = Picture(name, parent, position, sprite, raycast: true);
        var button = image.GameObject.AddComponent<Button>();
        var go = image.GameObject;
        button.OnClick.AddListener(() => game.OnClick(go));
        return button;
    }

    // drawn first, under everything: the band that the top bar uncovers when it slides away (and its
    // rounded corners) shows the screen's own paper, the same as the grid's, instead of the bare window
    private static void BuildScreenBackdrop(Transform canvas)
    {
        var paper = Resources.Load<Sprite>(ItemGrid.BackgroundSprite);
        var size = paper?.Rect.Size ?? new Vector2(720, 410);
        var backdrop = UiParts.Place("ScreenBg", canvas, size, new Vector2(0, 640 - size.Y / 2));
        UiParts.SpriteImage(backdrop, ItemGrid.BackgroundSprite, new Color(1f, 0.96f, 0.97f, 1f)).RaycastTarget = false;
    }

    private static void BuildStage(Transform canvas, GameScene game)
    {
        var stage = UiParts.Place("Stage", canvas, new Vector2(StageSize, StageSize), new Vector2(0, StageTop - StageSize / 2)).RectTransform!;
        stage.GameObject.AddComponent<RectMask2D>();
        var bg = stage.GameObject.AddComponent<Image>();
        bg.RaycastTarget = false;
        game.Image_Bg = bg;

        var panel = UiParts.Place("mPanal_Char", stage, Vector2.Zero, new Vector2(0, PanelY - (StageTop - StageSize / 2))).RectTransform!;
        game.mPanal_Char = panel;
        game.mCharacter[0] = CharacterTemplates.Man;
        game.mCharacter[1] = CharacterTemplates.Girl;

        // couple mode only: the marker over the character being edited and the switch button, a pill
        // at the top of the stage, clear of the heads, whose arrow points at the character it selects
        var holder = UiParts.Place("btn_leftRight", stage, new Vector2(StageSize, StageSize), Vector2.Zero).RectTransform!;
        game.btn_leftRight = holder.GameObject;
        game.mCharMarker = CharMarker(holder);
        var toSecond = CoupleButton("btn_Left", holder, "UI/btn_char_right", arrowRight: true, game);
        var toFirst = CoupleButton("btn_Right", holder, "UI/btn_char_left", arrowRight: false, game);
        game.btn_left = toSecond.GameObject;
        game.btn_right = toFirst.GameObject;
        holder.GameObject.SetActive(false);

        var move = ScreenButton("btn_move", stage, new Vector2(StageSize / 2 - 52, -StageSize / 2 + 52), "UI/btn_move_0", game);
        game.btn_Move = move;
        game.Image_Move = move.GetComponent<Image>();
        game.sp_Move[0] = Resources.Load<Sprite>("UI/btn_move_0");
        game.sp_Move[1] = Resources.Load<Sprite>("UI/btn_move_1");
    }

    /// <summary>Height of the switch button, and its top's distance below the stage's top edge.</summary>
    public static readonly Vector2 SwitchSize = new(262, 64);

    public const float SwitchInset = 14f;

    /// <summary>Where the edited-character marker sits, in stage units from the stage's centre: above
    /// the heads of a couple, below the switch button.</summary>
    public const float MarkerY = 196f;

    private static Button CoupleButton(string name, Transform parent, string arrow, bool arrowRight, GameScene game)
    {
        var at = new Vector2(0, StageSize / 2 - SwitchInset - SwitchSize.Y / 2);
        var go = UiParts.Place(name, parent, SwitchSize, at);
        UiParts.SpriteImage(go, Dialogs.WideSprite, new Color(0.95f, 0.42f, 0.6f, 1f));
        var button = go.AddComponent<Button>();
        button.OnClick.AddListener(() => game.OnClick_Couple(go));

        var side = arrowRight ? 1 : -1;
        var icon = Picture("Image_arrow", go.Transform, new Vector2(side * (SwitchSize.X / 2 - 30), 0), arrow);
        icon.RectTransform.SizeDelta = new Vector2(48, 51);
        var label = UiParts.Place("Text_leftRight", go.Transform, new Vector2(SwitchSize.X - 70, SwitchSize.Y), new Vector2(-side * 22, 1));
        var text = label.AddComponent<Text>();
        text.FontSize = 24;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
        text.RaycastTarget = false;
        game.Text_leftRight[arrowRight ? 0 : 1] = text;
        return button;
    }

    // a small pink pointer with a white rim, drawn here so that it needs no art of its own
    private static RectTransform CharMarker(Transform holder)
    {
        var go = UiParts.Place("Image_charMarker", holder, new Vector2(40, 32), new Vector2(0, MarkerY));
        var image = go.AddComponent<Image>();
        image.Sprite = PointerSprite(40, 32);
        image.RaycastTarget = false;
        return go.RectTransform!;
    }

    /// <summary>A downward triangle, antialiased: a pink fill inside a white rim.</summary>
    private static Sprite PointerSprite(int width, int height)
    {
        var texture = new Texture2D(width, height) { Name = "char_marker" };
        var pixels = new Color32[width * height];
        // corners in pixels, y up (row 0 is the bottom); the tip points down
        Vector2 a = new(2, height - 2), b = new(width - 2, height - 2), c = new(width / 2f, 2);
        const float rim = 3f;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // inside a convex shape the distance to it is the nearest edge; outside, the farthest
                var d = MathF.Max(MathF.Max(EdgeDistance(p, a, b), EdgeDistance(p, b, c)), EdgeDistance(p, c, a));
                var cover = Math.Clamp(0.5f - d, 0f, 1f);
                var fill = Math.Clamp(-d - rim + 0.5f, 0f, 1f);
                var r = 255 + (int)((240 - 255) * fill);
                var g = 255 + (int)((106 - 255) * fill);
                var bl = 255 + (int)((155 - 255) * fill);
                pixels[y * width + x] = new Color32((byte)r, (byte)g, (byte)bl, (byte)(255 * cover));
            }
        }
        texture.SetPixels32(pixels);
        texture.Apply();
        return Sprite.Create(texture, new Rect(0, 0, width, height), new Vector2(0.5f, 0.5f));
    }

    // signed distance from p to the line through a and b; negative on the side where the shape is
    // (the corners go round clockwise)
    private static float EdgeDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var edge = Vector2.Normalize(b - a);
        var normal = new Vector2(-edge.Y, edge.X);
        return Vector2.Dot(p - a, normal);
    }

    private static void BuildTabsAndGrid(Transform canvas, GameScene game)
    {
        // both bands sit along the bottom edge: the grid, and the tab bar on top of it
        game.mMyPageAdapter = ItemGrid.Build(canvas);
        var tabs = TabBar.Build(canvas);
        game.mScroll_Category = tabs.mScroll_Category;
        game.mCategory = tabs.mCategory;
        game.mSpriteAtlas = tabs.mSpriteAtlas;
    }

    private static void BuildTopBar(Transform canvas, GameScene game)
    {
        var top = 640f - TopBarHeight / 2;
        // the bar slides up out of sight; its toggle stays
        var bar = Picture("TopBar", canvas, new Vector2(0, top), "UI/topbar_bg");
        var animation = bar.GameObject.AddComponent<Animation>();
        animation.AddClip(new AnimationClip("TopBtnAnim_out").AnimateAnchoredPosition("", (0f, new Vector2(0, top)), (0.25f, new Vector2(0, top + 90))));
        animation.AddClip(new AnimationClip("TopBtnAnim_In").AnimateAnchoredPosition("", (0f, new Vector2(0, top + 90)), (0.25f, new Vector2(0, top))));
        game.mTopBarAni = animation;

        var bt = bar.Transform;
        ScreenButton("btn_reset", bt, new Vector2(-120, -4), "UI/btn_reset", game);
        game.Image_Couple = ScreenButton("btn_couple", bt, new Vector2(-50, -4), "UI/btn_couple_0", game).GetComponent<Image>();
        game.sp_Couple[0] = Resources.Load<Sprite>("UI/btn_couple_0");
        game.sp_Couple[1] = Resources.Load<Sprite>("UI/btn_couple_1");
        var mirror = ScreenButton("btn_resersal", bt, new Vector2(20, -4), "UI/btn_resersal", game);
        game.mBtnResersal = mirror.GetComponent<Image>();
        ScreenButton("btn_save", bt, new Vector2(90, -4), "UI/btn_save", game);
        ScreenButton("btn_capture", bt, new Vector2(160, -4), "UI/btn_capture", game);
        ScreenButton("btn_coupon", bt, new Vector2(230, -4), "UI/btn_capture", game).GetComponent<Image>()!.Sprite = CouponDialog.ButtonSprite();
        ScreenButton("btn_settings", bt, new Vector2(300, -4), SettingsDialog.GearSprite, game);

        var toggle = ScreenButton("btn_back", canvas, new Vector2(-320, top - 4), "UI/btn_back_0", game);
        game.Image_Back = toggle.GetComponent<Image>();
        game.sp_Back[0] = Resources.Load<Sprite>("UI/btn_back_0");
        game.sp_Back[1] = Resources.Load<Sprite>("UI/btn_back_1");
    }

    private static void BuildToast(Transform canvas, GameScene game)
    {
        var toast = Picture("Tost", canvas, new Vector2(0, -60), "UI/toast_bg");
        toast.GameObject.AddComponent<CanvasGroup>().Alpha = 0;
        var label = UiParts.Place("Text_Tost", toast.Transform, new Vector2(520, 60), Vector2.Zero).RectTransform!;
        var text = label.GameObject.AddComponent<Text>();
        text.FontSize = 26;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
        text.RaycastTarget = false;
        game.Text_Tost = text;

        var holder = canvas.GameObject.AddComponent<Animation>();
        holder.AddClip(new AnimationClip("TostAni")
            .AnimateActive("Tost", (0f, true), (2.2f, false))
            .AnimateAlpha("Tost", (0f, 0f), (0.2f, 1f), (1.8f, 1f), (2.2f, 0f)));
        game.mTost = holder;
        toast.GameObject.SetActive(false);
    }

    private static void BuildLoading(Transform canvas, GameScene game)
    {
        var loading = UiParts.Place("Loding", canvas, new Vector2(720, 1280), Vector2.Zero).RectTransform!;
        var dim = loading.GameObject.AddComponent<Image>();
        dim.Sprite = Resources.Load<Sprite>("UI/loading_bg");
        dim.Color = new Color(1, 1, 1, 0.6f);
        Picture("spinner", loading, Vector2.Zero, "UI/loading_spinner");
        game.mLoding = loading.GameObject;
        loading.GameObject.SetActive(false);
    }

}
