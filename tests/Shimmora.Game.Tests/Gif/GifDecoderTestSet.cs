namespace Shimmora.Game.Tests.Gif;

/// <summary>Seeded generated GIF files: sizes, palettes, local tables, interlace, transparency, disposal 1 and 2.</summary>
public static class GifDecoderTestSet
{
    /// <summary>
    /// A random animated file. Restore-to-background is given only to later images and the image after it
    /// is transparent, so the cleared rectangle is transparent as every decoder clears it.
    /// </summary>
    public static GifTestFile Random(int seed, int maxSide)
    {
        var rng = new Random(seed);
        int w = rng.Next(1, maxSide + 1), h = rng.Next(1, maxSide + 1);
        bool global = rng.Next(5) != 0;
        uint[]? gct = global ? Palette(rng, 1 << rng.Next(1, 9)) : null;
        int frames = rng.Next(1, 6);
        var images = new List<GifTestImage>();
        int lastDisposal = 1;
        for (int f = 0; f < frames; f++)
        {
            bool full = f == 0 || rng.Next(3) == 0;
            int iw = full ? w : rng.Next(1, w + 1), ih = full ? h : rng.Next(1, h + 1);
            int ix = full ? 0 : rng.Next(0, w - iw + 1), iy = full ? 0 : rng.Next(0, h - ih + 1);
            uint[]? lct = !global || rng.Next(3) == 0 ? Palette(rng, 1 << rng.Next(1, 9)) : null;
            int colours = (lct ?? gct)!.Length;
            bool transparent = lastDisposal == 2 || rng.Next(5) < 2;
            int disposal = f == 0 ? 1 : rng.Next(1, 3);
            images.Add(new GifTestImage
            {
                Left = ix,
                Top = iy,
                Width = iw,
                Height = ih,
                Indices = Indices(rng, iw, ih, colours),
                LocalTable = lct,
                Interlace = rng.Next(3) == 0,
                Control = true,
                Disposal = disposal,
                Transparent = transparent,
                TransIndex = rng.Next(colours),
                Delay = rng.Next(0, 20),
            });
            lastDisposal = disposal;
        }
        return new GifTestFile
        {
            Width = w,
            Height = h,
            GlobalTable = gct,
            BackgroundIndex = gct is null ? 0 : rng.Next(gct.Length),
            LoopCount = rng.Next(2) == 0 ? 0 : null,
            Images = images,
        };
    }

    public static uint[] Palette(Random rng, int n)
    {
        var p = new uint[n];
        for (int i = 0; i < n; i++)
            p[i] = (uint)rng.Next(0x1000000);
        return p;
    }

    /// <summary>Noise, runs and bands mixed, so the code table both fills and holds long strings.</summary>
    public static byte[] Indices(Random rng, int w, int h, int colours)
    {
        var px = new byte[w * h];
        int kind = rng.Next(4);
        int a = rng.Next(colours), b = rng.Next(colours);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int v = kind switch
                {
                    0 => rng.Next(colours),
                    1 => (x / 3 + y / 5) % colours,
                    2 => (x + y) % 7 == 0 ? a : b,
                    _ => rng.Next(4) == 0 ? rng.Next(colours) : (x * 7 / Math.Max(1, w)) % colours,
                };
                px[y * w + x] = (byte)v;
            }
        }
        return px;
    }
}
