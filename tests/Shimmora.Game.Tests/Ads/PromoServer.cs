using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Shimmora.Engine.Platform;
using Shimmora.Servers;

namespace Shimmora.Game.Tests.Ads;

/// <summary>
/// The real stand-in ad server on a free loopback port with a seed of the test's own: the host app
/// (with or without a notice window), numbered demo apps and the four lists, its creatives in a
/// folder of the test and its clock standing still at <see cref="Now"/>.
/// </summary>
internal sealed class PromoServer : IAsyncDisposable
{
    public const string HostPackage = "com.shimmora.desktop";

    public static readonly DateTimeOffset Now = new(2026, 6, 15, 12, 0, 0, TimeSpan.Zero);

    private readonly string _folder;

    private PromoServer(string folder, RunningServer server)
    {
        _folder = folder;
        Server = server;
    }

    public RunningServer Server { get; }

    public string BaseUrl => Server.BaseUrl.ToString();

    /// <summary>The demo app id of number <paramref name="n"/> (1 …).</summary>
    public static string Id(int n) => (7000 + n).ToString(CultureInfo.InvariantCulture);

    public static string Link(int n) => "https://apps.example/app" + n;

    /// <summary>One list entry of app <paramref name="n"/>; the earlier numbers come first.</summary>
    public static JsonObject Entry(int n, string image, string? graphic = null, int repeat = 1) => new()
    {
        ["appId"] = Id(n), ["orderNo"] = 1000 - n, ["appFirstOrder"] = 0, ["appRepeatCount"] = repeat, ["image"] = image,
        ["graphic"] = graphic,
    };

    /// <summary>
    /// Starts a server whose host app has the notice window given (none when null) and <paramref name="apps"/>
    /// demo apps, app 2 a pre-registration; <paramref name="files"/> are its creatives.
    /// </summary>
    public static async Task<PromoServer> StartAsync(
        IReadOnlyDictionary<string, byte[]> files,
        JsonArray? front = null, JsonArray? mid = null, JsonArray? main = null, JsonArray? end = null,
        (string Start, string End, string Image)? notice = null, int apps = 24)
    {
        var folder = Path.Combine(Path.GetTempPath(), "shimmora-promo-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(folder, "creatives");
        Directory.CreateDirectory(content);
        foreach (var (name, bytes) in files)
            File.WriteAllBytes(Path.Combine(content, name), bytes);

        var host = new JsonObject
        {
            ["appId"] = "7000", ["package"] = HostPackage, ["version"] = "2.0.0", ["names"] = new JsonObject { ["en"] = "Host" },
        };
        if (notice is { } n)
            host["notice"] = new JsonObject { ["enabled"] = true, ["start"] = n.Start, ["end"] = n.End, ["image"] = n.Image };
        var list = new JsonArray { host };
        for (var i = 1; i <= apps; i++)
        {
            list.Add(new JsonObject
            {
                ["appId"] = Id(i), ["package"] = "com.shimmora.demo.app" + i, ["reservation"] = i == 2, ["link"] = Link(i),
                ["names"] = new JsonObject { ["en"] = "App " + i, ["ko"] = "앱 " + i },
            });
        }
        var seed = new JsonObject
        {
            ["apps"] = list,
            ["lists"] = new JsonObject
            {
                ["front"] = front ?? [], ["mid"] = mid ?? [], ["main"] = main ?? [], ["end"] = end ?? [],
            },
        };
        var seedFile = Path.Combine(folder, "seed.json");
        File.WriteAllText(seedFile, seed.ToJsonString());
        var server = await ServerHost.StartAsync(new ServerOptions
        {
            Urls = [ServerOptions.LoopbackUrl(0)],
            DataFile = Path.Combine(folder, "servers.db"),
            AdSeedFile = seedFile,
            ContentDirectory = content,
            Time = new FixedTime(Now),
        });
        return new PromoServer(folder, server);
    }

    /// <summary>The statistics the server recorded, in arrival order: "ids type action".</summary>
    public List<string> Statistics()
    {
        using var connection = new SqliteConnection($"Data Source={Server.DataFile};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT app_ids, ad_type, action_type FROM ad_statistics ORDER BY rowid;";
        using var reader = command.ExecuteReader();
        var rows = new List<string>();
        while (reader.Read())
            rows.Add(string.Join(" ", reader.GetString(0), reader.GetString(1), reader.GetString(2)));
        return rows;
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;

        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }
}

/// <summary>Takes the addresses the game hands to the system instead of opening them.</summary>
internal sealed class OpenedAddresses : IUrlOpener
{
    public List<Uri> Opened { get; } = [];

    public bool Open(Uri address)
    {
        Opened.Add(address);
        return true;
    }
}
