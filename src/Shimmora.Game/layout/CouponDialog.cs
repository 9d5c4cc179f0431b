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
        UiParts.SpriteImage(use, Dialogs.WideSprite, new Color(0.95f, 0.42f, 0.6f, 1f));
        var button = use.AddComponent<Button>();
        button.OnClick.AddListener(() => dialog.OnClick(use));
        dialog.btn_use = button;
        dialog.Text_btn = Words("Text_btn", use.Transform, new Vector2(280, 76), Vector2.Zero, 32, Color.White);

        dialog.Text_result = Words("Text_result", p, new Vector2(500, 100), new Vector2(0, -160), 25, Ink);

        var close = UiParts.Place("btn_x", p, new Vector2(64, 68), new Vector2(-18, -18), corner: Vector2.One);
        UiParts.SpriteImage(close, Dialogs.CloseSprite, new Color(0.55f, 0.42f, 0.85f, 1f));
        close.AddComponent<Button>().OnClick.AddListener(() => dialog.OnClick(close));
        return dialog;
    }

    private static Text Words(string name, Transform parent, Vector2 size, Vector2 position, float fontSize, Color color)
    {
        var go = UiParts.Place(name, parent, size, position);
        var text = go.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        text.LineSpacing = 1.15f;
        text.Color = color;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>The top bar's coupon button: a white ticket with two notches and a dashed tear line on a pink disc, 52 × 56 like its neighbours.</summary>
    public static Sprite ButtonSprite()
    {
        const int width = 52, height = 56;
        var texture = new Texture2D(width, height) { Name = "btn_coupon" };
        var pixels = new Color32[width * height];
        Vector2 centre = new(width / 2f, height / 2f + 1.5f);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // a soft shadow under the disc, the disc, then the ticket on it
                var shadow = Math.Clamp(0.5f - (Vector2.Distance(p, centre - new Vector2(0, 2.5f)) - 24f), 0f, 1f) * 0.25f;
                var disc = Math.Clamp(0.5f - (Vector2.Distance(p, centre) - 24f), 0f, 1f);
                var q = p - centre;
                var ticket = RoundedBox(q, new Vector2(15f, 9.5f), 2.5f);
                // the notches cut into both short sides
                ticket = MathF.Max(ticket, 4f - Vector2.Distance(q, new Vector2(-15f, 0)));
                ticket = MathF.Max(ticket, 4f - Vector2.Distance(q, new Vector2(15f, 0)));
                var white = Math.Clamp(0.5f - ticket, 0f, 1f);
                // the tear line: short pink dashes across the ticket
                var dash = MathF.Abs(q.X - 5f) < 1f && MathF.Abs(q.Y) < 7f && ((int)MathF.Floor((q.Y + 7f) / 3f) % 2 == 0) ? 1f : 0f;
                white *= 1f - dash;
                var r = 240f + (255f - 240f) * white;
                var g = 106f + (255f - 106f) * white;
                var b = 155f + (255f - 155f) * white;
                var alpha = disc + (1f - disc) * shadow;
                var shade = disc > 0 ? 1f : 0.45f;
                pixels[y * width + x] = new Color32((byte)(r * shade), (byte)(g * shade), (byte)(b * shade), (byte)(255 * alpha));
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
}
