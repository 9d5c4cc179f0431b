using System.Numerics;
using QelvoSDK;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.UI;
using Shimmora.Game.Ads.Promo;

namespace Shimmora;

/// <summary>
/// The first scene until the game's own scenes arrive: one of every widget that exists, laid out on the
/// 720 × 1280 canvas, so a look at the window (or a screenshot) shows that drawing, clipping, blending,
/// rotation, mirroring and clicks work. The framed box at the bottom holds Korean and English text; beside
/// the button the animated demo creative plays, fetched from the stand-in ad server (or read from the
/// assets when the servers are off).
/// </summary>
public static class TestPattern
{
    /// <summary>Colours the swatch steps through, one per click of the button.</summary>
    private static readonly Color[] SwatchColors =
    [
        new(0.95f, 0.45f, 0.60f),
        new(0.35f, 0.75f, 0.55f),
        new(0.40f, 0.55f, 0.95f),
        new(0.98f, 0.78f, 0.30f),
    ];

    /// <summary>Builds the pattern's canvas as a root object of the scene being built.</summary>
    public static GameObject Build()
    {
        var canvas = new GameObject("Canvas", null, rect: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var root = canvas.Transform;

        var background = Box("Background", root, Vector2.Zero, Vector2.Zero, new Color(0.94f, 0.91f, 0.97f));
        Stretch(background);
        var bar = Box("TopBar", root, new Vector2(0, -27.5f), new Vector2(0, 55), new Color(0.36f, 0.20f, 0.45f));
        var barRect = bar.RectTransform!;
        barRect.AnchorMin = new Vector2(0, 1);
        barRect.AnchorMax = new Vector2(1, 1);

        // plain colour quads, and a translucent one over two of them
        Color[] plain = [new(0.90f, 0.22f, 0.27f), new(0.26f, 0.70f, 0.36f), new(0.22f, 0.42f, 0.85f), new(0.98f, 0.82f, 0.18f)];
        for (var i = 0; i < plain.Length; i++)
            Box($"Plain{i}", root, new Vector2(-240 + (i * 160), 480), new Vector2(120, 120), plain[i]);
        Box("Translucent", root, new Vector2(-160, 430), new Vector2(200, 60), new Color(1f, 1f, 1f, 0.55f));

        // a procedural sprite upright, turned and mirrored, and a point-filtered one scaled up
        var badge = MakeBadge();
        Box("Sprite", root, new Vector2(-240, 250), new Vector2(140, 140), Color.White, badge);
        var turned = Box("SpriteRotated", root, new Vector2(-80, 250), new Vector2(140, 140), Color.White, badge);
        turned.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        var mirrored = Box("SpriteMirrored", root, new Vector2(80, 250), new Vector2(140, 140), Color.White, badge);
        mirrored.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        Box("Checker", root, new Vector2(240, 250), new Vector2(128, 128), Color.White, MakeChecker());

        // a clipped area: its children reach past every edge and are cut there
        var clip = Box("ClipArea", root, new Vector2(0, 10), new Vector2(560, 240), new Color(0.27f, 0.24f, 0.33f));
        clip.AddComponent<RectMask2D>();
        var clipRoot = clip.Transform;
        Box("BigSprite", clipRoot, new Vector2(-270, 40), new Vector2(260, 260), Color.White, badge);
        Box("Band", clipRoot, new Vector2(0, -60), new Vector2(800, 36), new Color(0.98f, 0.60f, 0.25f));
        var diamond = Box("Diamond", clipRoot, new Vector2(270, 110), new Vector2(140, 140), new Color(0.45f, 0.85f, 0.90f));
        diamond.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        Box("Tinted", clipRoot, new Vector2(60, 30), new Vector2(150, 150), new Color(0.6f, 1f, 0.6f, 0.8f), badge);

        // a button that steps the swatch beside it through its colours
        var swatch = Box("Swatch", root, new Vector2(30, -260), new Vector2(120, 120), SwatchColors[0]).GetComponent<Image>()!;
        var buttonObject = Box("Button", root, new Vector2(-170, -260), new Vector2(260, 120), new Color(0.36f, 0.20f, 0.45f));
        var button = buttonObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() =>
        {
            clicks++;
            var index = clicks % SwatchColors.Length;
            swatch.Color = SwatchColors[index];
            Debug.Log($"Test pattern: button clicked ({clicks}), swatch colour {index}.");
        });

        Creative(root, new Vector2(225, -255), new Vector2(140, 249));

        // texts in both languages inside a frame
        var spot = Frame("TextSpot", root, new Vector2(0, -470), new Vector2(600, 160), 4, new Color(0.55f, 0.50f, 0.62f));
        Label(spot, "Korean", "안녕하세요! 캐릭터를 꾸며 보세요.", new Vector2(0, 35), 34, TextAnchor.MiddleCenter);
        Label(spot, "English", "Hello! Dress up your character.", new Vector2(0, -35), 30, TextAnchor.MiddleCenter);
        canvas.AddComponent<InputProbe>();
        return canvas;
    }

    private static GameObject Box(string name, Transform parent, Vector2 position, Vector2 size, Color color, Sprite? sprite = null)
    {
        var go = new GameObject(name, parent);
        var rect = go.RectTransform!;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        var image = go.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        return go;
    }

    /// <summary>A raw image that plays the animated demo creative at its own delays.</summary>
    private static void Creative(Transform parent, Vector2 position, Vector2 size)
    {
        const string file = "front_3.gif";
        var go = new GameObject("Creative", parent);
        go.RectTransform!.AnchoredPosition = position;
        go.RectTransform.SizeDelta = size;
        go.AddComponent<RawImage>().RaycastTarget = false;
        var player = go.AddComponent<AdGifPlayer>();
        var server = QelvoADLib.ServerBaseUrl;
        player.FileName = string.IsNullOrEmpty(server)
            ? Path.Combine("Server", "creatives", file)
            : server.TrimEnd('/') + "/creatives/" + file;
        player.Path = GifPath.StreamingAssetsPath;
        player.OnReady += () => Debug.Log($"Test pattern: creative {player.Width}×{player.Height} ready.");
        player.Init();
    }

    private static void Stretch(GameObject go)
    {
        var rect = go.RectTransform!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
    }

    private static void Label(Transform parent, string name, string value, Vector2 position, float size, TextAnchor alignment)
    {
        var go = new GameObject(name, parent);
        go.RectTransform!.AnchoredPosition = position;
        go.RectTransform.SizeDelta = new Vector2(580, 60);
        var text = go.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = alignment;
        text.Color = new Color(0.25f, 0.15f, 0.32f);
        text.RaycastTarget = false;
    }

    private static Transform Frame(string name, Transform parent, Vector2 position, Vector2 size, float width, Color color)
    {
        var frame = new GameObject(name, parent);
        var rect = frame.RectTransform!;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        var half = size / 2f;
        Box("Top", frame.Transform, new Vector2(0, half.Y - (width / 2)), new Vector2(size.X, width), color).GetComponent<Image>()!.RaycastTarget = false;
        Box("Bottom", frame.Transform, new Vector2(0, -half.Y + (width / 2)), new Vector2(size.X, width), color).GetComponent<Image>()!.RaycastTarget = false;
        Box("Left", frame.Transform, new Vector2(-half.X + (width / 2), 0), new Vector2(width, size.Y), color).GetComponent<Image>()!.RaycastTarget = false;
        Box("Right", frame.Transform, new Vector2(half.X - (width / 2), 0), new Vector2(width, size.Y), color).GetComponent<Image>()!.RaycastTarget = false;
        return frame.Transform;
    }

    /// <summary>A round badge with a soft edge, a gradient from top to bottom, an arrow pointing right and
    /// a dot at its upper left: every turn and mirror of it can be told apart.</summary>
    private static Sprite MakeBadge()
    {
        const int size = 64;
        var texture = new Texture2D(size, size) { Name = "test-badge" };
        var top = new Color(0.96f, 0.42f, 0.62f);
        var bottom = new Color(0.99f, 0.66f, 0.30f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // y counts from the bottom row
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var d = Vector2.Distance(p, new Vector2(32, 32));
                var coverage = Math.Clamp(29.5f - d, 0f, 1f);
                var c = Color.Lerp(bottom, top, y / (float)(size - 1));
                if (InArrow(p))
                    c = Color.White;
                if (Vector2.Distance(p, new Vector2(20, 45)) < 5f)
                    c = new Color(0.25f, 0.12f, 0.30f);
                c.A = coverage;
                texture.SetPixel(x, y, c);
            }
        }
        texture.Apply();
        return Sprite.Create(texture, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f));
    }

    private static bool InArrow(Vector2 p)
    {
        // a shaft and a head, pointing to +x
        if (p.X >= 16 && p.X < 36 && p.Y >= 28 && p.Y < 36)
            return true;
        return p.X >= 36 && p.X < 50 && MathF.Abs(p.Y - 32) < (50 - p.X) * 0.85f;
    }

    private static Sprite MakeChecker()
    {
        var texture = new Texture2D(8, 8) { Name = "test-checker", FilterMode = FilterMode.Point };
        var dark = new Color(0.20f, 0.20f, 0.28f);
        var light = new Color(0.98f, 0.98f, 1f);
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 8; x++)
                texture.SetPixel(x, y, ((x + y) & 1) == 0 ? dark : light);
        }
        // one red corner texel at the bottom left shows the texture is not upside down
        texture.SetPixel(0, 0, new Color(0.90f, 0.15f, 0.20f));
        texture.Apply();
        return Sprite.Create(texture, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
    }

    /// <summary>Logs the keyboard and wheel input that has no widget yet, so a real key press can be seen.</summary>
    private sealed class InputProbe : Component
    {
        protected override void Update()
        {
            if (Input.BackPressed)
                Debug.Log("Test pattern: back key.");
            var state = Runtime.Require().Input;
            if (state.TypedText.Length > 0)
                Debug.Log($"Test pattern: typed \"{state.TypedText}\".");
            if (state.Wheel != 0)
                Debug.Log($"Test pattern: wheel {state.Wheel:0.##}.");
        }
    }
}
