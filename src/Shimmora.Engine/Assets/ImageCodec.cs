using System.Buffers;
using Shimmora.Engine.Core;
using SkiaSharp;

namespace Shimmora.Engine.Assets;

/// <summary>
/// PNG and JPEG decoding and PNG encoding; the one place that hands image files to the native codec.
/// Advertisement images come from a server, so decoding trusts nothing: only PNG and JPEG signatures
/// are let through, the size the header claims is checked before any pixel memory is taken, and every
/// codec failure, truncated file included, ends in null rather than an exception or a half picture.
/// </summary>
public static class ImageCodec
{
    /// <summary>The widest or highest image that is decoded.</summary>
    public const int MaxDimension = 8192;

    /// <summary>The most pixels an image may have (16 Mpx: 64 MiB of RGBA, far above any picture the app shows).</summary>
    public const long MaxPixels = 16L * 1024 * 1024;

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private static ReadOnlySpan<byte> JpegSignature => [0xFF, 0xD8, 0xFF];

    /// <summary>What kind of image file the bytes start like.</summary>
    public static ImageFileKind Sniff(ReadOnlySpan<byte> data)
    {
        if (data.StartsWith(PngSignature))
            return ImageFileKind.Png;
        if (data.StartsWith(JpegSignature))
            return ImageFileKind.Jpeg;
        return ImageFileKind.Unknown;
    }

    /// <summary>The picture size a PNG or JPEG file's header claims, read without decoding any pixel;
    /// null for anything else.</summary>
    public static (int Width, int Height)? ReadSize(ReadOnlySpan<byte> data)
    {
        try
        {
            using var codec = OpenCodec(data, out var copy);
            using var _ = copy;
            return codec is null ? null : (codec.Info.Width, codec.Info.Height);
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>
    /// Decodes a whole PNG or JPEG file to unpremultiplied RGBA, bottom row first; null for anything
    /// else, for an image over the size limits and for a damaged or incomplete file.
    /// </summary>
    public static DecodedImage? Decode(ReadOnlySpan<byte> data)
    {
        try
        {
            using var codec = OpenCodec(data, out var copy);
            using var _ = copy;
            if (codec is null)
                return null;
            var (width, height) = (codec.Info.Width, codec.Info.Height);
            if (!IsAcceptedSize(width, height))
                return null;

            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var pixels = new Color32[width * height];
            SKCodecResult result;
            unsafe
            {
                fixed (Color32* p = pixels)
                    result = codec.GetPixels(info, (IntPtr)p);
            }
            // NOTE: an incomplete file decodes "successfully" with blank rows; a cut-off download is a failure
            if (result != SKCodecResult.Success)
                return null;
            FlipRows(pixels, width, height);
            return new DecodedImage(width, height, pixels);
        }
        catch (Exception)
        {
            // includes running out of memory for a large picture: the caller just sees no image
            return null;
        }
    }

    /// <summary>A codec for a PNG or JPEG file whose contents match its signature, reading from
    /// <paramref name="copy"/> (the caller disposes both); null for anything else.</summary>
    private static SKCodec? OpenCodec(ReadOnlySpan<byte> data, out SKData? copy)
    {
        copy = null;
        var kind = Sniff(data);
        if (kind == ImageFileKind.Unknown)
            return null;
        copy = SKData.CreateCopy(data);
        var codec = SKCodec.Create(copy);
        if (codec is not null && codec.EncodedFormat != ExpectedFormat(kind))
        {
            codec.Dispose();
            return null;
        }
        return codec;
    }

    /// <summary>
    /// Encodes pixels stored bottom row first as an upright PNG. With <paramref name="opaque"/> the file
    /// has no alpha channel.
    /// </summary>
    public static byte[] EncodePng(ReadOnlySpan<Color32> pixels, int width, int height, bool opaque)
    {
        if (width < 1 || height < 1 || pixels.Length != width * height)
            throw new ArgumentException($"{pixels.Length} pixels do not make a {width}×{height} picture.", nameof(pixels));

        var upright = ArrayPool<Color32>.Shared.Rent(pixels.Length);
        try
        {
            for (var y = 0; y < height; y++)
                pixels.Slice((height - 1 - y) * width, width).CopyTo(upright.AsSpan(y * width, width));
            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, opaque ? SKAlphaType.Opaque : SKAlphaType.Unpremul);
            unsafe
            {
                fixed (Color32* p = upright)
                {
                    using var pixmap = new SKPixmap(info, (IntPtr)p, width * 4);
                    using var png = pixmap.Encode(PngOptions)
                        ?? throw new InvalidOperationException("The PNG encoder failed.");
                    return png.ToArray();
                }
            }
        }
        finally
        {
            ArrayPool<Color32>.Shared.Return(upright);
        }
    }

    // NOTE: one filter and a light deflate level encode a picture about four times faster than the
    // encoder's defaults (every filter tried per row, level 6), for files about a tenth larger
    private static readonly SKPngEncoderOptions PngOptions = new(SKPngEncoderFilterFlags.Paeth, 3);

    internal static bool IsAcceptedSize(int width, int height) =>
        width >= 1 && height >= 1 && width <= MaxDimension && height <= MaxDimension && (long)width * height <= MaxPixels;

    private static SKEncodedImageFormat ExpectedFormat(ImageFileKind kind) =>
        kind == ImageFileKind.Png ? SKEncodedImageFormat.Png : SKEncodedImageFormat.Jpeg;

    /// <summary>Files store the top row first; textures the bottom row first.</summary>
    private static void FlipRows(Color32[] pixels, int width, int height)
    {
        var row = ArrayPool<Color32>.Shared.Rent(width);
        try
        {
            var temp = row.AsSpan(0, width);
            for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
            {
                var a = pixels.AsSpan(top * width, width);
                var b = pixels.AsSpan(bottom * width, width);
                a.CopyTo(temp);
                b.CopyTo(a);
                temp.CopyTo(b);
            }
        }
        finally
        {
            ArrayPool<Color32>.Shared.Return(row);
        }
    }
}

/// <summary>A decoded picture: unpremultiplied RGBA, bottom row first.</summary>
public sealed record DecodedImage(int Width, int Height, Color32[] Pixels);

/// <summary>The kinds of image file the codec accepts.</summary>
public enum ImageFileKind
{
    Unknown,
    Png,
    Jpeg,
}
