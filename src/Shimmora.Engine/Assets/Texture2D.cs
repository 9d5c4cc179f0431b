using System.Runtime.InteropServices;
using Shimmora.Engine.Core;

namespace Shimmora.Engine.Assets;

/// <summary>
/// A picture kept on the CPU. Pixels are stored bottom row first: row 0 is the bottom of the picture
/// and <c>(x, y)</c> counts y from the bottom, as raw frames and read-backs come. Changes reach the GPU
/// only after <see cref="Apply"/>, which bumps <see cref="Version"/> so a backend re-uploads lazily;
/// headless runs never need a GPU.
/// </summary>
/// <remarks>
/// A texture read from an image file (see <see cref="FromFile"/>) can decode its pixels when they are
/// first needed and let go of them once a GPU backend holds a copy: whatever reads them later (the CPU
/// rasterizer, an encoder, a pixel query) gets them decoded from the file again, so they are never kept
/// twice. The first change made in place makes the pixels the texture's own, kept from then on.
/// </remarks>
public sealed partial class Texture2D : EngineObject
{
    /// <summary>The largest width or height a texture may have.</summary>
    public const int MaxSize = 16384;

    private readonly Lock _gate = new();
    private Color32[]? _pixels;
    private Func<DecodedImage?>? _source;
    private string _name = "";

    /// <summary>Makes a texture of transparent black pixels (opaque black for <see cref="TextureFormat.RGB24"/>).</summary>
    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32)
        : this(width, height, format, allocate: true)
    {
    }

    private Texture2D(int width, int height, TextureFormat format, bool allocate)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        Format = format;
        if (allocate)
            _pixels = NewPixels(width, height, format);
    }

    public override string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public TextureFormat Format { get; private set; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Bumped by every <see cref="Apply"/> (and by the calls that apply by themselves).</summary>
    public int Version { get; private set; }

    /// <summary>Whatever the GPU backend keeps for this texture; the engine never reads it.</summary>
    internal object? GpuHandle { get; set; }

    /// <summary>The pixels as stored, bottom row first; no copy. For renderers and encoders.</summary>
    internal ReadOnlySpan<Color32> Pixels => Resident;

    /// <summary>True while the pixels are held on the CPU; false for a file's texture not decoded yet or
    /// let go after its upload.</summary>
    public bool PixelsOnCpu => Volatile.Read(ref _pixels) is not null;

    /// <summary>True when the pixels can be let go and decoded from the file again.</summary>
    public bool CanReleasePixels => Volatile.Read(ref _source) is not null;

    /// <summary>
    /// The texture of an image file of a known size whose pixels come from <paramref name="decode"/>:
    /// now when <paramref name="decoded"/> is given, else when first needed, and again whenever they were
    /// let go. A decode that fails later (the file gone) gives transparent pixels and a warning.
    /// </summary>
    public static Texture2D FromFile(string name, int width, int height, Func<DecodedImage?> decode, DecodedImage? decoded = null)
    {
        ArgumentNullException.ThrowIfNull(decode);
        if (decoded is not null && (decoded.Width != width || decoded.Height != height))
            throw new ArgumentException($"A {decoded.Width}×{decoded.Height} picture for a {width}×{height} texture.", nameof(decoded));
        var texture = new Texture2D(width, height, TextureFormat.RGBA32, allocate: false) { Name = name };
        texture._source = decode;
        texture._pixels = decoded?.Pixels;
        return texture;
    }

    /// <summary>Decodes the pixels now when they are not held: for worker threads that prepare textures
    /// ahead of their use. Safe on any thread.</summary>
    public void Prepare() => _ = Resident;

    /// <summary>Lets go of the CPU pixels when they can be decoded again (a GPU backend calls it after the
    /// upload). Returns whether they were let go.</summary>
    public bool ReleasePixels()
    {
        lock (_gate)
        {
            if (_source is null || _pixels is null)
                return false;
            _pixels = null;
            return true;
        }
    }

    private Color32[] Resident => Volatile.Read(ref _pixels) ?? Restore();

    // the pixels become the texture's own: changed in place, they can no longer come from the file
    private Color32[] Own()
    {
        if (Volatile.Read(ref _source) is null && Volatile.Read(ref _pixels) is { } own)
            return own;
        lock (_gate)
        {
            var pixels = _pixels ?? Restore();
            _source = null;
            return pixels;
        }
    }

    private Color32[] Restore()
    {
        lock (_gate)
        {
            if (_pixels is { } held)
                return held;
            var image = _source?.Invoke();
            Color32[] pixels;
            if (image is not null && image.Width == Width && image.Height == Height)
            {
                pixels = image.Pixels;
            }
            else
            {
                Debug.LogWarning($"Texture '{Name}': its image file could not be decoded again; it shows transparent.");
                pixels = NewPixels(Width, Height, Format);
                _source = null;
            }
            Volatile.Write(ref _pixels, pixels);
            return pixels;
        }
    }

    /// <summary>Bytes of raw data per pixel in <see cref="Format"/>.</summary>
    public int BytesPerPixel => BytesPerPixelOf(Format);

    /// <summary>The pixel at (x, y), y from the bottom; coordinates outside are clamped to the edge.</summary>
    public Color GetPixel(int x, int y) =>
        Resident[(Math.Clamp(y, 0, Height - 1) * Width) + Math.Clamp(x, 0, Width - 1)];

    /// <summary>Sets the pixel at (x, y), y from the bottom; coordinates outside are ignored.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            return;
        Own()[(y * Width) + x] = Store(color);
    }

    /// <summary>A copy of every pixel, bottom row first.</summary>
    public Color32[] GetPixels32() => (Color32[])Resident.Clone();

    /// <summary>Every pixel as floats, bottom row first.</summary>
    public Color[] GetPixels()
    {
        var pixels = Resident;
        var colors = new Color[pixels.Length];
        for (var i = 0; i < colors.Length; i++)
            colors[i] = pixels[i];
        return colors;
    }

    /// <summary>Replaces every pixel, bottom row first; the length must be Width × Height.</summary>
    public void SetPixels32(ReadOnlySpan<Color32> colors)
    {
        if (colors.Length != Width * Height)
            throw new ArgumentException($"Expected {Width * Height} colours for {Width}×{Height}, got {colors.Length}.", nameof(colors));
        var pixels = Own();
        colors.CopyTo(pixels);
        if (Format == TextureFormat.RGB24)
            MakeOpaque(pixels);
    }

    /// <inheritdoc cref="SetPixels32(ReadOnlySpan{Color32})"/>
    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        SetPixels32(colors.AsSpan());
    }

    /// <summary>Replaces a block of pixels whose lower-left corner is (x, y); the block must lie inside the texture.</summary>
    public void SetPixels32(int x, int y, int blockWidth, int blockHeight, ReadOnlySpan<Color32> colors)
    {
        if (x < 0 || y < 0 || blockWidth < 0 || blockHeight < 0 || x + blockWidth > Width || y + blockHeight > Height)
            throw new ArgumentException($"Block ({x}, {y}, {blockWidth}, {blockHeight}) lies outside the {Width}×{Height} texture.");
        if (colors.Length != blockWidth * blockHeight)
            throw new ArgumentException($"Expected {blockWidth * blockHeight} colours, got {colors.Length}.", nameof(colors));
        var pixels = Own();
        for (var row = 0; row < blockHeight; row++)
        {
            var target = pixels.AsSpan(((y + row) * Width) + x, blockWidth);
            colors.Slice(row * blockWidth, blockWidth).CopyTo(target);
            if (Format == TextureFormat.RGB24)
                MakeOpaque(target);
        }
    }

    /// <summary>Replaces every pixel, bottom row first; the length must be Width × Height.</summary>
    public void SetPixels(Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != Width * Height)
            throw new ArgumentException($"Expected {Width * Height} colours for {Width}×{Height}, got {colors.Length}.", nameof(colors));
        var pixels = Own();
        for (var i = 0; i < colors.Length; i++)
            pixels[i] = Store(colors[i]);
    }

    /// <summary>
    /// Replaces every pixel from raw data in <see cref="Format"/> (RGBA32: R, G, B, A bytes; RGB24: R, G, B),
    /// bottom row first. The length must be Width × Height × <see cref="BytesPerPixel"/>.
    /// </summary>
    public void LoadRawTextureData(ReadOnlySpan<byte> data)
    {
        var expected = Width * Height * BytesPerPixel;
        if (data.Length != expected)
            throw new ArgumentException($"Raw data for a {Width}×{Height} {Format} texture is {expected} bytes, got {data.Length}.", nameof(data));
        var pixels = Own();
        if (Format == TextureFormat.RGBA32)
        {
            data.CopyTo(MemoryMarshal.AsBytes(pixels.AsSpan()));
            return;
        }
        for (int i = 0, j = 0; i < pixels.Length; i++, j += 3)
            pixels[i] = new Color32(data[j], data[j + 1], data[j + 2], 255);
    }

    /// <summary>A copy of the raw data in <see cref="Format"/>, bottom row first.</summary>
    public byte[] GetRawTextureData()
    {
        var pixels = Resident;
        if (Format == TextureFormat.RGBA32)
            return MemoryMarshal.AsBytes(pixels.AsSpan()).ToArray();
        var data = new byte[pixels.Length * 3];
        for (int i = 0, j = 0; i < pixels.Length; i++, j += 3)
        {
            data[j] = pixels[i].R;
            data[j + 1] = pixels[i].G;
            data[j + 2] = pixels[i].B;
        }
        return data;
    }

    /// <summary>
    /// Decodes a PNG or JPEG image into this texture, which takes the image's size and keeps its format
    /// (an RGB24 texture drops the alpha), then applies. Returns false and leaves the texture as it was
    /// for anything that is not a decodable image of an accepted size — it never throws on bad data.
    /// </summary>
    public bool LoadImage(byte[]? data)
    {
        if (data is null)
            return false;
        var image = ImageCodec.Decode(data);
        if (image is null)
            return false;
        var pixels = image.Pixels;
        if (Format == TextureFormat.RGB24)
            MakeOpaque(pixels);
        lock (_gate)
        {
            Width = image.Width;
            Height = image.Height;
            _source = null;
            Volatile.Write(ref _pixels, pixels);
        }
        Apply();
        return true;
    }

    /// <summary>The picture as a PNG file, upright (top row first, as PNG stores it); RGB24 textures encode without alpha.</summary>
    public byte[] EncodeToPNG() => ImageCodec.EncodePng(Resident, Width, Height, opaque: Format == TextureFormat.RGB24);

    /// <summary>Gives the texture a new size (and format); its pixels become transparent black. Applies.</summary>
    public bool Reinitialize(int width, int height, TextureFormat? format = null)
    {
        CheckSize(width, height);
        var pixels = NewPixels(width, height, format ?? Format);
        lock (_gate)
        {
            Width = width;
            Height = height;
            Format = format ?? Format;
            _source = null;
            Volatile.Write(ref _pixels, pixels);
        }
        Apply();
        return true;
    }

    /// <summary>Marks the pixels changed so that the GPU copy is refreshed before the next draw.</summary>
    public void Apply() => Version++;

    internal static int BytesPerPixelOf(TextureFormat format) => format switch
    {
        TextureFormat.RGBA32 => 4,
        TextureFormat.RGB24 => 3,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, null),
    };

    private Color32 Store(Color color)
    {
        Color32 c = color;
        if (Format == TextureFormat.RGB24)
            c.A = 255;
        return c;
    }

    private static void MakeOpaque(Span<Color32> pixels)
    {
        for (var i = 0; i < pixels.Length; i++)
            pixels[i].A = 255;
    }

    private static Color32[] NewPixels(int width, int height, TextureFormat format)
    {
        _ = BytesPerPixelOf(format);
        var pixels = new Color32[width * height];
        if (format == TextureFormat.RGB24)
            MakeOpaque(pixels);
        return pixels;
    }

    private static void CheckSize(int width, int height)
    {
        if (width < 1 || width > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), width, $"A texture is 1 to {MaxSize} pixels wide.");
        if (height < 1 || height > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(height), height, $"A texture is 1 to {MaxSize} pixels high.");
    }
}
