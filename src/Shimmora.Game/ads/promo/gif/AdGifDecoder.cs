using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace QelvoSDK;

/// <summary>
/// Decodes an animated GIF, one image per call, onto a persistent canvas of the logical screen size.
/// Every frame handed out is the whole canvas as RGBA32 bytes, bottom row first, in one shared array.
/// Not thread-safe: the player calls it under its own lock.
/// </summary>
public sealed partial class AdGifDecoder : IDisposable
{
    /// <summary>Decoder status; sticky until the next <see cref="Read(Stream?)"/>.</summary>
    public enum Status
    {
        StatusOk = 0,
        StatusFormatError = 1,
        StatusOpenError = 2,
    }

    /// <summary>One decoded image: the whole canvas after it was drawn and its delay in seconds.</summary>
    public sealed class GifFrame
    {
        /// <summary>RGBA32, bottom row first. Shared with every other frame of the decoder and overwritten by its next image; after Close another decoder may take it over: copy to keep.</summary>
        public readonly byte[] Image;

        /// <summary>Delay in seconds.</summary>
        public readonly float Delay;

        public GifFrame(byte[] im, float del)
        {
            Image = im;
            Delay = del;
        }
    }

    /// <summary>Largest logical screen side the decoder accepts.</summary>
    public const int MaxSide = 16384;

    /// <summary>Largest logical screen (and single image) area the decoder accepts, in pixels.</summary>
    public const int MaxArea = 64 * 1024 * 1024;

    private const int MaxStackSize = 4096;

    /// <summary>Images in one pass through the file; 0 until the trailer has been reached once.</summary>
    public int NumberOfFrames { get; private set; }

    /// <summary>Set when the trailer is reached by a call that does not loop.</summary>
    public bool AllFramesRead { get; private set; }

    private Stream? _inStream;
    private Status _status;
    private int _width;
    private int _height;
    private bool _gctFlag;
    private int _gctSize;
    private int _loopCount = 1;
    private uint[]? _gct;
    private uint[]? _lct;
    private uint[]? _act;
    private int _bgIndex;
    private uint _bgColor;
    private uint _lastBgColor;
    private bool _lctFlag;
    private bool _interlace;
    private int _lctSize;
    private int _ix, _iy, _iw, _ih;
    private int _lix, _liy, _liw, _lih;

    // NOTE: the colour canvas is the byte canvas seen as 32-bit values (colour tables are stored so that
    // their bytes read R, G, B, A), so a frame needs no copy from one to the other.
    private byte[]? _bimage;
    private int _canvasWidth;
    private int _canvasHeight;

    private readonly byte[] _block = new byte[256];
    private int _blockSize;
    private int _dispose;
    private int _lastDispose;
    private bool _transparency;
    private float _delay;
    private int _transIndex;
    private long _imageDataOffset;

    // LZW table: where in this image's index list each code's string was first written (low half) and its length
    private ulong[]? _codes;
    private byte[]? _pixels;
    private byte[]? _tableBytes;
    private GifFrame? _currentFrame;
    private int _frameCount;

    /// <summary>Keeps the stream and reads the header. Returns 0 (good), 1 (format error) or 2 (no stream).</summary>
    public int Read(Stream? inStream)
    {
        _status = Status.StatusOk;
        _frameCount = 0;
        _currentFrame = null;
        AllFramesRead = false;
        _gct = null;
        _lct = null;
        _act = null;
        _lctFlag = false;
        if (inStream is null)
        {
            _status = Status.StatusOpenError;
            return (int)_status;
        }
        _inStream = inStream;
        ReadHeader();
        if (Error())
            _status = Status.StatusFormatError;
        return (int)_status;
    }

    /// <summary>Decodes the next image; afterwards the current frame is new, or AllFramesRead is set, or the status is bad.</summary>
    public void ReadNextFrame(bool loop)
    {
        // a closed decoder has nothing to read from
        if (_inStream is null && !Error())
            _status = Status.StatusOpenError;
        while (!Error())
        {
            int code = Read();
            switch (code)
            {
                case 0x00:
                    break;
                case 0x21:
                    ReadExtension();
                    break;
                case 0x2C:
                    ReadImage();
                    return;
                case 0x3B:
                    NumberOfFrames = _frameCount;
                    // a pass without a single image would make a looping call rewind for ever
                    if (loop && _frameCount > 0)
                    {
                        RewindReader();
                        break;
                    }
                    AllFramesRead = true;
                    return;
                default:
                    _status = Status.StatusFormatError;
                    return;
            }
        }
    }

    /// <summary>The last image decoded, or null before the first one of this <see cref="Read(Stream?)"/>.</summary>
    public GifFrame? GetCurrentFrame() => _currentFrame;

    /// <summary>The current frame's delay in seconds; 0 without a frame.</summary>
    public float GetDelayCurrentFrame() => _currentFrame?.Delay ?? 0f;

    /// <summary>Images decoded in the current pass.</summary>
    public int GetFrameCount() => _frameCount;

    /// <summary>Loop count of the looping extension; 1 until one has been read.</summary>
    public int GetLoopCount() => _loopCount;

    /// <summary>Logical screen width, the width of every frame.</summary>
    public int GetFrameWidth() => _width;

    /// <summary>Logical screen height, the height of every frame.</summary>
    public int GetFrameHeight() => _height;

    /// <summary>Starts the same stream over from its first byte.</summary>
    public void Reset()
    {
        if (_inStream is null)
        {
            Read(null);
            return;
        }
        try
        {
            _inStream.Position = 0;
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ObjectDisposedException)
        {
            _status = Status.StatusFormatError;
            return;
        }
        Read(_inStream);
    }

    /// <summary>
    /// Disposes the stream and gives the work arrays and the canvas back for the next decoder: the bytes
    /// of frames handed out are not to be read after this (a caller that keeps frames copies them anyway).
    /// </summary>
    public void Close()
    {
        _inStream?.Dispose();
        _inStream = null;
        ReturnWorkArrays();
        if (_bimage is not null)
        {
            ShelveCanvas(_bimage);
            _bimage = null;
            _canvasWidth = _canvasHeight = 0;
        }
    }

    // One closed decoder's canvas, for the next decoder of the same screen size (the player makes a new
    // decoder for every file, and ad creatives share their sizes); held weakly, so an idle app keeps nothing.
    private static readonly WeakReference<byte[]?> s_shelf = new(null);

    private static byte[]? TakeShelvedCanvas(int length)
    {
        lock (s_shelf)
        {
            if (!s_shelf.TryGetTarget(out byte[]? canvas) || canvas is null || canvas.Length != length)
                return null;
            s_shelf.SetTarget(null);
            return canvas;
        }
    }

    private static void ShelveCanvas(byte[] canvas)
    {
        lock (s_shelf)
            s_shelf.SetTarget(canvas);
    }

    public void Dispose() => Close();

    private bool Error() => _status != Status.StatusOk;

    private void ReadHeader()
    {
        Span<byte> head = stackalloc byte[13];
        if (ReadFully(head) < head.Length)
        {
            _status = Status.StatusFormatError;
            return;
        }
        if (head[0] != (byte)'G' || head[1] != (byte)'I' || head[2] != (byte)'F')
        {
            _status = Status.StatusFormatError;
            return;
        }
        ReadLsd(head[6..]);
        if (!Error() && _gctFlag)
        {
            _gct = ReadColorTable(_gctSize);
            if (_gct is null)
                _status = Status.StatusFormatError;
            else
                _bgColor = _gct[_bgIndex];
        }
        if (Error())
            return;
        try
        {
            _imageDataOffset = _inStream!.Position;
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ObjectDisposedException)
        {
            _status = Status.StatusFormatError;
        }
    }

    private void ReadLsd(ReadOnlySpan<byte> lsd)
    {
        _width = lsd[0] | lsd[1] << 8;
        _height = lsd[2] | lsd[3] << 8;
        int packed = lsd[4];
        _gctFlag = (packed & 0x80) != 0;
        _gctSize = 2 << (packed & 7);
        _bgIndex = lsd[5];
        // the canvas is made from these numbers, so a hostile screen size must not reach an allocation
        if (_width > MaxSide || _height > MaxSide || (long)_width * _height > MaxArea)
            _status = Status.StatusFormatError;
    }

    /// <summary>Reads ncolors RGB triples into a new 256-entry table, or null when the table is cut short.</summary>
    private uint[]? ReadColorTable(int ncolors) => ReadColorTable(ncolors, new uint[256]);

    private uint[]? ReadColorTable(int ncolors, uint[] table)
    {
        int nbytes = ncolors * 3;
        _tableBytes ??= new byte[256 * 3];
        Span<byte> c = _tableBytes.AsSpan(0, nbytes);
        if (ReadFully(c) < nbytes)
            return null;
        for (int i = 0; i < ncolors; i++)
        {
            uint v = 0xFF000000u | (uint)c[3 * i + 2] << 16 | (uint)c[3 * i + 1] << 8 | c[3 * i];
            // the canvas is written through a 32-bit view of its bytes, which must read R, G, B, A
            table[i] = BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v);
        }
        table.AsSpan(ncolors).Clear();
        return table;
    }

    private void ReadExtension()
    {
        int label = Read();
        switch (label)
        {
            case 0xF9:
                ReadGraphicControlExt();
                break;
            case 0xFF:
                ReadBlock();
                if (_blockSize >= 11 && _block.AsSpan(0, 11).SequenceEqual("NETSCAPE2.0"u8))
                    ReadNetscapeExt();
                else if (_blockSize > 0)
                    Skip();
                break;
            default:
                Skip();
                break;
        }
    }

    private void ReadGraphicControlExt()
    {
        Read(); // block size
        int packed = Read();
        _dispose = (packed & 0x1C) >> 2;
        if (_dispose == 0)
            _dispose = 1;
        _transparency = (packed & 1) != 0;
        _delay = (float)(ReadShort() / 100.0);
        _transIndex = Read();
        Read(); // block terminator
    }

    private void ReadNetscapeExt()
    {
        do
        {
            ReadBlock();
            if (_blockSize > 0 && _block[0] == 1)
                _loopCount = _block[1] | _block[2] << 8;
        }
        while (_blockSize > 0 && !Error());
    }

    private void ReadImage()
    {
        _ix = ReadShort();
        _iy = ReadShort();
        _iw = ReadShort();
        _ih = ReadShort();
        int packed = Read();
        if (Error())
            return;
        _lctFlag = (packed & 0x80) != 0;
        _interlace = (packed & 0x40) != 0;
        _lctSize = 2 << (packed & 7);

        if (_lctFlag)
        {
            _lct = ReadColorTable(_lctSize, _lct ?? new uint[256]);
            _act = _lct;
        }
        else
        {
            _act = _gct;
            if (_bgIndex == _transIndex)
                _bgColor = 0;
        }
        if (_act is null || (long)_iw * _ih > MaxArea)
        {
            _status = Status.StatusFormatError;
            return;
        }

        uint save = 0;
        if (_transparency)
        {
            save = _act[_transIndex];
            _act[_transIndex] = 0;
        }
        try
        {
            DecodeImageData();
            if (Error())
                return;

            if (_bimage is null || _canvasWidth != _width || _canvasHeight != _height)
            {
                // the canvas starts transparent, unless this image paints every pixel of it anyway
                _bimage = TakeShelvedCanvas(_width * _height * 4) ?? GC.AllocateUninitializedArray<byte>(_width * _height * 4);
                bool covers = _ix == 0 && _iy == 0 && _iw >= _width && _ih >= _height && _act.AsSpan().IndexOf(0u) < 0;
                if (!covers)
                    _bimage.AsSpan().Clear();
                _canvasWidth = _width;
                _canvasHeight = _height;
            }
            SetPixels();
            _currentFrame = new GifFrame(_bimage, _delay);
            _frameCount++;
        }
        finally
        {
            if (_transparency)
                _act[_transIndex] = save;
        }
        ResetFrame();
    }

    private void ResetFrame()
    {
        _lastDispose = _dispose;
        _lix = _ix;
        _liy = _iy;
        _liw = _iw;
        _lih = _ih;
        _lastBgColor = _bgColor;
        _lctFlag = false;
    }

    private void RewindReader()
    {
        _frameCount = 0;
        AllFramesRead = false;
        try
        {
            _inStream!.Position = _imageDataOffset;
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ObjectDisposedException)
        {
            _status = Status.StatusFormatError;
        }
    }

    private void SetPixels()
    {
        Span<uint> canvas = MemoryMarshal.Cast<byte, uint>(_bimage.AsSpan());
        int w = _width, h = _height;

        if (_lastDispose == 2 && _frameCount >= 2)
        {
            uint fill = _transparency ? 0u : _lastBgColor;
            int x0 = Math.Min(_lix, w), x1 = Math.Min(_lix + _liw, w);
            int y0 = Math.Min(_liy, h), y1 = Math.Min(_liy + _lih, h);
            for (int y = y0; y < y1; y++)
                canvas.Slice((h - 1 - y) * w + x0, x1 - x0).Fill(fill);
        }

        int left = _ix;
        int count = Math.Min(_iw, w - left);
        if (count <= 0)
            return;
        ref uint act = ref MemoryMarshal.GetArrayDataReference(_act!);
        ref byte pixels = ref MemoryMarshal.GetArrayDataReference(_pixels!);
        ref uint canvasStart = ref MemoryMarshal.GetReference(canvas);
        // with no transparent entry at all every index paints, and the loop needs no test
        bool opaque = _act.AsSpan().IndexOf(0u) < 0;
        int pass = 1, inc = _interlace ? 8 : 1, line = 0;
        for (int i = 0; i < _ih; i++)
        {
            if (_interlace)
            {
                // a pass whose first line lies past the image is passed over
                while (line >= _ih && pass < 4)
                {
                    pass++;
                    (line, inc) = pass switch { 2 => (4, 8), 3 => (2, 4), _ => (1, 2) };
                }
            }
            int y = _iy + line;
            line += inc;
            if (y >= h)
                continue;
            Debug.Assert(RootArea + i * _iw + count <= _pixelsNeeded && (h - 1 - y) * w + left + count <= canvas.Length);
            ref byte src = ref Unsafe.Add(ref pixels, RootArea + i * _iw);
            ref uint dst = ref Unsafe.Add(ref canvasStart, (h - 1 - y) * w + left);
            if (opaque)
            {
                int x = 0;
                for (; x <= count - 4; x += 4)
                {
                    Unsafe.Add(ref dst, x) = Unsafe.Add(ref act, Unsafe.Add(ref src, x));
                    Unsafe.Add(ref dst, x + 1) = Unsafe.Add(ref act, Unsafe.Add(ref src, x + 1));
                    Unsafe.Add(ref dst, x + 2) = Unsafe.Add(ref act, Unsafe.Add(ref src, x + 2));
                    Unsafe.Add(ref dst, x + 3) = Unsafe.Add(ref act, Unsafe.Add(ref src, x + 3));
                }
                for (; x < count; x++)
                    Unsafe.Add(ref dst, x) = Unsafe.Add(ref act, Unsafe.Add(ref src, x));
            }
            else
            {
                for (int x = 0; x < count; x++)
                {
                    uint c = Unsafe.Add(ref act, Unsafe.Add(ref src, x));
                    if (c != 0)
                        Unsafe.Add(ref dst, x) = c;
                }
            }
        }
    }

    private int Read()
    {
        try
        {
            return _inStream!.ReadByte();
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ObjectDisposedException)
        {
            _status = Status.StatusFormatError;
            return 0;
        }
    }

    private int ReadShort() => Read() | Read() << 8;

    /// <summary>Reads until the span is full or the stream has no more; returns the bytes read.</summary>
    private int ReadFully(Span<byte> into)
    {
        int n = 0;
        try
        {
            while (n < into.Length)
            {
                int got = _inStream!.Read(into[n..]);
                if (got <= 0)
                    break;
                n += got;
            }
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ObjectDisposedException)
        {
            _status = Status.StatusFormatError;
        }
        return n;
    }

    private int ReadBlock()
    {
        _blockSize = Read();
        if (_blockSize <= 0)
            return 0;
        int n = ReadFully(_block.AsSpan(0, _blockSize));
        if (n < _blockSize)
            _status = Status.StatusFormatError;
        return n;
    }

    private void Skip()
    {
        do
            ReadBlock();
        while (_blockSize > 0 && !Error());
    }
}
