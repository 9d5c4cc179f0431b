// Load on the statistics endpoint of the stand-alone server, started as its own process on loopback.
//
//   dotnet run -c Release --project bench/Shimmora.ServerLoad -- [--levels 32,64,128] [--seconds 5]
//       [--postgres CONNECTION] [--crash] [--floor] [--trivial] [--server SHIMMORA_SERVERS_DLL]
//       [--client-cpus LIST] [--server-cpus LIST]
//
// For each level, that many raw keep-alive connections each post statistics one after another for a
// warm-up second and then --seconds measured; the latencies of the measured requests give the
// percentiles. Every request names a different list of app ids, so afterwards the rows of the database
// prove which requests were recorded: the server is stopped as an operator would (SIGTERM) and every
// request answered "Y" must be there exactly once. With --crash the server is killed (SIGKILL) in the
// middle of the last level instead, and the rows show whether any request that had been answered "Y" was
// lost. --server runs another build of the server (e.g. an older one, to compare); it defaults to the one
// built beside the generator. --floor sends a form that lacks a field instead, refused before any
// database work: what the server's HTTP stack costs alone. --trivial puts a raw-socket responder with one
// fixed reply in the server's place: what loopback and the generator cost alone. --client-cpus and
// --server-cpus pin the generator and the server to cores of their own (taskset lists, e.g. 0-3 and 4-11),
// so that neither takes the other's time.
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Npgsql;
using Shimmora.ServerLoad;

const string PinnedVariable = "SHIMMORA_LOAD_PINNED";

var levels = new List<int> { 32, 64, 128 };
var seconds = 5.0;
var warmUpSeconds = 1.0;
string? postgres = null;
var crash = false;
var floor = false;
var trivial = false;
string? clientCpus = null;
string? serverCpus = null;
var serverDll = Path.Combine(AppContext.BaseDirectory, "Shimmora.Servers.dll");
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--levels":
            levels = [.. args[++i].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture))];
            break;
        case "--seconds":
            seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--warm-up":
            warmUpSeconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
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
        case "--trivial":
            trivial = true;
            break;
        case "--server":
            serverDll = Path.GetFullPath(args[++i]);
            break;
        case "--client-cpus":
            clientCpus = args[++i];
            break;
        case "--server-cpus":
            serverCpus = args[++i];
            break;
        case "--respond":
            // the trivial responder's own process
            return await TrivialResponder.RunAsync();
        default:
            Console.Error.WriteLine($"unknown option {args[i]}");
            return 2;
    }
}

if (clientCpus is not null && Environment.GetEnvironmentVariable(PinnedVariable) != clientCpus)
{
    // the whole generator, all its threads, runs again on its cores: taskset before the runtime starts
    var pinned = new ProcessStartInfo("taskset") { UseShellExecute = false };
    foreach (var arg in new[] { "-c", clientCpus, Dotnet(), "exec", Path.Combine(AppContext.BaseDirectory, "Shimmora.ServerLoad.dll") }.Concat(args))
    {
        pinned.ArgumentList.Add(arg);
    }
    pinned.Environment[PinnedVariable] = clientCpus;
    using var again = Process.Start(pinned)!;
    await again.WaitForExitAsync();
    return again.ExitCode;
}

using var seed = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "seed", "ads.json")));
string[] ids = [.. seed.RootElement.GetProperty("apps").EnumerateArray().Select(a => a.GetProperty("appId").GetString()!)];
byte[][] idBytes = [.. ids.Select(id => Encoding.ASCII.GetBytes(Uri.EscapeDataString(id)))];
byte[][] adTypes = [.. new[] { "front", "mid", "main", "end" }.Select(Encoding.ASCII.GetBytes)];
// enough ids per request that the run's numbers never repeat a list (2^26 requests)
var digits = 1;
for (var space = (double)ids.Length; space < 1 << 26; space *= ids.Length)
{
    digits++;
}
var expect = trivial ? Expect.Any2xx : floor ? Expect.Refused : Expect.Recorded;

var folder = Directory.CreateTempSubdirectory("shimmora-load-");
var dataFile = Path.Combine(folder.FullName, "servers.db");
var postgresAdmin = postgres;
if (postgres is not null && !trivial)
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
var endPoint = new IPEndPoint(IPAddress.Parse(baseUrl.Host), baseUrl.Port);
var head = Encoding.ASCII.GetBytes(
    $"POST /qelvoAd/statistics HTTP/1.1\r\nHost: {baseUrl.Authority}\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: ");
var against = trivial ? "the trivial responder" : floor ? "refused forms" : postgres is null ? dataFile : "PostgreSQL";
Console.WriteLine($"server {baseUrl} ({against}); {Environment.ProcessorCount} cores for the generator" +
                  $"{(clientCpus is null ? "" : $" (cpus {clientCpus})")}, server on {(serverCpus is null ? "any cpu" : $"cpus {serverCpus}")}; " +
                  $"load average {LoadAverage()}; {warmUpSeconds:F0} s warm-up (the first level {warmUpSeconds + 2:F0} s), {seconds:F0} s measured per level");

var acknowledged = new List<long>();
var failedConnections = 0;
var nextNumber = 0L;

Console.WriteLine($"{"connections",11} {"requests",9} {"p50 ms",7} {"p90 ms",7} {"p99 ms",7} {"p99.9",7} {"max ms",7} {"req/s",7} {"gen cpu",8} {"srv cpu",8} {"us/req",6} {"rest cpu",8} {"lost",5}");
for (var li = 0; li < levels.Count; li++)
{
    var connectionCount = levels[li];
    var run = new LoadRun(nextNumber);
    var connections = await Task.WhenAll(Enumerable.Range(0, connectionCount)
        .Select(_ => LoadConnection.OpenAsync(endPoint, head, idBytes, adTypes, digits, expect)));
    var logs = connections.Select(_ => new ConnectionLog()).ToArray();
    var workers = connections.Select((c, i) => Task.Run(() => c.RunAsync(run, logs[i]))).ToArray();

    // the first level's warm-up is longer: the server's code is still being compiled to its final form
    await Task.Delay(TimeSpan.FromSeconds(li == 0 ? warmUpSeconds + 2 : warmUpSeconds));
    var generatorCpu = CpuTime(null);
    var serverCpu = CpuTime(server);
    var machineCpu = MachineCpuTime();
    run.StartMeasuring();
    var clock = Stopwatch.StartNew();
    if (crash && li == levels.Count - 1)
    {
        await Task.Delay(TimeSpan.FromSeconds(seconds / 2));
        server.Kill();
        Console.WriteLine("server killed (SIGKILL)");
        await Task.Delay(TimeSpan.FromSeconds(seconds / 2));
    }
    else
    {
        await Task.Delay(TimeSpan.FromSeconds(seconds));
    }
    run.StopMeasuring();
    var elapsed = clock.Elapsed.TotalSeconds;
    generatorCpu = CpuTime(null) - generatorCpu;
    serverCpu = server.HasExited ? double.NaN : CpuTime(server) - serverCpu;
    // what the rest of the machine used meanwhile (PostgreSQL's own processes among it): a busy neighbour shows here
    var restCpu = MachineCpuTime() - machineCpu - generatorCpu - (double.IsNaN(serverCpu) ? 0 : serverCpu);
    run.Stop();
    var ended = await Task.WhenAll(workers);
    foreach (var connection in connections)
    {
        connection.Dispose();
    }
    nextNumber = run.Next;

    var lost = ended.Count(ok => !ok);
    failedConnections += lost;
    var latencies = new long[logs.Sum(l => l.LatencyCount)];
    var filled = 0;
    foreach (var log in logs)
    {
        log.Latencies.CopyTo(latencies.AsSpan(filled));
        filled += log.LatencyCount;
        if (expect == Expect.Recorded)
        {
            acknowledged.AddRange(log.AnsweredNumbers);
        }
    }
    Array.Sort(latencies);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{connectionCount,11} {latencies.Length,9} {Ms(Percentile(latencies, 0.50)),7:F2} {Ms(Percentile(latencies, 0.90)),7:F2} " +
        $"{Ms(Percentile(latencies, 0.99)),7:F2} {Ms(Percentile(latencies, 0.999)),7:F2} {Ms(latencies.Length == 0 ? 0 : latencies[^1]),7:F2} " +
        $"{latencies.Length / elapsed,7:F0} {generatorCpu / elapsed * 100,7:F0}% {serverCpu / elapsed * 100,7:F0}% {serverCpu * 1e6 / Math.Max(latencies.Length, 1),6:F0} {restCpu / elapsed * 100,7:F0}% {lost,5}"));
}

if (!server.HasExited)
{
    // stopped as Ctrl+C or a service manager stops it
    _ = Kill(server.Id, 15);
}
await server.WaitForExitAsync();
Console.WriteLine($"server exited with {server.ExitCode}; load average {LoadAverage()}");

var result = 0;
if (expect == Expect.Recorded)
{
    // every request the server has recorded, by its number
    var recorded = new List<long>();
    string[] rows = postgres is null ? ReadSqlite() : await ReadPostgresAsync();
    var index = ids.Select((id, i) => (id, i)).ToDictionary(p => p.id, p => (long)p.i, StringComparer.Ordinal);
    foreach (var row in rows)
    {
        var rowIds = row.Split(',', StringSplitOptions.RemoveEmptyEntries);
        long n = 0;
        for (var d = rowIds.Length - 1; d >= 0; d--)
        {
            n = n * ids.Length + index[rowIds[d]];
        }
        recorded.Add(n);
    }
    var recordedSet = recorded.ToHashSet();
    var acknowledgedSet = acknowledged.ToHashSet();
    var missing = acknowledged.Count(n => !recordedSet.Contains(n));
    var twice = recorded.Count - recordedSet.Count;
    var extra = recordedSet.Count(n => !acknowledgedSet.Contains(n));
    Console.WriteLine($"sent {nextNumber}, answered Y {acknowledged.Count}, connections failed {failedConnections}; rows {recorded.Count}: " +
                      $"answered but missing {missing}, recorded twice {twice}, recorded without a Y reply {extra}");
    result = missing == 0 && twice == 0 && (crash || (failedConnections == 0 && extra == 0)) ? 0 : 1;
}
else
{
    Console.WriteLine($"sent {nextNumber}, connections failed {failedConnections}");
    result = failedConnections == 0 ? 0 : 1;
}

folder.Delete(recursive: true);
if (postgresAdmin is not null && !trivial)
{
    NpgsqlConnection.ClearAllPools();
    await using var admin = new NpgsqlConnection(postgresAdmin);
    await admin.OpenAsync();
    var name = new NpgsqlConnectionStringBuilder(postgres).Database;
    await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE);", admin);
    for (var attempt = 1; ; attempt++)
    {
        try
        {
            await drop.ExecuteNonQueryAsync();
            break;
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.InsufficientPrivilege)
        {
            // a role that is not a superuser cannot end the autovacuum worker that the run's rows woke: wait for it
            if (attempt == 30)
            {
                Console.Error.WriteLine($"database {name} is left behind: {e.MessageText}");
                break;
            }
            await Task.Delay(TimeSpan.FromSeconds(1));
        }
    }
}
return result;

static long Percentile(long[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

// seconds of CPU a process has used; null: this one
static double CpuTime(Process? process)
{
    if (process is null)
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime.TotalSeconds;
    }
    process.Refresh();
    return process.TotalProcessorTime.TotalSeconds;
}

// seconds of CPU the whole machine has used, from /proc/stat (all but idle and waiting for the disk)
static double MachineCpuTime()
{
    if (!File.Exists("/proc/stat"))
    {
        return double.NaN;
    }
    var fields = File.ReadLines("/proc/stat").First().Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1)
        .Select(f => long.Parse(f, CultureInfo.InvariantCulture)).ToArray();
    // user nice system idle iowait irq softirq steal, in clock ticks of 1/100 s
    return (fields.Take(8).Sum() - fields[3] - fields[4]) / 100.0;
}

static string LoadAverage() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";

static string Dotnet() => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";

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
    var command = new List<string>();
    if (serverCpus is not null)
    {
        command.AddRange(["taskset", "-c", serverCpus]);
    }
    command.AddRange([Dotnet(), "exec"]);
    if (trivial)
    {
        command.AddRange([Path.Combine(AppContext.BaseDirectory, "Shimmora.ServerLoad.dll"), "--respond"]);
    }
    else
    {
        command.AddRange([serverDll, "--port", "0", postgres is null ? "--data" : "--postgres", postgres ?? dataFile]);
    }
    var info = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, UseShellExecute = false };
    foreach (var arg in command.Skip(1))
    {
        info.ArgumentList.Add(arg);
    }
    // the generator's own pinning is not the server's
    info.Environment.Remove(PinnedVariable);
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
