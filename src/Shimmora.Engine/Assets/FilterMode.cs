namespace Shimmora.Engine.Assets;

/// <summary>How a texture is sampled between its pixels when drawn scaled.</summary>
public enum FilterMode
{
    /// <summary>Nearest pixel: hard edges.</summary>
    Point,

    /// <summary>Linear blend of the four nearest pixels.</summary>
    Bilinear,

    /// <summary>Bilinear, and between mip levels where the backend has them.</summary>
    Trilinear,
}
