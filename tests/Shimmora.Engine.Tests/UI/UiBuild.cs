using System.Numerics;
using Shimmora.Engine.Core;
using Shimmora.Engine.UI;

namespace Shimmora.Engine.Tests.UI;

/// <summary>Small builders for UI test scenes: a 720 × 1280 canvas, boxes, buttons, a scroll view.</summary>
internal static class UiBuild
{
    public static RectTransform Canvas(string name = "Canvas")
    {
        var go = new GameObject(name, null, rect: true);
        go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>();
        return go.RectTransform!;
    }

    /// <summary>A centred-anchor object at a position of its parent's space, with an image unless <paramref name="color"/> is null.</summary>
    public static RectTransform Box(string name, Transform parent, Vector2 position, Vector2 size, Color? color)
    {
        var go = new GameObject(name, parent);
        var rt = go.RectTransform!;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        if (color is { } c)
            go.AddComponent<Image>().Color = c;
        return rt;
    }

    public static Button Button(string name, Transform parent, Vector2 position, Vector2 size, Action onClick)
    {
        var rt = Box(name, parent, position, size, Color.White);
        var button = rt.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A scroll view of <paramref name="viewSize"/> at the canvas centre, masked, with a content
    /// of <paramref name="contentSize"/> whose top-left corner starts at the view's top-left.</summary>
    public static ScrollRect ScrollView(Transform parent, Vector2 viewSize, Vector2 contentSize, string name = "Scroll")
    {
        var view = Box(name, parent, Vector2.Zero, viewSize, new Color(0.2f, 0.2f, 0.2f));
        view.GameObject.AddComponent<RectMask2D>();
        var content = new GameObject("Content", view).RectTransform!;
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 1);
        content.SizeDelta = contentSize;
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        return scroll;
    }
}
