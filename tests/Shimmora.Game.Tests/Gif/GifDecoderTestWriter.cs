namespace Shimmora.Game.Tests.Gif;

/// <summary>How the LZW writer treats a full code table.</summary>
public enum LzwTableFull
{
    /// <summary>Sends a clear code and starts a new table.</summary>
    Clear,

    /// <summary>Goes on with the full table and never clears ("deferred clear").</summary>
    Defer,
}

/// <summary>One image of a fixture file; indices are in picture order, top row first.</summary>
public sealed class GifTestImage
{
    public int Left { get; init; }
    public int Top { get; init; }
    public required int Width { get; init; }
    public required int Height { get; init; }
    public required byte[] Indices { get; init; }

    /// <summary>Local colour table as 0xRRGGBB values, or null to use the global one.</summary>
    public uint[]? LocalTable { get; init; }

    public bool Interlace { get; init; }

    /// <summary>Writes a graphic control extension before the image when set.</summary>
    public bool Control { get; init; }
    public int Disposal { get; init; }
    public bool Transparent { get; init; }
    public int TransIndex { get; init; }
    public int Delay { get; init; }

    /// <summary>LZW minimum code size; 0 picks the smallest that fits the table (at least 2).</summary>
    public int MinCodeSize { get; init; }
    public LzwTableFull TableFull { get; init; }

    /// <summary>Keeps only this many bytes of the LZW data, then writes the terminator.</summary>
    public int? CutDataAt { get; init; }

    /// <summary>Replaces the whole image data (code size byte included, sub-blocks and terminator excluded).</summary>
    public byte[]? RawData { get; init; }
}

/// <summary>A GIF file writer of the tests' own, covering the parts of the format the decoder reads.</summary>
public sealed class GifTestFile
{
    public required int Width { get; init; }
    public required int Height { get; init; }

    /// <summary>Global colour table as 0xRRGGBB values, or null for none.</summary>
    public uint[]? GlobalTable { get; init; }
    public int BackgroundIndex { get; init; }

    /// <summary>Writes a looping application extension with this count when set.</summary>
    public int? LoopCount { get; init; }
    public string Version { get; init; } = "89a";
    public List<GifTestImage> Images { get; init; } = [];
    public bool Trailer { get; init; } = true;

    public byte[] Encode()
    {
        var o = new List<byte>();
        foreach (char c in "GIF" + Version)
            o.Add((byte)c);
        Short(o, Width);
        Short(o, Height);
        int gbits = GlobalTable is null ? 0 : TableBits(GlobalTable.Length);
        o.Add((byte)((GlobalTable is null ? 0 : 0x80) | 0x70 | (gbits > 0 ? gbits - 1 : 0)));
        o.Add((byte)BackgroundIndex);
        o.Add(0);
        if (GlobalTable is not null)
            Table(o, GlobalTable, gbits);
        if (LoopCount is int loops)
        {
            o.AddRange([0x21, 0xFF, 11]);
            foreach (char c in "NETSCAPE2.0")
                o.Add((byte)c);
            o.AddRange([3, 1]);
            Short(o, loops);
            o.Add(0);
        }
        foreach (GifTestImage im in Images)
            WriteImage(o, im);
        if (Trailer)
            o.Add(0x3B);
        return [.. o];
    }

    private void WriteImage(List<byte> o, GifTestImage im)
    {
        if (im.Control)
        {
            o.AddRange([0x21, 0xF9, 4]);
            o.Add((byte)((im.Disposal & 7) << 2 | (im.Transparent ? 1 : 0)));
            Short(o, im.Delay);
            o.Add((byte)im.TransIndex);
            o.Add(0);
        }
        o.Add(0x2C);
        Short(o, im.Left);
        Short(o, im.Top);
        Short(o, im.Width);
        Short(o, im.Height);
        int lbits = im.LocalTable is null ? 0 : TableBits(im.LocalTable.Length);
        o.Add((byte)((im.LocalTable is null ? 0 : 0x80) | (im.Interlace ? 0x40 : 0) | (lbits > 0 ? lbits - 1 : 0)));
        if (im.LocalTable is not null)
            Table(o, im.LocalTable, lbits);

        byte[] data;
        if (im.RawData is not null)
        {
            data = im.RawData;
        }
        else
        {
            int tableLength = (im.LocalTable ?? GlobalTable)?.Length ?? 256;
            int minCode = im.MinCodeSize > 0 ? im.MinCodeSize : Math.Max(2, TableBits(tableLength));
            byte[] ordered = im.Interlace ? InterlaceOrder(im.Indices, im.Width, im.Height) : im.Indices;
            byte[] lzw = LzwEncode(ordered, minCode, im.TableFull);
            if (im.CutDataAt is int cut)
                lzw = lzw[..Math.Min(cut, lzw.Length)];
            data = [(byte)minCode, .. lzw];
        }
        o.Add(data[0]);
        for (int p = 1; p < data.Length; p += 255)
        {
            int n = Math.Min(255, data.Length - p);
            o.Add((byte)n);
            o.AddRange(data.AsSpan(p, n));
        }
        o.Add(0);
    }

    /// <summary>Rows in the order an interlaced image stores them.</summary>
    public static byte[] InterlaceOrder(byte[] indices, int width, int height)
    {
        var outRows = new byte[indices.Length];
        int r = 0;
        foreach ((int start, int step) in new[] { (0, 8), (4, 8), (2, 4), (1, 2) })
        {
            for (int line = start; line < height; line += step)
                Array.Copy(indices, line * width, outRows, r++ * width, width);
        }
        return outRows;
    }

    /// <summary>
    /// Variable-length LZW as GIF stores it. Code widths follow the reader's own schedule (a reader
    /// adds each entry one code later than the writer), so both sides always agree on the width.
    /// </summary>
    public static byte[] LzwEncode(ReadOnlySpan<byte> indices, int minCode, LzwTableFull full)
    {
        var bits = new BitWriter();
        int clear = 1 << minCode;
        var dict = new Dictionary<int, int>();
        int next = clear + 2;
        int readerAvail = clear + 2, readerSize = minCode + 1;
        bool readerHasPrev = false;

        void Emit(int code)
        {
            bits.Write(code, readerSize);
            if (code == clear)
            {
                readerAvail = clear + 2;
                readerSize = minCode + 1;
                readerHasPrev = false;
                return;
            }
            if (readerHasPrev && readerAvail < 4096)
            {
                readerAvail++;
                if ((readerAvail & ((1 << readerSize) - 1)) == 0 && readerAvail < 4096)
                    readerSize++;
            }
            readerHasPrev = true;
        }

        Emit(clear);
        if (indices.Length == 0)
        {
            Emit(clear + 1);
            return bits.ToArray();
        }
        int cur = indices[0] & (clear - 1);
        for (int i = 1; i < indices.Length; i++)
        {
            int b = indices[i] & (clear - 1);
            int key = cur << 8 | b;
            if (dict.TryGetValue(key, out int code))
            {
                cur = code;
                continue;
            }
            Emit(cur);
            if (next < 4096)
            {
                dict[key] = next++;
            }
            else if (full == LzwTableFull.Clear)
            {
                Emit(clear);
                dict.Clear();
                next = clear + 2;
            }
            cur = b;
        }
        Emit(cur);
        Emit(clear + 1);
        return bits.ToArray();
    }

    private static int TableBits(int length)
    {
        int bits = 1;
        while ((1 << bits) < length)
            bits++;
        return bits;
    }

    private static void Table(List<byte> o, uint[] table, int bits)
    {
        for (int i = 0; i < 1 << bits; i++)
        {
            uint c = i < table.Length ? table[i] : 0;
            o.Add((byte)(c >> 16));
            o.Add((byte)(c >> 8));
            o.Add((byte)c);
        }
    }

    private static void Short(List<byte> o, int v)
    {
        o.Add((byte)v);
        o.Add((byte)(v >> 8));
    }

    private sealed class BitWriter
    {
        private readonly List<byte> _bytes = [];
        private int _acc;
        private int _count;

        public void Write(int code, int size)
        {
            _acc |= code << _count;
            _count += size;
            while (_count >= 8)
            {
                _bytes.Add((byte)_acc);
                _acc >>= 8;
                _count -= 8;
            }
        }

        public byte[] ToArray()
        {
            if (_count > 0)
                _bytes.Add((byte)_acc);
            return [.. _bytes];
        }
    }
}
