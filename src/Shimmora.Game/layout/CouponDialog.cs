using System.Numerics;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.UI;
using Shimmora.Game.Play;
using Shimmora.Game.Rewards;

namespace Shimmora.Game.Layout;

/// <summary>
/// The coupon dialog (<see cref="PopCoupon"/>): the dim backdrop, the small frame with the title, the gold
/// balance, the code field, "btn_use", the outcome and "btn_x"; and the top bar's "btn_coupon" that opens
/// it, whose icon (a ticket on the bar's pink disc) is drawn here.
/// </summary>
public static class CouponDialog
{
    public const string RootName = "PopCoupon";

    public static readonly Vector2 FrameSize = new(580, 470);

    private static readonly Color Ink = new(0.33f, 0.2f, 0.27f, 1f);
    private static readonly Color Accent = new(0.84f, 0.35f, 0.55f, 1f);
    private static readonly Color FieldRim = new(0.95f, 0.62f, 0.75f, 1f);
    private static readonly Color Placeholder = new(0.7f, 0.6f, 0.66f, 1f);

    /// <summary>Builds the dialog under <paramref name="parent"/> and hands it to the game screen.</summary>
    public static PopCoupon Build(Transform parent, GameScene? gameScene = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = UiParts.Stretched(RootName, parent);
        // built hidden: the dialog listens to the coupon client only while it is shown
        root.SetActive(false);
        UiParts.SpriteImage(UiParts.Stretched("Image_dim", root.Transform), Dialogs.DimSprite, new Color(0.1f, 0.05f, 0.08f, 0.55f));
        var panel = UiParts.Place("Panel", root.Transform, FrameSize, Vector2.Zero);
        UiParts.SpriteImage(panel, Dialogs.FrameSprite, new Color(1f, 0.97f, 0.98f, 1f));
        var p = panel.Transform;

        var dialog = root.AddComponent<PopCoupon>();
        Dialogs.Ease(dialog);
        if (gameScene is not null)
            gameScene.PopCoupon = dialog;

        dialog.Text_title = Words("Text_title", p, new Vector2(440, 56), new Vector2(0, 168), 34, Accent);
        dialog.Text_gold = Words("Text_gold", p, new Vector2(440, 40), new Vector2(0, 118), 26, Ink);

        var rim = UiParts.Place("Input_rim", p, new Vector2(456, 78), new Vector2(0, 42));
        rim.AddComponent<Image>().Color = FieldRim;
        var field = UiParts.Place("Input_code", rim.Transform, new Vector2(450, 72), Vector2.Zero);
        field.AddComponent<Image>().Color = Color.White;
        var hint = Words("Text_hint", field.Transform, new Vector2(420, 64), Vector2.Zero, 26, Placeholder);
        var typed = Words("Text_code", field.Transform, new Vector2(420, 64), Vector2.Zero, 32, Ink);
        var input = field.AddComponent<InputField>();
        input.TextComponent = typed;
        input.Placeholder = hint;
        input.CharacterLimit = 32;
        dialog.Input_code = input;
        dialog.Text_hint = hint;

        var use = UiParts.Place("btn_use", p, new Vector2(300, 86), new Vector2(0, -56));
        UiParts.SpriteImage(use, Dialogs.WideSprite, Dialogs.YesFallback);
        var button = use.AddComponent<Button>();
        button.OnClick.AddListener(() => dialog.OnClick(use));
        dialog.btn_use = button;
        dialog.Text_btn = Words("Text_btn", use.Transform, new Vector2(280, 76), Vector2.Zero, 32, Color.White);

        dialog.Text_result = Words("Text_result", p, new Vector2(500, 100), new Vector2(0, -160), 25, Ink);

        var close = UiParts.Place("btn_x", p, new Vector2(64, 68), new Vector2(-18, -18), corner: Vector2.One);
        UiParts.SpriteImage(close, Dialogs.CloseSprite, Dialogs.NoFallback);
        close.AddComponent<Button>().OnClick.AddListener(() => dialog.OnClick(close));
        return dialog;
    }


    /// <summary>The top bar's coupon button, 52 × 56 like its neighbours: their pink disc with its dark rim, its
    /// shade from top to bottom and its soft shadow, and on it a white ticket with two notches and a dashed tear line.</summary>
    public static Sprite ButtonSprite()
    {
        const int width = 52, height = 56;
        var texture = new Texture2D(width, height) { Name = "btn_coupon" };
        var pixels = new Color32[width * height];
        // rows count from the bottom: the disc sits at the top, its shadow under it
        Vector2 centre = new(26f, 31.5f);
        Vector3 rim = new(180, 9, 89), top = new(242, 123, 160), bottom = new(245, 67, 147), shadow = new(128, 78, 98);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var d = Vector2.Distance(p, centre);
                var disc = Math.Clamp(25f - d, 0f, 1f);
                var inner = Math.Clamp(22.5f - d, 0f, 1f);
                var fill = Vector3.Lerp(bottom, top, Math.Clamp((p.Y - (centre.Y - 22f)) / 44f, 0f, 1f));
                var q = p - centre;
                var ticket = RoundedBox(q, new Vector2(14f, 9f), 2.5f);
                ticket = MathF.Max(ticket, 4f - Vector2.Distance(q, new Vector2(-14f, 0)));
                ticket = MathF.Max(ticket, 4f - Vector2.Distance(q, new Vector2(14f, 0)));
                var white = Math.Clamp(0.5f - ticket, 0f, 1f);
                var dash = MathF.Abs(q.X - 5f) < 1.1f && MathF.Abs(q.Y) < 7f && (int)MathF.Floor((q.Y + 7f) / 2.5f) % 2 == 0;
                if (dash)
                    white = 0f;
                var colour = Vector3.Lerp(Vector3.Lerp(rim, fill, inner), new Vector3(255, 255, 255), white * inner);
                var below = Math.Clamp(25f - Vector2.Distance(p, centre - new Vector2(0, 3.5f)), 0f, 1f) * 0.15f;
                var alpha = disc + (1f - disc) * below;
                if (alpha <= 0f)
                    continue;
                var c = disc > 0f ? Vector3.Lerp(shadow, colour, disc / alpha) : shadow;
                pixels[y * width + x] = new Color32((byte)c.X, (byte)c.Y, (byte)c.Z, (byte)(255 * alpha));
            }
        }
        texture.SetPixels32(pixels);
        texture.Apply();
        return Sprite.Create(texture, new Rect(0, 0, width, height), new Vector2(0.5f, 0.5f));
    }

    // signed distance to a box of half size h with rounded corners of radius r
    private static float RoundedBox(Vector2 q, Vector2 h, float r)
    {
        var d = new Vector2(MathF.Abs(q.X), MathF.Abs(q.Y)) - h + new Vector2(r, r);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - r;
    }

    private static Text Words(string name, Transform parent, Vector2 size, Vector2 position, float fontSize, Color color) =>
        UiParts.Words(name, parent, size, position, fontSize, color, 1.15f);
}
