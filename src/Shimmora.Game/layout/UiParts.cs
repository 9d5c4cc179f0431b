using System.Numerics;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.UI;

namespace Shimmora.Game.Layout;

/// <summary>The few ways the screens place their objects: stretched over the parent, or of a fixed size
/// at a point, and images of sprites from the resources.</summary>
internal static class UiParts
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>An object covering its parent.</summary>
    public static GameObject Stretched(string name, Transform parent)
    {
        var go = new GameObject(name, parent);
        Stretch(go.RectTransform!);
        return go;
    }

    public static void Stretch(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>An object of a fixed size whose anchor and pivot sit at <paramref name="corner"/> of its
    /// parent (the centre by default).</summary>
    public static GameObject Place(string name, Transform parent, Vector2 size, Vector2 position, Vector2? corner = null)
    {
        var go = new GameObject(name, parent);
        var rt = go.RectTransform!;
        var at = corner ?? Centre;
        rt.AnchorMin = at;
        rt.AnchorMax = at;
        rt.Pivot = at;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return go;
    }

    /// <summary>An image of a sprite from the resources, or of a plain colour when the art is missing.</summary>
    public static Image SpriteImage(GameObject go, string path, Color fallback)
    {
        var image = go.AddComponent<Image>();
        image.Sprite = Resources.Load<Sprite>(path);
        if (image.Sprite is null)
            image.Color = fallback;
        return image;
    }

    /// <summary>A centred label that takes no taps.</summary>
    public static Text Words(string name, Transform parent, Vector2 size, Vector2 position, float fontSize, Color color, float lineSpacing = 1f)
    {
        var text = Place(name, parent, size, position).AddComponent<Text>();
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        text.LineSpacing = lineSpacing;
        text.Color = color;
        text.RaycastTarget = false;
        return text;
    }
}
