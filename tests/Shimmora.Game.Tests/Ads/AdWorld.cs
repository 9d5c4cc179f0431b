using System.Numerics;
using Shimmora.Engine.Core;
using Shimmora.Engine.Testing;
using Shimmora.Game.Ads.Promo;
using Shimmora.Game.Layout;

namespace Shimmora.Game.Tests.Ads;

/// <summary>
/// A headless runtime whose first scene holds the ad canvas, pointed at a test's ad server, with every
/// log line stamped with the game time it was written at and every InitAdComplete recorded.
/// </summary>
internal sealed class AdWorld : IDisposable
{
    public const string FirstScene = "BaseScene";

    /// <summary>Game seconds of one frame.</summary>
    public const double FrameStep = 1.0 / 60.0;

    /// <summary>Real time any wait for the network may take before the test fails.</summary>
    private static readonly TimeSpan WaitBound = TimeSpan.FromSeconds(30);

    private readonly string _serverBaseUrl;

    public AdWorld(string serverBaseUrl, string systemLanguage = "en-US")
    {
        _serverBaseUrl = serverBaseUrl;
        Assets = Path.Combine(Path.GetTempPath(), "shimmora-ads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Assets, "Resources"));
        Driver = TestDriver.Start(r => r.Scenes.Register(FirstScene, _ => AdCanvas.Build()), FirstScene, Assets, systemLanguage);
        Debug.AddSink(Log);
        Attach();
    }

    public string Assets { get; }

    public TestDriver Driver { get; }

    public TimedLog Log { get; } = new();

    public QelvoADLib Lib { get; private set; } = null!;

    /// <summary>Every InitAdComplete since the last (re)start: its argument and the game time it came at.</summary>
    public List<(bool Success, double Time)> Completions { get; } = [];

    public string CacheFolder => Driver.Runtime.Paths.TemporaryCachePath;

    public double Now => Driver.Runtime.Time.Time;

    /// <summary>The app's start call: the ORBAN brand in portrait at 720 × 1280 in the system language.</summary>
    public void Init(Orientation orientation = Orientation.Portrait) =>
        QelvoADLib.Init(Brand._ORBAN, orientation, new Vector2(720, 1280), Application.SystemLanguage);

    /// <summary>
    /// Game time stands still while the library waits for the ad server, so a slow machine never turns
    /// a reply into a time-out; a test of the time-out lets it run.
    /// </summary>
    public bool TimeRunsWhileAsking { get; set; }

    /// <summary>Runs frames (with a short real sleep, for replies in flight) until the condition holds.</summary>
    public void RunUntil(Func<bool> condition, string what)
    {
        Driver.FrameUntil(condition, what, WaitBound,
            () => Driver.Clock.FrameStep = Lib.IsAskingServer && !TimeRunsWhileAsking ? 0 : FrameStep);
        Driver.Clock.FrameStep = FrameStep;
    }

    /// <summary>Runs frames until no routine is left: the start sequence and every image fetch have ended.</summary>
    public void Settle() => RunUntil(() => Driver.Runtime.RoutineCount == 0, "the library's routines to end");

    /// <summary>Names of the files in the image cache, sorted.</summary>
    public string[] CachedFiles() =>
        Directory.Exists(CacheFolder)
            ? [.. Directory.GetFiles(CacheFolder).Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal)]
            : [];

    /// <summary>A new runtime on the same data folder (same preferences and image cache).</summary>
    public void Restart()
    {
        Driver.Restart();
        Attach();
    }

    private void Attach()
    {
        Completions.Clear();
        QelvoADLib.ServerBaseUrl = _serverBaseUrl;
        QelvoADLib.InitAdComplete += success => Completions.Add((success, Now));
        Lib = QelvoADLib.Instance ?? throw new InvalidOperationException("no ad library in the first scene");
    }

    public void Dispose()
    {
        Debug.RemoveSink(Log);
        Driver.Dispose();
        try
        {
            Directory.Delete(Assets, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Log lines with the game time of the frame they were written in.</summary>
internal sealed class TimedLog : ILogSink
{
    private readonly List<(double Time, LogEntry Entry)> _lines = [];

    public void Write(in LogEntry entry)
    {
        var time = Runtime.Current?.Time.Time ?? double.NaN;
        lock (_lines)
            _lines.Add((time, entry));
    }

    public List<(double Time, LogEntry Entry)> Lines
    {
        get
        {
            lock (_lines)
                return [.. _lines];
        }
    }

    /// <summary>Game times of the lines that satisfy <paramref name="match"/>.</summary>
    public List<double> TimesOf(Func<LogEntry, bool> match) => [.. Lines.Where(l => match(l.Entry)).Select(l => l.Time)];

    public int Count(Func<LogEntry, bool> match) => Lines.Count(l => match(l.Entry));
}
