using System.Numerics;
using Raylib_cs;

namespace Shimmora.Engine.Raylib;

/// <summary>
/// The app's one native window and its GL context: portrait, resizable, vsync on, titled "Shimmora",
/// with the game's icon when one is given. Without a size it is fitted to the monitor at start (85% of
/// its height, 9:16); a remembered size and position are brought back inside the monitors there are now
/// (<see cref="WindowPlacement"/>). The thread that opens it is the render thread: every raylib call
/// must come from there.
/// </summary>
/// <remarks>Screensaver inhibition is not done: raylib has no call for it.</remarks>
public sealed class RaylibWindow : IDisposable, Shimmora.Engine.Platform.IWindowControl
{
    public const string Title = "Shimmora";

    /// <summary>The frame cap set when the window was placed: the monitor's refresh rate, or 60.</summary>
    public int FrameRate { get; private set; } = 60;

    /// <summary>Share of the monitor's height a window without a given size takes.</summary>
    public const float MonitorShare = 0.85f;

    private static bool _open;
    private bool _closed;

    // the window as it was before it went fullscreen, which is what a later run should get back
    private ScreenRect _windowed;

    private RaylibWindow()
    {
    }

    /// <summary>Opens the window. Throws <see cref="InvalidOperationException"/> when there is no display
    /// to open it on, or a window is open already.</summary>
    /// <param name="size">Client size in pixels; fitted to the monitor when null.</param>
    /// <param name="fullscreen">Start covering the monitor (F11 toggles in the host).</param>
    /// <param name="hidden">Never shown: a GL context for off-screen work (tests).</param>
    /// <param name="position">The client area's remembered top-left corner; centred on the monitor when null.</param>
    /// <param name="iconPath">A PNG for the window's icon; none when null or missing.</param>
    public static RaylibWindow Open((int Width, int Height)? size = null, bool fullscreen = false, bool hidden = false,
        (int X, int Y)? position = null, string? iconPath = null)
    {
        var window = Create(size);
        window.Place(size, fullscreen, position, iconPath, show: !hidden);
        return window;
    }

    /// <summary>Opens the window and its GL context, not shown yet, so that the rest of the start can go on
    /// beside it; <see cref="Place"/> gives it its size and shows it. Throws
    /// <see cref="InvalidOperationException"/> as <see cref="Open"/> does.</summary>
    /// <param name="size">The size to open at when it is known already (a resize less).</param>
    public static RaylibWindow Create((int Width, int Height)? size = null)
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
        return new RaylibWindow();
    }

    /// <summary>Sizes and places the window opened by <see cref="Create"/>, gives it its icon and frame cap,
    /// and shows it unless <paramref name="show"/> is false. Parameters as for <see cref="Open"/>.</summary>
    public void Place((int Width, int Height)? size, bool fullscreen = false, (int X, int Y)? position = null,
        string? iconPath = null, bool show = true)
    {
        var monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        var monitors = Monitors(monitor);
        var (w, h) = size ?? FitToMonitor(monitors[0].Width, monitors[0].Height);
        var placed = WindowPlacement.Fit(w, h, position, monitors);
        if (size is not null && (placed.Width, placed.Height) != (w, h))
        {
            // a window bigger than the screen would show a corner of the game and hide its buttons
            Core.Debug.LogWarning($"The window size {w}×{h} does not fit the screen; it opens at {placed.Width}×{placed.Height}.");
        }
        if ((placed.Width, placed.Height) != (Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight()))
            Raylib_cs.Raylib.SetWindowSize(placed.Width, placed.Height);
        if (monitors[0].Width > 0 || position is not null)
            Raylib_cs.Raylib.SetWindowPosition(placed.X, placed.Y);
        if (iconPath is not null)
            SetIcon(iconPath);
        // vsync paces the loop; where the driver ignores it (a virtual screen) this cap does
        var refresh = Raylib_cs.Raylib.GetMonitorRefreshRate(monitor);
        FrameRate = refresh is >= 30 and <= 1000 ? refresh : 60;
        Raylib_cs.Raylib.SetTargetFPS(FrameRate);

        _windowed = placed;
        if (show)
            Raylib_cs.Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (fullscreen)
            ToggleFullscreen();
        if (show)
        {
            // every screen starts empty: shown at once, while the first scene is still being built, instead
            // of whatever the new window's buffer holds; at the size just set, whose news come first
            Raylib_cs.Raylib.PollInputEvents();
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(Color.Black);
            Raylib_cs.Raylib.EndDrawing();
            ShownEmpty = true;
        }
    }

    /// <summary>The window shows the empty, black picture it was shown with when it was placed: nothing has
    /// been drawn in it since (a host says when it draws).</summary>
    internal bool ShownEmpty { get; set; }

    /// <summary>The monitors, <paramref name="current"/> first; one of unknown size when there is none.</summary>
    private static List<ScreenRect> Monitors(int current)
    {
        var list = new List<ScreenRect>();
        var count = Raylib_cs.Raylib.GetMonitorCount();
        for (var i = -1; i < count; i++)
        {
            // the current monitor goes first; it is skipped where it comes in the order
            var m = i < 0 ? current : i;
            if (i == current)
                continue;
            var origin = Raylib_cs.Raylib.GetMonitorPosition(m);
            list.Add(new ScreenRect((int)origin.X, (int)origin.Y, Raylib_cs.Raylib.GetMonitorWidth(m), Raylib_cs.Raylib.GetMonitorHeight(m)));
        }
        if (list.Count == 0)
            list.Add(default);
        return list;
    }

    private static unsafe void SetIcon(string path)
    {
        if (!File.Exists(path))
        {
            Shimmora.Engine.Core.Debug.Log($"No window icon at {path}.");
            return;
        }
        var image = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            if (image.Data is null)
            {
                Shimmora.Engine.Core.Debug.LogWarning($"The window icon {path} could not be read.");
                return;
            }
            // X11 takes the icon as 32-bit pixels
            Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Raylib_cs.Raylib.SetWindowIcon(image);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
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
        return (Math.Max(WindowPlacement.MinWidth, (int)MathF.Round(width)), Math.Max(WindowPlacement.MinHeight, (int)MathF.Round(height)));
    }

    /// <summary>A window size made to fit a monitor: unchanged when it fits, else scaled down with its
    /// shape kept to 95% of the monitor's width and height (never below 90 × 160); unchanged when the
    /// monitor's size is unknown.</summary>
    public static (int Width, int Height) FitInside(int width, int height, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0 || (width <= monitorWidth && height <= monitorHeight))
            return (width, height);
        var k = MathF.Min(monitorWidth * 0.95f / width, monitorHeight * 0.95f / height);
        return (Math.Max(WindowPlacement.MinWidth, (int)MathF.Floor(width * k)), Math.Max(WindowPlacement.MinHeight, (int)MathF.Floor(height * k)));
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

    /// <summary>The client area in desktop pixels when not fullscreen: as it is now, or, while fullscreen,
    /// as it was before; what a later run should open with.</summary>
    public ScreenRect WindowedPlacement
    {
        get
        {
            if (IsFullscreen)
                return _windowed;
            var at = Raylib_cs.Raylib.GetWindowPosition();
            return new ScreenRect((int)at.X, (int)at.Y, Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        }
    }

    /// <summary>Switches between the window and covering the whole monitor (borderless, at the desktop's
    /// resolution, so the monitor never changes mode).</summary>
    public void ToggleFullscreen()
    {
        if (!IsFullscreen)
            _windowed = WindowedPlacement;
        Raylib_cs.Raylib.ToggleBorderlessWindowed();
        IsFullscreen = !IsFullscreen;
    }

    public void SetFullscreen(bool fullscreen)
    {
        if (fullscreen != IsFullscreen)
            ToggleFullscreen();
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
