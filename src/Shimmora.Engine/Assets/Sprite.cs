using System.Numerics;
using Shimmora.Engine.Core;

namespace Shimmora.Engine.Assets;

/// <summary>
/// A rectangle of a texture drawn as one image: the rectangle in texture pixels (y from the bottom)
/// and a pivot normalised to it ((0, 0) lower left, (0.5, 0.5) centre, (0, 1) upper left).
/// </summary>
public sealed class Sprite : EngineObject
{
    private string _name = "";

    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    public override string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public Texture2D Texture { get; }

    /// <summary>The sprite's pixels in its texture, y from the bottom.</summary>
    public Rect Rect { get; }

    /// <summary>The pivot, normalised to <see cref="Rect"/>.</summary>
    public Vector2 Pivot { get; }

    /// <summary>The pivot in pixels from the rectangle's lower-left corner.</summary>
    public Vector2 PivotInPixels => new(Pivot.X * Rect.Width, Pivot.Y * Rect.Height);

    /// <summary>Texture pixels per world unit, for sprites drawn outside the UI.</summary>
    public float PixelsPerUnit { get; }

    /// <summary>Makes a sprite of a rectangle of <paramref name="texture"/>; the rectangle must lie inside it.</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!(rect.Width > 0 && rect.Height > 0 && rect.X >= 0 && rect.Y >= 0 && rect.XMax <= texture.Width && rect.YMax <= texture.Height))
            throw new ArgumentException($"Sprite rectangle {rect} lies outside the {texture.Width}×{texture.Height} texture.", nameof(rect));
        if (!(pixelsPerUnit > 0))
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "Pixels per unit must be positive.");
        return new Sprite(texture, rect, pivot, pixelsPerUnit) { Name = texture.Name };
    }

    /// <inheritdoc cref="Create(Texture2D, Rect, Vector2, float)"/>
    public static Sprite Create(Texture2D texture, RectInt rect, Vector2 pivot, float pixelsPerUnit = 100f) =>
        Create(texture, (Rect)rect, pivot, pixelsPerUnit);
}
