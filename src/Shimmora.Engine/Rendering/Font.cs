using System.Runtime.InteropServices;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using SkiaSharp;

namespace Shimmora.Engine.Rendering;

/// <summary>
/// A TrueType font drawn through a glyph atlas. Layout works in ems (advances and line metrics are
/// linear in the size: no hinting); glyph bitmaps are rasterized once per character and raster size,
/// on first use, into <see cref="Atlas"/>. Raster sizes come in steps (<see cref="PixelSizeFor"/>), so a
/// text of any size is drawn from a bitmap at most a step larger than it appears. Thread-safe.
/// </summary>
public sealed class Font : IDisposable
{
    /// <summary>The raster sizes, in pixels per em.</summary>
    private static readonly int[] PixelSizes = [12, 16, 24, 32, 48, 64, 96, 128];

    private const float MetricSize = 64f;

    // transparent border inside each bitmap, so that filtering fades the glyph's edge out
    private const int Pad = 1;

    private static readonly object DefaultGate = new();
    private static Font? _default;
    private static string? _defaultSetting;

    private readonly object _gate = new();
    private readonly SKTypeface _typeface;
    private readonly SKFont _metricFont;
    private readonly SKPaint _paint = new() { Color = SKColors.White, IsAntialias = true };
    private readonly Dictionary<int, float> _advances = [];
    private readonly Dictionary<(int Codepoint, int PixelSize), AtlasGlyph> _glyphs = [];
    private readonly Dictionary<int, SKFont> _rasterFonts = [];
    private readonly float _spaceAdvance;
    private bool _disposed;

    /// <summary>Loads a font file; throws when it is missing or not a font.</summary>
    public Font(string path, int atlasPageSize = 1024)
        : this(SKTypeface.FromFile(path) ?? throw new ArgumentException($"'{path}' is not a readable font file.", nameof(path)), path, atlasPageSize)
    {
    }

    private Font(SKTypeface typeface, string? path, int atlasPageSize)
    {
        _typeface = typeface;
        Path = path;
        FamilyName = typeface.FamilyName;
        HasHangul = FontLocator.HasHangul(typeface);
        _metricFont = NewSkFont(MetricSize);
        var metrics = _metricFont.Metrics;
        Ascent = -metrics.Ascent / MetricSize;
        Descent = metrics.Descent / MetricSize;
        Leading = metrics.Leading / MetricSize;
        if (Ascent + Descent <= 0f)
        {
            // a font without line metrics still needs lines that do not overlap
            Ascent = 0.8f;
            Descent = 0.2f;
        }
        Atlas = new GlyphAtlas(FamilyName, atlasPageSize);
        _spaceAdvance = GetAdvance(' ');
    }

    /// <summary>The font file, or null for the graphics library's built-in typeface.</summary>
    public string? Path { get; }

    public string FamilyName { get; }

    public bool HasHangul { get; }

    /// <summary>Height above the baseline, in ems.</summary>
    public float Ascent { get; }

    /// <summary>Depth below the baseline, in ems.</summary>
    public float Descent { get; }

    /// <summary>Extra space between lines the font asks for, in ems.</summary>
    public float Leading { get; }

    /// <summary>Baseline to baseline at a line spacing of 1, in ems.</summary>
    public float LineHeight => Ascent + Descent + Leading;

    public GlyphAtlas Atlas { get; }

    /// <summary>Glyph bitmaps in the atlas.</summary>
    public int GlyphCount
    {
        get
        {
            lock (_gate)
                return Atlas.Count;
        }
    }

    /// <summary>
    /// The font the UI draws with: found once per process by <see cref="FontLocator"/> (the setting of
    /// <see cref="SetDefaultFontPath"/> first) and shared by every runtime, atlas and all.
    /// </summary>
    public static Font Default
    {
        get
        {
            lock (DefaultGate)
                return _default ??= FromLocation(new FontLocator { SettingPath = _defaultSetting }.Locate());
        }
    }

    /// <summary>Sets the font file of the settings (<c>--font</c>); the default font is found again on next use.</summary>
    public static void SetDefaultFontPath(string? path)
    {
        lock (DefaultGate)
        {
            if (string.Equals(path, _defaultSetting, StringComparison.Ordinal))
                return;
            _defaultSetting = path;
            // texts that hold the old font keep it until they are given the new one
            _default = null;
        }
    }

    /// <summary>Loads what a locator found (the built-in typeface for a location without a path).</summary>
    public static Font FromLocation(FontLocation location, int atlasPageSize = 1024)
    {
        ArgumentNullException.ThrowIfNull(location);
        if (location.Path is not null && SKTypeface.FromFile(location.Path) is { } typeface)
            return new Font(typeface, location.Path, atlasPageSize);
        return new Font(SKTypeface.CreateDefault(), null, atlasPageSize);
    }

    /// <summary>The pixel size glyphs are rasterized at for a text that appears <paramref name="screenEm"/> pixels per em.</summary>
    public static int PixelSizeFor(float screenEm)
    {
        foreach (var size in PixelSizes)
        {
            if (size >= screenEm)
                return size;
        }
        return PixelSizes[^1];
    }

    /// <summary>How far the pen moves after a character, in ems (a tab: four spaces).</summary>
    public float GetAdvance(int codepoint)
    {
        if (codepoint == '\t')
            return _spaceAdvance * 4f;
        lock (_gate)
        {
            if (_advances.TryGetValue(codepoint, out var advance))
                return advance;
            ObjectDisposedException.ThrowIf(_disposed, this);
            Span<ushort> glyph = [_typeface.GetGlyph(codepoint)];
            Span<float> width = stackalloc float[1];
            Span<SKRect> bounds = stackalloc SKRect[1];
            _metricFont.GetGlyphWidths(glyph, width, bounds, null);
            advance = width[0] / MetricSize;
            _advances[codepoint] = advance;
            return advance;
        }
    }

    /// <summary>The bitmap of a character at a raster size, rasterized into the atlas on first use.</summary>
    public AtlasGlyph GetGlyph(int codepoint, int pixelSize)
    {
        lock (_gate)
        {
            if (_glyphs.TryGetValue((codepoint, pixelSize), out var glyph))
                return glyph;
            ObjectDisposedException.ThrowIf(_disposed, this);
            glyph = Rasterize(codepoint, pixelSize);
            _glyphs[(codepoint, pixelSize)] = glyph;
            return glyph;
        }
    }

    private AtlasGlyph Rasterize(int codepoint, int pixelSize)
    {
        if (!_rasterFonts.TryGetValue(pixelSize, out var font))
            _rasterFonts[pixelSize] = font = NewSkFont(pixelSize);
        Span<ushort> glyph = [_typeface.GetGlyph(codepoint)];
        Span<float> width = stackalloc float[1];
        Span<SKRect> bounds = stackalloc SKRect[1];
        font.GetGlyphWidths(glyph, width, bounds, null);
        var b = bounds[0];
        if (b.Width <= 0f || b.Height <= 0f)
            return new AtlasGlyph(null, default, 0, 0, pixelSize);

        var left = (int)MathF.Floor(b.Left) - Pad;
        var top = (int)MathF.Floor(b.Top) - Pad;
        var w = (int)MathF.Ceiling(b.Right) + Pad - left;
        var h = (int)MathF.Ceiling(b.Bottom) + Pad - top;
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            using var blob = SKTextBlob.Create(MemoryMarshal.AsBytes(glyph), SKTextEncoding.GlyphId, font, SKPoint.Empty);
            if (blob is not null)
                canvas.DrawText(blob, -left, -top, _paint);
        }
        var (page, source) = Atlas.Add(bitmap.GetPixelSpan(), w, h, bitmap.RowBytes);
        // Skia's y points down: the bitmap's top lies -top pixels above the baseline
        return new AtlasGlyph(page, source, left, -top, pixelSize);
    }

    private SKFont NewSkFont(float size) => new(_typeface, size)
    {
        Subpixel = true,
        LinearMetrics = true,
        Hinting = SKFontHinting.None,
        Edging = SKFontEdging.Antialias,
    };

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
                return;
            _disposed = true;
            foreach (var font in _rasterFonts.Values)
                font.Dispose();
            _rasterFonts.Clear();
            _metricFont.Dispose();
            _paint.Dispose();
            _typeface.Dispose();
        }
    }
}

/// <summary>
/// A glyph bitmap in a font's atlas: its page (null for a glyph with nothing to draw, like a space),
/// its rectangle there (pixels, y from the bottom row), and where the bitmap sits against the pen at
/// the baseline, in pixels of <see cref="PixelSize"/>: <see cref="Left"/> to the right of the pen,
/// <see cref="Top"/> above the baseline.
/// </summary>
public readonly record struct AtlasGlyph(Texture2D? Texture, Rect Source, float Left, float Top, int PixelSize);
