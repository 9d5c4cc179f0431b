using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Shimmora.Servers;

namespace Shimmora.Game.Tests.Rewards;

/// <summary>
/// The real coupon and event services on loopback, with a small seed, behind a pass-through proxy that
/// records every request target exactly as the client sent it and can stand in for a path's next
/// replies (to make the real services look faulty in ways they never are).
/// </summary>
internal sealed class RewardServers : IAsyncDisposable
{
    /// <summary>
    /// The seed spells this name out in its entries, so a change here must be made there too.
    /// </summary>
    public const string Package = "com.shimmora.test";

    /// <summary>A package with no events and no coupons.</summary>
    public const string QuietPackage = "com.shimmora.quiet";

    /// <summary>Time of the services: 2026-03-15 12:34:56, with UTC as local time.</summary>
    public static readonly DateTimeOffset Now = new(2026, 3, 15, 12, 34, 56, TimeSpan.Zero);

    /// <summary>
    /// At Now, 2026-03-15, EVT-A and EVT-B are running, while EVT-OVER ended on 2026-01-01 and the
    /// coupon OLD ran out on 2025-02-01. Moving Now or these dates changes which events the tests
    /// see.
    /// </summary>
    public const string Seed =
        """
        {
          "coupons": [
            { "code": "GOLD500", "package": "com.shimmora.test", "from": "2026-01-01 00:00:00", "until": "2027-01-01 00:00:00",
              "rewards": [ { "compIdx": 0, "compCnt": 500, "compDesc": "500 gold" } ] },
            { "code": "BUNDLE", "package": "com.shimmora.test", "total": 1, "from": "2026-01-01 00:00:00", "until": "2027-01-01 00:00:00",
              "rewards": [ { "compIdx": 1, "compCnt": 1, "compDesc": "bundle" }, { "compIdx": 0, "compCnt": 30, "compDesc": "30 gold" } ] },
            { "code": "OLD", "package": "com.shimmora.test", "from": "2025-01-01 00:00:00", "until": "2025-02-01 00:00:00",
              "rewards": [ { "compIdx": 0, "compCnt": 1, "compDesc": "" } ] }
          ],
          "events": [
            { "evtId": "EVT-A", "name": "Spring", "package": "com.shimmora.test", "appId": "9000",
              "start": "2026-03-01 00:00:00", "end": "2026-04-01 00:00:00", "rewards": [ { "compIdx": 0, "compCnt": 100, "compDesc": "100 gold" } ] },
            { "evtId": "EVT-B", "name": "Bubbles & more", "package": "com.shimmora.test", "appId": "9000",
              "start": "2026-03-10 00:00:00", "end": "2026-04-01 00:00:00", "rewards": [ { "compIdx": 2, "compCnt": 1, "compDesc": "bubbles" } ] },
            { "evtId": "EVT-OVER", "name": "Winter", "package": "com.shimmora.test", "appId": "9000",
              "start": "2025-12-01 00:00:00", "end": "2026-01-01 00:00:00", "rewards": [ { "compIdx": 0, "compCnt": 1, "compDesc": "" } ] }
          ]
        }
        """;

    /// <summary>
    /// Written by the proxy's request handlers while the test thread reads it, hence a concurrent
    /// queue.
    /// </summary>
    private readonly ConcurrentQueue<string> _targets = new();
    /// <summary>
    /// Keyed by the path without its query, and case counts.
    /// </summary>
    private readonly ConcurrentDictionary<string, ConcurrentQueue<string>> _standIns = new(StringComparer.Ordinal);
    private readonly HttpClient _forward = new();
    private readonly string _folder;
    /// <summary>
    /// Null until StartAsync sets it. The proxy's handler reads it, so the services must be up
    /// before the proxy takes requests.
    /// </summary>
    private RunningServer _services = null!;
    private WebApplication _proxy = null!;

    private RewardServers(string folder) => _folder = folder;

    /// <summary>The proxy's address: what the clients are pointed at.</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>The services' own address.</summary>
    public Uri ServicesUrl => _services.BaseUrl;

    /// <summary>"path?query" of every request the proxy got, exactly as sent, in arrival order.</summary>
    public IReadOnlyList<string> Targets => [.. _targets];

    /// <summary>
    /// The "?" keeps longer paths out: "/a/b" counts "/a/b" and "/a/b?x=1", but not "/a/bc".
    /// </summary>
    public int Count(string path) => Targets.Count(t => t == path || t.StartsWith(path + "?", StringComparison.Ordinal));

    public static async Task<RewardServers> StartAsync()
    {
        var folder = Path.Combine(Path.GetTempPath(), "shimmora-rewards-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var seed = Path.Combine(folder, "rewards.json");
        File.WriteAllText(seed, Seed);
        var servers = new RewardServers(folder);
        servers._services = await ServerHost.StartAsync(new ServerOptions
        {
            Urls = [ServerOptions.LoopbackUrl(0)],
            DataFile = Path.Combine(folder, "servers.db"),
            RewardSeedFile = seed,
            ContentDirectory = folder,
            Time = new FixedTime(Now),
        });
        await servers.StartProxyAsync();
        return servers;
    }

    /// <summary>The next <paramref name="count"/> requests to <paramref name="path"/> get <paramref name="json"/> instead of the services' reply.</summary>
    public void StandIn(string path, string json, int count = 1)
    {
        // Later calls for a path add to its queue, so different replies come out in the order they
        // were put in.
        var queue = _standIns.GetOrAdd(path, _ => new ConcurrentQueue<string>());
        for (var i = 0; i < count; i++)
            queue.Enqueue(json);
    }

    private async Task StartProxyAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so test runs do not collide.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        _proxy = builder.Build();
        _proxy.Run(async context =>
        {
            // The raw target is taken before decoding, so a test can check the client's own
            // escaping.
            var target = context.Features.GetRequiredFeature<IHttpRequestFeature>().RawTarget;
            _targets.Enqueue(target);
            // Recording comes before this check, so stood-in requests count as well. Once the
            // queue is drained, the path goes to the services again.
            if (_standIns.TryGetValue(context.Request.Path.Value ?? "", out var queue) && queue.TryDequeue(out var json))
            {
                context.Response.ContentType = "application/json; charset=utf-8";
                await context.Response.WriteAsync(json);
                return;
            }
            // Without its leading slash the target resolves relative to the services' address.
            // Only the target is carried over, as a GET.
            using var reply = await _forward.GetAsync(new Uri(_services.BaseUrl, target.TrimStart('/')));
            context.Response.StatusCode = (int)reply.StatusCode;
            context.Response.ContentType = reply.Content.Headers.ContentType?.ToString();
            await context.Response.Body.WriteAsync(await reply.Content.ReadAsByteArrayAsync());
        });
        await _proxy.StartAsync();
        // The real port is known only after the start, when the server has bound its socket.
        var address = _proxy.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        BaseUrl = address.TrimEnd('/') + "/";
    }

    /// <summary>A port on loopback that nothing listens on.</summary>
    public static string ClosedServer()
    {
        // The system hands out a free port, which is given up again at once, so a connection to it
        // is refused. The result has no trailing slash, unlike BaseUrl.
        using var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return "http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public async ValueTask DisposeAsync()
    {
        // The proxy goes first, so that its handler no longer forwards to services that have
        // stopped.
        await _proxy.DisposeAsync();
        await _services.DisposeAsync();
        _forward.Dispose();
        try
        {
            // A folder that cannot be removed, for instance because a file in it is still open, is
            // left behind and does not fail the test.
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The time zone is fixed along with the clock, so local time is the same on every machine and
    /// the seed's dates, which name no zone, compare alike.
    /// </summary>
    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;

        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }
}
