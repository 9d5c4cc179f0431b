using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using SkiaSharp;

namespace Shimmora.Game.Tests.Ads;

/// <summary>Tiny real image files for the tests' servers and caches.</summary>
internal static class AdImages
{
    /// <summary>A 1 × 1 GIF89a.</summary>
    public static readonly byte[] Gif =
    [
        0x47, 0x49, 0x46, 0x38, 0x39, 0x61, 0x01, 0x00, 0x01, 0x00, 0x80, 0x00, 0x00, 0xFF, 0xFF, 0xFF,
        0x00, 0x00, 0x00, 0x21, 0xF9, 0x04, 0x01, 0x00, 0x00, 0x00, 0x00, 0x2C, 0x00, 0x00, 0x00, 0x00,
        0x01, 0x00, 0x01, 0x00, 0x00, 0x02, 0x02, 0x44, 0x01, 0x00, 0x3B,
    ];

    /// <summary>A GIF's header and screen and the start of an extension, but no image: 19 bytes.</summary>
    public static readonly byte[] GifHeaderOnly = [.. Gif.AsSpan(0, 19)];

    /// <summary>A sound 1 × 1 image on a logical screen of 8192 × 8192.</summary>
    public static readonly byte[] GifHugeScreen = [.. Gif.AsSpan(0, 6), 0x00, 0x20, 0x00, 0x20, .. Gif.AsSpan(10)];

    /// <summary>A text that only pretends to be an image.</summary>
    public static readonly byte[] NotAnImage = "<html>not an image</html>"u8.ToArray();

    public static byte[] Png(int width, int height, byte shade = 0x80)
    {
        var texture = new Texture2D(width, height);
        var pixels = new Color32[width * height];
        Array.Fill(pixels, new Color32(shade, 0x40, 0xC0, 0xFF));
        texture.SetPixels32(pixels);
        return texture.EncodeToPNG();
    }

    public static byte[] Jpeg(int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(new SKColor(0x30, 0xA0, 0x60));
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, 90);
        return data.ToArray();
    }
}
