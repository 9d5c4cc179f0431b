using Shimmora.Engine.Assets;

namespace Shimmora.Engine.Raylib;

/// <summary>The GPU copy of one <see cref="Texture2D"/>, kept in its <c>GpuHandle</c>. Holds no reference
/// back to the texture, so the renderer's table can notice when the texture is collected.</summary>
internal sealed class GpuTexture
{
    public GpuTexture(RaylibRenderer owner, uint id, int width, int height)
    {
        Owner = owner;
        Id = id;
        Width = width;
        Height = height;
    }

    public RaylibRenderer Owner { get; }

    public uint Id { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The <see cref="Texture2D.Version"/> whose pixels were uploaded last.</summary>
    public int Version { get; set; }

    public FilterMode Filter { get; set; }

    /// <summary>Every texel of the uploaded pixels is fully opaque: a quad of it hides what lies under it.</summary>
    public bool Opaque { get; set; }

    public bool Freed { get; set; }
}
