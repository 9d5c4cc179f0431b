namespace Shimmora.Engine.Raylib;

/// <summary>
/// Notices what may leave the window's contents stale without touching the screen's draw list: a new
/// size, focus gained or lost, the pointer entering or leaving, being minimised or restored. Each is
/// taken as a sign that the window was (or may soon be) exposed, and the next frame is drawn in full.
/// </summary>
internal sealed class WindowWatch
{
    private (int W, int H) _size = (-1, -1);
    private bool _focused;
    private bool _cursorIn;
    private bool _minimized;

    /// <summary>Whether anything changed since the last call; <paramref name="peek"/> leaves it to be
    /// reported again by the next call that does not peek.</summary>
    public bool Changed(RaylibWindow window, bool peek = false)
    {
        var size = window.RenderSize;
        var focused = Raylib_cs.Raylib.IsWindowFocused();
        var cursorIn = Raylib_cs.Raylib.IsCursorOnScreen();
        var minimized = Raylib_cs.Raylib.IsWindowMinimized();
        var changed = Raylib_cs.Raylib.IsWindowResized() || size != _size || focused != _focused || cursorIn != _cursorIn || minimized != _minimized;
        if (!peek)
        {
            _size = size;
            _focused = focused;
            _cursorIn = cursorIn;
            _minimized = minimized;
        }
        return changed;
    }
}
