using System.Numerics;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;

namespace Shimmora.Engine.Raylib.Tests;

/// <summary>Small procedural pictures; every one tells its orientation apart.</summary>
internal static class TestTextures
{
    /// <summary>A disc with a soft edge (transparent outside), a vertical gradient and a dark dot at the
    /// upper left: bilinear edges, blending and any flip show.</summary>
    public static Texture2D Badge(int size = 24)
    {
        var texture = new Texture2D(size, size) { Name = "badge" };
        var centre = new Vector2(size / 2f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var c = Color.Lerp(new Color(0.95f, 0.65f, 0.2f), new Color(0.9f, 0.3f, 0.6f), y / (float)(size - 1));
                if (Vector2.Distance(p, new Vector2(size * 0.3f, size * 0.72f)) < size * 0.12f)
                    c = new Color(0.15f, 0.1f, 0.3f);
                c.A = Math.Clamp((size * 0.46f) - Vector2.Distance(p, centre), 0f, 1f);
                texture.SetPixel(x, y, c);
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>A checkerboard whose bottom-left texel is red, filtered by point.</summary>
    public static Texture2D Checker(int size = 4)
    {
        var texture = new Texture2D(size, size) { Name = "checker", FilterMode = FilterMode.Point };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
                texture.SetPixel(x, y, ((x + y) & 1) == 0 ? new Color(0.1f, 0.1f, 0.2f) : Color.White);
        }
        texture.SetPixel(0, 0, Color.Red);
        texture.Apply();
        return texture;
    }

    /// <summary>An opaque gradient, red along x and green along y.</summary>
    public static Texture2D Gradient(int size = 16)
    {
        var texture = new Texture2D(size, size) { Name = "gradient" };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
                texture.SetPixel(x, y, new Color(x / (float)(size - 1), y / (float)(size - 1), 0.5f));
        }
        texture.Apply();
        return texture;
    }

    /// <summary>An atlas of two 8 × 8 cells side by side: a red-to-yellow one and a blue one.</summary>
    public static Texture2D TwoCells()
    {
        var texture = new Texture2D(16, 8) { Name = "two-cells" };
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 16; x++)
                texture.SetPixel(x, y, x < 8 ? new Color(1f, y / 7f, 0f) : new Color(0.1f, 0.2f, 1f));
        }
        texture.Apply();
        return texture;
    }

    public static Texture2D Solid(int width, int height, Color color)
    {
        var texture = new Texture2D(width, height);
        var pixels = new Color32[width * height];
        Array.Fill(pixels, (Color32)color);
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }
}
