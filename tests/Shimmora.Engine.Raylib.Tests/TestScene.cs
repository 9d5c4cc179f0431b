/*
 * Builds one UI screen in code that exercises many drawing cases at once. Build makes the scaled
 * canvas, hangs the widgets under it, directly or through a fade group or clip area, and returns
 * the canvas object. Box does the repeated work and hands back the new object, so that Build can
 * turn it, mask it or parent others to it.
 */
using System.Numerics;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.UI;

namespace Shimmora.Engine.Raylib.Tests;

/// <summary>A screen of every widget that draws: a scaled canvas, plain quads, a sprite upright, turned and
/// mirrored, a point-filtered one, a faded group and a clipped area whose children reach past its edges.</summary>
internal static class TestScene
{
    public static GameObject Build()
    {
        var canvas = new GameObject("Canvas", null, rect: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var root = canvas.Transform;

        var background = Box("Background", root, Vector2.Zero, Vector2.Zero, new Color(0.94f, 0.91f, 0.97f));
        // Anchors at opposite corners stretch the box with its parent, so the zero size passed
        // above still fills the canvas.
        background.RectTransform!.AnchorMin = Vector2.Zero;
        background.RectTransform!.AnchorMax = Vector2.One;

        for (var i = 0; i < 4; i++)
            Box($"Plain{i}", root, new Vector2(-240 + (i * 160), 480), new Vector2(120, 120), new Color(0.2f + (i * 0.2f), 0.8f - (i * 0.15f), 0.3f));
        // Spans x -260 to -60 and y 400 to 460, so it crosses the lower edges of the first two
        // plain quads and the gap between them: blending shows over three colours.
        Box("Translucent", root, new Vector2(-160, 430), new Vector2(200, 60), new Color(1f, 1f, 1f, 0.55f));

        var badge = Sprite.Create(TestTextures.Badge(32), new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f));
        Box("Sprite", root, new Vector2(-240, 250), new Vector2(140, 140), Color.White, badge);
        Box("Turned", root, new Vector2(-80, 250), new Vector2(140, 140), Color.White, badge).Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        Box("Mirrored", root, new Vector2(80, 250), new Vector2(140, 140), Color.White, badge).Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        var checker = Sprite.Create(TestTextures.Checker(8), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        Box("Checker", root, new Vector2(240, 250), new Vector2(128, 128), Color.White, checker);

        var faded = new GameObject("Faded", root);
        faded.AddComponent<CanvasGroup>().Alpha = 0.5f;
        Box("InGroup", faded.Transform, new Vector2(0, -450), new Vector2(500, 100), new Color(0.2f, 0.3f, 0.9f));

        var clip = Box("ClipArea", root, new Vector2(0, 10), new Vector2(560, 240), new Color(0.27f, 0.24f, 0.33f));
        clip.AddComponent<RectMask2D>();
        // The area reaches 280 by 120 from its centre. This box passes its left and top edges
        // (-400 and 170), the band both sides, the diamond the right and top; the tinted one stays
        // inside.
        Box("Big", clip.Transform, new Vector2(-270, 40), new Vector2(260, 260), Color.White, badge);
        Box("Band", clip.Transform, new Vector2(0, -60), new Vector2(800, 36), new Color(0.98f, 0.60f, 0.25f));
        Box("Diamond", clip.Transform, new Vector2(270, 110), new Vector2(140, 140), new Color(0.45f, 0.85f, 0.90f)).Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        Box("Tinted", clip.Transform, new Vector2(60, 30), new Vector2(150, 150), new Color(0.6f, 1f, 0.6f, 0.8f), badge);
        return canvas;
    }

    private static GameObject Box(string name, Transform parent, Vector2 position, Vector2 size, Color color, Sprite? sprite = null)
    {
        var go = new GameObject(name, parent);
        go.RectTransform!.AnchoredPosition = position;
        go.RectTransform!.SizeDelta = size;
        var image = go.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        return go;
    }
}
