using System.Runtime.InteropServices;
using SkiaSharp;

namespace Shimmora.AssetGen.Paint;

/// <summary>Turning drawings into bitmaps and bitmaps into files.</summary>
internal static class Raster
{
    private const int Margin = 24;

    public static readonly SKSamplingOptions Smooth = new(SKFilterMode.Linear, SKMipmapMode.Linear);

    /// <summary>
    /// Draws in a y-up frame and keeps the image whose top-left corner is the frame point
    /// (<paramref name="cornerX"/>, <paramref name="cornerY"/>): the image is cut to what was drawn to
    /// the right of and below that corner. What was drawn beyond the
    /// corner (to its left or above it), which a slot would cut off, is kept in <see cref="Sprite.Spill"/>.
    /// </summary>
    public static Sprite InFrame(float cornerX, float cornerY, int maxWidth, int maxHeight, Action<SKCanvas> draw)
    {
        var w = maxWidth + Margin;
        var h = maxHeight + Margin;
        using var full = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        full.Erase(SKColors.Transparent);
        using (var canvas = new SKCanvas(full))
        {
            canvas.SetMatrix(new SKMatrix(1, 0, Margin - cornerX, 0, -1, Margin + cornerY, 0, 0, 1));
            draw(canvas);
        }

        var px = MemoryMarshal.Cast<byte, uint>(full.GetPixelSpan());
        var spill = 0;
        int right = Margin, bottom = Margin;
        for (var y = 0; y < h; y++)
        {
            var row = px.Slice(y * w, w);
            for (var x = 0; x < w; x++)
            {
                var a = (int)(row[x] >> 24);
                if (a == 0)
                    continue;
                if (x < Margin - 1 || y < Margin - 1)
                    spill = Math.Max(spill, a);
                else
                {
                    right = Math.Max(right, x + 1);
                    bottom = Math.Max(bottom, y + 1);
                }
            }
        }
        var cw = Math.Max(1, right - Margin + 1);
        var ch = Math.Max(1, bottom - Margin + 1);
        var copy = Draw(cw, ch, c => c.DrawBitmap(full, -Margin, -Margin));
        return new Sprite(copy, cornerX, cornerY) { Spill = spill };
    }

    /// <summary>A plain screen-coordinate bitmap (y down) for UI pieces.</summary>
    public static SKBitmap Draw(int width, int height, Action<SKCanvas> draw)
    {
        var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        bmp.Erase(SKColors.Transparent);
        using var canvas = new SKCanvas(bmp);
        draw(canvas);
        return bmp;
    }

    /// <summary>Bounding box of pixels with alpha above <paramref name="threshold"/>, in pixel coordinates (y down).</summary>
    public static SKRectI AlphaBox(SKBitmap bmp, int threshold = 0)
    {
        var px = MemoryMarshal.Cast<byte, uint>(bmp.GetPixelSpan());
        int w = bmp.Width, h = bmp.Height;
        int left = w, top = h, right = -1, bottom = -1;
        for (var y = 0; y < h; y++)
        {
            var row = px.Slice(y * w, w);
            for (var x = 0; x < w; x++)
            {
                if ((int)(row[x] >> 24) <= threshold)
                    continue;
                if (x < left) left = x;
                if (x > right) right = x;
                if (y < top) top = y;
                if (y > bottom) bottom = y;
            }
        }
        return right < 0 ? SKRectI.Empty : new SKRectI(left, top, right + 1, bottom + 1);
    }

    public static void SavePng(SKBitmap bmp, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var pixmap = bmp.PeekPixels();
        using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9))
            ?? throw new InvalidOperationException("PNG encoding failed: " + path);
        File.WriteAllBytes(path, data.ToArray());
    }

    public static void SaveJpeg(SKBitmap bmp, string path, int quality)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var opaque = Flatten(bmp, SKColors.White);
        using var pixmap = opaque.PeekPixels();
        using var data = pixmap.Encode(new SKJpegEncoderOptions(quality, SKJpegEncoderDownsample.Downsample420, SKJpegEncoderAlphaOption.Ignore))
            ?? throw new InvalidOperationException("JPEG encoding failed: " + path);
        File.WriteAllBytes(path, data.ToArray());
    }

    /// <summary>The image over a solid colour, fully opaque.</summary>
    public static SKBitmap Flatten(SKBitmap bmp, SKColor background)
    {
        return Draw(bmp.Width, bmp.Height, c =>
        {
            c.Clear(background);
            c.DrawBitmap(bmp, 0, 0);
        });
    }

    /// <summary>Scales a bitmap (downscales with mipmaps, so small copies stay crisp).</summary>
    public static SKBitmap Resize(SKBitmap bmp, int width, int height)
    {
        using var image = SKImage.FromBitmap(bmp);
        return Draw(width, height, c => c.DrawImage(image, new SKRect(0, 0, width, height), Smooth));
    }
}
