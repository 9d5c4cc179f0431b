/*
 * Encodes equally sized frames as one GIF byte array. Encode has Quantizer build a shared palette
 * and turn each frame into palette indices, then writes the header, palette and loop block,
 * followed by a control block, a rectangle and LZW data for each frame. Changed compares index
 * arrays rather than colours, and finds small rectangles because the dither depends only on pixel
 * and position. Lzw keeps no state between calls, so each rectangle is a complete code stream.
 */
using SkiaSharp;

namespace Shimmora.AssetGen.Paint;

/// <summary>
/// Writes an animated GIF89a: one global 256-colour palette for all frames, frames after the first
/// stored as the rectangle that changed, LZW-compressed, looping for ever.
/// </summary>
internal static class GifWriter
{
    /// <summary>
    /// Needs at least one frame and a delay, in hundredths of a second, for each. The first frame's
    /// size is used to index all of them, so sizes must match.
    /// </summary>
    public static byte[] Encode(IReadOnlyList<SKBitmap> frames, IReadOnlyList<int> delaysCs)
    {
        var width = frames[0].Width;
        var height = frames[0].Height;
        var q = Quantizer.For(frames);
        var indexed = frames.Select(q.Indices).ToList();
        using var ms = new MemoryStream();
        void U16(int v)
        {
            ms.WriteByte((byte)v);
            ms.WriteByte((byte)(v >> 8));
        }

        ms.Write("GIF89a"u8);
        U16(width);
        U16(height);
        ms.WriteByte(0xF7); // global colour table of 256 entries, 8 bits of colour resolution
        ms.WriteByte(0);
        ms.WriteByte(0);
        // The header promises 256 entries; Quantizer.For pads its palette with black to that
        // number.
        foreach (var c in q.Palette)
        {
            ms.WriteByte(c.Red);
            ms.WriteByte(c.Green);
            ms.WriteByte(c.Blue);
        }
        // loop for ever
        ms.Write([0x21, 0xFF, 0x0B]);
        ms.Write("NETSCAPE2.0"u8);
        ms.Write([0x03, 0x01, 0x00, 0x00, 0x00]);

        for (var f = 0; f < frames.Count; f++)
        {
            // Storing only the difference relies on the control block below leaving the previous
            // frame on screen.
            var (x0, y0, x1, y1) = f == 0 ? (0, 0, width, height) : Changed(indexed[f - 1], indexed[f], width, height);
            ms.Write([0x21, 0xF9, 0x04, 0x04]); // graphic control: leave the frame in place
            U16(delaysCs[f]);
            ms.Write([0x00, 0x00]);
            ms.WriteByte(0x2C);
            U16(x0);
            U16(y0);
            U16(x1 - x0);
            U16(y1 - y0);
            ms.WriteByte(0);
            // Minimum LZW code size; must equal the 8 passed to Lzw below.
            ms.WriteByte(8);
            var sub = new byte[(x1 - x0) * (y1 - y0)];
            for (var y = y0; y < y1; y++)
                Array.Copy(indexed[f], y * width + x0, sub, (y - y0) * (x1 - x0), x1 - x0);
            var data = Lzw(sub, 8);
            // Data goes out in blocks of at most 255 bytes, each led by its length: 600 bytes
            // become 255, 255 and 90. The zero after the loop ends the list.
            for (var i = 0; i < data.Length; i += 255)
            {
                var n = Math.Min(255, data.Length - i);
                ms.WriteByte((byte)n);
                ms.Write(data, i, n);
            }
            ms.WriteByte(0);
        }
        ms.WriteByte(0x3B);
        return ms.ToArray();
    }

    private static (int X0, int Y0, int X1, int Y1) Changed(byte[] a, byte[] b, int w, int h)
    {
        int x0 = w, y0 = h, x1 = 0, y1 = 0;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                if (a[y * w + x] == b[y * w + x])
                    continue;
                x0 = Math.Min(x0, x);
                y0 = Math.Min(y0, y);
                x1 = Math.Max(x1, x + 1);
                y1 = Math.Max(y1, y + 1);
            }
        }
        // The right and bottom edges are exclusive, so x1 stays 0 only if nothing differs. One
        // unchanged pixel is then stored, which keeps the frame and its delay.
        return x1 == 0 ? (0, 0, 1, 1) : (x0, y0, x1, y1);
    }

    /// <summary>GIF's variable-length LZW, codes packed least significant bit first.</summary>
    public static byte[] Lzw(byte[] pixels, int minCodeSize)
    {
        // For size 8, clear is 256, end is 257, the first table code is 258 and codes start 9 bits
        // wide.
        var clear = 1 << minCodeSize;
        var end = clear + 1;
        var output = new List<byte>(pixels.Length / 2);
        var bitBuffer = 0;
        var bitCount = 0;
        var codeSize = minCodeSize + 1;
        void Emit(int code)
        {
            bitBuffer |= code << bitCount;
            bitCount += codeSize;
            while (bitCount >= 8)
            {
                output.Add((byte)bitBuffer);
                bitBuffer >>= 8;
                bitCount -= 8;
            }
        }

        var table = new Dictionary<int, int>();
        var next = end + 1;
        Emit(clear);
        if (pixels.Length == 0)
        {
            Emit(end);
            if (bitCount > 0) output.Add((byte)bitBuffer);
            return output.ToArray();
        }
        var prefix = (int)pixels[0];
        for (var i = 1; i < pixels.Length; i++)
        {
            var k = pixels[i];
            // The pixel fills the low 8 bits and the prefix code the bits above, so each pair has
            // its own key.
            var key = prefix << 8 | k;
            if (table.TryGetValue(key, out var code))
            {
                prefix = code;
                continue;
            }
            Emit(prefix);
            if (next < 4096)
            {
                // Adding code 511 leaves next at 512 and the width at 9; adding 512 makes it 10,
                // from the next Emit on.
                table[key] = next++;
                // the decoder grows its code size one code later than the encoder adds it
                if (next > (1 << codeSize) && codeSize < 12)
                    codeSize++;
            }
            else
            {
                // The clear code must go out at the old 12-bit width, before the reset.
                Emit(clear);
                table.Clear();
                next = end + 1;
                codeSize = minCodeSize + 1;
            }
            prefix = k;
        }
        // The last matched run is still pending when the pixels end.
        Emit(prefix);
        Emit(end);
        if (bitCount > 0)
            output.Add((byte)bitBuffer);
        return output.ToArray();
    }
}
