using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using SkiaSharp;

namespace Shimmora.Engine.Tests.Assets;

/// <summary>Small real image files made on the spot.</summary>
internal static class TestImages
{
    public static readonly Color32 Red = new(255, 0, 0, 255);
    public static readonly Color32 Green = new(0, 255, 0, 255);
    public static readonly Color32 Blue = new(0, 0, 255, 255);
    public static readonly Color32 White = new(255, 255, 255, 255);

    /// <summary>A PNG of the given size, filled with one colour.</summary>
    public static byte[] Png(int width, int height, Color32 fill)
    {
        var texture = new Texture2D(width, height);
        texture.SetPixels32(Enumerable.Repeat(fill, width * height).ToArray());
        return texture.EncodeToPNG();
    }

    /// <summary>A PNG of random opaque pixels, which compresses badly: its image data fills most of the file.</summary>
    public static byte[] NoisePng(int width, int height, int seed)
    {
        var bytes = new byte[width * height * 4];
        new Random(seed).NextBytes(bytes);
        for (var i = 3; i < bytes.Length; i += 4)
            bytes[i] = 255;
        var texture = new Texture2D(width, height);
        texture.LoadRawTextureData(bytes);
        return texture.EncodeToPNG();
    }

    /// <summary>A JPEG whose top half is red and bottom half blue, drawn and encoded by the native library.</summary>
    public static byte[] JpegRedOverBlue(int width, int height)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(new SKColor(0, 0, 255));
            using var paint = new SKPaint { Color = new SKColor(255, 0, 0) };
            canvas.DrawRect(0, 0, width, height / 2f, paint);
        }
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 95);
        return data.ToArray();
    }

    /// <summary>A PNG signature and a well-formed header chunk claiming a size, with no image data after it.</summary>
    public static byte[] PngHeaderOnly(uint width, uint height)
    {
        var ihdr = new byte[17];
        "IHDR"u8.CopyTo(ihdr);
        WriteBigEndian(ihdr.AsSpan(4), width);
        WriteBigEndian(ihdr.AsSpan(8), height);
        ihdr[12] = 8; // bit depth
        ihdr[13] = 6; // RGBA
        var file = new List<byte>([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var length = new byte[4];
        WriteBigEndian(length, 13);
        file.AddRange(length);
        file.AddRange(ihdr);
        var crc = new byte[4];
        WriteBigEndian(crc, Crc32(ihdr));
        file.AddRange(crc);
        return [.. file];
    }

    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }

    private static void WriteBigEndian(Span<byte> target, uint value) =>
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(target, value);
}
