using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;

namespace Shimmora.Engine.Rendering;

/// <summary>
/// Pages of glyph bitmaps: white pixels whose alpha is the glyph's coverage, packed in shelves. A full
/// page is never resized (the places handed out stay valid); the next glyph opens a new page. Every
/// added glyph applies its page, so a backend re-uploads it before the next draw. Not thread-safe: its
/// <see cref="Font"/> guards it.
/// </summary>
public sealed class GlyphAtlas
{
    // transparent pixels between neighbours, so that filtering on the GPU never bleeds one into another
    private const int Gap = 1;

    private readonly List<Texture2D> _pages = [];
    private readonly string _name;
    private Color32[] _scratch = [];
    private int _shelfX;
    private int _shelfY;
    private int _shelfHeight;

    public GlyphAtlas(string name, int pageSize = 1024)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pageSize, 16);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(pageSize, Texture2D.MaxSize);
        _name = name;
        PageSize = pageSize;
    }

    /// <summary>Width and height of a page.</summary>
    public int PageSize { get; }

    public IReadOnlyList<Texture2D> Pages => _pages;

    /// <summary>Bitmaps added so far.</summary>
    public int Count { get; private set; }

    /// <summary>Copies a coverage bitmap (top row first, <paramref name="stride"/> bytes a row) into the
    /// atlas; returns its page and its rectangle there (pixels, y from the bottom row).</summary>
    public (Texture2D Page, Rect Source) Add(ReadOnlySpan<byte> coverage, int width, int height, int stride)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (width + Gap > PageSize || height + Gap > PageSize)
            throw new ArgumentException($"A {width}×{height} bitmap does not fit a {PageSize}-pixel atlas page.");

        if (!Reserve(width, height))
        {
            NewPage();
            if (!Reserve(width, height))
                throw new InvalidOperationException("A fresh atlas page has no room.");
        }

        var page = _pages[^1];
        var x = _shelfX;
        var y = _shelfY;
        _shelfX += width + Gap;

        var count = width * height;
        if (_scratch.Length < count)
            _scratch = new Color32[Math.Max(count, _scratch.Length * 2)];
        var block = _scratch.AsSpan(0, count);
        for (var row = 0; row < height; row++)
        {
            // textures keep the bottom row first
            var source = coverage.Slice(row * stride, width);
            var target = block.Slice((height - 1 - row) * width, width);
            for (var col = 0; col < width; col++)
                target[col] = new Color32(255, 255, 255, source[col]);
        }
        page.SetPixels32(x, y, width, height, block);
        page.Apply();
        Count++;
        return (page, new Rect(x, y, width, height));
    }

    /// <summary>Makes room on the current page's shelves; false when the page is full.</summary>
    private bool Reserve(int width, int height)
    {
        if (_pages.Count == 0)
            return false;
        if (_shelfX + width + Gap > PageSize)
        {
            _shelfY += _shelfHeight + Gap;
            _shelfX = Gap;
            _shelfHeight = 0;
        }
        if (_shelfY + height + Gap > PageSize)
            return false;
        _shelfHeight = Math.Max(_shelfHeight, height);
        return true;
    }

    private void NewPage()
    {
        _pages.Add(new Texture2D(PageSize, PageSize) { Name = $"{_name} glyphs {_pages.Count}" });
        _shelfX = Gap;
        _shelfY = Gap;
        _shelfHeight = 0;
    }
}
