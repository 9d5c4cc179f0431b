/*
 * RunAsync starts one coupon server, then lets worker tasks take series numbers from a shared
 * counter until none is left. RunSeries runs its trials strictly one after another on one data
 * folder and one journal, so each child opens what the previous kill left behind. In a trial,
 * Child starts the process and gathers its output, the kill ends it, Report sorts the printed
 * lines and CheckFiles compares the files. The kill has to come before both, because they need
 * output and files that no longer change. The workers share a single Tally, which decides the
 * summary and the exit code.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Shimmora.Servers;
using SkiaSharp;

namespace Shimmora.Trials;

/// <summary>
/// Starts the game (<see cref="TrialGame"/>) in a child process again and again on the same data folder
/// and kills it with SIGKILL at a random moment: while it starts (one trial in five) or while it plays.
/// After each kill the files are compared with the journal: each store file must hold its last or
/// second-to-last recorded version (the last one may have been on its way when the kill came), its
/// previous copy a recorded version, no file may have been moved aside, and every saved picture must
/// decode whole. The next child then reads the data as the game does and reports what it found.
/// The coupon server runs here, outside the killed process, as the maker's server would.
/// </summary>
internal static class KillTrials
{
    private const string Package = "com.shimmora.desktop";
    /// <summary>
    /// One server serves the whole run, so these codes are shared by all series: TRIAL00000 up to
    /// TRIAL03999.
    /// </summary>
    private const int Codes = 4000;

    public static string CouponCode(int index) => "TRIAL" + index.ToString("D5", CultureInfo.InvariantCulture);

    public static async Task<int> RunAsync(int trials, int seriesLength, int seed, string outDir, double maxDelay, int parallel)
    {
        Directory.CreateDirectory(outDir);
        var seedFile = Path.Combine(outDir, "rewards.json");
        await File.WriteAllTextAsync(seedFile, CouponSeed());
        await using var server = await ServerHost.StartAsync(new ServerOptions
        {
            Urls = [ServerOptions.LoopbackUrl(0)],
            DataFile = Path.Combine(outDir, "servers.db"),
            RewardSeedFile = seedFile,
            ContentDirectory = outDir,
        });
        var servers = server.BaseUrl.ToString();
        var tally = new Tally();
        var watch = Stopwatch.StartNew();

        // series side by side, each on its own data folder; within a series the trials follow each other
        var seriesCount = (trials + seriesLength - 1) / seriesLength;
        // Starts at -1 because Interlocked.Increment returns the new value, which makes the first
        // series number 0.
        var next = -1;
        // RunSeries blocks its thread with sleeps and waits, hence Task.Run. A parallel value of
        // zero or less still gives one worker.
        var workers = Enumerable.Range(0, Math.Max(1, parallel)).Select(_ => Task.Run(() =>
        {
            // The last series takes what remains: 100 trials in series of 40 make 3 series, and
            // series 2 gets min(40, 100 - 80) = 20.
            for (var s = Interlocked.Increment(ref next); s < seriesCount; s = Interlocked.Increment(ref next))
                RunSeries(s, Math.Min(seriesLength, trials - (s * seriesLength)), seed, outDir, servers, maxDelay, tally, watch);
        })).ToArray();
        // The tally is read below without locking, which works because no worker runs any more. An
        // exception from a series surfaces here.
        await Task.WhenAll(workers);

        var summary = $"kill trials: {tally.Trials} (killed while starting {tally.KilledStarting}, while playing {tally.KilledPlaying}); " +
            $"checks by the restarted game: {tally.ChecksOk} ok; store files compared: {tally.FilesChecked}; store versions written: {tally.Versions}; " +
            $"coupons tried: {tally.Coupons}; pictures decoded: {tally.Pictures}; driver misses: {tally.Misses}; " +
            $"failures: {tally.Failures.Count}; {watch.Elapsed.TotalMinutes:0.0} min";
        Console.WriteLine(summary);
        await File.WriteAllLinesAsync(Path.Combine(outDir, "summary.txt"), [summary, .. tally.Failures]);
        // Driver misses appear in the summary but do not make the run fail.
        return tally.Failures.IsEmpty ? 0 : 1;
    }

    private static void RunSeries(int s, int count, int seed, string outDir, string servers, double maxDelay, Tally tally, Stopwatch watch)
    {
        // Each series has its own generator, so its draws do not depend on how the workers are
        // scheduled. Seed 1 gives series 2 the value 7921.
        var random = new Random(seed * 7919 + s);
        var series = Path.Combine(outDir, "series-" + s.ToString("D3", CultureInfo.InvariantCulture));
        var data = Path.Combine(series, "game");
        var journalPath = Path.Combine(series, "journal.txt");
        Directory.CreateDirectory(series);
        for (var i = 0; i < count; i++)
        {
            var name = $"series {s} trial {i}";
            var duringStart = random.Next(5) == 0;
            var child = Child.Start(data, journalPath, servers, random.Next(), actions: -1);
            if (duringStart)
            {
                // Counted from the process start, between 0.05 and 3.05 seconds; maxDelay plays no
                // part here.
                Thread.Sleep(TimeSpan.FromSeconds(0.05 + (random.NextDouble() * 3)));
                Interlocked.Increment(ref tally.KilledStarting);
            }
            else
            {
                // A child that ends early or takes too long is noted as a failure, but the trial
                // goes on to the kill and the checks.
                if (!child.WaitFor("READY", TimeSpan.FromSeconds(180)))
                    tally.Fail($"{name}: the game did not get ready ({child.Tail()})");
                Thread.Sleep(TimeSpan.FromSeconds(random.NextDouble() * maxDelay));
                Interlocked.Increment(ref tally.KilledPlaying);
            }
            child.Kill();
            Report(name, child, tally);

            using (var journal = Journal.Read(journalPath))
            {
                foreach (var found in CheckFiles(data, journal, ref tally.FilesChecked, ref tally.Pictures))
                    tally.Fail($"{name}: {found}");
                // The journal grows through the whole series, so it is counted once, at the end.
                // With 10 versions after the first trial and 25 after the second, adding each time
                // would give 35 instead of 25.
                if (i == count - 1)
                {
                    Interlocked.Add(ref tally.Versions, journal.Versions("prefs.json").Count + journal.Versions("save.json").Count);
                    Interlocked.Add(ref tally.Coupons, journal.Coupons().Count);
                }
            }

            // the last trial of a series is read once more by a game that is not killed
            if (i == count - 1)
            {
                var last = Child.Start(data, journalPath, servers, random.Next(), actions: 0);
                last.WaitForExit(TimeSpan.FromSeconds(180));
                Report(name + " (last look)", last, tally);
            }
            // The returned value is used rather than the field, so that only one worker sees each
            // multiple of 50.
            var done = Interlocked.Increment(ref tally.Trials);
            if (done % 50 == 0)
                Console.WriteLine($"{done} trials, {tally.Failures.Count} failures, {watch.Elapsed.TotalMinutes:0.0} min");
        }
    }

    /// <summary>
    /// Sorts the lines of an ended child by how they begin; lines that fit no case are ignored.
    /// Standard error is in the same queue, which is how an unhandled exception is found.
    /// </summary>
    private static void Report(string name, Child child, Tally tally)
    {
        foreach (var line in child.Lines)
        {
            if (line.StartsWith("CHECK ok", StringComparison.Ordinal))
                Interlocked.Increment(ref tally.ChecksOk);
            else if (line.StartsWith("driver:", StringComparison.Ordinal))
                Interlocked.Increment(ref tally.Misses);
            else if (line.StartsWith("CHECK FAIL", StringComparison.Ordinal) || line.Contains("Unhandled exception", StringComparison.Ordinal))
                tally.Fail($"after {name}: {line}");
        }
    }

    /// <summary>The counts of a run, shared by the series that run side by side.</summary>
    private sealed class Tally
    {
        /// <summary>
        /// The counters are fields, not properties, because Interlocked and CheckFiles take them by
        /// reference.
        /// </summary>
        public int Trials;
        public int KilledStarting;
        public int KilledPlaying;
        public int ChecksOk;
        public int FilesChecked;
        public int Pictures;
        public int Versions;
        public int Coupons;
        public int Misses;
        public readonly ConcurrentQueue<string> Failures = new();

        public void Fail(string what)
        {
            Failures.Enqueue(what);
            Console.WriteLine(what);
        }
    }

    /// <summary>The files after a kill against what the journal says was written.</summary>
    public static List<string> CheckFiles(string game, Journal journal, ref int filesChecked, ref int pictures)
    {
        var problems = new List<string>();
        var data = Path.Combine(game, "data");
        foreach (var name in (string[])["prefs.json", "save.json"])
        {
            var path = Path.Combine(data, name);
            var written = journal.Versions(name);
            if (!File.Exists(path))
            {
                // A missing file is accepted as long as the journal has no version of it.
                if (written.Count > 0)
                    problems.Add($"{name} is gone after {written.Count} versions were written");
                continue;
            }
            Interlocked.Increment(ref filesChecked);
            var hash = Journal.Hash(path);
            var at = IndexOf(written, hash);
            // With 5 recorded versions, indexes 3 and 4 pass, while index 2 is reported as version
            // 3 of 5. The backup below may match a recorded version of any age.
            if (at < 0)
                problems.Add($"{name} holds content that was never written");
            else if (at < written.Count - 2)
                problems.Add($"{name} holds version {at + 1} of {written.Count}: newer data was lost");
            var backup = path + ".bak";
            if (File.Exists(backup) && IndexOf(written, Journal.Hash(backup)) < 0)
                problems.Add($"{name}.bak holds content that was never written");
        }
        if (Directory.Exists(data))
        {
            foreach (var aside in Directory.EnumerateFileSystemEntries(data, "*.damaged-*"))
                problems.Add("moved aside: " + Path.GetFileName(aside));
        }

        var folder = Path.Combine(game, "Pictures", "Shimmora");
        if (Directory.Exists(folder))
        {
            foreach (var png in Directory.EnumerateFiles(folder, "*.png"))
            {
                // The folder lasts for the series, so a picture still there after the next kill is
                // decoded and counted again.
                Interlocked.Increment(ref pictures);
                if (!DecodesWhole(png))
                    problems.Add($"picture {Path.GetFileName(png)} does not decode whole");
            }
        }
        return problems;
    }

    /// <summary>
    /// Searches from the newest version back, because the same content can be written twice. For
    /// hashes A, B, A a file holding A gives 2; the first match, 0, would be reported as lost data.
    /// </summary>
    private static int IndexOf(IReadOnlyList<string> versions, string hash)
    {
        for (var i = versions.Count - 1; i >= 0; i--)
        {
            if (versions[i] == hash)
                return i;
        }
        return -1;
    }

    private static bool DecodesWhole(string path)
    {
        using var codec = SKCodec.Create(path);
        if (codec is null)
            return false;
        using var bitmap = new SKBitmap(codec.Info);
        // A picture cut short can still have a readable header, so only a full decode with Success
        // counts.
        return codec.GetPixels(bitmap.Info, bitmap.GetPixels()) == SKCodecResult.Success;
    }

    /// <summary>
    /// Builds the JSON by hand from CouponCode and TrialGame.CouponGold, so the server's codes and
    /// amounts follow those members. Doubled braces stand for single ones in the interpolated
    /// strings.
    /// </summary>
    private static string CouponSeed()
    {
        var json = new StringBuilder("{ \"coupons\": [\n");
        for (var i = 0; i < Codes; i++)
        {
            json.Append(CultureInfo.InvariantCulture, $"  {{ \"code\": \"{CouponCode(i)}\", \"package\": \"{Package}\", \"from\": \"2026-01-01 00:00:00\", \"until\": \"2036-01-01 00:00:00\", ");
            json.Append(CultureInfo.InvariantCulture, $"\"rewards\": [ {{ \"compIdx\": 0, \"compCnt\": {TrialGame.CouponGold}, \"compDesc\": \"gold\" }} ] }}");
            json.Append(i + 1 < Codes ? ",\n" : "\n");
        }
        json.Append("], \"events\": [] }\n");
        return json.ToString();
    }

    /// <summary>One child process and the lines it printed.</summary>
    private sealed class Child
    {
        private readonly Process _process;
        /// <summary>
        /// Filled by the output callbacks on other threads while the trial's thread reads it.
        /// </summary>
        private readonly ConcurrentQueue<string> _lines = new();

        private Child(Process process) => _process = process;

        public IEnumerable<string> Lines => _lines;

        public static Child Start(string data, string journal, string servers, int seed, int actions)
        {
            var info = new ProcessStartInfo(Environment.ProcessPath!)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // ArgumentList passes each entry as one argument, so paths with spaces stay whole. The
            // names must match the ones the child command reads.
            foreach (var arg in (string[])["child", "--data", data, "--journal", journal, "--servers", servers,
                         "--seed", seed.ToString(CultureInfo.InvariantCulture), "--actions", actions.ToString(CultureInfo.InvariantCulture)])
                info.ArgumentList.Add(arg);
            var process = new Process { StartInfo = info };
            var child = new Child(process);
            // Both handlers are attached before reading begins, so no line is missed. A null marks
            // the end of the stream.
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is not null)
                    child._lines.Enqueue(e.Data);
            };
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null)
                    child._lines.Enqueue(e.Data);
            };
            process.Start();
            // Both streams are read continuously; a child writing to a full pipe would block.
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return child;
        }

        public bool WaitFor(string line, TimeSpan bound)
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < bound)
            {
                if (_lines.Contains(line))
                    return true;
                // Looks once more, since the line may have been queued between the check above and
                // the exit.
                if (_process.HasExited)
                    return _lines.Contains(line);
                Thread.Sleep(5);
            }
            return false;
        }

        public void WaitForExit(TimeSpan bound)
        {
            if (!_process.WaitForExit(bound))
                Kill();
            // Unlike the wait with a time limit, this one also waits until the redirected output
            // has been handled, so Lines is complete afterwards.
            _process.WaitForExit();
        }

        public void Kill()
        {
            try
            {
                // SIGKILL: nothing of the game runs after it
                _process.Kill();
            }
            catch (InvalidOperationException)
            {
                // it had ended already
            }
            // Kill only asks for the end. This waits for it and for the remaining output, so the
            // caller can read lines and files.
            _process.WaitForExit();
        }

        public string Tail() => string.Join(" / ", _lines.TakeLast(3));
    }
}
