namespace Shimmora.Engine.Rendering;

/// <summary>Draws draw lists: on the GPU into the window or a render texture, or on the CPU.</summary>
public interface IRenderBackend
{
    /// <summary>Draws the list into the screen (the window, or the headless frame buffer).</summary>
    void Present(DrawList list);

    /// <summary>Draws the list into a render texture (camera capture).</summary>
    void Render(DrawList list, RenderTexture target);

    /// <summary>Reads a rectangle of a render texture back; y counted from the bottom row. Returns RGBA32
    /// bytes, bottom row first.</summary>
    byte[] ReadPixels(RenderTexture source, int x, int y, int width, int height);
}
