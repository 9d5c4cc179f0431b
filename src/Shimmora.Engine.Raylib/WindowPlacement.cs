namespace Shimmora.Engine.Raylib;

/// <summary>
/// Where a window goes among the monitors there are now: a remembered size and position are kept when
/// they fit, and otherwise brought back inside the monitor that shows most of the window (the first
/// monitor when none shows any of it, as when the monitor it was on is gone).
/// </summary>
public static class WindowPlacement
{
    /// <summary>The smallest client size the window allows.</summary>
    public const int MinWidth = 90;
    public const int MinHeight = 160;

    /// <summary>The window's client area for a wanted size and, when known, position.</summary>
    /// <param name="width">Wanted client width in pixels.</param>
    /// <param name="height">Wanted client height in pixels.</param>
    /// <param name="position">The remembered top-left corner; null centres the window.</param>
    /// <param name="monitors">The monitors, the first being the one to use when nothing else decides.</param>
    public static ScreenRect Fit(int width, int height, (int X, int Y)? position, IReadOnlyList<ScreenRect> monitors)
    {
        ArgumentNullException.ThrowIfNull(monitors);
        width = Math.Max(MinWidth, width);
        height = Math.Max(MinHeight, height);
        var usable = monitors.Where(m => m.Width > 0 && m.Height > 0).ToList();
        if (usable.Count == 0)
            return new ScreenRect(position?.X ?? 0, position?.Y ?? 0, width, height);

        var monitor = usable[0];
        if (position is { } at)
        {
            var wanted = new ScreenRect(at.X, at.Y, width, height);
            var best = usable.MaxBy(m => m.Overlap(wanted));
            if (best.Overlap(wanted) > 0)
                monitor = best;
        }

        // too big for the monitor: smaller, in the same proportions, so a portrait window stays one
        (width, height) = RaylibWindow.FitInside(width, height, monitor.Width, monitor.Height);
        width = Math.Min(width, Math.Max(MinWidth, monitor.Width));
        height = Math.Min(height, Math.Max(MinHeight, monitor.Height));

        int x, y;
        if (position is { } p)
        {
            x = Math.Clamp(p.X, monitor.X, Math.Max(monitor.X, monitor.Right - width));
            y = Math.Clamp(p.Y, monitor.Y, Math.Max(monitor.Y, monitor.Bottom - height));
        }
        else
        {
            x = monitor.X + Math.Max(0, (monitor.Width - width) / 2);
            y = monitor.Y + Math.Max(0, (monitor.Height - height) / 2);
        }
        return new ScreenRect(x, y, width, height);
    }
}
