using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Shimmora.Engine.Core;

/// <summary>
/// Opt-in measurement of the frame loop for the benchmarks: the host marks where each frame's parts end
/// (<see cref="FrameMark"/>), and the meter logs a summary every <see cref="ReportSeconds"/> (frame rate,
/// main-thread work per frame and its parts, garbage, resident memory), every frame slower than
/// <see cref="LongFrameMs"/> with what was logged during it, and named moments (<see cref="Milestone"/>).
/// Every line starts with <see cref="Prefix"/>; times are also given on the monotonic clock ("mono"), which
/// other processes of the machine read too, so a harness can measure from the moment it launched the app.
/// </summary>
public sealed class FrameMeter : ILogSink
{
    public const string Prefix = "perf: ";

    private const int MarkCount = (int)FrameMark.End + 1;
    private const int MaxCapturedLines = 6;
    private const long Unmarked = long.MinValue;

    private readonly long[] _marks = new long[MarkCount];
    private readonly double[] _partSums = new double[MarkCount];
    private readonly List<string> _frameLog = [];
    private readonly Func<long> _now;
    private readonly double _msPerTick;
    private readonly double _processStartMono;
    private long _lastEnd;
    private long _windowStart;
    private int _windowFrames;
    private int _windowLong;
    private double _windowWorkSum;
    private double _windowWorkMax;
    private double _windowPresentSum;
    private long _windowAllocStart;
    private readonly int[] _windowGcStart = new int[3];
    private readonly int[] _frameGcStart = new int[3];
    private long _frameAllocStart;
    private bool _inFrame;
    private double _windowSlept;
    private int _windowDrawn;
    private long _windowQuads;
    private long _windowDrawCalls;
    private long _windowSwitches;
    private long _windowCulled;
    private int _atlasPages;

    /// <param name="now">Timestamps in <see cref="Stopwatch"/> ticks; the stopwatch when null (tests pass their own).</param>
    public FrameMeter(Func<long>? now = null)
    {
        _now = now ?? Stopwatch.GetTimestamp;
        _msPerTick = 1000.0 / Stopwatch.Frequency;
        _processStartMono = ProcessStartMonoMs();
        _windowStart = _now();
        // the first summary counts from here, not from the start of the thread
        _windowAllocStart = GC.GetAllocatedBytesForCurrentThread();
        for (var g = 0; g < 3; g++)
            _windowGcStart[g] = GC.CollectionCount(g);
    }

    /// <summary>Seconds between two summary lines.</summary>
    public double ReportSeconds { get; init; } = 2.0;

    /// <summary>Frames whose interval from the previous frame's end exceeds this are logged one by one.</summary>
    public double LongFrameMs { get; init; } = 33.0;

    /// <summary>Frames measured so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Starts a frame: call it at the top of the loop, before input is read.</summary>
    public void BeginFrame()
    {
        var t = _now();
        Array.Fill(_marks, Unmarked);
        _marks[(int)FrameMark.Start] = t;
        if (FrameCount == 0)
            _lastEnd = t;
        for (var g = 0; g < 3; g++)
            _frameGcStart[g] = GC.CollectionCount(g);
        _frameAllocStart = GC.GetAllocatedBytesForCurrentThread();
        lock (_frameLog)
        {
            _frameLog.Clear();
            _inFrame = true;
        }
    }

    /// <summary>Notes that the frame's part ending at <paramref name="mark"/> is done.</summary>
    public void Mark(FrameMark mark) => _marks[(int)mark] = _now();

    /// <summary>Ends the frame (after the buffers were swapped); logs it when it was long, and the summary when due.</summary>
    public void EndFrame()
    {
        var end = _now();
        _marks[(int)FrameMark.End] = end;
        // a part not marked is counted with the next one (headless: no backend, so no submit or flush)
        for (var i = MarkCount - 2; i > 0; i--)
        {
            if (_marks[i] == Unmarked)
                _marks[i] = _marks[i + 1];
        }
        lock (_frameLog)
            _inFrame = false;

        var interval = Ms(end - _lastEnd);
        var work = Ms(_marks[(int)FrameMark.Flush] - _marks[(int)FrameMark.Start]);
        var present = Ms(end - _marks[(int)FrameMark.Flush]);
        _lastEnd = end;
        FrameCount++;
        _windowFrames++;
        _windowWorkSum += work;
        _windowWorkMax = Math.Max(_windowWorkMax, work);
        _windowPresentSum += present;
        for (var i = 1; i <= (int)FrameMark.Flush; i++)
            _partSums[i] += Ms(_marks[i] - _marks[i - 1]);

        if (interval > LongFrameMs)
        {
            _windowLong++;
            LogLongFrame(interval, work, present);
        }
        if (Ms(end - _windowStart) >= ReportSeconds * 1000.0)
            LogSummary(end);
    }

    /// <summary>The loop slept after the frame that just ended (nothing to draw): the time asleep is not
    /// counted in the next frame's interval.</summary>
    public void Slept()
    {
        var t = _now();
        _windowSlept += Ms(t - _lastEnd);
        _lastEnd = t;
    }

    /// <summary>Called while the loop sleeps: logs the summary when one is due, so that an idle window still
    /// reports (no frames, all asleep).</summary>
    public void WhileAsleep()
    {
        var t = _now();
        if (Ms(t - _windowStart) < ReportSeconds * 1000.0)
            return;
        _windowSlept += Ms(t - _lastEnd);
        _lastEnd = t;
        LogSummary(t);
    }

    /// <summary>Notes the draw calls of a frame that was drawn into the window, and the atlas pages in use.</summary>
    public void Drawn(int quads, int drawCalls, int textureSwitches, int culled, int atlasPages = 0)
    {
        _atlasPages = atlasPages;
        _windowDrawn++;
        _windowQuads += quads;
        _windowDrawCalls += drawCalls;
        _windowSwitches += textureSwitches;
        _windowCulled += culled;
    }

    /// <summary>Marks the parts of the runtime's frame: input (after the pointer dispatch), the start of the
    /// screen's draw submission (through <paramref name="backend"/>, when there is one) and its end. Returns
    /// the backend to install as the UI's, or null when there is none.</summary>
    public Rendering.IRenderBackend? Attach(Runtime runtime, Rendering.IRenderBackend? backend)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.AddInputStage(new MarkStage(this, FrameMark.Input));
        runtime.AddDrawStage(new MarkStage(this, FrameMark.Submit));
        return backend is null ? null : new MeteredBackend(this, backend);
    }

    /// <summary>Logs a named moment (first frame, game screen ready) with the frame it came in.</summary>
    public void Milestone(string name)
    {
        var t = _now();
        Debug.Log(string.Create(CultureInfo.InvariantCulture,
            $"{Prefix}{name} at {SinceStart(t):F0} ms (mono {Ms(t):F1} ms), frame {FrameCount}"));
    }

    /// <summary>Lines logged while a frame runs are kept for that frame's long-frame line.</summary>
    public void Write(in LogEntry entry)
    {
        lock (_frameLog)
        {
            // its own lines are written between frames, except milestones, which belong to their frame
            if (!_inFrame)
                return;
            if (_frameLog.Count < MaxCapturedLines)
                _frameLog.Add(entry.Message.Length > 80 ? entry.Message[..80] + "…" : entry.Message);
        }
    }

    private sealed class MarkStage(FrameMeter meter, FrameMark mark) : IFrameStage
    {
        public void RunStage() => meter.Mark(mark);
    }

    /// <summary>Notes when the screen's draw list reaches the backend.</summary>
    private sealed class MeteredBackend(FrameMeter meter, Rendering.IRenderBackend inner) : Rendering.IRenderBackend
    {
        public void Present(Rendering.DrawList list)
        {
            meter.Mark(FrameMark.Update);
            inner.Present(list);
        }

        public void Render(Rendering.DrawList list, Rendering.RenderTexture target) => inner.Render(list, target);

        public byte[] ReadPixels(Rendering.RenderTexture source, int x, int y, int width, int height) =>
            inner.ReadPixels(source, x, y, width, height);
    }

    private void LogLongFrame(double interval, double work, double present)
    {
        var line = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        line.Append(inv, $"{Prefix}long frame {FrameCount} at {SinceStart(_marks[(int)FrameMark.End]):F0} ms (mono {Ms(_marks[(int)FrameMark.End]):F1} ms): ");
        line.Append(inv, $"{interval:F1} ms; work {work:F1} ms (");
        AppendParts(line, i => Ms(_marks[i] - _marks[i - 1]));
        line.Append(inv, $"), present {present:F1} ms; GC {GC.CollectionCount(0) - _frameGcStart[0]}/{GC.CollectionCount(1) - _frameGcStart[1]}/{GC.CollectionCount(2) - _frameGcStart[2]}");
        line.Append(inv, $", {(GC.GetAllocatedBytesForCurrentThread() - _frameAllocStart) / 1048576.0:F1} MB allocated");
        lock (_frameLog)
        {
            if (_frameLog.Count > 0)
                line.Append("; log: ").AppendJoin(" | ", _frameLog);
        }
        Debug.Log(line.ToString());
    }

    private void LogSummary(long end)
    {
        var seconds = Ms(end - _windowStart) / 1000.0;
        var n = Math.Max(1, _windowFrames);
        var inv = CultureInfo.InvariantCulture;
        var line = new StringBuilder();
        line.Append(inv, $"{Prefix}{_windowFrames / seconds:F1} fps over {seconds:F2} s; work {_windowWorkSum / n:F2} ms mean, {_windowWorkMax:F2} ms max (");
        AppendParts(line, i => _partSums[i] / n);
        line.Append(inv, $"); present {_windowPresentSum / n:F2} ms mean; {_windowLong} over {LongFrameMs:F0} ms");
        line.Append(inv, $"; GC {GC.CollectionCount(0) - _windowGcStart[0]}/{GC.CollectionCount(1) - _windowGcStart[1]}/{GC.CollectionCount(2) - _windowGcStart[2]}");
        line.Append(inv, $", {(GC.GetAllocatedBytesForCurrentThread() - _windowAllocStart) / 1048576.0 / seconds:F2} MB/s allocated");
        line.Append(inv, $"; managed heap {GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0:F1} MB");
        if (ReadMemory() is var (rss, hwm) && rss > 0)
            line.Append(inv, $", RSS {rss / 1024.0:F1} MB, peak {hwm / 1024.0:F1} MB");
        line.Append(inv, $"; {_windowDrawn} drawn, asleep {_windowSlept / 1000.0 / seconds * 100.0:F0} %");
        if (_windowDrawn > 0)
        {
            var d = (double)_windowDrawn;
            line.Append(inv, $", a drawn frame {_windowQuads / d:F0} quads ({_windowCulled / d:F0} hidden, not drawn), {_windowDrawCalls / d:F1} draw calls, {_windowSwitches / d:F1} texture switches, {_atlasPages} atlas pages");
        }
        line.Append(inv, $" (mono {Ms(end):F1} ms)");
        Debug.Log(line.ToString());
        _windowSlept = 0;
        _windowDrawn = 0;
        _windowQuads = 0;
        _windowDrawCalls = 0;
        _windowSwitches = 0;
        _windowCulled = 0;

        _windowStart = end;
        _windowFrames = 0;
        _windowLong = 0;
        _windowWorkSum = 0;
        _windowWorkMax = 0;
        _windowPresentSum = 0;
        Array.Fill(_partSums, 0);
        for (var g = 0; g < 3; g++)
            _windowGcStart[g] = GC.CollectionCount(g);
        _windowAllocStart = GC.GetAllocatedBytesForCurrentThread();
    }

    private static void AppendParts(StringBuilder line, Func<int, double> part)
    {
        for (var i = 1; i <= (int)FrameMark.Flush; i++)
        {
            if (i > 1)
                line.Append(", ");
            line.Append(((FrameMark)i).ToString().ToLowerInvariant()).Append(' ')
                .Append(part(i).ToString("F2", CultureInfo.InvariantCulture));
        }
    }

    private double Ms(long ticks) => ticks * _msPerTick;

    private double SinceStart(long t) => double.IsNaN(_processStartMono) ? Ms(t) : Ms(t) - _processStartMono;

    /// <summary>When the process started, on the monotonic clock in ms; NaN where the system does not say.</summary>
    private static double ProcessStartMonoMs()
    {
        try
        {
            // field 22 of /proc/self/stat, in clock ticks since boot (100 a second on Linux)
            var stat = File.ReadAllText("/proc/self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return long.Parse(fields[19], CultureInfo.InvariantCulture) * 10.0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            return double.NaN;
        }
    }

    /// <summary>Resident and peak resident memory in kB (VmRSS, VmHWM), or zeros where unknown.</summary>
    public static (long Rss, long Peak) ReadMemory()
    {
        long rss = 0, hwm = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    rss = ParseKb(line);
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    hwm = ParseKb(line);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (0, 0);
        }
        return (rss, hwm);
    }

    private static long ParseKb(string line) =>
        long.TryParse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var kb) ? kb : 0;
}

/// <summary>Where the parts of a frame end, in order; <see cref="FrameMeter.Mark"/> takes them.</summary>
public enum FrameMark
{
    /// <summary>The top of the loop.</summary>
    Start,

    /// <summary>Events polled, input read and pointer events dispatched.</summary>
    Input,

    /// <summary>Scene loads, Start, Update, routines, LateUpdate, layout and the draw list: until the draw list is handed to the backend.</summary>
    Update,

    /// <summary>The backend turned the draw list into draw calls.</summary>
    Submit,

    /// <summary>End-of-frame routines, deferred destroys and the store flush: the runtime's frame returned.</summary>
    Frame,

    /// <summary>The queued draw calls went to the driver; the work of the frame ends here.</summary>
    Flush,

    /// <summary>The buffers were swapped and the loop waited for its next tick.</summary>
    End,
}
