using System.Runtime.InteropServices;
using Shimmora.Engine.Core;

namespace Shimmora.Engine.Assets;

/// <summary>
/// A picture kept on the CPU. Pixels are stored bottom row first: row 0 is the bottom of the picture
/// and <c>(x, y)</c> counts y from the bottom, as raw frames and read-backs come. Changes reach the GPU
/// only after <see cref="Apply"/>, which bumps <see cref="Version"/> so a backend re-uploads lazily;
/// headless runs never need a GPU.
/// </summary>
public sealed partial class Texture2D : EngineObject
{
    /// <summary>The largest width or height a texture may have.</summary>
    public const int MaxSize = 16384;

    private Color32[] _pixels;
    private string _name = "";

    /// <summary>Makes a texture of transparent black pixels (opaque black for <see cref="TextureFormat.RGB24"/>).</summary>
    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        Format = format;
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
    internal ReadOnlySpan<Color32> Pixels => _pixels;

    /// <summary>Bytes of raw data per pixel in <see cref="Format"/>.</summary>
    public int BytesPerPixel => BytesPerPixelOf(Format);

    /// <summary>The pixel at (x, y), y from the bottom; coordinates outside are clamped to the edge.</summary>
    public Color GetPixel(int x, int y) =>
        _pixels[(Math.Clamp(y, 0, Height - 1) * Width) + Math.Clamp(x, 0, Width - 1)];

    /// <summary>Sets the pixel at (x, y), y from the bottom; coordinates outside are ignored.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            return;
        _pixels[(y * Width) + x] = Store(color);
    }

    /// <summary>A copy of every pixel, bottom row first.</summary>
    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    /// <summary>Every pixel as floats, bottom row first.</summary>
    public Color[] GetPixels()
    {
        var colors = new Color[_pixels.Length];
        for (var i = 0; i < colors.Length; i++)
            colors[i] = _pixels[i];
        return colors;
    }

    /// <summary>Replaces every pixel, bottom row first; the length must be Width × Height.</summary>
    public void SetPixels32(ReadOnlySpan<Color32> colors)
    {
        if (colors.Length != _pixels.Length)
            throw new ArgumentException($"Expected {_pixels.Length} colours for {Width}×{Height}, got {colors.Length}.", nameof(colors));
        colors.CopyTo(_pixels);
        if (Format == TextureFormat.RGB24)
            MakeOpaque(_pixels);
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
        for (var row = 0; row < blockHeight; row++)
        {
            var target = _pixels.AsSpan(((y + row) * Width) + x, blockWidth);
            colors.Slice(row * blockWidth, blockWidth).CopyTo(target);
            if (Format == TextureFormat.RGB24)
                MakeOpaque(target);
        }
    }

    /// <summary>Replaces every pixel, bottom row first; the length must be Width × Height.</summary>
    public void SetPixels(Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != _pixels.Length)
            throw new ArgumentException($"Expected {_pixels.Length} colours for {Width}×{Height}, got {colors.Length}.", nameof(colors));
        for (var i = 0; i < colors.Length; i++)
            _pixels[i] = Store(colors[i]);
    }

    /// <summary>
    /// Replaces every pixel from raw data in <see cref="Format"/> (RGBA32: R, G, B, A bytes; RGB24: R, G, B),
    /// bottom row first. The length must be Width × Height × <see cref="BytesPerPixel"/>.
    /// </summary>
    public void LoadRawTextureData(ReadOnlySpan<byte> data)
    {
        var expected = _pixels.Length * BytesPerPixel;
        if (data.Length != expected)
            throw new ArgumentException($"Raw data for a {Width}×{Height} {Format} texture is {expected} bytes, got {data.Length}.", nameof(data));
        if (Format == TextureFormat.RGBA32)
        {
            data.CopyTo(MemoryMarshal.AsBytes(_pixels.AsSpan()));
            return;
        }
        for (int i = 0, j = 0; i < _pixels.Length; i++, j += 3)
            _pixels[i] = new Color32(data[j], data[j + 1], data[j + 2], 255);
    }

    /// <summary>A copy of the raw data in <see cref="Format"/>, bottom row first.</summary>
    public byte[] GetRawTextureData()
    {
        if (Format == TextureFormat.RGBA32)
            return MemoryMarshal.AsBytes(_pixels.AsSpan()).ToArray();
        var data = new byte[_pixels.Length * 3];
        for (int i = 0, j = 0; i < _pixels.Length; i++, j += 3)
        {
            data[j] = _pixels[i].R;
            data[j + 1] = _pixels[i].G;
            data[j + 2] = _pixels[i].B;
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
        Width = image.Width;
        Height = image.Height;
        _pixels = image.Pixels;
        if (Format == TextureFormat.RGB24)
            MakeOpaque(_pixels);
        Apply();
        return true;
    }

    /// <summary>The picture as a PNG file, upright (top row first, as PNG stores it); RGB24 textures encode without alpha.</summary>
    public byte[] EncodeToPNG() => ImageCodec.EncodePng(_pixels, Width, Height, opaque: Format == TextureFormat.RGB24);

    /// <summary>Gives the texture a new size (and format); its pixels become transparent black. Applies.</summary>
    public bool Reinitialize(int width, int height, TextureFormat? format = null)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        Format = format ?? Format;
        _pixels = NewPixels(width, height, Format);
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
