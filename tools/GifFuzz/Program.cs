using System.Diagnostics;
using System.Globalization;
using QelvoSDK;
using Shimmora.Game.Tests.Gif;

// Seeded mutation loop over a corpus of GIF files. A finding is any exception out of the decoder,
// an input that takes longer than the time limit, a non-looping read that does not come to an end,
// or an input that allocates past the decoder's caps.
var opts = Options.Parse(args);
// the decoder's own checks of its unchecked copies count as findings instead of ending the process
Trace.Listeners.Clear();
Trace.Listeners.Add(new ThrowingListener());
#if DEBUG
Console.WriteLine("debug build: the decoder's assertions are on");
#endif
Directory.CreateDirectory(opts.Out);
List<byte[]> corpus = SeedCorpus.Build(opts.CorpusDir);
Console.WriteLine($"seed corpus: {corpus.Count} files, {opts.Workers} workers, {opts.Minutes} min, seed {opts.Seed}");

var fuzz = new Fuzzer(corpus, opts);
fuzz.Run();
return fuzz.Findings == 0 ? 0 : 1;

internal sealed record Options(double Minutes, int Workers, int Seed, string Out, string? CorpusDir, double LimitSeconds)
{
    public static Options Parse(string[] args)
    {
        double minutes = 1, limit = 20;
        int workers = 4, seed = 1;
        string outDir = "/tmp/giffuzz";
        string? corpus = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            string v = args[i + 1];
            switch (args[i])
            {
                case "--minutes": minutes = double.Parse(v, CultureInfo.InvariantCulture); break;
                case "--workers": workers = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--out": outDir = v; break;
                case "--corpus": corpus = v; break;
                case "--limit-seconds": limit = double.Parse(v, CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }
        return new Options(minutes, workers, seed, outDir, corpus, limit);
    }
}

internal sealed class ThrowingListener : TraceListener
{
    public override void Fail(string? message, string? detailMessage) => throw new InvalidOperationException("assertion: " + message + " " + detailMessage);

    public override void Write(string? message)
    {
    }

    public override void WriteLine(string? message)
    {
    }
}

internal static class SeedCorpus
{
    public static List<byte[]> Build(string? dir)
    {
        var list = new List<byte[]>();
        for (int seed = 0; seed < 40; seed++)
            list.Add(GifDecoderTestSet.Random(seed, seed < 30 ? 24 : 96).Encode());
        var rng = new Random(7);
        uint[] pal256 = GifDecoderTestSet.Palette(rng, 256);
        byte[] noise = new byte[120 * 120];
        rng.NextBytes(noise);
        foreach (LzwTableFull full in Enum.GetValues<LzwTableFull>())
        {
            list.Add(new GifTestFile
            {
                Width = 120, Height = 120, GlobalTable = pal256,
                Images = [new GifTestImage { Width = 120, Height = 120, Indices = noise, TableFull = full }],
            }.Encode());
        }
        for (int minCode = 2; minCode <= 11; minCode++)
        {
            list.Add(new GifTestFile
            {
                Width = 9, Height = 5, GlobalTable = pal256, LoopCount = 3,
                Images = [new GifTestImage { Width = 9, Height = 5, Indices = noise[..45], MinCodeSize = minCode, Interlace = minCode % 2 == 0 }],
            }.Encode());
        }
        list.Add(new GifTestFile { Width = 4, Height = 4, GlobalTable = pal256[..4], LoopCount = 0 }.Encode());
        list.Add(new GifTestFile
        {
            Width = 8, Height = 8, GlobalTable = pal256[..16],
            Images =
            [
                new GifTestImage { Left = 5, Top = 6, Width = 6, Height = 4, Indices = noise[..24], Control = true, Disposal = 2, Transparent = true, TransIndex = 3, Delay = 10 },
                new GifTestImage { Width = 3, Height = 3, Indices = noise[..9], CutDataAt = 1, LocalTable = pal256[..2] },
            ],
        }.Encode());
        if (dir is not null)
        {
            foreach (string f in Directory.EnumerateFiles(dir, "*.gif"))
                list.Add(File.ReadAllBytes(f));
        }
        return list;
    }
}

internal sealed class Fuzzer(List<byte[]> corpus, Options opts)
{
    private static readonly int[] Interesting8 = [0, 1, 2, 7, 8, 11, 12, 0x21, 0x2C, 0x3B, 0x7F, 0x80, 0xF9, 0xFE, 0xFF];
    private static readonly int[] Interesting16 = [0, 1, 0xFF, 0x100, 0x3FFF, 0x4000, 0x4001, 0x7FFF, 0x8000, 0xFFFE, 0xFFFF];

    private readonly object _gate = new();
    private readonly HashSet<string> _signatures = [];
    private readonly HashSet<string> _crashKinds = [];
    private long _inputs;
    private long _maxAllocated;
    private double _maxSeconds;
    private readonly long[] _startTicks = new long[opts.Workers];
    private readonly byte[]?[] _current = new byte[opts.Workers][];
    private volatile bool _stop;

    public int Findings { get; private set; }

    public void Run()
    {
        var threads = new Thread[opts.Workers];
        for (int i = 0; i < threads.Length; i++)
        {
            int id = i;
            threads[i] = new Thread(() => Work(id)) { IsBackground = true, Name = "fuzz" + id };
            threads[i].Start();
        }
        var clock = Stopwatch.StartNew();
        TimeSpan next = TimeSpan.FromMinutes(1);
        while (clock.Elapsed < TimeSpan.FromMinutes(opts.Minutes) && !_stop)
        {
            Thread.Sleep(250);
            Watch();
            if (clock.Elapsed >= next)
            {
                Console.WriteLine(Line(clock.Elapsed));
                next += TimeSpan.FromMinutes(1);
            }
        }
        _stop = true;
        foreach (Thread t in threads)
            t.Join(TimeSpan.FromSeconds(opts.LimitSeconds + 5));
        string summary = Line(clock.Elapsed);
        Console.WriteLine("done: " + summary);
        File.WriteAllText(Path.Combine(opts.Out, "summary.txt"), summary + Environment.NewLine);
    }

    private string Line(TimeSpan t) => string.Create(CultureInfo.InvariantCulture,
        $"{t.TotalMinutes:F1} min, {Interlocked.Read(ref _inputs)} inputs, corpus {corpus.Count}, findings {Findings}, " +
        $"max alloc/input {_maxAllocated / 1048576.0:F1} MiB, slowest input {_maxSeconds:F2} s, " +
        $"working set {Environment.WorkingSet / 1048576} MiB");

    private void Watch()
    {
        long now = Stopwatch.GetTimestamp();
        for (int i = 0; i < _startTicks.Length; i++)
        {
            long start = Volatile.Read(ref _startTicks[i]);
            if (start != 0 && Stopwatch.GetElapsedTime(start, now).TotalSeconds > opts.LimitSeconds && _current[i] is byte[] input)
            {
                // a thread cannot be stopped from outside, so a hang ends the run with the input saved
                Report("hang", input, $"over {opts.LimitSeconds} s");
                _stop = true;
            }
        }
        if (Environment.WorkingSet > 6L << 30)
        {
            for (int i = 0; i < _current.Length; i++)
            {
                if (_current[i] is byte[] input)
                    Report("memory", input, $"working set {Environment.WorkingSet >> 20} MiB");
            }
            _stop = true;
        }
    }

    private void Work(int id)
    {
        var rng = new Random(opts.Seed * 1000 + id);
        while (!_stop)
        {
            byte[] parent;
            lock (_gate)
                parent = corpus[rng.Next(corpus.Count)];
            byte[] input = Mutate(rng, parent);
            _current[id] = input;
            Volatile.Write(ref _startTicks[id], Stopwatch.GetTimestamp());
            long start = Stopwatch.GetTimestamp();
            bool loop = rng.Next(2) == 0;
            // every fourth input is decoded twice: the second decoder takes over the first one's memory, and
            // anything carried over from it shows as a different picture
            List<string>? hashes = rng.Next(4) == 0 ? [] : null;
            string? signature = Exercise(input, loop, hashes, out long allocated, out string? fault);
            if (fault is null && hashes is not null)
            {
                List<string> again = [];
                Exercise(input, loop, again, out _, out fault);
                if (fault is null && !hashes.SequenceEqual(again))
                    fault = $"second decode differs: {hashes.Count} frames then {again.Count}";
            }
            double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
            Volatile.Write(ref _startTicks[id], 0);
            Interlocked.Increment(ref _inputs);
            lock (_gate)
            {
                _maxAllocated = Math.Max(_maxAllocated, allocated);
                _maxSeconds = Math.Max(_maxSeconds, seconds);
                if (fault is not null)
                    Report("crash", input, fault);
                else if (signature is not null && _signatures.Add(signature) && corpus.Count < 4000 && input.Length < 300_000)
                    corpus.Add(input);
            }
        }
    }

    /// <summary>Decodes one input to its end; returns a coarse signature of what happened.</summary>
    private static string? Exercise(byte[] input, bool loop, List<string>? hashes, out long allocated, out string? fault)
    {
        fault = null;
        long before = GC.GetAllocatedBytesForCurrentThread();
        int calls = 0, frames = 0;
        int status = -1, w = 0, h = 0;
        bool finished = false;
        try
        {
            var d = new AdGifDecoder();
            status = d.Read(new MemoryStream(input, writable: false));
            w = d.GetFrameWidth();
            h = d.GetFrameHeight();
            // each call either ends or takes at least one byte, so a pass is never longer than the file
            int maxCalls = Math.Min(input.Length + 2, loop ? 300 : int.MaxValue);
            while (status == 0 && calls < maxCalls)
            {
                AdGifDecoder.GifFrame? prev = d.GetCurrentFrame();
                d.ReadNextFrame(loop);
                calls++;
                AdGifDecoder.GifFrame? cur = d.GetCurrentFrame();
                if (d.AllFramesRead)
                {
                    finished = true;
                    break;
                }
                if (ReferenceEquals(cur, prev))
                    break;
                frames++;
                if (cur!.Image.Length != w * h * 4)
                    fault = $"frame of {cur.Image.Length} bytes on a {w} x {h} screen";
                // hashing is the slow part of a check: large screens and long runs keep to a sample
                if (hashes is not null && hashes.Count < 64)
                {
                    ReadOnlySpan<byte> bytes = cur.Image.Length <= 1 << 22 ? cur.Image : cur.Image.AsSpan(cur.Image.Length / 2 - (1 << 21), 1 << 22);
                    hashes.Add(Convert.ToHexString(System.Security.Cryptography.SHA1.HashData(bytes)));
                }
            }
            if (!loop && status == 0 && calls >= maxCalls && !finished)
                fault = $"{calls} calls without an end on a {input.Length}-byte file";
            d.Close();
        }
        catch (Exception e)
        {
            fault = e.ToString();
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        long bound = 4L * w * h + (long)calls * (AdGifDecoder.MaxArea + 4096) + (1 << 20);
        if (fault is null && allocated > bound)
            fault = $"allocated {allocated} bytes, bound {bound}";
        int bucket = frames switch { 0 => 0, 1 => 1, < 4 => 2, < 16 => 3, _ => 4 };
        return $"{status}/{bucket}/{finished}/{loop}/{(w * h == 0 ? 0 : w * h < 4096 ? 1 : 2)}";
    }

    private void Report(string kind, byte[] input, string detail)
    {
        string hash = Convert.ToHexString(System.Security.Cryptography.SHA1.HashData(input))[..12];
        string head = detail.Split('\n')[0];
        lock (_crashKinds)
        {
            string key = kind + ":" + (detail.Contains(" at ", StringComparison.Ordinal) ? detail.Split(" at ")[1].Split('\n')[0] : head);
            Findings++;
            if (!_crashKinds.Add(key))
                return;
        }
        File.WriteAllBytes(Path.Combine(opts.Out, $"{kind}-{hash}.gif"), input);
        File.WriteAllText(Path.Combine(opts.Out, $"{kind}-{hash}.txt"), detail);
        Console.WriteLine($"FINDING {kind} {hash}: {head}");
    }

    private byte[] Mutate(Random rng, byte[] parent)
    {
        var b = new List<byte>(parent);
        int count = 1 << rng.Next(0, 4);
        for (int k = 0; k < count; k++)
        {
            if (b.Count == 0)
                b.Add((byte)'G');
            int p = rng.Next(b.Count);
            // the header and screen descriptor hold most of what the decoder sizes things by
            if (rng.Next(6) == 0)
                p = rng.Next(Math.Min(b.Count, 13));
            switch (rng.Next(9))
            {
                case 0: b[p] ^= (byte)(1 << rng.Next(8)); break;
                case 1: b[p] = (byte)Interesting8[rng.Next(Interesting8.Length)]; break;
                case 2: b[p] = (byte)rng.Next(256); break;
                case 3:
                    if (p + 1 < b.Count)
                    {
                        int v = Interesting16[rng.Next(Interesting16.Length)];
                        b[p] = (byte)v;
                        b[p + 1] = (byte)(v >> 8);
                    }
                    break;
                case 4: b.RemoveRange(p, Math.Min(b.Count - p, rng.Next(1, 64))); break;
                case 5:
                    {
                        int len = Math.Min(b.Count - p, rng.Next(1, 256));
                        b.InsertRange(rng.Next(b.Count), b.GetRange(p, len));
                        break;
                    }
                case 6:
                    for (int i = rng.Next(1, 16); i > 0; i--)
                        b.Insert(p, (byte)Interesting8[rng.Next(Interesting8.Length)]);
                    break;
                case 7: b.RemoveRange(p, b.Count - p); break;
                default:
                    {
                        byte[] other;
                        lock (_gate)
                            other = corpus[rng.Next(corpus.Count)];
                        int q = rng.Next(other.Length);
                        b.RemoveRange(p, b.Count - p);
                        b.AddRange(other.AsSpan(q).ToArray());
                        break;
                    }
            }
        }
        return [.. b];
    }
}
