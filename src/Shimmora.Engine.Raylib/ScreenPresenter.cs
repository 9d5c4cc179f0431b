using Shimmora.Engine.Core;
using Shimmora.Engine.Rendering;
using Shimmora.Engine.UI;

namespace Shimmora.Engine.Raylib;

/// <summary>
/// The window's backend for the UI: draws a frame's screen only when it differs from the one the window
/// shows (or the window needs it drawn again), opening the frame's drawing with BeginDrawing; the host
/// ends it. An undrawn frame is not swapped, so the window keeps showing the last one. Whether the screen
/// changed is the UI's own answer (<see cref="UISystem.ScreenChanged"/>); this only adds what the window
/// lost.
/// </summary>
internal sealed class ScreenPresenter(RaylibRenderer renderer) : IRenderBackend
{
    // the window does not show the last list: never drawn, lost, hidden, or its drawing failed
    private bool _stale = true;

    /// <summary>The UI whose screen lists come here; without one every list is drawn.</summary>
    public UISystem? Ui { get; set; }

    /// <summary>BeginDrawing was called this frame; the host must call EndDrawing.</summary>
    public bool Began { get; private set; }

    /// <summary>The window is minimised: nothing is drawn, and it is drawn anew when shown.</summary>
    public bool Hidden { get; set; }

    // the window shows nothing but this colour (its first picture), until the first list is drawn
    private Color? _empty;

    /// <summary>The window's contents are lost or stale (first frame, resize, exposed): draw the next frame.</summary>
    public void Invalidate() => _stale = true;

    /// <summary>The window shows only <paramref name="background"/>: a list with nothing on that colour
    /// need not be drawn, any other is.</summary>
    public void ShowsEmpty(Color background)
    {
        _stale = false;
        _empty = background;
    }

    public void Present(DrawList list)
    {
        if (Hidden)
        {
            _stale = true;
            return;
        }
        if (Began || (!_stale && (_empty is { } shown ? list.Count == 0 && list.Background == shown : Ui is { ScreenChanged: false })))
            return;
        // a change wholly under an opaque cover that stays (the fade during a scene change) shows nothing new
        if (!_stale && _empty is null && !renderer.WouldChange(list))
        {
            renderer.TakeUnchanged(list);
            return;
        }
        Raylib_cs.Raylib.BeginDrawing();
        Began = true;
        _stale = true;
        _empty = null;
        renderer.Present(list);
        _stale = false;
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
