using Raylib_cs;
using Shimmora.Engine.Core;
using IRenderBackend = Shimmora.Engine.Rendering.IRenderBackend;
using Texture2D = Shimmora.Engine.Assets.Texture2D;

namespace Shimmora.Engine.Raylib;

/// <summary>
/// Runs a runtime in the window: each frame it keeps the UI's screen size equal to the render size,
/// feeds the input, and runs the frame between BeginDrawing and EndDrawing with the GPU renderer as the
/// UI's backend. F11 toggles fullscreen; minimising pauses the app (OnApplicationPause) until restored; the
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
    }

    public RaylibWindow Window { get; }

    public RaylibRenderer Renderer { get; }

    /// <summary>Main-thread time a frame may spend uploading textures ahead of their first draw.</summary>
    public static readonly TimeSpan UploadBudget = TimeSpan.FromMilliseconds(4);

    /// <summary>Measures every frame when set (before <see cref="Attach"/>); the benchmarks read its log lines.</summary>
    public FrameMeter? Meter { get; set; }

    private IRenderBackend? _backend;
    private Runtime? _metered;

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
            _backend = Meter.Attach(runtime, Renderer);
        }
        runtime.UI.Backend = _backend ?? Renderer;
        UpdateScreenSize(runtime);
    }

    /// <summary>Runs frames until the runtime asks to quit, the window is closed, <paramref name="cancel"/>
    /// fires or <paramref name="frameLimit"/> frames ran; then writes <paramref name="screenshotPath"/> (a PNG
    /// of the last frame) when given and shuts the runtime down. Returns the number of frames run.</summary>
    public int Run(Runtime runtime, int? frameLimit = null, string? screenshotPath = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Attach(runtime);
        var frames = 0;
        var captured = false;
        var paused = false;
        try
        {
            while (true)
            {
                if (Window.CloseRequested)
                    runtime.RequestQuit();
                if (runtime.QuitRequested || cancel.IsCancellationRequested)
                    break;
                Meter?.BeginFrame();
                // a minimised window is the app sent to the background
                var minimized = Raylib_cs.Raylib.IsWindowMinimized();
                if (minimized != paused)
                {
                    paused = minimized;
                    runtime.Pause(paused);
                }

                UpdateScreenSize(runtime);
                RaylibInput.Read(runtime.Input, Window.PointerScale);
                Raylib_cs.Raylib.BeginDrawing();
                try
                {
                    runtime.RunFrame();
                    Renderer.UploadAhead(runtime.UI.Uploads, UploadBudget);
                    Meter?.Mark(FrameMark.Frame);
                    frames++;
                    var last = frames >= frameLimit || runtime.QuitRequested || cancel.IsCancellationRequested;
                    // the back buffer is only defined until it is swapped: read it now
                    if (last && screenshotPath is not null)
                    {
                        WriteScreenshot(screenshotPath);
                        captured = true;
                    }
                }
                finally
                {
                    if (Meter is not null)
                    {
                        // flushed here only to tell the driver's share of the work from the swap and the wait
                        Rlgl.DrawRenderBatchActive();
                        Meter.Mark(FrameMark.Flush);
                    }
                    Raylib_cs.Raylib.EndDrawing();
                }
                if (Meter is not null)
                {
                    Meter.EndFrame();
                    if (frames == 1)
                        Meter.Milestone("first frame");
                }
                if (frames >= frameLimit)
                    break;
                // read from the frame's input, which also counts a key tapped between two polls
                if (runtime.Input.GetKeyDown(KeyCode.F11))
                    Window.ToggleFullscreen();
            }

            if (screenshotPath is not null && !captured && frames > 0)
            {
                // closed from outside after a frame was shown: draw that frame once more to capture it
                Raylib_cs.Raylib.BeginDrawing();
                try
                {
                    Renderer.Present(runtime.UI.ScreenList);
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
            if (ReferenceEquals(runtime.UI.Backend, Renderer) || (_backend is not null && ReferenceEquals(runtime.UI.Backend, _backend)))
                runtime.UI.Backend = null;
        }
        return frames;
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
