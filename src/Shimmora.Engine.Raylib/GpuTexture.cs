using Shimmora.Engine.Assets;

namespace Shimmora.Engine.Raylib;

/// <summary>The GPU copy of one <see cref="Texture2D"/>, kept in its <c>GpuHandle</c>: a texture of its own,
/// or a cell of an <see cref="AtlasPage"/>. Holds no reference back to the texture, so the renderer's table
/// can notice when the texture is collected.</summary>
internal sealed class GpuTexture
{
    private readonly uint _id;
    private readonly int _sheetHeight;

    public GpuTexture(RaylibRenderer owner, uint id, int width, int height)
    {
        Owner = owner;
        _id = id;
        Width = width;
        Height = height;
        SheetWidth = width;
        _sheetHeight = height;
    }

    public GpuTexture(RaylibRenderer owner, AtlasPage page, AtlasPage.Cell cell, int width, int height)
        : this(owner, page.Id, width, height)
    {
        Page = page;
        Cell = cell;
        X = cell.X + AtlasPage.Gutter;
        Y = cell.Y + AtlasPage.Gutter;
        SheetWidth = AtlasPage.Size;
    }

    public RaylibRenderer Owner { get; }

    /// <summary>The GL texture to bind: its own, or its page's (which changes when the page grows).</summary>
    public uint Id => Page?.Id ?? _id;

    /// <summary>The picture's size in texels.</summary>
    public int Width { get; }

    public int Height { get; }

    /// <summary>The page it lives in, or null for a texture of its own.</summary>
    public AtlasPage? Page { get; }

    public AtlasPage.Cell Cell { get; }

    /// <summary>Where the picture's first texel lies in the GL texture.</summary>
    public int X { get; }

    public int Y { get; }

    /// <summary>Size of the GL texture the picture lies in.</summary>
    public int SheetWidth { get; }

    public int SheetHeight => Page?.TextureHeight ?? _sheetHeight;

    /// <summary>The <see cref="Texture2D.Version"/> whose pixels were uploaded last.</summary>
    public int Version { get; set; }

    public FilterMode Filter { get; set; }

    /// <summary>Every texel of the uploaded pixels is fully opaque: a quad of it hides what lies under it.</summary>
    public bool Opaque { get; set; }

    /// <summary>The box of texels with any alpha (ends exclusive, y from the bottom row); empty when none has.</summary>
    public (int X0, int Y0, int X1, int Y1) Content { get; set; }

    public bool Freed { get; set; }
}
