using System.Numerics;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;

namespace Shimmora.Engine.Rendering;

/// <summary>
/// The quads of one frame in draw order, for a target of <see cref="Width"/> × <see cref="Height"/>
/// pixels. Reused frame after frame: <see cref="Clear"/> keeps the storage, so a steady screen
/// allocates nothing.
/// </summary>
public sealed class DrawList
{
    private DrawQuad[] _quads = new DrawQuad[256];

    public int Count { get; private set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Colour the target is cleared to before the quads are drawn.</summary>
    public Color Background { get; set; } = Color.Black;

    public ReadOnlySpan<DrawQuad> Quads => _quads.AsSpan(0, Count);

    public void Clear(int width, int height)
    {
        // drop texture references so that unloaded textures can be collected
        Array.Clear(_quads, 0, Count);
        Count = 0;
        Width = width;
        Height = height;
    }

    public void Add(in DrawQuad quad)
    {
        if (Count == _quads.Length)
            Array.Resize(ref _quads, _quads.Length * 2);
        _quads[Count++] = quad;
    }

    /// <summary>Adds a quad of the whole <paramref name="source"/> stretched over a target rectangle.</summary>
    public void Add(Texture2D texture, Rect source, Rect target, Color tint, Rect clip)
    {
        var m = new Matrix3x2(target.Width, 0, 0, target.Height, target.X, target.Y);
        Add(new DrawQuad { Texture = texture, Source = source, Transform = m, Tint = tint, Clip = clip });
    }

    /// <summary>The whole target as a clip rectangle.</summary>
    public Rect FullClip => new(0, 0, Width, Height);
}
