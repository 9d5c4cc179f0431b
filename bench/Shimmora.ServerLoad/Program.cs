// Load on the statistics endpoint of the stand-alone server, started as its own process on loopback.
//
//   dotnet run -c Release --project bench/Shimmora.ServerLoad -- [--levels 32,64,128] [--requests N]
//       [--postgres CONNECTION] [--crash] [--floor] [--server SHIMMORA_SERVERS_DLL]
//
// For each level, that many connections each post --requests statistics (after a warm-up) one after
// another; the latencies give p50/p99. Every request names a different list of app ids, so afterwards
// the rows of the database prove which requests were recorded: the server is stopped as an operator
// would (SIGTERM) and every request answered "Y" must be there exactly once. With --crash the server
// is killed (SIGKILL) in the middle of the last level instead, and the rows show whether any request
// that had been answered "Y" was lost. --server runs another build of the server (e.g. an older one, to
// compare); it defaults to the one built beside the generator. --floor sends a form that lacks a field
// instead, refused before any database work: what this machine's HTTP stack and load cost alone.
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Npgsql;

var levels = new List<int> { 32, 64, 128 };
var requestsPerConnection = 100;
string? postgres = null;
var crash = false;
var floor = false;
var serverDll = Path.Combine(AppContext.BaseDirectory, "Shimmora.Servers.dll");
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--levels":
            levels = [.. args[++i].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture))];
            break;
        case "--requests":
            requestsPerConnection = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--postgres":
            postgres = args[++i];
            break;
        case "--crash":
            crash = true;
            break;
        case "--floor":
            floor = true;
            break;
        case "--server":
            serverDll = Path.GetFullPath(args[++i]);
            break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}");
            return 2;
    }
}

using var seed = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "seed", "ads.json")));
string[] ids = [.. seed.RootElement.GetProperty("apps").EnumerateArray().Select(a => a.GetProperty("appId").GetString()!)];
string[] adTypes = ["front", "mid", "main", "end"];

var folder = Directory.CreateTempSubdirectory("shimmora-load-");
var dataFile = Path.Combine(folder.FullName, "servers.db");
var postgresAdmin = postgres;
if (postgres is not null)
{
    // a database of its own, so that the count is of this run's rows only; dropped at the end
    await using var admin = new NpgsqlConnection(postgres);
    await admin.OpenAsync();
    var name = "shimmora_load_" + Guid.NewGuid().ToString("N");
    await using var create = new NpgsqlCommand($"CREATE DATABASE {name};", admin);
    await create.ExecuteNonQueryAsync();
    postgres = new NpgsqlConnectionStringBuilder(postgres) { Database = name }.ConnectionString;
}

using var server = StartServer();
var baseUrl = await ReadBannerAsync(server);
Console.WriteLine($"server {baseUrl} on {(postgres is null ? dataFile : "PostgreSQL")}; {Environment.ProcessorCount} cores, " +
                  $"load average {(File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?")}");

var next = 0L;
var acknowledged = new System.Collections.Concurrent.ConcurrentBag<long>();
var failures = 0L;

string Body(long n)
{
    // n as four digits in base ids.Length: one id each, so no two requests send the same list
    var page = new StringBuilder();
    for (var d = 0; d < 4; d++)
    {
        page.Append(ids[n % ids.Length]).Append(',');
        n /= ids.Length;
    }
    var body = $"appId={Uri.EscapeDataString(page.ToString())}&adType={adTypes[n % adTypes.Length]}&actionType=View";
    return floor ? body : body + "&os=Android";
}

async Task<double[]> RunAsync(int connections, int perConnection, CancellationToken stop)
{
    using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = connections, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
    using var http = new HttpClient(handler) { BaseAddress = baseUrl, Timeout = TimeSpan.FromSeconds(60) };
    var latencies = new double[connections * perConnection];
    var workers = Enumerable.Range(0, connections).Select(w => Task.Run(async () =>
    {
        for (var r = 0; r < perConnection && !stop.IsCancellationRequested; r++)
        {
            var n = Interlocked.Increment(ref next) - 1;
            using var content = new StringContent(Body(n), Encoding.ASCII, "application/x-www-form-urlencoded");
            var started = Stopwatch.GetTimestamp();
            try
            {
                using var response = await http.PostAsync("qelvoAd/statistics", content, stop);
                var text = await response.Content.ReadAsStringAsync(stop);
                latencies[w * perConnection + r] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                if (floor ? response.StatusCode == HttpStatusCode.BadRequest : response.StatusCode == HttpStatusCode.OK && text.Contains("\"Y\"", StringComparison.Ordinal))
                {
                    if (!floor)
                    {
                        acknowledged.Add(n);
                    }
                }
                else
                {
                    Interlocked.Increment(ref failures);
                }
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
            {
                latencies[w * perConnection + r] = double.NaN;
                Interlocked.Increment(ref failures);
            }
        }
    })).ToArray();
    await Task.WhenAll(workers);
    return [.. latencies.Where(l => l > 0)];
}

static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

Console.WriteLine($"{"connections",11} {"requests",9} {"p50 ms",8} {"p99 ms",8} {"max ms",8} {"req/s",8} {"failed",7}");
for (var li = 0; li < levels.Count; li++)
{
    var connections = levels[li];
    await RunAsync(connections, 5, CancellationToken.None);
    var failedBefore = Interlocked.Read(ref failures);
    using var kill = new CancellationTokenSource();
    if (crash && li == levels.Count - 1)
    {
        _ = Task.Run(async () =>
        {
            await Task.Delay(TimeSpan.FromSeconds(1.5));
            server.Kill();
            Console.WriteLine("server killed (SIGKILL)");
        });
    }
    var clock = Stopwatch.StartNew();
    var latencies = await RunAsync(connections, requestsPerConnection, CancellationToken.None);
    var seconds = clock.Elapsed.TotalSeconds;
    Array.Sort(latencies);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{connections,11} {latencies.Length,9} {Percentile(latencies, 0.50),8:F1} {Percentile(latencies, 0.99),8:F1} {latencies[^1],8:F1} {latencies.Length / seconds,8:F0} {Interlocked.Read(ref failures) - failedBefore,7}"));
}

if (!server.HasExited)
{
    // stopped as Ctrl+C or a service manager stops it
    _ = Kill(server.Id, 15);
}
await server.WaitForExitAsync();
Console.WriteLine($"server exited with {server.ExitCode}");

// every request the server has recorded, by its number
var recorded = new List<long>();
string[] rows = postgres is null ? ReadSqlite() : await ReadPostgresAsync();
var index = ids.Select((id, i) => (id, i)).ToDictionary(p => p.id, p => (long)p.i, StringComparer.Ordinal);
foreach (var row in rows)
{
    var digits = row.Split(',', StringSplitOptions.RemoveEmptyEntries);
    long n = 0;
    for (var d = digits.Length - 1; d >= 0; d--)
    {
        n = n * ids.Length + index[digits[d]];
    }
    recorded.Add(n);
}
var recordedSet = recorded.ToHashSet();
var lost = acknowledged.Count(n => !recordedSet.Contains(n));
var twice = recorded.Count - recordedSet.Count;
var extra = recordedSet.Count - acknowledged.Distinct().Count(recordedSet.Contains);
Console.WriteLine($"sent {next}, answered Y {acknowledged.Count}, failed {failures}; rows {recorded.Count}: " +
                  $"answered but missing {lost}, recorded twice {twice}, recorded without a Y reply {extra}");
folder.Delete(recursive: true);
if (postgresAdmin is not null)
{
    NpgsqlConnection.ClearAllPools();
    await using var admin = new NpgsqlConnection(postgresAdmin);
    await admin.OpenAsync();
    await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {new NpgsqlConnectionStringBuilder(postgres).Database} WITH (FORCE);", admin);
    await drop.ExecuteNonQueryAsync();
}
return lost == 0 && twice == 0 && (crash || (failures == 0 && extra == 0)) ? 0 : 1;

string[] ReadSqlite()
{
    using var connection = new SqliteConnection($"Data Source={dataFile};Pooling=False");
    connection.Open();
    using var command = connection.CreateCommand();
    command.CommandText = "SELECT app_ids FROM ad_statistics;";
    using var reader = command.ExecuteReader();
    var result = new List<string>();
    while (reader.Read())
    {
        result.Add(reader.GetString(0));
    }
    return [.. result];
}

async Task<string[]> ReadPostgresAsync()
{
    await using var connection = new NpgsqlConnection(postgres);
    await connection.OpenAsync();
    await using var command = new NpgsqlCommand("SELECT app_ids FROM ad_statistics;", connection);
    await using var reader = await command.ExecuteReaderAsync();
    var result = new List<string>();
    while (await reader.ReadAsync())
    {
        result.Add(reader.GetString(0));
    }
    return [.. result];
}

Process StartServer()
{
    var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
    {
        RedirectStandardOutput = true,
        UseShellExecute = false,
    };
    foreach (var arg in new[] { "exec", serverDll, "--port", "0" })
    {
        info.ArgumentList.Add(arg);
    }
    info.ArgumentList.Add(postgres is null ? "--data" : "--postgres");
    info.ArgumentList.Add(postgres ?? dataFile);
    return Process.Start(info)!;
}

static async Task<Uri> ReadBannerAsync(Process process)
{
    const string Banner = "Shimmora servers on ";
    while (await process.StandardOutput.ReadLineAsync() is { } line)
    {
        if (line.StartsWith(Banner, StringComparison.Ordinal))
        {
            _ = process.StandardOutput.ReadToEndAsync();
            return new Uri(line[Banner.Length..].Trim());
        }
    }
    throw new InvalidOperationException("the server did not start");
}

[DllImport("libc", EntryPoint = "kill", SetLastError = true)]
static extern int Kill(int pid, int signal);
