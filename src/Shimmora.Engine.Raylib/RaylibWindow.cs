using System.Numerics;
using Raylib_cs;

namespace Shimmora.Engine.Raylib;

/// <summary>
/// The app's one native window and its GL context: portrait, resizable, vsync on, titled "Shimmora".
/// Without a size it is fitted to the monitor at start (85% of its height, 9:16). The thread that opens it
/// is the render thread: every raylib call must come from there.
/// </summary>
/// <remarks>Screensaver inhibition is not done: raylib has no call for it.</remarks>
public sealed class RaylibWindow : IDisposable
{
    public const string Title = "Shimmora";

    /// <summary>Share of the monitor's height a window without a given size takes.</summary>
    public const float MonitorShare = 0.85f;

    private static bool _open;
    private bool _closed;

    private RaylibWindow()
    {
    }

    /// <summary>Opens the window. Throws <see cref="InvalidOperationException"/> when there is no display
    /// to open it on, or a window is open already.</summary>
    /// <param name="size">Client size in pixels; fitted to the monitor when null.</param>
    /// <param name="fullscreen">Start covering the monitor (F11 toggles in the host).</param>
    /// <param name="hidden">Never shown: a GL context for off-screen work (tests).</param>
    public static RaylibWindow Open((int Width, int Height)? size = null, bool fullscreen = false, bool hidden = false)
    {
        if (_open)
            throw new InvalidOperationException("A window is open already; raylib has one per process.");
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            // the bundled raylib speaks X11 only (Wayland desktops run it through XWayland)
            var display = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(display))
                throw new InvalidOperationException("No display to open a window on (DISPLAY is not set): run in a desktop session or under xvfb-run, or use --headless.");
            // the probe's connection stays open, so the server cannot reset under InitWindow
            if (!X11Display.OpenAndHold())
                throw new InvalidOperationException($"The display '{display}' cannot be opened: run in a desktop session or under xvfb-run, or use --headless.");
        }

        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // shown only once it has its final size, so it does not jump on screen
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow);
        var (w, h) = size ?? (540, 960);
        Raylib_cs.Raylib.InitWindow(w, h, Title);
        if (!Raylib_cs.Raylib.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (no display or no OpenGL 3.3); use --headless to run without one.");
        _open = true;

        // Escape is the back key; it must not end the app
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetWindowMinSize(90, 160);
        var monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        var monitorSize = new Vector2(Raylib_cs.Raylib.GetMonitorWidth(monitor), Raylib_cs.Raylib.GetMonitorHeight(monitor));
        if (size is null)
        {
            (w, h) = FitToMonitor((int)monitorSize.X, (int)monitorSize.Y);
            Raylib_cs.Raylib.SetWindowSize(w, h);
        }
        else if (FitInside(w, h, (int)monitorSize.X, (int)monitorSize.Y) is var fitted && fitted != (w, h))
        {
            // a window bigger than the screen would show a corner of the game and hide its buttons
            Core.Debug.LogWarning($"The window size {w}×{h} does not fit the screen ({(int)monitorSize.X}×{(int)monitorSize.Y}); it opens at {fitted.Width}×{fitted.Height}.");
            (w, h) = fitted;
            Raylib_cs.Raylib.SetWindowSize(w, h);
        }
        if (monitorSize.X > 0 && monitorSize.Y > 0)
        {
            var origin = Raylib_cs.Raylib.GetMonitorPosition(monitor);
            Raylib_cs.Raylib.SetWindowPosition(
                (int)origin.X + Math.Max(0, ((int)monitorSize.X - w) / 2),
                (int)origin.Y + Math.Max(0, ((int)monitorSize.Y - h) / 2));
        }
        // vsync paces the loop; where the driver ignores it (a virtual screen) this cap does
        var refresh = Raylib_cs.Raylib.GetMonitorRefreshRate(monitor);
        Raylib_cs.Raylib.SetTargetFPS(refresh is >= 30 and <= 1000 ? refresh : 60);

        var window = new RaylibWindow();
        if (!hidden)
            Raylib_cs.Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (fullscreen)
            window.ToggleFullscreen();
        return window;
    }

    /// <summary>A portrait 9:16 size for a monitor: <see cref="MonitorShare"/> of its height, narrowed when
    /// the monitor is too narrow for that; 540 × 960 when the monitor's size is unknown.</summary>
    public static (int Width, int Height) FitToMonitor(int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0)
            return (540, 960);
        var height = monitorHeight * MonitorShare;
        var width = height * 9f / 16f;
        if (width > monitorWidth * 0.95f)
        {
            width = monitorWidth * 0.95f;
            height = width * 16f / 9f;
        }
        return (Math.Max(90, (int)MathF.Round(width)), Math.Max(160, (int)MathF.Round(height)));
    }

    /// <summary>A window size made to fit a monitor: unchanged when it fits, else scaled down with its
    /// shape kept to 95% of the monitor's width and height (never below 90 × 160); unchanged when the
    /// monitor's size is unknown.</summary>
    public static (int Width, int Height) FitInside(int width, int height, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0 || (width <= monitorWidth && height <= monitorHeight))
            return (width, height);
        var k = MathF.Min(monitorWidth * 0.95f / width, monitorHeight * 0.95f / height);
        return (Math.Max(90, (int)MathF.Floor(width * k)), Math.Max(160, (int)MathF.Floor(height * k)));
    }

    /// <summary>The drawable size in pixels (what the UI lays out into).</summary>
    public (int Width, int Height) RenderSize => (Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());

    /// <summary>Render pixels per window coordinate (mouse positions come in window coordinates).</summary>
    public Vector2 PointerScale
    {
        get
        {
            var sw = Raylib_cs.Raylib.GetScreenWidth();
            var sh = Raylib_cs.Raylib.GetScreenHeight();
            var (rw, rh) = RenderSize;
            return sw > 0 && sh > 0 ? new Vector2((float)rw / sw, (float)rh / sh) : Vector2.One;
        }
    }

    /// <summary>Gives the window a new client size; the render size follows after the next event poll.</summary>
    public void SetSize(int width, int height) => Raylib_cs.Raylib.SetWindowSize(width, height);

    /// <summary>The close button (or the window manager) asked the window to close.</summary>
    public bool CloseRequested => Raylib_cs.Raylib.WindowShouldClose();

    public bool IsFullscreen { get; private set; }

    /// <summary>Switches between the window and covering the whole monitor (borderless, at the desktop's
    /// resolution, so the monitor never changes mode).</summary>
    public void ToggleFullscreen()
    {
        Raylib_cs.Raylib.ToggleBorderlessWindowed();
        IsFullscreen = !IsFullscreen;
    }

    /// <summary>Closes the window and its GL context. Free GPU resources first.</summary>
    public void Dispose()
    {
        if (_closed)
            return;
        _closed = true;
        Raylib_cs.Raylib.CloseWindow();
        _open = false;
    }
}
