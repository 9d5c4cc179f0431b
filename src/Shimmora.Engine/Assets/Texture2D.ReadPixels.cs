using System.Runtime.InteropServices;
using Shimmora.Engine.Core;
using Shimmora.Engine.Rendering;

namespace Shimmora.Engine.Assets;

public sealed partial class Texture2D
{
    private static Texture2D? _white;

    /// <summary>A shared 1 × 1 white texture for plain colour quads; never destroy it.</summary>
    public static Texture2D WhitePixel
    {
        get
        {
            if (_white is null)
            {
                var white = new Texture2D(1, 1) { Name = "white" };
                white.SetPixel(0, 0, Color.White);
                white.Apply();
                _white = white;
            }
            return _white;
        }
    }

    /// <summary>Copies a rectangle of the active render target (<see cref="RenderTexture.Active"/>) into
    /// this texture at (destX, destY); y counts from the bottom row in both. Call <see cref="Apply"/> after.</summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        var target = RenderTexture.Active ?? throw new InvalidOperationException("No render target is active.");
        var backend = target.Backend ?? throw new InvalidOperationException("The active render target was never rendered.");
        var x = (int)source.X;
        var y = (int)source.Y;
        var w = Math.Min((int)source.Width, Width - destX);
        var h = Math.Min((int)source.Height, Height - destY);
        if (w <= 0 || h <= 0)
            return;
        var bytes = backend.ReadPixels(target, x, y, w, h);
        SetPixels32(destX, destY, w, h, MemoryMarshal.Cast<byte, Color32>(bytes));
    }
}
