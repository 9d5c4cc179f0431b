using Shimmora.Engine.Core;
using Shimmora.Engine.Storage;

namespace Shimmora.Engine.Testing;

/// <summary>
/// Drives a headless runtime on a manual clock: a fresh data folder, scenes registered by a setup
/// callback, frames and seconds run on demand, objects found by name or path, the log captured.
/// <see cref="Restart"/> starts a new runtime on the same data folder to test what persists.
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

    public string DataDir { get; }

    public Runtime Runtime { get; private set; } = null!;

    public ManualClock Clock { get; private set; } = null!;

    /// <summary>Everything logged since the driver started (across restarts).</summary>
    public CapturingLogSink Log { get; }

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
    public void PressBack()
    {
        Runtime.Input.SetKey(KeyCode.Back, true);
        Runtime.RunFrame();
        Runtime.Input.SetKey(KeyCode.Back, false);
        Runtime.RunFrame();
    }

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
