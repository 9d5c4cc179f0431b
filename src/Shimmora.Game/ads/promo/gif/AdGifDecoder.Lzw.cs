using System.Buffers;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace QelvoSDK;

public sealed partial class AdGifDecoder
{
    // bytes of slack behind the code data and the index list, so both can be read and written in whole words
    private const int Slack = 16;

    // the single-index codes' own bytes stand in front of the index list (at most 2048 with code size 11)
    private const int RootArea = 2048;

    // twice the codes of the largest image at one index a code: far past what an encoder writes
    private const int MaxData = 2 * MaxArea * 12 / 8;

    // the current image's data sub-blocks joined together, grown only when an image needs more
    private byte[] _data = new byte[4096 + Slack];

    // the large work arrays come from the shared pool and go back at Close, so the player's new decoder for
    // every file does not make the collector fetch and clear megabytes each time; neither leaves the decoder
    private bool _dataPooled;
    private bool _pixelsPooled;
    private int _pixelsNeeded;

    // the pool rounds up to a power of two: past this an array is made to measure, so a huge image costs
    // what it needs and not up to twice that
    private const int MaxPooled = 1 << 24;

    /// <summary>
    /// Reads the current image's minimum code size and data sub-blocks, terminator included, and expands
    /// the codes into <see cref="_pixels"/>; indices not produced are 0.
    /// </summary>
    private void DecodeImageData()
    {
        int n = _iw * _ih;
        _pixelsNeeded = RootArea + n + Slack;
        if (_pixels is null || _pixels.Length < _pixelsNeeded)
        {
            if (_pixels is not null)
                GiveBack(_pixels, _pixelsPooled);
            _pixels = Take(_pixelsNeeded, out _pixelsPooled);
            for (int i = 0; i < RootArea; i++)
                _pixels[i] = (byte)i;
        }
        _codes ??= new ulong[MaxStackSize];

        int dataSize = Read();
        // above 11 the starting table alone would not fit the 4096 codes
        if (Error() || dataSize < 0 || dataSize > 11)
        {
            _status = Status.StatusFormatError;
            return;
        }
        int length = ReadDataBlocks((long)n * 3 / 2 + 1024);
        if (Error())
            return;

        int pos = Expand(dataSize, length, n);
        if (pos < n)
            _pixels.AsSpan(RootArea + pos, n - pos).Clear();
    }

    /// <summary>Joins the data sub-blocks up to the terminator (or the end of the stream); returns their length.</summary>
    private int ReadDataBlocks(long expected)
    {
        int length = 0;
        while (true)
        {
            _blockSize = Read();
            if (_blockSize <= 0 || Error())
                break;
            if (length + _blockSize + Slack > _data.Length)
            {
                // no image's codes come near this; more is a broken or hostile file
                if (length + _blockSize > MaxData)
                {
                    _status = Status.StatusFormatError;
                    break;
                }
                // what is past length is written before it is read, so the new buffer needs no clearing
                long size = Math.Max(2L * _data.Length, (long)length + _blockSize + Slack + DataLeft(expected - length));
                byte[] grown = Take((int)Math.Min(size, MaxData + Slack), out bool pooled);
                _data.AsSpan(0, length).CopyTo(grown);
                GiveBack(_data, _dataPooled);
                _data = grown;
                _dataPooled = pooled;
            }
            int got = ReadFully(_data.AsSpan(length, _blockSize));
            length += got;
            if (got < _blockSize)
            {
                _status = Status.StatusFormatError;
                break;
            }
        }
        _data.AsSpan(length, Slack).Clear();
        return length;
    }

    /// <summary>
    /// Room to add for the rest of an image's data: what the stream still holds, but no more than the
    /// image's codes can plausibly take (under 12 bits an index), so a buffer grows once for nearly every
    /// image and never to the size of a long animation.
    /// </summary>
    private int DataLeft(long guess)
    {
        try
        {
            long left = _inStream is { CanSeek: true } st ? st.Length - st.Position : 0;
            return (int)Math.Clamp(Math.Min(left, guess), 0, MaxArea);
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ObjectDisposedException)
        {
            return 0;
        }
    }

    /// <summary>
    /// Expands the LZW codes of the joined data into the index list, which starts at <see cref="RootArea"/>
    /// in <see cref="_pixels"/>; returns how many indices were produced.
    /// </summary>
    /// <remarks>
    /// Every table entry is an earlier string plus one byte, and that string already stands in the index
    /// list, so an entry is kept as the place and length of its first appearance and expanding a code is a
    /// copy from earlier output instead of a walk down a prefix chain. The single-index codes stand in the
    /// root area in front of the list, so they are copied like any other. Once the table is full, decoding
    /// goes on with it unchanged until a clear code, as encoders that defer the clear expect.
    /// </remarks>
    private int Expand(int dataSize, int dataLength, int n)
    {
        ref byte data = ref MemoryMarshal.GetArrayDataReference(_data);
        ref byte pix = ref MemoryMarshal.GetArrayDataReference(_pixels!);
        ref ulong codes = ref MemoryMarshal.GetArrayDataReference(_codes!);

        int clear = 1 << dataSize;
        int end = clear + 1;
        for (int c = 0; c < clear; c++)
        {
            Unsafe.Add(ref codes, c) = (uint)c | 1ul << 32;
        }
        int avail = 0, codeSize = 0, mask = 0;
        int prevStart = 0, prevLength = 0;
        ulong acc = 0;
        int bits = 0;
        int bytePos = 0;
        long bitsLeft = (long)dataLength * 8;
        int pos = RootArea;
        int last = RootArea + n;
        int code;

    Clear:
        avail = clear + 2;
        codeSize = dataSize + 1;
        mask = (1 << codeSize) - 1;

        // the first code after a clear (or at the start) is a single index: there is no string before it
        while (true)
        {
            if (pos >= last || bitsLeft < codeSize)
                goto Done;
            Debug.Assert(bytePos + 8 <= _data.Length);
            acc |= Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref data, bytePos)) << bits;
            bytePos = Math.Min(bytePos + ((63 - bits) >> 3), dataLength);
            bits |= 56;
            code = (int)acc & mask;
            acc >>= codeSize;
            bits -= codeSize;
            bitsLeft -= codeSize;
            if (code != clear)
                break;
        }
        if (code > clear)
            goto Done;
        prevStart = pos;
        prevLength = 1;
        Unsafe.Add(ref pix, pos++) = (byte)code;

        while (pos < last && bitsLeft >= codeSize)
        {
            // eight bytes at once; the zero slack behind the data is never counted in bitsLeft
            Debug.Assert(bytePos + 8 <= _data.Length);
            acc |= Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref data, bytePos)) << bits;
            bytePos = Math.Min(bytePos + ((63 - bits) >> 3), dataLength);
            bits |= 56;
            code = (int)acc & mask;
            acc >>= codeSize;
            bits -= codeSize;
            bitsLeft -= codeSize;

            int curStart = pos;
            int length;
            if (code < avail && (uint)(code - clear) > 1u)
            {
                ulong entry = Unsafe.Add(ref codes, code);
                length = (int)(entry >> 32);
                int m = Math.Min(length, last - pos);
                AssertCopy((int)entry, pos, m);
                CopyIndices(ref pix, (int)entry, pos, m);
                pos += m;
            }
            else if (code == clear)
            {
                goto Clear;
            }
            else if (code == avail)
            {
                // the code being defined right now: the previous string and its own first byte
                length = prevLength + 1;
                int m = Math.Min(prevLength, last - pos);
                AssertCopy(prevStart, pos, m);
                CopyIndices(ref pix, prevStart, pos, m);
                pos += m;
                if (pos < last)
                    Unsafe.Add(ref pix, pos++) = Unsafe.Add(ref pix, prevStart);
            }
            else
            {
                // the end code, or a code past the table
                break;
            }

            if (avail < MaxStackSize)
            {
                Unsafe.Add(ref codes, avail) = (uint)prevStart | (ulong)(prevLength + 1) << 32;
                avail++;
                if ((avail & mask) == 0 && avail < MaxStackSize)
                {
                    codeSize++;
                    mask += avail;
                }
            }
            prevStart = curStart;
            prevLength = length;
        }

    Done:
        return pos - RootArea;
    }

    /// <summary>Gives the pooled work arrays back; a later image rents them again.</summary>
    private void ReturnWorkArrays()
    {
        if (_pixels is not null)
            GiveBack(_pixels, _pixelsPooled);
        _pixels = null;
        GiveBack(_data, _dataPooled);
        _data = new byte[4096 + Slack];
        _dataPooled = false;
    }

    private static byte[] Take(int length, out bool pooled)
    {
        pooled = length <= MaxPooled;
        return pooled ? ArrayPool<byte>.Shared.Rent(length) : GC.AllocateUninitializedArray<byte>(length);
    }

    private static void GiveBack(byte[] array, bool pooled)
    {
        if (pooled)
            ArrayPool<byte>.Shared.Return(array);
    }

    // the copies run without bounds checks; debug builds (the fuzzer's) check what they rely on
    [Conditional("DEBUG")]
    private void AssertCopy(int from, int to, int count)
    {
        Debug.Assert(count >= 1 && from >= 0, "copy of nothing");
        Debug.Assert(from + count <= to, "copy source reaches its destination");
        Debug.Assert(to + ((count + 15) & ~15) <= _pixelsNeeded, "copy past the index list");
    }

    /// <summary>
    /// Copies count indices from an earlier place of the list, sixteen at a time. The source string ends at or
    /// before <paramref name="to"/>, so every byte it needs is read before anything is written over it;
    /// what is written past count lands in the slack or is overwritten by the next string.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CopyIndices(ref byte pix, int from, int to, int count)
    {
        ref byte src = ref Unsafe.Add(ref pix, from);
        ref byte dst = ref Unsafe.Add(ref pix, to);
        // most strings are short: one 16-byte move without a loop test covers them
        Vector128.LoadUnsafe(ref src).StoreUnsafe(ref dst);
        for (nuint i = 16; (int)i < count; i += 16)
            Vector128.LoadUnsafe(ref src, i).StoreUnsafe(ref dst, i);
    }
}
