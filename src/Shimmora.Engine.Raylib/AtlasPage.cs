using Raylib_cs;
using Shimmora.Engine.Assets;

namespace Shimmora.Engine.Raylib;

/// <summary>
/// One GPU texture that holds many small textures, so that quads of different pictures share a draw
/// call. Each picture sits in a cell with a <see cref="Gutter"/> of its edge texels repeated around it,
/// so bilinear sampling at its border reads what a texture of its own clamped to the edge would.
/// Cells are placed on shelves; a freed cell is reused by a picture that fits in it.
/// </summary>
internal sealed class AtlasPage
{
    /// <summary>Width and height of a page in texels.</summary>
    public const int Size = 2048;

    /// <summary>Edge texels repeated around each picture.</summary>
    public const int Gutter = 2;

    /// <summary>The largest picture side a page takes; bigger ones get a texture of their own.</summary>
    public const int MaxSide = 600;

    private readonly List<Shelf> _shelves = [];
    private readonly List<Cell> _free = [];
    private int _nextShelfY;

    public AtlasPage(uint id, FilterMode filter)
    {
        Id = id;
        Filter = filter;
    }

    public uint Id { get; }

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

    /// <summary>Makes an empty page on the GPU.</summary>
    public static unsafe AtlasPage Create(FilterMode filter)
    {
        var id = Rlgl.LoadTexture(null, Size, Size, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0)
            throw new InvalidOperationException($"The GPU refused a {Size}×{Size} atlas page.");
        var texture = new Raylib_cs.Texture2D { Id = id, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib_cs.Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        Raylib_cs.Raylib.SetTextureFilter(texture, filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        return new AtlasPage(id, filter);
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
