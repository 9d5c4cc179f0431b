using Shimmora.Engine.Core;

namespace Shimmora.Game.Tests.Gif;

/// <summary>
/// Small GIF files for the player tests: every frame fills the whole screen with one colour of a global
/// table, so the texture tells which frame is on it. The image data is stored without compression
/// (literal codes with a clear code before the table would widen the codes), which any decoder reads.
/// </summary>
internal static class GifPlayerGifs
{
    /// <summary>The colour of frame <c>i</c>: distinct, opaque, easy to tell apart.</summary>
    public static Color32 FrameColor(int i) => new((byte)(40 + (i * 50 % 200)), (byte)(200 - (i * 30 % 180)), (byte)(i * 70 % 256), 255);

    /// <summary>An animated file of <paramref name="delaysCs"/>.Length full-screen frames, frame i in <see cref="FrameColor"/>(i).</summary>
    /// <param name="cutAfterFrames">When set, the file stops in the middle of the image data after this many whole frames.</param>
    public static byte[] Solid(int width, int height, int[] delaysCs, bool netscapeLoop = true, int? cutAfterFrames = null)
    {
        var palette = new Color32[256];
        for (var i = 0; i < delaysCs.Length && i < 256; i++)
            palette[i] = FrameColor(i);
        return Encode(width, height, palette, delaysCs, (frame, _, _) => (byte)frame, netscapeLoop, cutAfterFrames);
    }

    public static byte[] Encode(int width, int height, Color32[] palette, int[] delaysCs, Func<int, int, int, byte> index,
        bool netscapeLoop = true, int? cutAfterFrames = null)
    {
        using var ms = new MemoryStream();
        void U16(int v)
        {
            ms.WriteByte((byte)v);
            ms.WriteByte((byte)(v >> 8));
        }

        ms.Write("GIF89a"u8);
        U16(width);
        U16(height);
        ms.WriteByte(0xF7); // global table of 256 entries
        ms.WriteByte(0);
        ms.WriteByte(0);
        for (var i = 0; i < 256; i++)
        {
            var c = i < palette.Length ? palette[i] : default;
            ms.WriteByte(c.R);
            ms.WriteByte(c.G);
            ms.WriteByte(c.B);
        }
        if (netscapeLoop)
        {
            ms.Write([0x21, 0xFF, 0x0B]);
            ms.Write("NETSCAPE2.0"u8);
            ms.Write([0x03, 0x01, 0x00, 0x00, 0x00]);
        }
        for (var f = 0; f < delaysCs.Length; f++)
        {
            ms.Write([0x21, 0xF9, 0x04, 0x04]);
            U16(delaysCs[f]);
            ms.Write([0x00, 0x00]);
            ms.WriteByte(0x2C);
            U16(0);
            U16(0);
            U16(width);
            U16(height);
            ms.WriteByte(0);
            var data = Uncompressed(width, height, (x, y) => index(f, x, y));
            if (f == cutAfterFrames)
            {
                ms.WriteByte(8);
                ms.Write(data.AsSpan(0, Math.Min(data.Length, 100)));
                return ms.ToArray();
            }
            ms.WriteByte(8);
            for (var at = 0; at < data.Length; at += 255)
            {
                var n = Math.Min(255, data.Length - at);
                ms.WriteByte((byte)n);
                ms.Write(data.AsSpan(at, n));
            }
            ms.WriteByte(0);
        }
        ms.WriteByte(0x3B);
        return ms.ToArray();
    }

    /// <summary>9-bit literal codes, least significant bit first, a clear code before every 250.</summary>
    private static byte[] Uncompressed(int width, int height, Func<int, int, byte> index)
    {
        const int Clear = 256;
        const int End = 257;
        var bytes = new List<byte>(width * height * 9 / 8 + 16);
        var acc = 0;
        var bits = 0;
        void Put(int code)
        {
            acc |= code << bits;
            bits += 9;
            while (bits >= 8)
            {
                bytes.Add((byte)acc);
                acc >>= 8;
                bits -= 8;
            }
        }

        var run = 0;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                if (run == 0)
                    Put(Clear);
                Put(index(x, y));
                run = (run + 1) % 250;
            }
        }
        Put(End);
        if (bits > 0)
            bytes.Add((byte)acc);
        return [.. bytes];
    }
}
