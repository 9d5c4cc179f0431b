using Raylib_cs;
using Shimmora.Engine.Assets;

namespace Shimmora.Engine.Raylib;

/// <summary>
/// One GPU texture that holds many small textures, so that quads of different pictures share a draw
/// call. Each picture sits in a cell with a <see cref="Gutter"/> of its edge texels repeated around it,
/// so bilinear sampling at its border reads what a texture of its own clamped to the edge would.
/// Cells are packed along a skyline: each goes where its top ends lowest, so a tall picture beside short
/// ones leaves no band of empty texels to the page's edge. A freed cell is reused by a picture that fits
/// in it. A page starts as low as its first cell needs and grows in steps of <see cref="HeightStep"/> rows
/// as cells are added (up to <see cref="Size"/>), so a page costs about the memory of what it holds.
/// </summary>
internal sealed class AtlasPage
{
    /// <summary>Width and height of a page in texels at the most.</summary>
    public const int Size = 2048;

    /// <summary>Edge texels repeated around each picture.</summary>
    public const int Gutter = 2;

    /// <summary>The largest picture side a page takes; bigger ones get a texture of their own.</summary>
    public const int MaxSide = 600;

    /// <summary>The height a page starts with at the least, and the rows it grows by.</summary>
    public const int HeightStep = 256;

    // the top of the cells placed so far, left to right: spans that cover 0..Size without gaps
    private readonly List<Span> _skyline = [new Span(0, 0, Size)];
    private readonly List<Cell> _free = [];

    public AtlasPage(uint id, FilterMode filter, int height)
    {
        Id = id;
        Filter = filter;
        Height = height;
        TextureHeight = height;
    }

    /// <summary>The GL texture; a new one after the page grew.</summary>
    public uint Id { get; private set; }

    /// <summary>The height the cells need now, a multiple of <see cref="HeightStep"/>; the GL texture is made
    /// this high by <see cref="Grow"/> before anything is written into the added rows.</summary>
    public int Height { get; private set; }

    /// <summary>The height of the GL texture.</summary>
    public int TextureHeight { get; private set; }

    /// <summary>The height a page needs to hold a first cell <paramref name="rows"/> high.</summary>
    public static int HeightFor(int rows) => Math.Clamp((rows + HeightStep - 1) / HeightStep * HeightStep, HeightStep, Size);

    public FilterMode Filter { get; }

    /// <summary>Pictures that live in the page now.</summary>
    public int Live { get; private set; }

    /// <summary>Finds a cell for a picture of <paramref name="width"/> × <paramref name="height"/>; returns where
    /// the picture's first texel goes (inside the gutter).</summary>
    public bool TryPlace(int width, int height, out Cell cell)
    {
        var w = width + (2 * Gutter);
        var h = height + (2 * Gutter);
        // a freed cell that is not much too big first: pictures of one kind come and go in one size
        for (var i = 0; i < _free.Count; i++)
        {
            var f = _free[i];
            if (f.Width >= w && f.Height >= h && f.Width * f.Height <= 2 * w * h)
            {
                _free.RemoveAt(i);
                cell = f;
                Live++;
                return true;
            }
        }
        if (w > Size || h > Size)
        {
            cell = default;
            return false;
        }
        // the lowest top wins; of equal tops the one that leaves the least empty space under the cell
        int bestIndex = -1, bestY = 0, bestWaste = 0;
        for (var i = 0; i < _skyline.Count; i++)
        {
            var x = _skyline[i].X;
            if (x + w > Size)
                break;
            var (y, waste) = RestingPlace(i, w);
            if (y + h > Size)
                continue;
            if (bestIndex < 0 || y < bestY || (y == bestY && waste < bestWaste))
                (bestIndex, bestY, bestWaste) = (i, y, waste);
        }
        if (bestIndex < 0)
        {
            cell = default;
            return false;
        }
        cell = new Cell(_skyline[bestIndex].X, bestY, w, h);
        Raise(bestIndex, w, bestY + h);
        if (bestY + h > Height)
            Height = HeightFor(bestY + h);
        Live++;
        return true;
    }

    /// <summary>Where a cell <paramref name="width"/> wide comes to rest with its left edge on span
    /// <paramref name="first"/>: on the highest span under it; and the texels left empty beneath it.</summary>
    private (int Y, int Waste) RestingPlace(int first, int width)
    {
        var left = _skyline[first].X;
        var right = left + width;
        var y = 0;
        for (var i = first; i < _skyline.Count && _skyline[i].X < right; i++)
            y = Math.Max(y, _skyline[i].Y);
        var waste = 0;
        for (var i = first; i < _skyline.Count && _skyline[i].X < right; i++)
        {
            var span = _skyline[i];
            waste += (Math.Min(span.X + span.Width, right) - span.X) * (y - span.Y);
        }
        return (y, waste);
    }

    /// <summary>Puts a span of the new cell's top over the spans it covers, starting at span <paramref name="first"/>.</summary>
    private void Raise(int first, int width, int top)
    {
        var left = _skyline[first].X;
        var right = left + width;
        var i = first;
        while (i < _skyline.Count && _skyline[i].X < right)
        {
            var span = _skyline[i];
            var end = span.X + span.Width;
            if (end <= right)
            {
                _skyline.RemoveAt(i);
                continue;
            }
            // the part of the last span that sticks out to the right stays
            _skyline[i] = new Span(right, span.Y, end - right);
            break;
        }
        _skyline.Insert(first, new Span(left, top, width));
        // neighbours of one height are one span, so the search sees the whole width they leave
        if (first + 1 < _skyline.Count && _skyline[first + 1].Y == top)
        {
            _skyline[first] = new Span(left, top, width + _skyline[first + 1].Width);
            _skyline.RemoveAt(first + 1);
        }
        if (first > 0 && _skyline[first - 1].Y == top)
        {
            var before = _skyline[first - 1];
            _skyline[first - 1] = new Span(before.X, top, before.Width + _skyline[first].Width);
            _skyline.RemoveAt(first);
        }
    }

    public void Free(Cell cell)
    {
        _free.Add(cell);
        Live--;
    }

    /// <summary>Makes an empty page on the GPU, <paramref name="height"/> texels high to begin with.</summary>
    public static AtlasPage Create(FilterMode filter, int height) =>
        new(NewTexture(filter, height), filter, height);

    /// <summary>Makes the GL texture as high as <see cref="Height"/> (higher than it is now), keeping the
    /// texels of the old one. The caller flushes any batch that still uses the old texture.</summary>
    public unsafe void Grow()
    {
        var grown = NewTexture(Filter, Height);
        var old = Rlgl.ReadTexturePixels(Id, Size, TextureHeight, PixelFormat.UncompressedR8G8B8A8);
        if (old is null)
        {
            Rlgl.UnloadTexture(grown);
            throw new InvalidOperationException("The GPU did not return an atlas page's texels.");
        }
        try
        {
            Rlgl.UpdateTexture(grown, 0, 0, Size, TextureHeight, PixelFormat.UncompressedR8G8B8A8, old);
        }
        finally
        {
            Raylib_cs.Raylib.MemFree(old);
        }
        Rlgl.UnloadTexture(Id);
        Id = grown;
        TextureHeight = Height;
    }

    private static unsafe uint NewTexture(FilterMode filter, int height)
    {
        var id = Rlgl.LoadTexture(null, Size, height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0)
            throw new InvalidOperationException($"The GPU refused a {Size}×{height} atlas page.");
        var texture = new Raylib_cs.Texture2D { Id = id, Width = Size, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib_cs.Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        Raylib_cs.Raylib.SetTextureFilter(texture, filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        return id;
    }

    /// <summary>A picture's place in the page, gutter included.</summary>
    public readonly record struct Cell(int X, int Y, int Width, int Height);

    /// <summary>A stretch of the skyline: from <see cref="X"/>, <see cref="Width"/> texels wide, filled up to row <see cref="Y"/>.</summary>
    private readonly record struct Span(int X, int Y, int Width);
}
