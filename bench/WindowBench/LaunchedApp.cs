/*
 * Starts a program and gathers its standard output and error in one list, in which callers look
 * for "perf:" lines. Start attaches handlers that append from background threads, Lines hands out
 * copies, and WaitForMilestone polls those copies. Stop ends the process and Dispose calls it
 * again before releasing the handle.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace WindowBench;

/// <summary>One started program whose standard output is kept line by line, with the moment it was launched
/// on the monotonic clock that its "perf:" lines use too.</summary>
internal sealed partial class LaunchedApp : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Touched only under a lock on the list itself, as two output streams add to it while callers
    /// read.
    /// </summary>
    private readonly List<string> _lines = [];

    private LaunchedApp(Process process, double launchMono)
    {
        _process = process;
        LaunchMono = launchMono;
    }

    public double LaunchMono { get; }

    public int Pid => _process.Id;

    public bool HasExited => _process.HasExited;

    public static double Mono() => Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;

    public static LaunchedApp Start(string exe, IEnumerable<string> args, string display)
    {
        var info = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        // Taken before the process is created, so measured times include its creation.
        var launch = Mono();
        var process = Process.Start(info) ?? throw new InvalidOperationException("Could not start " + exe);
        var app = new LaunchedApp(process, launch);
        // Handlers are attached before reading begins, so no early line is lost.
        process.OutputDataReceived += (_, e) => app.Add(e.Data);
        process.ErrorDataReceived += (_, e) => app.Add(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return app;
    }

    private void Add(string? line)
    {
        // Null marks the end of a stream, not an empty line.
        if (line is null)
            return;
        lock (_lines)
            _lines.Add(line);
    }

    public string[] Lines()
    {
        lock (_lines)
            return [.. _lines];
    }

    /// <summary>The monotonic time of the first "perf: NAME at" line, waiting up to <paramref name="timeout"/>.</summary>
    public double WaitForMilestone(string name, TimeSpan timeout)
    {
        var until = Mono() + timeout.TotalMilliseconds;
        // The closing " at " keeps a longer name that begins the same from matching.
        var prefix = "perf: " + name + " at ";
        while (Mono() < until)
        {
            foreach (var line in Lines())
            {
                if (line.StartsWith(prefix, StringComparison.Ordinal))
                    return MonoOf(line) ?? throw new FormatException(line);
            }
            // An ended program cuts the wait short, with the same exception as a lapsed timeout.
            if (_process.HasExited)
                break;
            Thread.Sleep(20);
        }
        throw new TimeoutException($"No '{name}' from the program; its output:\n" + string.Join('\n', Lines().TakeLast(20)));
    }

    /// <summary>The "(mono N ms)" of a perf line.</summary>
    public static double? MonoOf(string line)
    {
        // "(mono 1234.5 ms)" gives 1234.5; a line without it gives null.
        var m = MonoPattern().Match(line);
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;
    }

    /// <summary>Ends the program politely (SIGTERM), and for good after 10 s.</summary>
    public void Stop()
    {
        // Makes a second call harmless, as when Dispose follows an explicit Stop.
        if (_process.HasExited)
            return;
        using (var kill = Process.Start("kill", ["-TERM", Pid.ToString(CultureInfo.InvariantCulture)]))
            kill.WaitForExit();
        if (!_process.WaitForExit(10_000))
            _process.Kill(entireProcessTree: true);
        // Unlike the timed wait, this one also waits until the redirected output is read to its
        // end, so Lines is complete afterwards.
        _process.WaitForExit();
    }

    public void Dispose()
    {
        Stop();
        _process.Dispose();
    }

    [GeneratedRegex(@"\(mono ([0-9.]+) ms\)")]
    private static partial Regex MonoPattern();
}
