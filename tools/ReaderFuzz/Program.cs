/*
 * Starts one Fuzzer per chosen reader on its own thread, while the main thread polls Watch,
 * because a stuck reader cannot time itself. A worker's Run takes a parent from its corpus,
 * mutates it, passes it to the target's Read and keeps the input if the returned outcome string is
 * new. That feedback lets later mutations build on inputs that reached new behaviour. Report saves
 * findings to the output folder, and their total decides the exit code. Each Fuzzer owns its
 * corpus and counters, and the summary is built after the threads were asked to stop and joined.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Storage;
using Shimmora.Game.Ads.Promo;
using Shimmora.Game.Data;
using Shimmora.Game.Rewards;

// Seeded mutation loop over every reader of outside data, one worker per reader. A finding is an
// exception a reader lets out that its contract does not name, an input over the time limit, or an
// input that allocates past the bound.
var opts = Options.Parse(args);
Directory.CreateDirectory(opts.Out);
// The filter runs after All has built the seeds of every reader, so the assets are needed even
// when --only names a reader that does not use them.
var targets = Targets.All(opts.Out).Where(t => opts.Only is null || opts.Only.Contains(t.Name)).ToList();
Console.WriteLine($"{targets.Count} readers, {opts.Minutes} min, seed {opts.Seed}, limit {opts.LimitSeconds} s");
// The index is taken after the filter. With seed 1, "image" gets 1007 in a full run but 1000 when
// it is the only reader, so repeating a run takes the same --only list too.
var fuzzers = targets.Select((t, i) => new Fuzzer(t, opts, opts.Seed * 1000 + i)).ToList();
// Background threads do not keep the process alive, so a reader that hangs cannot block the exit.
var threads = fuzzers.Select(f => new Thread(f.Run) { IsBackground = true, Name = f.Target.Name }).ToList();
threads.ForEach(t => t.Start());
var clock = Stopwatch.StartNew();
var next = TimeSpan.FromMinutes(1);
// The run lasts its full time even when a reader hangs: Watch stops that one worker and the others
// carry on.
while (clock.Elapsed < TimeSpan.FromMinutes(opts.Minutes))
{
    Thread.Sleep(250);
    fuzzers.ForEach(f => f.Watch());
    if (clock.Elapsed >= next)
    {
        Console.WriteLine($"{clock.Elapsed.TotalMinutes:F1} min, working set {Environment.WorkingSet >> 20} MiB");
        next += TimeSpan.FromMinutes(1);
    }
}
// Workers look at Stop only between inputs, so each join allows an input in progress the time
// limit plus five seconds. A hung thread lets its join time out and is left behind.
fuzzers.ForEach(f => f.Stop = true);
foreach (var t in threads)
    t.Join(TimeSpan.FromSeconds(opts.LimitSeconds + 5));
var summary = new StringBuilder("reader | inputs | findings | kinds | slowest s | max alloc MiB\n");
foreach (var f in fuzzers)
    summary.AppendLine(f.Line());
Console.Write(summary);
File.WriteAllText(Path.Combine(opts.Out, "summary.txt"), summary.ToString());
// Findings counts repeats of a known kind as well; one is enough for exit code 1.
return fuzzers.Sum(f => f.Findings) == 0 ? 0 : 1;

/// <summary>
/// AllocBound is in bytes although the option is given in MiB, and a null Only selects every
/// reader.
/// </summary>
internal sealed record Options(double Minutes, int Seed, string Out, double LimitSeconds, long AllocBound, HashSet<string>? Only)
{
    public static Options Parse(string[] args)
    {
        double minutes = 1, limit = 5;
        int seed = 1;
        long bound = 256L << 20;
        string outDir = "/tmp/readerfuzz";
        HashSet<string>? only = null;
        // Arguments are read as name and value pairs, so the loop needs a value at i + 1 and steps
        // by two.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            string v = args[i + 1];
            switch (args[i])
            {
                case "--minutes": minutes = double.Parse(v, CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--out": outDir = v; break;
                case "--limit-seconds": limit = double.Parse(v, CultureInfo.InvariantCulture); break;
                // Shifting by 20 turns MiB into bytes: 256 becomes 268435456.
                case "--alloc-mib": bound = long.Parse(v, CultureInfo.InvariantCulture) << 20; break;
                case "--only": only = [.. v.Split(',')]; break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }
        return new Options(minutes, seed, outDir, limit, bound, only);
    }
}

/// <summary>One reader: its seed inputs, whether its inputs are JSON text, and a call that returns a
/// coarse outcome (new outcomes join the corpus) and throws only what the reader may not let out.</summary>
internal sealed record Target(string Name, List<byte[]> Seeds, bool Json, Func<byte[], string> Read, Func<Exception, bool> Allowed);

/// <summary>
/// Builds the table of readers. Each Read lambda also touches the parsed result, such as a Length
/// or a Count, so a null left in it surfaces as an exception. The outcome strings decide what joins
/// the corpus, so too much detail in one would let nearly every input in.
/// </summary>
internal static class Targets
{
    private static readonly string Root = FindRoot();

    public static List<Target> All(string outDir)
    {
        // the ad reader only looks at its debug flag, so a bare instance does without the engine
        var ads = (QelvoADLib)RuntimeHelpers.GetUninitializedObject(typeof(QelvoADLib));
        // Holds the seed files and one subfolder per file-based reader.
        string work = Path.Combine(outDir, "work");
        Directory.CreateDirectory(work);
        return
        [
            new("ads", AdSeeds(), true, b => ads.ReadReply(Text(b), out var failure) is { } r
                ? $"ok/{r.Front.Count + r.Main.Count + r.Mid.Count + r.End.Count}" : "null/" + failure.Split(' ')[0], _ => false),
            new("coupon", RewardSeeds(coupon: true), true, b =>
            {
                // A null from Parse is an accepted refusal of the text, not a finding.
                var json = RewardRequests.Parse(Text(b));
                if (json is null)
                    return "null";
                var data = new CouponServerData(json);
                // The sum is done in long, so a huge compCnt plus a text length does not wrap. A
                // missing array shows as -1, which keeps it apart from an empty one.
                return $"ok/{data.data?.Length ?? -1}/{data.data?.Sum(r => (long)r.compCnt + r.compDesc.Length)}";
            }, _ => false),
            new("event", RewardSeeds(coupon: false), true, b =>
            {
                var json = RewardRequests.Parse(Text(b));
                if (json is null)
                    return "null";
                int n = 0;
                foreach (var element in RewardRequests.Array(json, "data") ?? [])
                {
                    var evt = new DataServerEvent();
                    // An element that is not an object is replaced by an empty one, so Parse also
                    // runs with all its fields missing.
                    evt.Parse(element as JsonObject ?? []);
                    n += evt.compList.Length + evt.evtId.Length;
                }
                // The cap leaves ten outcomes, 0 to 9; without it each new total length would
                // count as new behaviour and fill the corpus.
                return $"ok/{Math.Min(n, 9)}";
            }, _ => false),
            new("slot", SlotSeeds(), false, b =>
            {
                // The mutations work on the raw record bytes and Base64 is applied here, so they
                // reach the record decoder instead of failing as bad Base64. RecordFormatException
                // is the one exception this reader may throw.
                var c = DataManager.DecodeCharacter(Convert.ToBase64String(b));
                return $"ok/{c.ItemName?.Count ?? -1}/{c.posX?.Count ?? -1}/{c.TalkMes1?.Length ?? -1}";
            }, e => e is RecordFormatException),
            new("prefs", PrefSeeds(work), true, b => InFile(work, "prefs", b, p =>
            {
                // Each getter asks for a different type, so a value mutated to another type goes
                // through the conversions too.
                var s = new PreferenceStore(p);
                return $"{s.GetString("name").Length}/{s.GetInt("gold")}/{s.GetFloat("volume")}";
            }), _ => false),
            new("savefile", SaveSeeds(work), true, b => InFile(work, "save", b, p =>
            {
                var s = new SaveFileStore(p);
                return $"{s.Load("n", -1)}/{s.Load("t", "").Length}/{s.Load("f", -1f)}/{s.Load("b", false)}/{s.Load<List<string>>("l", []).Count}/{s.Load<List<int>>("li", []).Count}";
            }), _ => false),
            new("catalog", CatalogSeeds(), true, b => InFile(work, "catalog", b, p =>
            {
                var problems = new List<string>();
                var data = CatalogFile.Read(p, ["tap_top", "tap_pants", "tap_hair"], problems);
                // Reflection counts the public fields that were filled, so a catalog with a
                // different set of categories gives a new outcome.
                return $"{problems.Count}/{data.GetType().GetFields().Count(f => f.GetValue(data) is not null)}";
            }), _ => false),
            new("image", ImageSeeds(), false, b =>
            {
                var size = ImageCodec.ReadSize(b);
                var image = ImageCodec.Decode(b);
                // A picture whose pixel count does not match its size is turned into an exception
                // here, which makes it a finding although the decoder itself threw nothing.
                if (image is not null && image.Pixels.Length != image.Width * image.Height)
                    throw new InvalidOperationException($"{image.Pixels.Length} pixels for {image.Width} x {image.Height}");
                return $"{size is null}/{image is null}/{ImageCodec.Sniff(b)}";
            }, _ => false),
        ];
    }

    private static string Text(byte[] b) => Encoding.UTF8.GetString(b);

    /// <summary>
    /// Writes the input to a file for readers that take a path. The folder is emptied first, so
    /// nothing an earlier input left there can affect this one. Each caller passes its own name,
    /// which keeps the worker threads out of each other's files.
    /// </summary>
    private static string InFile(string work, string name, byte[] b, Func<string, string> read)
    {
        string dir = Path.Combine(work, name);
        if (Directory.Exists(dir))
            Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, name + ".json");
        File.WriteAllBytes(path, b);
        return read(path);
    }

    /// <summary>
    /// Climbs from the program's folder to the first parent holding the solution file, so the
    /// assets are found whatever the current directory is.
    /// </summary>
    private static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Shimmora.sln")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("run from inside the repository");
    }

    private static byte[] U(string s) => Encoding.UTF8.GetBytes(s);

    private static List<byte[]> AdSeeds()
    {
        static string Entry(int i) => $$"""{"orderNo":{{i}},"appId":"a{{i}}","appName":"App {{i}}","appBrand":"b","appPackage":"com.x.a{{i}}","urlSchemes":"x{{i}}://","appReservation":"N","appFirstOrder":{{i % 3}},"appRepeatCount":2,"appGraphicImageUrl":"http://127.0.0.1/g{{i}}.png","appImageUrl":"http://127.0.0.1/i{{i}}.png","urlLink":"http://127.0.0.1/l{{i}}"}""";
        // The outer text needs three dollar signs: it ends in two closing braces, which a
        // two-dollar string would not accept as plain text. The seeds cover a full reply, a null
        // list and a reply with a single list.
        return
        [
            U($$$"""{"code":"0000","data":{"appId":"me","appVersion":"1.0","appNotice":"hi","appNoticeStartDate":"2026-01-01","appNoticeEndDate":"2026-12-31","appNoticeImageUrl":"http://127.0.0.1/n.png","serverTime":"2026-06-01 10:00:00","frontAd":[{{{Entry(1)}}},{{{Entry(2)}}}],"mainAd":[{{{Entry(3)}}}],"midAd":[],"endAd":[{{{Entry(4)}}},{{{Entry(5)}}},{{{Entry(6)}}}]}}"""),
            U("""{"data":{"appId":"me","frontAd":null}}"""),
            U($$$"""{"data":{"appId":"me","mainAd":[{{{Entry(7)}}}]}}"""),
        ];
    }

    /// <summary>
    /// The third coupon seed has its quotes still backslash-escaped, so that form of reply is
    /// mutated as well.
    /// </summary>
    private static List<byte[]> RewardSeeds(bool coupon) => coupon
        ?
        [
            U("""{"code":"0000","data":[{"compIdx":0,"compCnt":500,"compDesc":"500 gold"},{"compIdx":2,"compCnt":1,"compDesc":"bubbles"}]}"""),
            U("""{"code":"0001"}"""),
            U("""{\"code\":\"0000\",\"data\":[{\"compIdx\":1,\"compCnt\":1,\"compDesc\":\"\\u00e9\"}]}"""),
        ]
        :
        [
            U("""{"code":"0000","data":[{"evtId":"e1","evtName":"Spring","evtStartTime":"2026-03-01","evtEndTime":"2026-03-31","appId":"me","compList":[{"compIdx":0,"compCnt":100,"compDesc":"gold"}]},{"evtId":"e2","compList":[]}]}"""),
            U("""{"code":"0002","data":[]}"""),
        ];

    /// <summary>
    /// Makes four records with 0, 5, 10 and 15 items. The three lists grow together, every third
    /// name is empty, and the positions include negatives: posX starts at -20.
    /// </summary>
    private static List<byte[]> SlotSeeds()
    {
        var list = new List<byte[]>();
        for (int n = 0; n < 4; n++)
        {
            var c = new SaveCharacter { reversal = n * 180 % 360, charGender = n % 2, TalkMes1 = n == 0 ? "" : "héllo " + n, TalkMes2 = "✨" };
            for (int i = 0; i < n * 5; i++)
            {
                c.ItemName.Add(i % 3 == 0 ? "" : $"top_0_{i}_1");
                c.posX.Add(i * 7 - 20);
                c.posY.Add(-i);
            }
            list.Add(RecordSerializer.Serialize(c));
        }
        return list;
    }

    private static List<byte[]> PrefSeeds(string work)
    {
        string path = Path.Combine(work, "seed-prefs.json");
        // An old file would be loaded by the store and carry its values into the seed.
        File.Delete(path);
        var s = new PreferenceStore(path);
        s.SetString("name", "Mía ✨");
        s.SetInt("gold", 1500);
        s.SetFloat("volume", 0.75f);
        s.SetFloat("nan", float.NaN);
        s.SetString("empty", "");
        // The values must be flushed before the file is read back on the next line.
        s.Flush();
        return [File.ReadAllBytes(path)];
    }

    private static List<byte[]> SaveSeeds(string work)
    {
        string path = Path.Combine(work, "seed-save.json");
        File.Delete(path);
        var s = new SaveFileStore(path);
        s.Save("n", 42);
        s.Save("t", "text ✨");
        // Infinity has no plain JSON number form, so this seed covers however the store writes it.
        s.Save("f", float.PositiveInfinity);
        s.Save("b", true);
        s.Save<List<string>>("l", ["a", "", "c"]);
        s.Save<List<int>>("li", [1, -2, int.MaxValue]);
        s.Flush();
        return [File.ReadAllBytes(path)];
    }

    private static List<byte[]> CatalogSeeds()
    {
        byte[] girl = File.ReadAllBytes(Path.Combine(Root, "assets/data/CategoryGirlData.json"));
        // At most the first 3000 bytes are used, which keeps the input small and cuts a longer
        // file off wherever that falls. The second seed adds a comment and trailing commas.
        return [girl[..Math.Min(girl.Length, 3000)], U("""{"tap_top":[{"image_name":"a"}],"tap_pants":[],/* c */"tap_hair":[{"image_name":"b"},],}""")];
    }

    private static List<byte[]> ImageSeeds()
    {
        var files = Directory.EnumerateFiles(Path.Combine(Root, "assets"), "*.*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".png", StringComparison.Ordinal) || f.EndsWith(".jpg", StringComparison.Ordinal))
            .Select(f => new FileInfo(f)).OrderBy(f => f.Length).ToList();
        // The list is sorted by length, so this takes the five smallest files of each type and
        // keeps decoding quick.
        var pick = files.Where(f => f.Extension == ".png").Take(5).Concat(files.Where(f => f.Extension == ".jpg").Take(5));
        return [.. pick.Select(f => File.ReadAllBytes(f.FullName))];
    }
}

/// <summary>
/// Two threads use an instance: the worker in Run, and the main thread in Watch and, at the end,
/// Line. The corpus and the outcome set are used by the worker alone and have no lock; anything new
/// that reads them from outside would need one.
/// </summary>
internal sealed class Fuzzer(Target target, Options opts, int seed)
{
    /// <summary>
    /// The JSON punctuation lets a single-byte change open or close a string or a structure.
    /// </summary>
    private static readonly int[] Interesting8 = [0, 1, 0x7F, 0x80, 0xFF, '"', '\\', '{', '[', ',', ':'];
    private static readonly int[] Interesting32 = [0, 1, -1, -2, 0x7F, 0x80, 0xFFFF, 0x10000, 0x7FFFFFFF, int.MinValue, 0x3FFFFFFF];
    /// <summary>
    /// Matches strings, numbers and the three literals. Property names are strings too, so {"a":1}
    /// gives two tokens and a mutation can replace the key.
    /// </summary>
    private static readonly Regex Token = new("\"(?:[^\"\\\\]|\\\\.)*\"|-?\\d+(?:\\.\\d+)?(?:[eE][+-]?\\d+)?|true|false|null", RegexOptions.Compiled);
    private static readonly string[] Values =
    [
        "\"\\ud800\"", "\"a\\udc00b\"", "\"\\ud800\\ud800\"", "1e400", "-1e400", "99999999999999999999999", "2147483648",
        "-2147483649", "3.4e38", "1e-400", "NaN", "\"NaN\"", "\"Infinity\"", "{}", "[]", "null", "true", "0", "-0", "1.5",
        "\"\"", "\"x\"", "[1,2]", "{\"a\":1}", "\"\\u0000\"", "\"" + new string('w', 5000) + "\"",
    ];

    private readonly List<byte[]> _corpus = [.. target.Seeds];
    private readonly HashSet<string> _outcomes = [];
    private readonly HashSet<string> _kinds = [];
    /// <summary>
    /// Timestamp at which the current input began; zero means none is running, and Watch then skips
    /// the check.
    /// </summary>
    private long _start;
    private byte[]? _current;
    /// <summary>
    /// Used by Watch only, so a reader's hang is reported once however often it is polled.
    /// </summary>
    private bool _hung;

    public Target Target => target;

    /// <summary>
    /// Set by the main thread and read by the worker's loop; volatile makes the worker see the
    /// change.
    /// </summary>
    public volatile bool Stop;

    public long Inputs;

    public int Findings;

    private double _slowest;
    private long _maxAllocated;

    public string Line() => string.Create(CultureInfo.InvariantCulture,
        $"{target.Name} | {Inputs} | {Findings} | {(_kinds.Count == 0 ? "-" : string.Join("; ", _kinds))} | {_slowest:F2} | {_maxAllocated / 1048576.0:F1}");

    public void Watch()
    {
        // Read once, so the zero test and the elapsed time use the same value even if the worker
        // moves on in between.
        long start = Volatile.Read(ref _start);
        if (!_hung && start != 0 && Stopwatch.GetElapsedTime(start).TotalSeconds > opts.LimitSeconds && _current is { } input)
        {
            // a thread cannot be stopped from outside: the reader's run ends with the input saved
            _hung = true;
            Report("hang", input, $"over {opts.LimitSeconds} s");
            Stop = true;
        }
    }

    public void Run()
    {
        // The same seed gives the same inputs as long as the readers return the same outcomes,
        // because the corpus grows from those.
        var rng = new Random(seed);
        while (!Stop)
        {
            byte[] input = Mutate(rng, _corpus[rng.Next(_corpus.Count)]);
            // Stored before the start time, so that when Watch sees a running clock the input
            // belonging to it is already in place.
            _current = input;
            // The counter covers this thread alone, so other workers' allocations do not count,
            // and the mutation above is already done.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            Volatile.Write(ref _start, start);
            string? outcome = null, fault = null;
            try
            {
                outcome = target.Read(input);
            }
            catch (Exception e) when (target.Allowed(e))
            {
                // An allowed exception counts as an outcome, so the first input to cause each type
                // joins the corpus.
                outcome = "allowed/" + e.GetType().Name;
            }
            catch (Exception e)
            {
                fault = e.ToString();
            }
            // Clears the clock before any report is written, so slow file writes are not taken for
            // a hang.
            Volatile.Write(ref _start, 0);
            double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Inputs++;
            _slowest = Math.Max(_slowest, seconds);
            _maxAllocated = Math.Max(_maxAllocated, allocated);
            // An exception takes precedence: the bound is checked only when nothing was thrown.
            if (fault is null && allocated > opts.AllocBound)
                fault = $"allocated {allocated} bytes";
            // Inputs that caused a finding stay out of the corpus. The two caps matter because
            // copying and nesting make inputs longer from one generation to the next.
            if (fault is not null)
                Report("crash", input, fault);
            else if (outcome is not null && _outcomes.Add(outcome) && _corpus.Count < 2000 && input.Length < 200_000)
                _corpus.Add(input);
        }
    }

    private void Report(string kind, byte[] input, string detail)
    {
        // Twelve hex digits of the hash name the files, so the same input gives the same name in
        // every run.
        string hash = Convert.ToHexString(System.Security.Cryptography.SHA1.HashData(input))[..12];
        string head = detail.Split('\n')[0].Trim();
        // one kind per exception type and first frame in the game's own code
        string where = detail.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith("at Shimmora.", StringComparison.Ordinal))?.Split(" in ")[0] ?? "";
        // The worker and, for a hang, the main thread can both get here. Every finding is counted,
        // but only the first of a kind is written and printed, so one frequent failure does not
        // flood the folder.
        lock (_kinds)
        {
            Findings++;
            if (!_kinds.Add(kind + ": " + head.Split(':')[0] + (where.Length > 0 ? " " + where : "")))
                return;
        }
        File.WriteAllBytes(Path.Combine(opts.Out, $"{target.Name}-{kind}-{hash}.bin"), input);
        File.WriteAllText(Path.Combine(opts.Out, $"{target.Name}-{kind}-{hash}.txt"), detail);
        Console.WriteLine($"FINDING {target.Name} {kind} {hash}: {head}");
    }

    private byte[] Mutate(Random rng, byte[] parent)
    {
        // Half the inputs of a JSON reader are changed token by token, which mostly keeps the text
        // parseable and reaches the code behind the parser. The rest get the byte changes below.
        if (target.Json && rng.Next(2) == 0)
            return Encoding.UTF8.GetBytes(MutateJson(rng, Encoding.UTF8.GetString(parent)));
        var b = new List<byte>(parent);
        // Gives 1, 2, 4 or 8 changes in a row.
        int count = 1 << rng.Next(0, 4);
        for (int k = 0; k < count; k++)
        {
            // Cuts in an earlier round can leave nothing, and the changes below need a byte at p.
            if (b.Count == 0)
                b.Add((byte)'{');
            int p = rng.Next(b.Count);
            switch (rng.Next(9))
            {
                case 0: b[p] ^= (byte)(1 << rng.Next(8)); break;
                case 1: b[p] = (byte)Interesting8[rng.Next(Interesting8.Length)]; break;
                case 2: b[p] = (byte)rng.Next(256); break;
                case 3:
                    if (p + 4 <= b.Count)
                    {
                        // Writes the value over four bytes, lowest first: 0x10000 becomes 00 00 01
                        // 00. This hits length and count fields stored in that order.
                        int v = Interesting32[rng.Next(Interesting32.Length)];
                        for (int i = 0; i < 4; i++)
                            b[p + i] = (byte)(v >> (8 * i));
                    }
                    break;
                case 4: b.RemoveRange(p, Math.Min(b.Count - p, rng.Next(1, 64))); break;
                // Repeats a piece of the input at another place, up to 255 bytes long.
                case 5: b.InsertRange(rng.Next(b.Count), b.GetRange(p, Math.Min(b.Count - p, rng.Next(1, 256)))); break;
                case 6:
                    for (int i = rng.Next(1, 16); i > 0; i--)
                        b.Insert(p, (byte)Interesting8[rng.Next(Interesting8.Length)]);
                    break;
                case 7: b.RemoveRange(p, b.Count - p); break;
                default:
                    {
                        // Joins the start of this input to the tail of another one from the
                        // corpus.
                        byte[] other = _corpus[rng.Next(_corpus.Count)];
                        b.RemoveRange(p, b.Count - p);
                        b.AddRange(other.AsSpan(rng.Next(other.Length)).ToArray());
                        break;
                    }
            }
        }
        return [.. b];
    }

    /// <summary>Swaps a value for one of another type or a hostile one, or wraps it in deep nesting.</summary>
    private string MutateJson(Random rng, string text)
    {
        for (int k = 1 << rng.Next(0, 3); k > 0; k--)
        {
            // Matched again in each round, since the last replacement moved the positions and may
            // have added tokens.
            var tokens = Token.Matches(text);
            if (tokens.Count == 0)
                return text + "\"\\ud800\"";
            var t = tokens[rng.Next(tokens.Count)];
            // One time in three the depth is 60 to 4999, otherwise 1 to 69. Both ranges reach past
            // 64, the default depth limit of System.Text.Json.
            int depth = rng.Next(3) == 0 ? rng.Next(60, 5000) : rng.Next(1, 70);
            // The insert position stays between the quotes: for "a", three characters long, it is
            // 1 or 2. Case 2 on a token that is not a string falls through to the value list.
            string replacement = rng.Next(6) switch
            {
                0 => new string('[', depth) + t.Value + new string(']', depth),
                1 => string.Concat(Enumerable.Repeat("{\"a\":", depth)) + t.Value + new string('}', depth),
                2 when t.Value.StartsWith('"') => t.Value.Insert(1 + rng.Next(t.Value.Length - 1), rng.Next(2) == 0 ? "\\ud800" : "\\udfff"),
                _ => Values[rng.Next(Values.Length)],
            };
            text = string.Concat(text.AsSpan(0, t.Index), replacement, text.AsSpan(t.Index + t.Length));
        }
        return text;
    }
}
