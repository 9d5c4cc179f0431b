using System.Numerics;
using Shimmora.Engine.Core;
using Shimmora.Engine.Rendering;
using Shimmora.Engine.Testing;
using Shimmora.Engine.UI;
using UIText = Shimmora.Engine.UI.Text;

namespace Shimmora.Engine.Tests.Text;

/// <summary>A headless runtime with one 720 × 1280 canvas on a screen of the same size (one pixel per
/// unit) on a white background, and helpers to place texts and fields and to click and type.</summary>
internal sealed class TextScene : IDisposable
{
    public TextScene()
    {
        Driver = TestDriver.Start();
        var canvas = new GameObject("Canvas", null, rect: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        Root = canvas.RectTransform!;
        Background = canvas.AddComponent<Image>();
    }

    public TestDriver Driver { get; }

    public Runtime Runtime => Driver.Runtime;

    public RectTransform Root { get; }

    /// <summary>The canvas's own white image: a press on it lands on no field.</summary>
    public Image Background { get; }

    public static RectTransform Stretch(GameObject go)
    {
        var rt = go.RectTransform!;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        return rt;
    }

    public UIText AddText(string value, Vector2 position, Vector2 size, Transform? parent = null)
    {
        var go = new GameObject("Text", parent ?? Root);
        var rt = go.RectTransform!;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        var text = go.AddComponent<UIText>();
        text.Value = value;
        text.Color = Color.Black;
        return text;
    }

    /// <summary>A field with a light box, its text and a placeholder text, centred at a canvas position.</summary>
    public InputField AddField(Vector2 position, Vector2 size, string name = "InputField")
    {
        var go = new GameObject(name, Root);
        var rt = go.RectTransform!;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        go.AddComponent<Image>().Color = new Color(0.9f, 0.9f, 1f);
        var placeholder = new GameObject("Placeholder", rt).AddComponent<UIText>();
        Stretch(placeholder.GameObject);
        placeholder.Value = "Please enter your text.";
        var text = new GameObject("Text", rt).AddComponent<UIText>();
        Stretch(text.GameObject);
        text.Color = Color.Black;
        text.Alignment = TextAnchor.MiddleLeft;
        var field = go.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = placeholder;
        return field;
    }

    /// <summary>A canvas position (origin at the centre, y up) on the screen (pixels, y down).</summary>
    public static Vector2 Screen(Vector2 canvas) => new(360f + canvas.X, 640f - canvas.Y);

    /// <summary>Presses and releases the pointer at a canvas position over two frames.</summary>
    public void Click(Vector2 canvas)
    {
        Runtime.Input.SetPointer(Screen(canvas), true);
        Runtime.RunFrame();
        Runtime.Input.SetPointer(Screen(canvas), false);
        Runtime.RunFrame();
    }

    public void Type(string text)
    {
        Runtime.Input.AddText(text);
        Runtime.RunFrame();
    }

    /// <summary>Holds a key down for one frame and lets it go in the next.</summary>
    public void Press(params KeyCode[] keys)
    {
        foreach (var key in keys)
            Runtime.Input.SetKey(key, true);
        Runtime.RunFrame();
        foreach (var key in keys)
            Runtime.Input.SetKey(key, false);
        Runtime.RunFrame();
    }

    /// <summary>The screen as the CPU draws it now, top row first.</summary>
    public Color32[] Render()
    {
        Runtime.UI.BuildScreen();
        var list = Runtime.UI.ScreenList;
        var frame = new Color32[list.Width * list.Height];
        CpuRasterizer.Draw(list, frame);
        return frame;
    }

    public void Dispose() => Driver.Dispose();
}
