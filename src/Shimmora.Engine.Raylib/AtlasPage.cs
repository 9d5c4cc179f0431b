using Raylib_cs;
using Shimmora.Engine.Assets;

namespace Shimmora.Engine.Raylib;

/// <summary>
/// One GPU texture that holds many small textures, so that quads of different pictures share a draw
/// call. Each picture sits in a cell with a <see cref="Gutter"/> of its edge texels repeated around it,
/// so bilinear sampling at its border reads what a texture of its own clamped to the edge would.
/// Cells are placed on shelves; a freed cell is reused by a picture that fits in it. A page starts as low
/// as its first shelf needs and doubles in height as shelves are added (up to <see cref="Size"/>), so a
/// page that holds a few pictures does not cost the memory of a full one.
/// </summary>
internal sealed class AtlasPage
{
    /// <summary>Width and height of a page in texels.</summary>
    public const int Size = 2048;

    /// <summary>Edge texels repeated around each picture.</summary>
    public const int Gutter = 2;

    /// <summary>The largest picture side a page takes; bigger ones get a texture of their own.</summary>
    public const int MaxSide = 600;

    /// <summary>The height a page starts with at the least.</summary>
    public const int MinHeight = 256;

    private readonly List<Shelf> _shelves = [];
    private readonly List<Cell> _free = [];
    private int _nextShelfY;

    public AtlasPage(uint id, FilterMode filter, int height = Size)
    {
        Id = id;
        Filter = filter;
        Height = height;
        TextureHeight = height;
    }

    /// <summary>The GL texture; a new one after the page grew.</summary>
    public uint Id { get; private set; }

    /// <summary>The height the shelves need now, a power of two; the GL texture is made this high by
    /// <see cref="Grow"/> before anything is written into the added rows.</summary>
    public int Height { get; private set; }

    /// <summary>The height of the GL texture.</summary>
    public int TextureHeight { get; private set; }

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
        Shelf? best = null;
        foreach (var shelf in _shelves)
        {
            if (shelf.Height >= h && shelf.Height <= h + (h / 4) + 8 && shelf.NextX + w <= Size && (best is null || shelf.Height < best.Height))
                best = shelf;
        }
        if (best is null)
        {
            if (_nextShelfY + h > Size || w > Size)
            {
                cell = default;
                return false;
            }
            while (_nextShelfY + h > Height)
                Height *= 2;
            best = new Shelf(_nextShelfY, h);
            _shelves.Add(best);
            _nextShelfY += h;
        }
        cell = new Cell(best.NextX, best.Y, w, h);
        best.NextX += w;
        Live++;
        return true;
    }

    public void Free(Cell cell)
    {
        _free.Add(cell);
        Live--;
    }

    /// <summary>Makes an empty page on the GPU, <paramref name="height"/> texels high to begin with.</summary>
    public static AtlasPage Create(FilterMode filter, int height = MinHeight) =>
        new(NewTexture(filter, height), filter, height);

    /// <summary>Makes the GL texture as high as <see cref="Height"/>, keeping the texels of the old one.
    /// Returns false when it already was. The caller flushes any batch that still uses the old texture.</summary>
    public unsafe bool Grow()
    {
        if (TextureHeight == Height)
            return false;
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
        return true;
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

    private sealed class Shelf(int y, int height)
    {
        public int Y { get; } = y;
        public int Height { get; } = height;
        public int NextX { get; set; }
    }
}
