// Measures what a player of the window feels, beside a minimal Raylib-cs window that does nothing but draw
// one texture a frame: launch to first frame and to the usable game screen, CPU of the idle screen and of a
// dragged grid, main-thread work per frame, slow frames of the start and of the first opening of every tab,
// and resident memory. See the README's benchmark paragraph for how to run it.
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using WindowBench;

var inv = CultureInfo.InvariantCulture;
var opts = Options.Parse(args);
var root = opts.Root ?? FindRoot();
// the published package is what players install; a build is what developers run
var gameExe = opts.Game is { } given ? Path.GetFullPath(given) : Path.Combine(root, "src/Shimmora/bin", opts.Configuration, "net10.0/Shimmora");
var minimalExe = Path.Combine(root, "bench/MinimalWindow/bin", opts.Configuration, "net10.0/MinimalWindow");
foreach (var exe in new[] { gameExe, minimalExe })
{
    if (!File.Exists(exe))
    {
        Console.Error.WriteLine($"No {exe}: build first (dotnet build -c {opts.Configuration} src/Shimmora; dotnet build -c {opts.Configuration} bench/MinimalWindow).");
        return 2;
    }
}
var outDir = Path.GetFullPath(opts.Out ?? Path.Combine(Path.GetTempPath(), "shimmora-window-bench-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", inv)));
Directory.CreateDirectory(outDir);
const int ScreenWidth = 1080, ScreenHeight = 1920;
using var xserver = XServer.Ensure(opts.Display, ScreenWidth, ScreenHeight);
var pointer = new Pointer(opts.Display, ScreenWidth, ScreenHeight);
var log = new StringBuilder();
void Say(string text)
{
    Console.WriteLine(text);
    log.AppendLine(text);
}

Say($"Window benchmark: {opts.Runs} runs, {opts.Configuration} builds, display {opts.Display} ({ScreenWidth}x{ScreenHeight}), idle and drag {opts.Seconds} s each, {Environment.ProcessorCount} cores, load {LoadAverage()}");
Say($"Game: {gameExe}");
Say($"Output in {outDir}");

// a player who has a character already: the game screen comes straight after the logo
var template = Path.Combine(outDir, "template");
Say("Setting up a data folder with a character (first start, the dialog's Dress Up! clicked)…");
using (var first = LaunchedApp.Start(gameExe, ["--data-dir", template, "--perf", "--lang", "en"], opts.Display))
{
    first.WaitForMilestone("game screen ready", TimeSpan.FromSeconds(60));
    Thread.Sleep(800);
    pointer.Click(360, 956);
    Thread.Sleep(1500);
    first.Stop();
    File.WriteAllLines(Path.Combine(outDir, "setup-game.log"), first.Lines());
}

var runs = new List<RunResult>();
for (var r = 1; r <= opts.Runs; r++)
{
    Say($"Run {r}: minimal window (load {LoadAverage()})");
    var minimal = MeasureMinimal(r);
    Say($"Run {r}: game (load {LoadAverage()})");
    var game = MeasureGame(r);
    runs.Add(new RunResult(minimal, game));
    Say($"  minimal: {Describe(minimal)}");
    Say($"  game:    {Describe(game)}");
}

Report();
File.WriteAllText(Path.Combine(outDir, "report.md"), log.ToString());
return 0;

Metrics MeasureMinimal(int run)
{
    using var app = LaunchedApp.Start(minimalExe, [], opts.Display);
    var m = new Metrics();
    var first = app.WaitForMilestone("first frame", TimeSpan.FromSeconds(30));
    m["first frame ms"] = first - app.LaunchMono;
    Thread.Sleep(3000);
    MeasureCommon(app, m, $"run{run}-minimal");
    app.Stop();
    File.WriteAllLines(Path.Combine(outDir, $"run{run}-minimal.log"), app.Lines());
    return m;
}

Metrics MeasureGame(int run)
{
    var data = Path.Combine(outDir, $"run{run}-data");
    CopyFolder(template, data);
    using var app = LaunchedApp.Start(gameExe, ["--data-dir", data, "--perf", "--lang", "en"], opts.Display);
    var m = new Metrics();
    var first = app.WaitForMilestone("first frame", TimeSpan.FromSeconds(30));
    // the first picture with something of the game on it, after the window's empty one
    var firstScene = app.WaitForMilestone("first scene frame", TimeSpan.FromSeconds(30));
    var shown = app.WaitForMilestone("game scene shown", TimeSpan.FromSeconds(60));
    var ready = app.WaitForMilestone("game screen ready", TimeSpan.FromSeconds(60));
    m["first frame ms"] = first - app.LaunchMono;
    m["first scene frame ms"] = firstScene - app.LaunchMono;
    m["game scene shown ms"] = shown - app.LaunchMono;
    m["game screen ready ms"] = ready - app.LaunchMono;
    foreach (var line in app.Lines())
    {
        if (Patterns.Milestone().Match(line) is { Success: true } ms && LaunchedApp.MonoOf(line) is { } mono && mono <= ready + 1)
            m.Timeline.TryAdd(ms.Groups["name"].Value, mono - app.LaunchMono);
    }
    var startLong = LongFrames(app, app.LaunchMono, ready + 1);
    m.Long["start"] = startLong;
    m["long frames to game screen"] = startLong.Count;
    m["longest frame to game screen ms"] = startLong.Count == 0 ? 0 : startLong.Max(f => f.Ms);
    m["most work in a frame to game screen ms"] = MaxWork(app, app.LaunchMono, ready);
    Thread.Sleep(3000);
    Shot($"run{run}-game-start");
    // the server's notice opens over the game screen once a run while its dates last: closed here, or
    // the drag and the tab clicks land on it; without a notice this taps the wall, which does nothing
    pointer.Click(622, 137);
    Thread.Sleep(1500);
    Shot($"run{run}-game-notice-closed");
    MeasureCommon(app, m, $"run{run}-game");

    // every tab of the man's bar, first openings: the bar scrolls by hand, a page at a time. On the dates of
    // the seed's event its notice covers the screen and takes the clicks: closed first (elsewhere the click
    // lands on the stage, which a solo character ignores)
    pointer.Click(620, 135);
    Thread.Sleep(1500);
    var tabsStart = LaunchedApp.Mono();
    const double TabY = 824;
    double TabX(int index, double offset) => 60 + (110 * index) - offset;
    void ClickTabs(double offset, int from, int to)
    {
        for (var i = from; i <= to; i++)
        {
            var x = TabX(i, offset);
            if (x is < 40 or > 680)
                continue;
            m.TabClicks.Add((i, LaunchedApp.Mono() - app.LaunchMono));
            pointer.Click(x, TabY);
            Thread.Sleep(700);
        }
    }
    ClickTabs(0, 0, 5);
    Shot($"run{run}-tabs-1");
    pointer.DragLine(640, TabY, 90, TabY);
    Thread.Sleep(1000);
    ClickTabs(550, 6, 10);
    Shot($"run{run}-tabs-2");
    pointer.DragLine(640, TabY, 90, TabY);
    Thread.Sleep(1000);
    ClickTabs(1100, 11, 15);
    Shot($"run{run}-tabs-3");
    // past the end: the bar springs back so the last tab ends at the right edge
    pointer.DragLine(640, TabY, 40, TabY);
    Thread.Sleep(1500);
    ClickTabs(1380, 14, 18);
    Shot($"run{run}-tabs-4");
    Thread.Sleep(2000);
    var tabsLong = LongFrames(app, tabsStart, LaunchedApp.Mono());
    m.Long["tabs"] = tabsLong;
    m["long frames opening tabs"] = tabsLong.Count;
    m["longest frame opening tabs ms"] = tabsLong.Count == 0 ? 0 : tabsLong.Max(f => f.Ms);
    m["most work in a frame opening tabs ms"] = MaxWork(app, tabsStart, LaunchedApp.Mono());
    var (rss, peak) = ProcStat.Memory(app.Pid);
    m["RSS after tabs MB"] = rss / 1024.0;
    m["peak RSS after tabs MB"] = peak / 1024.0;
    app.Stop();
    File.WriteAllLines(Path.Combine(outDir, $"run{run}-game.log"), app.Lines());
    return m;
}

void MeasureCommon(LaunchedApp app, Metrics m, string shotName)
{
    var (rss, peak) = ProcStat.Memory(app.Pid);
    m["RSS after start MB"] = rss / 1024.0;
    m["peak RSS after start MB"] = peak / 1024.0;

    var (cpu, threads, t0, t1) = SampleCpu(app, () => Thread.Sleep(TimeSpan.FromSeconds(opts.Seconds)));
    m["CPU idle %"] = cpu;
    m.Threads["idle"] = threads;
    Summaries(app, t0, t1, m, "idle");
    // after the idle seconds too: what a window left alone settles to, once what the last change freed is given back
    m["RSS idle MB"] = ProcStat.Memory(app.Pid).Rss / 1024.0;

    // up and down over the grid (the minimal window ignores it, but gets the same events)
    var steps = (int)(opts.Seconds / 0.016);
    var path = Enumerable.Range(0, steps + 1).Select(i => (360.0, 1050 + (110 * Math.Sin(i * 0.016 * 2 * Math.PI / 1.2)))).ToList();
    (cpu, threads, t0, t1) = SampleCpu(app, () => pointer.Drag(path));
    // still moving: shows that the drag reached the grid
    Shot(shotName + "-after-drag");
    m["CPU drag %"] = cpu;
    m.Threads["drag"] = threads;
    Summaries(app, t0, t1, m, "drag");
    Thread.Sleep(1500);
}

(double Cpu, Dictionary<string, double> Threads, double T0, double T1) SampleCpu(LaunchedApp app, Action during)
{
    var before = ProcStat.CpuTicks(app.Pid);
    var threadsBefore = ProcStat.ThreadTicks(app.Pid);
    var t0 = LaunchedApp.Mono();
    during();
    var after = ProcStat.CpuTicks(app.Pid);
    var threadsAfter = ProcStat.ThreadTicks(app.Pid);
    var t1 = LaunchedApp.Mono();
    var seconds = (t1 - t0) / 1000.0;
    double Pct(long ticks) => ticks / ProcStat.TicksPerSecond / seconds * 100.0;
    var threads = threadsAfter.ToDictionary(kv => kv.Key, kv => Pct(kv.Value - threadsBefore.GetValueOrDefault(kv.Key)));
    return (Pct(after - before), threads, t0, t1);
}

// the frame summaries that ended inside [t0, t1] (each covers the 2 s before its time)
void Summaries(LaunchedApp app, double t0, double t1, Metrics m, string phase)
{
    var fps = new List<double>();
    var shown = new List<double>();
    var work = new List<double>();
    var parts = new Dictionary<string, List<double>>();
    foreach (var line in app.Lines())
    {
        var s = Patterns.Summary().Match(line);
        if (!s.Success || LaunchedApp.MonoOf(line) is not { } mono || mono < t0 + 2000 || mono > t1)
            continue;
        fps.Add(double.Parse(s.Groups["fps"].Value, inv));
        // a window that redraws only what changed runs frames it does not draw: count those it drew
        shown.Add(Patterns.Drawn().Match(line) is { Success: true } d
            ? double.Parse(d.Groups["drawn"].Value, inv) / double.Parse(d.Groups["secs"].Value, inv)
            : fps[^1]);
        work.Add(double.Parse(s.Groups["work"].Value, inv));
        foreach (Match p in Patterns.Part().Matches(s.Groups["parts"].Value))
        {
            if (!parts.TryGetValue(p.Groups[1].Value, out var list))
                parts[p.Groups[1].Value] = list = [];
            list.Add(double.Parse(p.Groups[2].Value, inv));
        }
        if (Patterns.Present().Match(line) is { Success: true } pr)
        {
            if (!parts.TryGetValue("present", out var list))
                parts["present"] = list = [];
            list.Add(double.Parse(pr.Groups[1].Value, inv));
        }
    }
    var heaps = app.Lines().Where(l => LaunchedApp.MonoOf(l) is { } mono && mono >= t0 + 2000 && mono <= t1)
        .Select(l => Patterns.Heap().Match(l)).Where(h => h.Success).Select(h => double.Parse(h.Groups[1].Value, inv)).ToList();
    if (heaps.Count > 0)
        m[$"managed heap {phase} MB"] = heaps.Average();
    if (fps.Count == 0)
        return;
    m[$"fps {phase}"] = fps.Average();
    m[$"frames drawn per s {phase}"] = shown.Average();
    // CPU time a frame shown: the CPU share alone falls when a busy machine lowers the frame rate
    // a window asleep shows no frames: there is no cost per frame to give
    if (m.Values.TryGetValue($"CPU {phase} %", out var cpuShare) && shown.Average() >= 1)
        m[$"CPU per frame {phase} ms"] = cpuShare * 10 / shown.Average();
    m[$"work per frame {phase} ms"] = work.Average();
    foreach (var (name, list) in parts)
        m.Parts[$"{phase} {name}"] = list.Average();
}

// the most main-thread work of one frame, from the summaries that cover [from, to]
double MaxWork(LaunchedApp app, double from, double to) =>
    app.Lines().Select(l => (Line: l, Max: Patterns.MaxWork().Match(l)))
        .Where(x => x.Max.Success && LaunchedApp.MonoOf(x.Line) is { } mono && mono > from && mono <= to + 2000)
        .Select(x => double.Parse(x.Max.Groups[1].Value, inv)).DefaultIfEmpty(0).Max();

List<LongFrame> LongFrames(LaunchedApp app, double from, double to)
{
    var list = new List<LongFrame>();
    foreach (var line in app.Lines())
    {
        var lf = Patterns.Long().Match(line);
        if (!lf.Success || LaunchedApp.MonoOf(line) is not { } mono || mono < from || mono > to)
            continue;
        list.Add(new LongFrame(mono - app.LaunchMono, double.Parse(lf.Groups["ms"].Value, inv), lf.Groups["rest"].Value));
    }
    return list;
}

// only the first run's pictures are kept: enough to see that the clicks and drags landed
void Shot(string name)
{
    if (!name.StartsWith("run1-", StringComparison.Ordinal))
        return;
    using var p = Process.Start(new ProcessStartInfo("import", ["-display", opts.Display, "-window", "root", Path.Combine(outDir, name + ".png")])
    {
        UseShellExecute = false,
    });
    p?.WaitForExit();
}

string Describe(Metrics m) => string.Join(", ", m.Values.Select(kv => $"{kv.Key} {kv.Value:F1}"));

void Report()
{
    static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return v.Length == 0 ? double.NaN : v.Length % 2 == 1 ? v[v.Length / 2] : (v[(v.Length / 2) - 1] + v[v.Length / 2]) / 2;
    }
    double Med(Func<RunResult, Metrics> side, string key) =>
        Median(runs.Select(side).Where(m => m.Values.ContainsKey(key)).Select(m => m[key]));
    string Range(Func<RunResult, Metrics> side, string key)
    {
        var v = runs.Select(side).Where(m => m.Values.ContainsKey(key)).Select(m => m[key]).ToArray();
        return v.Length == 0 ? "" : $"{v.Min():F1}–{v.Max():F1}";
    }

    Say("");
    Say($"## Medians of {runs.Count} runs (range in brackets); load average at the end {LoadAverage()}");
    Say("");
    Say("| measure | game | minimal window | game / minimal |");
    Say("| --- | --- | --- | --- |");
    var keys = runs[0].Game.Values.Keys.Concat(runs[0].Minimal.Values.Keys).Distinct();
    foreach (var key in keys)
    {
        var g = Med(r => r.Game, key);
        var mi = Med(r => r.Minimal, key);
        var ratio = double.IsNaN(g) || double.IsNaN(mi) || mi == 0 ? "" : $"{g / mi:F2}×";
        Say($"| {key} | {Fmt(g)} ({Range(r => r.Game, key)}) | {Fmt(mi)} {(double.IsNaN(mi) ? "" : $"({Range(r => r.Minimal, key)})")} | {ratio} |");
    }
    Say("");
    Say("Main-thread work per frame by part, ms (means over the idle and drag windows, median of runs); present = swap and the wait for the next tick:");
    foreach (var key in runs[0].Game.Parts.Keys)
        Say($"- game {key}: {Fmt(Median(runs.Select(r => r.Game.Parts.GetValueOrDefault(key))))}");
    Say("");
    Say("The game's start, ms after launch (median of runs):");
    foreach (var key in runs[0].Game.Timeline.Keys)
        Say($"- {key}: {Fmt(Median(runs.Select(r => r.Game.Timeline.GetValueOrDefault(key, double.NaN)).Where(v => !double.IsNaN(v))))}");
    Say("");
    Say("CPU by thread, % of a core (median of runs):");
    foreach (var (label, side) in new (string, Func<RunResult, Metrics>)[] { ("game", r => r.Game), ("minimal", r => r.Minimal) })
    {
        foreach (var phase in new[] { "idle", "drag" })
        {
            var names = runs.SelectMany(r => side(r).Threads.GetValueOrDefault(phase)?.Keys ?? Enumerable.Empty<string>()).Distinct();
            var shares = names.Select(n => (n, Median(runs.Select(r => side(r).Threads.GetValueOrDefault(phase)?.GetValueOrDefault(n) ?? 0))))
                .Where(x => x.Item2 >= 0.5).OrderByDescending(x => x.Item2);
            Say($"- {label} {phase}: " + string.Join(", ", shares.Select(x => $"{x.n} {x.Item2:F0}")));
        }
    }
    Say("");
    for (var i = 0; i < runs.Count; i++)
    {
        foreach (var (phase, frames) in runs[i].Game.Long)
        {
            // on a busy machine the swap alone makes many: the twelve with the most main-thread work, in time order
            const int Listed = 12;
            Say($"Run {i + 1}, frames over 33 ms ({phase}): {frames.Count}" + (frames.Count > Listed ? $", the {Listed} with the most work:" : ""));
            var listed = frames.OrderByDescending(f => WorkOf(f.What)).Take(Listed).OrderBy(f => f.AtMs);
            foreach (var f in listed)
            {
                var tab = phase == "tabs" && runs[i].Game.TabBefore(f.AtMs) is { } t ? $" (after the click on tab {t})" : "";
                Say($"  - at {f.AtMs:F0} ms after launch{tab}: {f.Ms:F1} ms; {f.What}");
            }
        }
    }
}

static double WorkOf(string what) =>
    Patterns.Work().Match(what) is { Success: true } w ? double.Parse(w.Groups[1].Value, CultureInfo.InvariantCulture) : 0;

static string Fmt(double v) => double.IsNaN(v) ? "–" : v.ToString(v >= 100 ? "F0" : "F1", CultureInfo.InvariantCulture);

static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

static string FindRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Shimmora.sln")))
            return dir.FullName;
    }
    throw new InvalidOperationException("Run from inside the repository, or give --root.");
}

static void CopyFolder(string from, string to)
{
    foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
    {
        var target = Path.Combine(to, Path.GetRelativePath(from, file));
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(file, target, overwrite: true);
    }
}

internal sealed record RunResult(Metrics Minimal, Metrics Game);

internal sealed record LongFrame(double AtMs, double Ms, string What);

/// <summary>The figures of one program in one run, by name, in the order they were taken.</summary>
internal sealed class Metrics
{
    public Dictionary<string, double> Values { get; } = [];
    public Dictionary<string, double> Parts { get; } = [];
    public Dictionary<string, Dictionary<string, double>> Threads { get; } = [];
    public Dictionary<string, List<LongFrame>> Long { get; } = [];
    public Dictionary<string, double> Timeline { get; } = [];
    public List<(int Tab, double AtMs)> TabClicks { get; } = [];

    /// <summary>The tab clicked last before <paramref name="atMs"/>, or null.</summary>
    public int? TabBefore(double atMs) => TabClicks.LastOrDefault(c => c.AtMs <= atMs) is { AtMs: > 0 } c ? c.Tab : null;

    public double this[string key]
    {
        get => Values[key];
        set => Values[key] = value;
    }
}

internal static partial class Patterns
{
    [GeneratedRegex(@"^perf: (?<fps>[0-9.]+) fps over [0-9.]+ s; work (?<work>[0-9.]+) ms mean(?:, [0-9.]+ ms max \((?<parts>[^)]*)\))?")]
    public static partial Regex Summary();

    // a long frame's line can end like a milestone (it quotes those logged in it): names hold no parentheses
    [GeneratedRegex(@"^perf: (?!long frame )(?<name>[^()]+?) at -?\d+ ms \(mono [0-9.]+ ms\), frame \d+$")]
    public static partial Regex Milestone();

    [GeneratedRegex(@"^perf: [0-9.]+ fps over (?<secs>[0-9.]+) s;.*; (?<drawn>\d+) drawn, asleep ")]
    public static partial Regex Drawn();

    [GeneratedRegex(@"^perf: [0-9.]+ fps over [0-9.]+ s; work [0-9.]+ ms mean, ([0-9.]+) ms max")]
    public static partial Regex MaxWork();

    [GeneratedRegex(@"work ([0-9.]+) ms \(")]
    public static partial Regex Work();

    [GeneratedRegex(@"managed heap ([0-9.]+) MB")]
    public static partial Regex Heap();

    [GeneratedRegex(@"([a-z]+) ([0-9.]+)")]
    public static partial Regex Part();

    [GeneratedRegex(@"present ([0-9.]+) ms mean")]
    public static partial Regex Present();

    [GeneratedRegex(@"^perf: long frame \d+ at -?\d+ ms \(mono [0-9.]+ ms\): (?<ms>[0-9.]+) ms; (?<rest>.*)$")]
    public static partial Regex Long();
}

internal sealed class Options
{
    public int Runs { get; private set; } = 3;
    public string Display { get; private set; } = ":76";
    public string Configuration { get; private set; } = "Release";
    public double Seconds { get; private set; } = 10;
    public string? Out { get; private set; }
    public string? Root { get; private set; }
    public string? Game { get; private set; }

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (var i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--runs": o.Runs = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--display": o.Display = Value(); break;
                case "--configuration" or "-c": o.Configuration = Value(); break;
                case "--seconds": o.Seconds = double.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--out": o.Out = Value(); break;
                case "--root": o.Root = Value(); break;
                case "--game": o.Game = Value(); break;
                default: throw new ArgumentException("Unknown option " + args[i] + " (--runs N, --display :N, -c Release|Debug, --seconds S, --out DIR, --root DIR, --game EXECUTABLE)");
            }
        }
        return o;
    }
}

/// <summary>An Xvfb of our own on the display, unless one answers there already.</summary>
internal sealed class XServer : IDisposable
{
    private readonly Process? _process;

    private XServer(Process? process) => _process = process;

    public static XServer Ensure(string display, int width, int height)
    {
        if (Answers(display))
            return new XServer(null);
        var process = Process.Start(new ProcessStartInfo("Xvfb", [display, "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp"])
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        }) ?? throw new InvalidOperationException("Xvfb did not start");
        for (var i = 0; i < 50 && !Answers(display); i++)
            Thread.Sleep(100);
        return new XServer(process);
    }

    private static bool Answers(string display)
    {
        using var p = Process.Start(new ProcessStartInfo("xdpyinfo", ["-display", display])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0;
    }

    public void Dispose()
    {
        if (_process is { HasExited: false })
        {
            _process.Kill();
            _process.WaitForExit();
        }
        _process?.Dispose();
    }
}
