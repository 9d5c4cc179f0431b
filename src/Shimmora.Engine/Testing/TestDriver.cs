using System.Numerics;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.Rendering;
using Shimmora.Engine.Storage;
using Shimmora.Engine.UI;

namespace Shimmora.Engine.Testing;

/// <summary>
/// Drives a headless runtime on a manual clock: a fresh data folder, scenes registered by a setup
/// callback, frames and seconds run on demand, objects found by name or path, the log captured.
/// <see cref="Restart"/> starts a new runtime on the same data folder to test what persists.
/// Pointer, keys, wheel and typing go through the runtime's input, so the real event path runs;
/// screenshots are drawn on the CPU.
/// </summary>
public sealed class TestDriver : IDisposable
{
    private readonly Action<Runtime>? _setup;
    private readonly string? _firstScene;
    private readonly bool _ownsDataDir;
    private readonly string _assetsPath;
    private readonly string _systemLanguage;

    private TestDriver(Action<Runtime>? setup, string? firstScene, string dataDir, bool ownsDataDir, string assetsPath, string systemLanguage)
    {
        _setup = setup;
        _firstScene = firstScene;
        DataDir = dataDir;
        _ownsDataDir = ownsDataDir;
        _assetsPath = assetsPath;
        _systemLanguage = systemLanguage;
        Log = new CapturingLogSink();
        Debug.AddSink(Log);
        Boot();
    }

    /// <summary>Starts a runtime on a new empty data folder.</summary>
    /// <param name="setup">Registers scenes and services; runs again on every restart.</param>
    /// <param name="firstScene">Loaded at once after setup, like the app's first scene.</param>
    /// <param name="assetsPath">Read-only data; the repository's assets folder when null.</param>
    public static TestDriver Start(Action<Runtime>? setup = null, string? firstScene = null, string? assetsPath = null,
        string systemLanguage = "en-US")
    {
        var dir = Path.Combine(Path.GetTempPath(), "shimmora-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return new TestDriver(setup, firstScene, dir, ownsDataDir: true, assetsPath ?? AppPaths.FindAssets(), systemLanguage);
    }

    /// <summary>Starts a runtime on an existing data folder, which stays when the driver is disposed:
    /// a later run, or another process, may go on with it.</summary>
    /// <param name="dataDir">The data folder; made when missing.</param>
    /// <param name="setup">Registers scenes and services; runs again on every restart.</param>
    /// <param name="firstScene">Loaded at once after setup, like the app's first scene.</param>
    /// <param name="assetsPath">Read-only data; the repository's assets folder when null.</param>
    public static TestDriver Open(string dataDir, Action<Runtime>? setup = null, string? firstScene = null, string? assetsPath = null,
        string systemLanguage = "en-US")
    {
        ArgumentNullException.ThrowIfNull(dataDir);
        Directory.CreateDirectory(dataDir);
        return new TestDriver(setup, firstScene, Path.GetFullPath(dataDir), ownsDataDir: false, assetsPath ?? AppPaths.FindAssets(), systemLanguage);
    }

    public string DataDir { get; }

    public Runtime Runtime { get; private set; } = null!;

    public ManualClock Clock { get; private set; } = null!;

    /// <summary>Everything logged since the driver started (across restarts).</summary>
    public CapturingLogSink Log { get; }

    /// <summary>The sounds played since the driver started (across restarts).</summary>
    public RecordingSoundPlayer Sounds { get; } = new();

    public double Now => Runtime.Time.Time;

    private void Boot()
    {
        Clock = new ManualClock();
        Runtime = new Runtime(new RuntimeOptions
        {
            Paths = AppPaths.UnderOneFolder(_assetsPath, DataDir),
            Clock = Clock,
            SystemLanguage = _systemLanguage,
        });
        Runtime.Audio.Player = Sounds;
        _setup?.Invoke(Runtime);
        if (_firstScene is not null)
            Runtime.Scenes.LoadScene(_firstScene);
    }

    /// <summary>Shuts the runtime down (stores flushed) and starts a new one on the same data folder.</summary>
    public void Restart()
    {
        Runtime.Dispose();
        Boot();
    }

    public void Frame() => Runtime.RunFrame();

    /// <summary>
    /// Runs frames until the condition holds, sleeping a moment between them so replies in flight on
    /// other threads arrive; gives up after <paramref name="bound"/> (30 s) of real time.
    /// <paramref name="beforeFrame"/> runs before each frame (e.g. to hold the clock while a request is out).
    /// </summary>
    public void FrameUntil(Func<bool> condition, string what, TimeSpan? bound = null, Action? beforeFrame = null)
    {
        var limit = bound ?? TimeSpan.FromSeconds(30);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > limit)
                throw new TimeoutException("gave up waiting: " + what);
            beforeFrame?.Invoke();
            Frame();
            Thread.Sleep(1);
        }
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
            Runtime.RunFrame();
    }

    /// <summary>Runs frames of the clock's step until at least <paramref name="seconds"/> of game time passed.</summary>
    public void Seconds(double seconds)
    {
        var until = Runtime.Time.UnscaledTime + seconds - 1e-9;
        while (Runtime.Time.UnscaledTime < until)
            Runtime.RunFrame();
    }

    /// <summary>Runs frames until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 6000, string? what = null)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
                return;
            Runtime.RunFrame();
        }
        if (!condition())
            throw new TimeoutException($"Condition not met after {maxFrames} frames{(what is null ? "" : ": " + what)}.");
    }

    /// <summary>An active object by name or path.</summary>
    public GameObject? Find(string nameOrPath) => GameObject.Find(nameOrPath);

    /// <summary>An object by name or path, active or not.</summary>
    public GameObject? FindAny(string nameOrPath)
    {
        foreach (var scene in Runtime.Scenes.AllScenes())
        {
            foreach (var root in scene.RootObjects)
            {
                var found = FindAny(root, nameOrPath);
                if (found is not null)
                    return found;
            }
        }
        return null;
    }

    private static GameObject? FindAny(GameObject root, string nameOrPath)
    {
        if (nameOrPath.Contains('/', StringComparison.Ordinal))
        {
            var path = nameOrPath.TrimStart('/');
            var slash = path.IndexOf('/', StringComparison.Ordinal);
            return root.Name == path[..slash] ? root.Transform.Find(path[(slash + 1)..])?.GameObject : null;
        }
        if (root.Name == nameOrPath)
            return root;
        foreach (var child in root.Transform.Children)
        {
            var found = FindAny(child.GameObject, nameOrPath);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Presses the back key for one frame and releases it on the next.</summary>
    public void PressBack() => PressKey(KeyCode.Back);

    /// <summary>Holds a key down for one frame and releases it on the next.</summary>
    public void PressKey(KeyCode key)
    {
        Runtime.Input.SetKey(key, true);
        Runtime.RunFrame();
        Runtime.Input.SetKey(key, false);
        Runtime.RunFrame();
    }

    /// <summary>Types text (delivered in one frame, as an input method would).</summary>
    public void Type(string text)
    {
        Runtime.Input.AddText(text);
        Runtime.RunFrame();
    }

    /// <summary>Taps the middle of an active object's rectangle on screen: pressed on one frame, released
    /// on the next. Fails when the object is missing or another object takes the pointer there.</summary>
    public void Click(string nameOrPath)
    {
        var go = Find(nameOrPath) ?? throw new InvalidOperationException($"Cannot click '{nameOrPath}': no active object of that name.");
        var point = ScreenCenterOf(go);
        var hit = Runtime.UI.Raycast(point);
        if (hit is null)
            throw new InvalidOperationException($"Cannot click '{nameOrPath}': nothing takes the pointer at {Format(point)}.");
        if (!Receives(go, hit.GameObject))
        {
            throw new InvalidOperationException(
                $"Cannot click '{nameOrPath}': '{PathOf(hit.GameObject)}' is on top at {Format(point)}.");
        }
        ClickAt(point);
    }

    /// <summary>Taps a screen point (pixels, y down): pressed on one frame, released on the next.</summary>
    public void ClickAt(Vector2 screen)
    {
        Runtime.Input.SetPointer(screen, true);
        Runtime.RunFrame();
        Runtime.Input.SetPointer(screen, false);
        Runtime.RunFrame();
    }

    /// <summary>Presses at <paramref name="from"/>, moves the held pointer to <paramref name="to"/> in
    /// even steps over <paramref name="frames"/> frames, and releases there on the frame after.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        Runtime.Input.SetPointer(from, true);
        Runtime.RunFrame();
        for (var i = 1; i <= frames; i++)
        {
            Runtime.Input.SetPointer(Vector2.Lerp(from, to, i / (float)frames), true);
            Runtime.RunFrame();
        }
        Runtime.Input.SetPointer(to, false);
        Runtime.RunFrame();
    }

    /// <summary>Turns the wheel over a screen point for one frame; positive turns it up (away from the player).</summary>
    public void Wheel(Vector2 at, float amount)
    {
        Runtime.Input.SetPointer(at, false);
        Runtime.Input.AddWheel(amount);
        Runtime.RunFrame();
    }

    /// <summary>A point of the main (first on-screen) canvas in screen pixels, as laid out now.</summary>
    public Vector2 CanvasToScreen(Vector2 canvasPoint)
    {
        Runtime.UI.BuildScreen();
        var canvases = Runtime.UI.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].WorldCamera is null)
                return Vector2.Transform(canvasPoint, canvases[i].CanvasToScreen);
        }
        throw new InvalidOperationException("No canvas is on screen.");
    }

    /// <summary>The middle of an object's rectangle on screen (pixels, y down), as laid out now.</summary>
    public Vector2 ScreenCenterOf(GameObject go)
    {
        var rt = go.RectTransform ?? throw new InvalidOperationException($"'{go.Name}' is not a UI object.");
        // lays the canvases out and rebuilds the hit list for what the scene holds right now
        Runtime.UI.BuildScreen();
        return Vector2.Transform(rt.Rect.Center, rt.ScreenMatrix);
    }

    /// <summary>The current screen drawn on the CPU, as a texture (bottom row first, like every texture).</summary>
    public Texture2D Screenshot()
    {
        Runtime.UI.BuildScreen();
        _rasterizer ??= new CpuRasterizer();
        _rasterizer.Present(Runtime.UI.ScreenList);
        return _rasterizer.ScreenToTexture();
    }

    /// <summary>Saves <see cref="Screenshot"/> as a PNG file (its folder is created when missing).</summary>
    public void SaveScreenshot(string pngPath)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(pngPath));
        if (folder is not null)
            Directory.CreateDirectory(folder);
        File.WriteAllBytes(pngPath, Screenshot().EncodeToPNG());
    }

    private CpuRasterizer? _rasterizer;

    // the target itself, a graphic inside it, or (for a target without a graphic, like a label) the
    // element it lies on
    private static bool Receives(GameObject target, GameObject hit)
    {
        if (hit.Transform.IsChildOf(target.Transform))
            return true;
        if (!target.Transform.IsChildOf(hit.Transform))
            return false;
        var graphic = target.GetComponent<Graphic>();
        return graphic is null || !graphic.RaycastTarget;
    }

    private static string PathOf(GameObject go)
    {
        var path = go.Name;
        for (var t = go.Transform.Parent; t is not null; t = t.Parent)
            path = t.GameObject.Name + "/" + path;
        return path;
    }

    private static string Format(Vector2 p) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({p.X:0.#}, {p.Y:0.#})");

    public void Dispose()
    {
        try
        {
            Runtime.Dispose();
        }
        finally
        {
            Debug.RemoveSink(Log);
            if (_ownsDataDir)
            {
                try
                {
                    Directory.Delete(DataDir, recursive: true);
                }
                catch (IOException)
                {
                    // a file still open on a slow disk must not fail the test
                }
            }
        }
    }
}
