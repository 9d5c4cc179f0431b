using System.Runtime.InteropServices;
using SkiaSharp;

namespace Shimmora.AssetGen.Paint;

/// <summary>
/// A 256-colour palette by median cut over a 15-bit colour histogram, and the mapping of pixels onto it.
/// Deterministic: ties are broken by position, never by hashing.
/// </summary>
internal sealed class Quantizer
{
    private readonly byte[] _map = new byte[32768];

    private Quantizer(SKColor[] palette)
    {
        Palette = palette;
        for (var key = 0; key < 32768; key++)
        {
            var r = (key >> 10 & 31) * 255 / 31;
            var g = (key >> 5 & 31) * 255 / 31;
            var b = (key & 31) * 255 / 31;
            var best = 0;
            var bestD = int.MaxValue;
            for (var i = 0; i < palette.Length; i++)
            {
                int dr = palette[i].Red - r, dg = palette[i].Green - g, db = palette[i].Blue - b;
                var d = dr * dr * 3 + dg * dg * 4 + db * db * 2;
                if (d < bestD)
                {
                    bestD = d;
                    best = i;
                }
            }
            _map[key] = (byte)best;
        }
    }

    public SKColor[] Palette { get; }

    /// <summary>Builds a palette for opaque images (alpha is ignored).</summary>
    public static Quantizer For(IEnumerable<SKBitmap> images, int colours = 256)
    {
        var histogram = new long[32768];
        foreach (var bmp in images)
        {
            var px = MemoryMarshal.Cast<byte, uint>(bmp.GetPixelSpan());
            foreach (var p in px)
                histogram[Key(p)]++;
        }
        var used = Enumerable.Range(0, 32768).Where(k => histogram[k] > 0).ToList();
        var boxes = new List<List<int>> { used };
        while (boxes.Count < colours)
        {
            // split the box with the widest channel range that still has two colours
            var pick = -1;
            var widest = 0;
            for (var i = 0; i < boxes.Count; i++)
            {
                if (boxes[i].Count < 2)
                    continue;
                var w = Range(boxes[i]).Width;
                if (w > widest)
                {
                    widest = w;
                    pick = i;
                }
            }
            if (pick < 0)
                break;
            var box = boxes[pick];
            var (_, channel) = Range(box);
            box.Sort((a, b) =>
            {
                var d = Channel(a, channel).CompareTo(Channel(b, channel));
                return d != 0 ? d : a.CompareTo(b);
            });
            var total = box.Sum(k => histogram[k]);
            long run = 0;
            var cut = 1;
            for (var i = 0; i < box.Count - 1; i++)
            {
                run += histogram[box[i]];
                if (run * 2 >= total)
                {
                    cut = i + 1;
                    break;
                }
                cut = i + 1;
            }
            boxes[pick] = box.GetRange(0, cut);
            boxes.Insert(pick + 1, box.GetRange(cut, box.Count - cut));
        }
        var palette = boxes.Select(b =>
        {
            double r = 0, g = 0, bl = 0, n = 0;
            foreach (var k in b)
            {
                var w = histogram[k];
                r += (k >> 10 & 31) * w;
                g += (k >> 5 & 31) * w;
                bl += (k & 31) * w;
                n += w;
            }
            return new SKColor((byte)Math.Round(r / n * 255 / 31), (byte)Math.Round(g / n * 255 / 31), (byte)Math.Round(bl / n * 255 / 31));
        }).ToList();
        while (palette.Count < colours)
            palette.Add(SKColors.Black);
        return new Quantizer(palette.ToArray());
    }

    /// <summary>
    /// Palette indices of an image's pixels, row by row, with an ordered dither: a 4 × 4 threshold
    /// below the 15-bit step keeps soft gradients from breaking into bands. The same pixel always maps the same way, so parts that do
    /// not move stay identical from frame to frame.
    /// </summary>
    public byte[] Indices(SKBitmap bmp)
    {
        var px = MemoryMarshal.Cast<byte, uint>(bmp.GetPixelSpan());
        var width = bmp.Width;
        var result = new byte[px.Length];
        for (var i = 0; i < px.Length; i++)
        {
            var t = Bayer[(i / width & 3) * 4 + (i % width & 3)] / 2;
            var p = px[i];
            var r = Math.Min(255, (int)(p & 0xFF) + t);
            var g = Math.Min(255, (int)(p >> 8 & 0xFF) + t);
            var b = Math.Min(255, (int)(p >> 16 & 0xFF) + t);
            result[i] = _map[(r & 0xF8) << 7 | (g & 0xF8) << 2 | b >> 3];
        }
        return result;
    }

    private static readonly int[] Bayer = [0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5];

    // RGBA8888 in memory: byte 0 red, 1 green, 2 blue; as a little-endian uint red is the low byte
    private static int Key(uint p) => (int)((p & 0xF8) << 7 | (p >> 8 & 0xF8) << 2 | (p >> 19 & 0x1F));

    private static int Channel(int key, int channel) => channel switch { 0 => key >> 10 & 31, 1 => key >> 5 & 31, _ => key & 31 };

    private static (int Width, int Channel) Range(List<int> box)
    {
        var best = (Width: -1, Channel: 0);
        for (var ch = 0; ch < 3; ch++)
        {
            int min = 31, max = 0;
            foreach (var k in box)
            {
                var v = Channel(k, ch);
                if (v < min) min = v;
                if (v > max) max = v;
            }
            if (max - min > best.Width)
                best = (max - min, ch);
        }
        return best;
    }
}
