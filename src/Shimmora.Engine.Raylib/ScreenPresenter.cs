using Shimmora.Engine.Rendering;

namespace Shimmora.Engine.Raylib;

/// <summary>
/// The window's backend for the UI: draws a frame's screen only when it differs from the one the window
/// shows (or the window needs it drawn again), opening the frame's drawing with BeginDrawing; the host
/// ends it. An undrawn frame is not swapped, so the window keeps showing the last one.
/// </summary>
internal sealed class ScreenPresenter(RaylibRenderer renderer) : IRenderBackend
{
    private readonly DrawListSnapshot _shown = new();

    /// <summary>BeginDrawing was called this frame; the host must call EndDrawing.</summary>
    public bool Began { get; private set; }

    /// <summary>The window is minimised: nothing is drawn, and it is drawn anew when shown.</summary>
    public bool Hidden { get; set; }

    /// <summary>The window's contents are lost or stale (first frame, resize, exposed): draw the next frame.</summary>
    public void Invalidate() => _shown.Invalidate();

    public void Present(DrawList list)
    {
        if (Hidden)
        {
            _shown.Invalidate();
            return;
        }
        if (Began || _shown.Matches(list))
            return;
        Raylib_cs.Raylib.BeginDrawing();
        Began = true;
        renderer.Present(list);
        _shown.Take(list);
    }

    /// <summary>Ends the frame's bookkeeping; true when it was drawn.</summary>
    public bool EndFrame()
    {
        var drew = Began;
        Began = false;
        return drew;
    }

    public void Render(DrawList list, RenderTexture target) => renderer.Render(list, target);

    public byte[] ReadPixels(RenderTexture source, int x, int y, int width, int height) =>
        renderer.ReadPixels(source, x, y, width, height);
}
