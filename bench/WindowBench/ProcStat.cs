using System.Globalization;

namespace WindowBench;

/// <summary>What Linux tells of a running process: CPU time (whole and per thread) and resident memory.</summary>
internal static class ProcStat
{
    /// <summary>Clock ticks a second in /proc (USER_HZ, 100 on Linux).</summary>
    public const double TicksPerSecond = 100.0;

    /// <summary>User plus system ticks of the whole process.</summary>
    public static long CpuTicks(int pid) => Ticks(File.ReadAllText($"/proc/{pid}/stat")).Ticks;

    /// <summary>User plus system ticks of every thread, summed by thread name with digits left out
    /// ("llvmpipe-3" counts as "llvmpipe-"); the main thread is "main".</summary>
    public static Dictionary<string, long> ThreadTicks(int pid)
    {
        var byName = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var dir in Directory.EnumerateDirectories($"/proc/{pid}/task"))
        {
            string text;
            try
            {
                text = File.ReadAllText(Path.Combine(dir, "stat"));
            }
            catch (IOException)
            {
                continue; // the thread ended meanwhile
            }
            var (name, ticks) = Ticks(text);
            var key = Path.GetFileName(dir) == pid.ToString(CultureInfo.InvariantCulture)
                ? "main"
                : new string([.. name.Where(c => !char.IsAsciiDigit(c))]).Trim();
            byName[key] = byName.GetValueOrDefault(key) + ticks;
        }
        return byName;
    }

    /// <summary>VmRSS and VmHWM in kB.</summary>
    public static (long Rss, long Peak) Memory(int pid)
    {
        long rss = 0, peak = 0;
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                rss = Kb(line);
            else if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                peak = Kb(line);
        }
        return (rss, peak);
    }

    private static long Kb(string line) =>
        long.Parse(line[6..].Replace("kB", "", StringComparison.Ordinal).Trim(), CultureInfo.InvariantCulture);

    private static (string Name, long Ticks) Ticks(string stat)
    {
        // the name sits in parentheses and may hold blanks; the fields after it are counted from state (3)
        var open = stat.IndexOf('(', StringComparison.Ordinal);
        var close = stat.LastIndexOf(')');
        var fields = stat[(close + 2)..].Split(' ');
        var utime = long.Parse(fields[11], CultureInfo.InvariantCulture);
        var stime = long.Parse(fields[12], CultureInfo.InvariantCulture);
        return (stat[(open + 1)..close], utime + stime);
    }
}
