namespace Shimmora.Engine.Assets;

/// <summary>How a texture's raw data is laid out, and whether it has alpha.</summary>
public enum TextureFormat
{
    /// <summary>Four bytes per pixel: R, G, B, A.</summary>
    RGBA32,

    /// <summary>Three bytes per pixel: R, G, B; every pixel is opaque.</summary>
    RGB24,
}
