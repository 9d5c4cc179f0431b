/*
 * Generates the GIF inputs for the decoder benchmarks and hands them out as encoded bytes. Get
 * looks in a temp folder first, and only on a miss has Make build the images, encodes them and
 * stores the result. Make seeds a generator from the name and passes it to the pixel and colour
 * table helpers, so a deleted file comes back with the same content.
 */
using Shimmora.Game.Tests.Gif;

namespace Shimmora.Bench;

/// <summary>The five GIF files the decoder is measured on, made once and kept in the temp folder.</summary>
internal static class GifBenchFiles
{
    public const string Motion = "motion-720x720x60";
    public const string Creative = "creative-620x1102";
    public const string LocalTables = "local-200x200x100";
    public const string Still = "still-2000x2000";
    public const string Interlaced = "interlaced-1024x768";

    public static readonly string[] Names = [Motion, Creative, LocalTables, Still, Interlaced];

    public static byte[] Get(string name)
    {
        // A file found here is used as it stands, so a change to Make shows only once the folder
        // is emptied or its name changes.
        string dir = Path.Combine(Path.GetTempPath(), "shimmora-gif-bench-v1");
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, name + ".gif");
        if (File.Exists(path))
            return File.ReadAllBytes(path);
        byte[] file = Make(name).Encode();
        // Written under another name and then moved, so a run stopped halfway leaves no cut-off
        // .gif for the next Get to pick up.
        File.WriteAllBytes(path + ".part", file);
        File.Move(path + ".part", path, overwrite: true);
        return file;
    }

    private static GifTestFile Make(string name)
    {
        // Arithmetic on the name gives the same seed in every process, which string.GetHashCode
        // would not; the motion file gets 17 * 7919 + 109 = 134732.
        var rng = new Random(name.Length * 7919 + name[0]);
        return name switch
        {
            Motion => new GifTestFile
            {
                Width = 720, Height = 720, GlobalTable = Ramp(), LoopCount = 0,
                Images = [.. Enumerable.Range(0, 60).Select(t => Full(720, 720, Plasma(rng, 720, 720, t, 3), delay: 4))],
            },
            Creative => CreativeFile(rng),
            LocalTables => new GifTestFile
            {
                Width = 200, Height = 200, LoopCount = 0,
                Images = [.. Enumerable.Range(0, 100).Select(t => Full(200, 200, Plasma(rng, 200, 200, t, 2), delay: 5, local: Shuffled(rng)))],
            },
            Still => new GifTestFile
            {
                Width = 2000, Height = 2000, GlobalTable = Ramp(),
                Images = [Full(2000, 2000, Dither(rng, 2000, 2000), delay: 0)],
            },
            Interlaced => new GifTestFile
            {
                Width = 1024, Height = 768, GlobalTable = Ramp(), LoopCount = 0,
                Images = [.. Enumerable.Range(0, 8).Select(t => Full(1024, 768, Plasma(rng, 1024, 768, t, 2), delay: 10, interlace: true))],
            },
            _ => throw new ArgumentException(name),
        };
    }

    private static GifTestImage Full(int w, int h, byte[] indices, int delay, uint[]? local = null, bool interlace = false) =>
        new() { Width = w, Height = h, Indices = indices, Control = true, Disposal = 1, Delay = delay, LocalTable = local, Interlace = interlace };

    /// <summary>A full-screen background, then small panels that change: a button, a sparkle, a price tag.</summary>
    private static GifTestFile CreativeFile(Random rng)
    {
        const int w = 620, h = 1102;
        var images = new List<GifTestImage>();
        var bg = new byte[w * h];
        for (int y = 0; y < h; y++)
        {
            // Bands 40 rows high alternate between 40 and 90, x / 62 adds 0 to 9 and some 20-pixel
            // tiles add 100, so the largest index is 199 and the cast loses nothing.
            for (int x = 0; x < w; x++)
                bg[y * w + x] = (byte)((y / 40 % 2 == 0 ? 40 : 90) + (x / 62) + ((x / 20 + y / 20) % 9 == 0 ? 100 : 0));
        }
        images.Add(Full(w, h, bg, 10));
        (int X, int Y, int W, int H)[] panels = [(160, 860, 300, 110), (40, 120, 90, 90), (420, 300, 150, 60)];
        for (int t = 0; t < 40; t++)
        {
            (int px, int py, int pw, int ph) = panels[t % panels.Length];
            var cells = new byte[pw * ph];
            for (int y = 0; y < ph; y++)
            {
                for (int x = 0; x < pw; x++)
                {
                    // A diagonal stripe, two pixels in every 23, that moves as t grows so the
                    // panel changes each time it returns.
                    bool edge = (x + y + t * 3) % 23 < 2;
                    // Index 0 is the transparent one and lets the earlier picture show through;
                    // the other cells are 255 or 150 to 189. At t = 0, x = 5, y = 7 the sum 12 is
                    // no edge and 35 divides by 7, so the cell is 0.
                    cells[y * pw + x] = (byte)(edge ? 255 : (x * y + t * 17) % 7 == 0 ? 0 : 150 + (x + t) % 40);
                }
            }
            images.Add(new GifTestImage
            {
                Left = px, Top = py, Width = pw, Height = ph, Indices = cells,
                Control = true, Disposal = 1, Transparent = true, TransIndex = 0, Delay = 8,
            });
        }
        return new GifTestFile { Width = w, Height = h, GlobalTable = Ramp(), LoopCount = 0, Images = images };
    }

    /// <summary>Moving smooth colour fields with a little dither noise, as video turned into GIF looks.</summary>
    private static byte[] Plasma(Random rng, int w, int h, int t, int noise)
    {
        var px = new byte[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // The sum may pass 255 and the cast below keeps its low eight bits: at x = y =
                // 360, t = 0 it is 120 + 90 + 253 + 0 = 463, stored as 207 before noise.
                int v = (x + t * 5) / 3 + (y - t * 3) / 4 + ((x * y) >> 9) + (((x - 360) * (x - 360) + (y - 360) * (y - 360)) >> 12);
                px[y * w + x] = (byte)(v + rng.Next(noise));
            }
        }
        return px;
    }

    /// <summary>A two-way gradient dithered with noise over all 256 entries.</summary>
    private static byte[] Dither(Random rng, int w, int h)
    {
        var px = new byte[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // The gradient runs from 0 to 254 and the noise from -6 to 6, since the upper
                // bound is exclusive; without the clamp, -6 would wrap to 250 and put a bright
                // speck in the dark corner.
                int v = (x * 255 / w + y * 255 / h) / 2 + rng.Next(-6, 7);
                px[y * w + x] = (byte)Math.Clamp(v, 0, 255);
            }
        }
        return px;
    }

    /// <summary>
    /// Each entry packs i, 255 - i and the low byte of 3 * i, so the 256 colours all differ; entry
    /// 100 is 0x649B2C.
    /// </summary>
    private static uint[] Ramp() =>
        [.. Enumerable.Range(0, 256).Select(i => (uint)(i << 16 | (255 - i) << 8 | (i * 3 & 255)))];

    private static uint[] Shuffled(Random rng)
    {
        // Ramp returns a new array each call, so shuffling in place leaves the other frames'
        // tables alone.
        uint[] p = Ramp();
        rng.Shuffle(p);
        return p;
    }
}
