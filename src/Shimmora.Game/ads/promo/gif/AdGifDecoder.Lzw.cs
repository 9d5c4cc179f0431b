namespace QelvoSDK;

public sealed partial class AdGifDecoder
{
    /// <summary>
    /// Expands the LZW data of the current image into <see cref="_pixels"/>, indices not produced being 0.
    /// Returns true when the data's terminator was read on the way (nothing is left to skip).
    /// </summary>
    /// <remarks>
    /// Every table entry is the previous string plus one byte, and that string already stands in the
    /// index list, so an entry is kept as the place and length of its first appearance and expanding a
    /// code is a copy from earlier output instead of a walk down a prefix chain.
    /// </remarks>
    private bool DecodeImageData()
    {
        int n = _iw * _ih;
        if (_pixels is null || _pixels.Length < n)
            _pixels = GC.AllocateUninitializedArray<byte>(n);
        _codeStart ??= new int[MaxStackSize];
        _codeLength ??= new int[MaxStackSize];

        int dataSize = Read();
        // above 11 the starting table alone would not fit the 4096 codes
        if (Error() || dataSize < 0 || dataSize > 11)
        {
            _status = Status.StatusFormatError;
            return false;
        }

        byte[] pix = _pixels;
        byte[] block = _block;
        int[] codeStart = _codeStart;
        int[] codeLength = _codeLength;
        int clear = 1 << dataSize;
        int end = clear + 1;
        int avail = clear + 2;
        int codeSize = dataSize + 1;
        int mask = (1 << codeSize) - 1;
        bool havePrev = false;
        int prevStart = 0, prevLength = 0;
        uint acc = 0;
        int bits = 0;
        int blockPos = 0, blockLen = 0;
        int pos = 0;
        bool terminated = false;

        while (pos < n)
        {
            while (bits < codeSize)
            {
                if (blockPos == blockLen)
                {
                    ReadBlock();
                    if (_blockSize <= 0)
                    {
                        terminated = true;
                        goto Done;
                    }
                    if (Error())
                        return true;
                    blockLen = _blockSize;
                    blockPos = 0;
                }
                acc |= (uint)block[blockPos++] << bits;
                bits += 8;
            }
            int code = (int)(acc & (uint)mask);
            acc >>= codeSize;
            bits -= codeSize;

            if (code == clear)
            {
                codeSize = dataSize + 1;
                mask = (1 << codeSize) - 1;
                avail = clear + 2;
                havePrev = false;
                continue;
            }
            if (code == end || code > avail)
                break;

            int curStart = pos;
            int length;
            if (code < clear)
            {
                pix[pos++] = (byte)code;
                length = 1;
            }
            else if (!havePrev)
            {
                // a table code before any string exists refers to nothing
                break;
            }
            else if (code < avail)
            {
                length = codeLength[code];
                int m = Math.Min(length, n - pos);
                CopyIndices(pix, codeStart[code], pos, m);
                pos += m;
            }
            else
            {
                // the code being defined right now: the previous string and its own first byte
                length = prevLength + 1;
                int m = Math.Min(prevLength, n - pos);
                CopyIndices(pix, prevStart, pos, m);
                pos += m;
                if (pos < n)
                    pix[pos++] = pix[prevStart];
            }

            // once the table is full, decoding goes on with it unchanged until a clear code
            if (havePrev && avail < MaxStackSize)
            {
                codeStart[avail] = prevStart;
                codeLength[avail] = prevLength + 1;
                avail++;
                if ((avail & mask) == 0 && avail < MaxStackSize)
                {
                    codeSize++;
                    mask += avail;
                }
            }
            havePrev = true;
            prevStart = curStart;
            prevLength = length;
        }

    Done:
        if (pos < n)
            pix.AsSpan(pos, n - pos).Clear();
        return terminated;
    }

    private static void CopyIndices(byte[] pix, int from, int to, int count)
    {
        if (count <= 8)
        {
            for (int i = 0; i < count; i++)
                pix[to + i] = pix[from + i];
        }
        else
        {
            pix.AsSpan(from, count).CopyTo(pix.AsSpan(to, count));
        }
    }
}
