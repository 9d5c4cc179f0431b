using Stopwatch = System.Diagnostics.Stopwatch;
using Raylib_cs;
using Shimmora.Engine.Core;
using IRenderBackend = Shimmora.Engine.Rendering.IRenderBackend;
using Texture2D = Shimmora.Engine.Assets.Texture2D;

namespace Shimmora.Engine.Raylib;

/// <summary>
/// Runs a runtime in the window: each frame it keeps the UI's screen size equal to the render size,
/// feeds the input and runs the frame with the GPU renderer as the UI's backend, drawing and swapping only
/// when the screen changed; between frames that change nothing it sleeps. F11 toggles fullscreen; minimising pauses the app (OnApplicationPause) until restored; the
/// close button ends the run, after which the runtime is shut down (stores flushed) before the window closes.
/// </summary>
public sealed unsafe class RaylibHost : IDisposable
{
    private readonly bool _ownsWindow;

    private RaylibHost(RaylibWindow window, RaylibRenderer renderer, bool ownsWindow)
    {
        Window = window;
        Renderer = renderer;
        _ownsWindow = ownsWindow;
        _screen = new ScreenPresenter(renderer);
        renderer.DeferScreenCopy = true;
    }

    public RaylibWindow Window { get; }

    public RaylibRenderer Renderer { get; }

    /// <summary>Main-thread time a frame may spend uploading textures ahead of their first draw.</summary>
    public static readonly TimeSpan UploadBudget = TimeSpan.FromMilliseconds(4);

    /// <summary>Measures every frame when set (before <see cref="Attach"/>); the benchmarks read its log lines.</summary>
    public FrameMeter? Meter { get; set; }

    /// <summary>Frames drawn and swapped by <see cref="Run"/> so far.</summary>
    internal int DrawnFrames { get; private set; }

    /// <summary>The first draw was prepared while the loop slept.</summary>
    internal bool FirstDrawPrepared { get; private set; }

    private IRenderBackend? _backend;
    private Runtime? _metered;
    private readonly ScreenPresenter _screen;

    /// <summary>Longest nap between two polls of the window's events while the loop sleeps: input is
    /// seen within this, timers are met to the millisecond.</summary>
    public static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(4);

    /// <summary>The shortest nap that takes the first draw's preparation (<see cref="RaylibRenderer.PrepareFirstDraw"/>,
    /// some 30 ms under a software GL) instead: a shorter one would hold the next frame back.</summary>
    private static readonly TimeSpan PrepareInSleep = TimeSpan.FromMilliseconds(80);

    /// <summary>How long the screen stands still before the loop, asleep, lets go of the renderer's kept
    /// screen (<see cref="RaylibRenderer.ReleaseKeptScreen"/>): the window's picture stays, and the frame
    /// that changes it next is drawn whole.</summary>
    public TimeSpan KeptScreenHold { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Called on the main thread, while the loop sleeps, each time the screen has stood still for
    /// <see cref="KeptScreenHold"/> after a drawn frame (once the kept screen is let go): where memory that
    /// the last changes freed goes back to the system, at a moment when nothing moves.</summary>
    public Action? Stilled { get; set; }

    /// <summary>When the frame drawn last was, as <see cref="Stopwatch"/> ticks.</summary>
    private long _lastDrawn;

    /// <summary>The drawn frame after which the screen was last found still (<see cref="_lastDrawn"/>'s value then).</summary>
    private long _stilledAfter;

    /// <summary>How long a sleeping window goes without being painted when nothing says it was exposed.</summary>
    private static readonly TimeSpan UnwatchedRepaint = TimeSpan.FromSeconds(5);

    /// <summary>Opens the window and the renderer on the calling thread (see <see cref="RaylibWindow.Open"/>).</summary>
    public static RaylibHost Open((int Width, int Height)? size = null, bool fullscreen = false,
        (int X, int Y)? position = null, string? iconPath = null)
    {
        var window = RaylibWindow.Open(size, fullscreen, position: position, iconPath: iconPath);
        try
        {
            return new RaylibHost(window, new RaylibRenderer(), ownsWindow: true);
        }
        catch
        {
            window.Dispose();
            throw;
        }
    }

    /// <summary>The renderer on a window made by <see cref="RaylibWindow.Create"/> on the calling thread; the
    /// host closes the window when disposed.</summary>
    public static RaylibHost On(RaylibWindow window)
    {
        ArgumentNullException.ThrowIfNull(window);
        return new RaylibHost(window, new RaylibRenderer(), ownsWindow: true);
    }

    /// <summary>A host on a window opened elsewhere, which it leaves open when disposed (tests).</summary>
    internal static RaylibHost ForWindow(RaylibWindow window) => new(window, new RaylibRenderer(), ownsWindow: false);

    /// <summary>Makes the renderer the runtime's UI backend and the window's size its screen size. Call it
    /// before the first scene is built, so the scene sees the real screen.</summary>
    public void Attach(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (Meter is not null && !ReferenceEquals(_metered, runtime))
        {
            _metered = runtime;
            _backend = Meter.Attach(runtime, _screen);
        }
        runtime.UI.Backend = _backend ?? _screen;
        _screen.Ui = runtime.UI;
        UpdateScreenSize(runtime);
    }

    /// <summary>Runs frames until the runtime asks to quit, the window is closed, <paramref name="cancel"/>
    /// fires or <paramref name="frameLimit"/> frames ran; then writes <paramref name="screenshotPath"/> (a PNG
    /// of the last frame) when given and shuts the runtime down. Returns the number of frames run.</summary>
    /// <remarks>A frame whose screen is the one the window shows already is not drawn (nor swapped), and
    /// when the runtime says nothing will change for a while (<see cref="Runtime.SecondsUntilNextFrame"/>)
    /// the loop sleeps until then, polling the window's events every <see cref="PollInterval"/> and waking
    /// at once for input, a resize, a change of focus, the window exposed or a <see cref="Runtime.Wake"/>.</remarks>
    public int Run(Runtime runtime, int? frameLimit = null, string? screenshotPath = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Attach(runtime);
        var frames = 0;
        var captured = false;
        var paused = false;
        var inputRead = false;
        var slept = 0.0;
        var watch = new WindowWatch();
        var pacing = new UploadPacing();
        using var exposed = X11ExposeWatch.Start();
        if (!exposed.IsWatching)
            Debug.Log($"The window's exposure is not reported here: while nothing changes, it is painted anew every {UnwatchedRepaint.TotalSeconds:F0} s.");
        _lastDrawn = Stopwatch.GetTimestamp();
        _stilledAfter = 0;
        // the window's frame cap, which a frame not drawn keeps too
        var tick = 1.0 / Window.FrameRate;
        // the first scene's first frames are as empty as the window's first picture, which stays shown
        // until the window changes or is exposed: they cost no draw (unless a resize came after it)
        if (Window.ShownEmpty && exposed.IsWatching && !Raylib_cs.Raylib.IsWindowResized())
        {
            watch.Changed(Window);
            _screen.ShowsEmpty(Shimmora.Engine.Core.Color.Black);
        }
        else
        {
            _screen.Invalidate();
        }
        try
        {
            while (true)
            {
                if (Window.CloseRequested)
                    runtime.RequestQuit();
                if (runtime.QuitRequested || cancel.IsCancellationRequested)
                    break;
                var frameStart = Stopwatch.GetTimestamp();
                Meter?.BeginFrame();
                // a minimised window is the app sent to the background
                var minimized = Raylib_cs.Raylib.IsWindowMinimized();
                if (minimized != paused)
                {
                    paused = minimized;
                    runtime.Pause(paused);
                }

                UpdateScreenSize(runtime);
                if (!inputRead)
                    RaylibInput.Read(runtime.Input, Window.PointerScale);
                inputRead = false;
                // both asked every frame: the exposures queued meanwhile are taken either way
                if (watch.Changed(Window) | exposed.TakeExposed())
                    _screen.Invalidate();
                // without word of exposure the window is painted anew now and then, in case it was
                if (!exposed.IsWatching && Stopwatch.GetElapsedTime(_lastDrawn) > UnwatchedRepaint)
                    _screen.Invalidate();
                var last = frames + 1 >= frameLimit;
                // the screenshot reads the back buffer, so the last frame is drawn whatever it shows
                if (last && screenshotPath is not null)
                    _screen.Invalidate();
                _screen.Hidden = minimized && !last;
                try
                {
                    runtime.RunFrame(slept);
                    if (pacing.ShouldUpload(Stopwatch.GetElapsedTime(frameStart), nextDue: runtime.WakeRequested))
                        Renderer.UploadAhead(runtime.UI.Uploads, UploadBudget);
                    Meter?.Mark(FrameMark.Frame);
                    frames++;
                    last |= runtime.QuitRequested || cancel.IsCancellationRequested;
                    if (_screen.Began)
                    {
                        if (Meter is not null)
                        {
                            // flushed here only to tell the driver's share of the work from the swap and the wait
                            Rlgl.DrawRenderBatchActive();
                            Meter.Mark(FrameMark.Flush);
                        }
                        // the copy of the kept screen waits for the GPU: it belongs with the swap
                        Renderer.CopyScreen();
                        // the back buffer is only defined until it is swapped: read it now
                        if (last && screenshotPath is not null)
                        {
                            WriteScreenshot(screenshotPath);
                            captured = true;
                        }
                    }
                }
                finally
                {
                    if (_screen.Began)
                    {
                        Renderer.CopyScreen();
                        // swaps, waits for the frame's tick and polls the events of the next frame
                        Raylib_cs.Raylib.EndDrawing();
                    }
                }
                var drew = _screen.EndFrame();
                if (drew)
                {
                    _lastDrawn = Stopwatch.GetTimestamp();
                    DrawnFrames++;
                    Window.ShownEmpty = false;
                }
                else
                    // a drawn frame frees what was destroyed before it; one that stays still might not come for long
                    Renderer.ReleaseUnusedResources();
                if (Meter is not null)
                {
                    if (drew)
                    {
                        var stats = Renderer.LastStats;
                        Meter.Drawn(stats.Quads, stats.DrawCalls, stats.TextureSwitches, stats.Hidden, stats.AtlasPages);
                    }
                    Meter.EndFrame();
                    if (frames == 1)
                        Meter.Milestone("first scene frame");
                }
                if (frames >= frameLimit)
                    break;
                // read from the frame's input, which also counts a key tapped between two polls
                if (runtime.Input.GetKeyDown(KeyCode.F11))
                    Window.ToggleFullscreen();

                slept = 0;
                if (!drew)
                {
                    // nothing drawn means nothing waited for the tick either: wait for it here, or longer
                    var wait = Math.Max(runtime.SecondsUntilNextFrame(), tick - Stopwatch.GetElapsedTime(frameStart).TotalSeconds);
                    if (!FirstDrawPrepared && Window.ShownEmpty && wait >= PrepareInSleep.TotalSeconds)
                    {
                        var preparing = Stopwatch.GetTimestamp();
                        PrepareFirstDraw(runtime);
                        FirstDrawPrepared = true;
                        wait = Math.Max(0, wait - Stopwatch.GetElapsedTime(preparing).TotalSeconds);
                    }
                    if (!exposed.IsWatching)
                        wait = Math.Min(wait, Math.Max(0, (UnwatchedRepaint - Stopwatch.GetElapsedTime(_lastDrawn)).TotalSeconds));
                    slept = Sleep(runtime, wait, watch, exposed, cancel);
                    inputRead = true;
                    Meter?.Slept();
                }
            }

            if (screenshotPath is not null && !captured && frames > 0)
            {
                // closed from outside after a frame was shown: draw that frame once more to capture it
                Raylib_cs.Raylib.BeginDrawing();
                try
                {
                    Renderer.Present(runtime.UI.ScreenList);
                    Renderer.CopyScreen();
                    WriteScreenshot(screenshotPath);
                }
                finally
                {
                    Raylib_cs.Raylib.EndDrawing();
                }
            }
        }
        finally
        {
            runtime.Shutdown();
            if (ReferenceEquals(runtime.UI.Backend, _screen) || (_backend is not null && ReferenceEquals(runtime.UI.Backend, _backend)))
                runtime.UI.Backend = null;
        }
        return frames;
    }

    /// <summary>Pays the first draw's costs in a nap long enough for them, before any frame needs them: the
    /// renderer's draws of each kind, then a swap of the window's empty picture, which it shows again (a
    /// software GL's first swap of a drawn frame costs some 15 ms more than the next).</summary>
    private void PrepareFirstDraw(Runtime runtime)
    {
        Renderer.PrepareFirstDraw((int)runtime.UI.ScreenSize.X, (int)runtime.UI.ScreenSize.Y);
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib_cs.Raylib.EndDrawing();
    }

    /// <summary>Waits up to <paramref name="seconds"/> (infinity: until woken), polling the window's events
    /// and reading them into the runtime's input; returns early for input, a wake, a change of the window
    /// or a request to close. Returns the seconds it slept.</summary>
    private double Sleep(Runtime runtime, double seconds, WindowWatch watch, X11ExposeWatch exposed, CancellationToken cancel)
    {
        var start = Stopwatch.GetTimestamp();
        while (true)
        {
            Raylib_cs.Raylib.PollInputEvents();
            RaylibInput.Read(runtime.Input, Window.PointerScale);
            var elapsed = Stopwatch.GetElapsedTime(start).TotalSeconds;
            if (runtime.Input.HasPendingChange || runtime.WakeRequested || Window.CloseRequested || cancel.IsCancellationRequested
                || runtime.QuitRequested || watch.Changed(Window, peek: true) || elapsed >= seconds)
                return elapsed;
            if (exposed.TakeExposed())
            {
                _screen.Invalidate();
                return elapsed;
            }
            // not before the first drawn frame: the first draw's preparation made the kept screen for that frame
            if (DrawnFrames > 0 && _stilledAfter != _lastDrawn && Stopwatch.GetElapsedTime(_lastDrawn) >= KeptScreenHold)
            {
                _stilledAfter = _lastDrawn;
                Renderer.ReleaseKeptScreen();
                Stilled?.Invoke();
            }
            Meter?.WhileAsleep();
            var left = TimeSpan.FromSeconds(Math.Min(seconds - elapsed, PollInterval.TotalSeconds));
            if (left > TimeSpan.Zero)
                runtime.WaitForWake(left);
        }
    }

    /// <summary>The window's back buffer as drawn so far this frame, as a texture (bottom row first).
    /// Call it between BeginDrawing and EndDrawing, after drawing.</summary>
    public static Texture2D CaptureScreen()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data is null || image.Format != PixelFormat.UncompressedR8G8B8A8)
                throw new InvalidOperationException("The screen could not be read back.");
            var w = image.Width;
            var h = image.Height;
            var rowBytes = w * 4;
            var bytes = new byte[rowBytes * h];
            var data = (byte*)image.Data;
            // the screen image comes top row first; textures keep the bottom row first
            for (var row = 0; row < h; row++)
                new ReadOnlySpan<byte>(data + ((h - 1 - row) * rowBytes), rowBytes).CopyTo(bytes.AsSpan(row * rowBytes, rowBytes));
            var texture = new Texture2D(w, h) { Name = "screenshot" };
            texture.LoadRawTextureData(bytes);
            return texture;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    private static void WriteScreenshot(string path)
    {
        var shot = CaptureScreen();
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        File.WriteAllBytes(path, shot.EncodeToPNG());
        Debug.Log($"Screenshot of {shot.Width}×{shot.Height} written to {path}.");
    }

    private void UpdateScreenSize(Runtime runtime)
    {
        var (w, h) = Window.RenderSize;
        // a minimised window has no size; keep the last one
        if (w > 0 && h > 0)
            runtime.UI.ScreenSize = new System.Numerics.Vector2(w, h);
    }

    /// <summary>Frees the GPU resources, then closes the window.</summary>
    public void Dispose()
    {
        Renderer.Dispose();
        if (_ownsWindow)
            Window.Dispose();
    }
}
