/*
 * Runs the ad library against a real ad server whose apps, lists and images are made in a folder
 * of the test. InitializeAsync writes the images and the seed before it starts the server, which
 * reads both from that folder. One test starts the library and follows the reply into sorted
 * lists, app details and cached files. The other sends statistics and reads them back from the
 * server's database.
 */
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Shimmora.Engine.Core;
using Shimmora.Engine.Platform;
using Shimmora.Game.Ads.Promo;
using Shimmora.Servers;

namespace Shimmora.Game.Tests.Ads;

/// <summary>Starting the ad library against the real stand-in ad server on loopback.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class QelvoADLibStartTests : IAsyncLifetime
{
    private const string InstalledPackage = "com.shimmora.demo.installed";
    /// <summary>
    /// Lies inside the notice's dates, so the notice counts as open, and comes back as the reply's
    /// serverTime.
    /// </summary>
    private static readonly DateTimeOffset ServerNow = new(2026, 3, 15, 12, 34, 56, TimeSpan.Zero);

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "shimmora-adserver-" + Guid.NewGuid().ToString("N"));
    private RunningServer _server = null!;

    public async Task InitializeAsync()
    {
        var content = Path.Combine(_folder, "creatives");
        Directory.CreateDirectory(content);
        foreach (var name in new[] { "notice.png", "m1.png", "m2.png", "e1.png", "e2.png", "e3.png", "g1.png", "g2.png", "g3.png", "fx.png", "f1.png" })
            File.WriteAllBytes(Path.Combine(content, name), AdImages.Png(4, 3));
        File.WriteAllBytes(Path.Combine(content, "f2.jpg"), AdImages.Jpeg(6, 3));
        File.WriteAllBytes(Path.Combine(content, "f3.gif"), AdImages.Gif);
        // All eleven files exist, so main10.png and main11.png can be missing from the cache only
        // because they were not asked for. Nothing lists main3.png or main4.png, whose entries
        // name other images.
        for (var n = 1; n <= 11; n++)
            File.WriteAllBytes(Path.Combine(content, $"main{n}.png"), AdImages.Png(2, 2));
        File.WriteAllBytes(Path.Combine(content, "broken3.png"), AdImages.NotAnImage);

        var seed = Path.Combine(_folder, "seed.json");
        File.WriteAllText(seed, Seed().ToJsonString());
        // Port 0 takes any free port, and the database is kept in the test's folder so that it
        // goes with it.
        _server = await ServerHost.StartAsync(new ServerOptions
        {
            Urls = [ServerOptions.LoopbackUrl(0)],
            DataFile = Path.Combine(_folder, "servers.db"),
            AdSeedFile = seed,
            ContentDirectory = content,
            Time = new FixedTime(ServerNow),
        });
    }

    public async Task DisposeAsync()
    {
        // The server goes first, because it may still hold the database open and the folder could
        // then not be deleted.
        await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// A host app with an open notice and twelve advertised apps, one of them installed on the device and
    /// listed first wherever it appears. Main lists eleven apps; its third image is no image and its fourth
    /// is missing on the server.
    /// </summary>
    private static JsonObject Seed()
    {
        var apps = new JsonArray
        {
            new JsonObject
            {
                ["appId"] = "9000", ["package"] = "com.shimmora.desktop", ["version"] = "3.1.4",
                ["names"] = new JsonObject { ["en"] = "Host" },
                ["notice"] = new JsonObject
                {
                    ["enabled"] = true, ["start"] = "2026-03-01 00:00:00", ["end"] = "2026-03-31 23:59:59", ["image"] = "notice.png",
                },
            },
        };
        // Makes ids 9001 to 9012. App 5 is the pre-registration and app 12 has the package that
        // the start test declares installed.
        for (var n = 1; n <= 12; n++)
        {
            apps.Add(new JsonObject
            {
                ["appId"] = (9000 + n).ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["package"] = n == 12 ? InstalledPackage : "com.shimmora.demo.app" + n,
                ["reservation"] = n == 5,
                ["names"] = new JsonObject { ["en"] = "App " + n, ["ko"] = "앱 " + n },
            });
        }
        // One list entry; the graphic is left out altogether, not written as null, when there is
        // none.
        static JsonObject E(string id, int first, int order, string image, string? graphic = null, int repeat = 1)
        {
            var entry = new JsonObject { ["appId"] = id, ["orderNo"] = order, ["appFirstOrder"] = first, ["appRepeatCount"] = repeat, ["image"] = image };
            if (graphic is not null)
                entry["graphic"] = graphic;
            return entry;
        }
        var main = new JsonArray();
        // Orders run from 99 down to 89. As the higher order comes first among equal appFirstOrder
        // values, the apps stay in the order of their ids.
        for (var n = 1; n <= 11; n++)
            main.Add(E((9000 + n).ToString(System.Globalization.CultureInfo.InvariantCulture), 1, 100 - n, n switch { 3 => "broken3.png", 4 => "missing4.png", _ => $"main{n}.png" }));
        // An appFirstOrder of 0 would put the installed app at the head of the list, so if it were
        // not removed it would take a place among the first nine.
        main.Add(E("9012", 0, 1, "fx.png"));
        return new JsonObject
        {
            ["apps"] = apps,
            ["lists"] = new JsonObject
            {
                ["front"] = new JsonArray(E("9001", 1, 5, "f1.png"), E("9002", 1, 9, "f2.jpg"), E("9003", 0, 1, "f3.gif"), E("9012", 0, 7, "fx.png")),
                ["mid"] = new JsonArray(E("9004", 0, 2, "m1.png", repeat: 3), E("9001", 1, 1, "m2.png")),
                ["main"] = main,
                ["end"] = new JsonArray(E("9005", 1, 2, "e1.png", "g1.png"), E("9006", 1, 1, "e2.png", "g2.png"), E("9012", 0, 1, "e3.png", "g3.png")),
            },
        };
    }

    [Fact]
    public void Good_start_keeps_sorted_lists_without_installed_apps_and_caches_the_first_images()
    {
        using var world = new AdWorld(_server.BaseUrl.ToString());
        // Set before Init, as the installed apps are dropped when the lists are taken over.
        DevicePlatform.Configure([InstalledPackage], forceOffline: false);

        world.Init();
        world.Settle();

        var lib = world.Lib;
        Assert.Equal([true], world.Completions.Select(c => c.Success));
        Assert.True(lib.isInitSuccess);
        Assert.True(lib.isUseQelvoAd());
        Assert.Equal(2, lib.retry);
        Assert.Equal("EN", lib.mLanguage);

        // Sorted by appFirstOrder upwards, then orderNo downwards: 9012 (0, 7), 9003 (0, 1), 9002
        // (1, 9), 9001 (1, 5). Without the installed 9012, three remain.
        Assert.Equal(["9003", "9002", "9001"], lib.mFrontAdInfoArr.Select(a => a.appId));
        Assert.Equal(["9004", "9001"], lib.mMidAdInfoArr.Select(a => a.appId));
        Assert.Equal(Enumerable.Range(9001, 11).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)), lib.mMainAdInfoArr.Select(a => a.appId));
        Assert.Equal(["9005", "9006"], lib.mEndAdInfoArr.Select(a => a.appId));
        Assert.DoesNotContain(lib.mFrontAdInfoArr.Concat(lib.mMainAdInfoArr).Concat(lib.mMidAdInfoArr).Concat(lib.mEndAdInfoArr),
            a => a.appPackage == InstalledPackage);

        // the reply's texts and numbers as the library keeps them
        var end0 = lib.mEndAdInfoArr[0];
        Assert.Equal("App 5", end0.appName);
        Assert.True(end0.appReservation);
        Assert.False(lib.mEndAdInfoArr[1].appReservation);
        // The server's base address ends in a slash, so none is added before "creatives".
        Assert.Equal(_server.BaseUrl + "creatives/g1.png", end0.appGraphicImageUrl);
        Assert.Equal(3, lib.mMidAdInfoArr[0].appRepeatCount);
        Assert.Equal((1, 2), (end0.appFirstOrder, end0.orderNo));
        // The type is front even for an entry of the end list, so the list an entry sits in tells
        // where it belongs, not this field.
        Assert.Equal(ADType.front, end0.type);
        Assert.Equal(("9000", "3.1.4", true, "2026-03-15 12:34:56"),
            (lib.mAppInfo.appId, lib.mAppInfo.appVersion, lib.mAppInfo.appNotice, lib.mAppInfo.serverTime));
        Assert.Equal("3.1.4", lib.getAppVersion());

        // ahead: the notice, the first front and mid images, the first page of main (9 of 11) and end,
        // and the exit graphic of the first end entry; no image that is not one, nothing that is missing
        string[] expected = ["e1.png", "e2.png", "f3.gif", "g1.png", "m1.png", "main1.png", "main2.png", "main5.png",
            "main6.png", "main7.png", "main8.png", "main9.png", "notice.png"];
        Assert.Equal(expected, world.CachedFiles());
        // Positions reached in front, mid, main and end, counted from 0: 8 is the ninth main entry
        // and 1 the second end entry. The broken and the missing main image count as well, though
        // neither was cached.
        Assert.Equal([0, 0, 8, 1], lib.mCachingImgNos);
        // The cached file holds the bytes as the server has them; the image is not encoded anew.
        Assert.Equal(File.ReadAllBytes(Path.Combine(_folder, "creatives", "f3.gif")), File.ReadAllBytes(Path.Combine(world.CacheFolder, "f3.gif")));
        // Only missing4.png is absent on the server, and one line shows that it was asked for
        // once.
        Assert.Equal(1, world.Log.Count(e => e.Message == "STATUS=HTTP/1.1 404 Not Found"));
        Assert.Equal(1, world.Log.Count(e => e.Message.StartsWith("response time : ", StringComparison.Ordinal)));
        Assert.Equal(0, world.Log.Count(e => e.Message.Contains("Exception", StringComparison.Ordinal)));
        Assert.NotNull(lib.GetTexture("main1.png"));
        // This name is on the server but in no list, so it never came into the cache.
        Assert.Null(lib.GetTexture("main3.png"));

        // started once: a second call neither asks again nor reports again
        world.Init();
        world.Driver.Frames(5);
        Assert.Single(world.Completions);
        // No coroutine may be left running after the second call.
        Assert.Equal(0, world.Driver.Runtime.RoutineCount);
    }

    [Fact]
    public void Statistics_reach_the_server_with_the_ids_type_action_and_os()
    {
        using var world = new AdWorld(_server.BaseUrl.ToString());

        // Statistics need no Init before them. The comma at the end of the ids is deliberate: the
        // server must store the text as it was sent.
        world.Lib.StartCoroutine(world.Lib.SetADStatistics("9001,9002,", "main", "View"));
        world.Lib.StartCoroutine(world.Lib.SetADStatistics("9003", "front", "View"));
        world.Settle();

        // Reads the server's own database file. Without pooling the file is closed with the
        // connection, so the folder can be deleted afterwards.
        using var connection = new SqliteConnection($"Data Source={_server.DataFile};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        // Both requests are under way together and may arrive in either order, so the rows are
        // sorted by their ids.
        command.CommandText = "SELECT app_ids, ad_type, action_type, os FROM ad_statistics ORDER BY app_ids;";
        using var reader = command.ExecuteReader();
        var rows = new List<string>();
        while (reader.Read())
            rows.Add(string.Join(" ", reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3)));
        Assert.Equal(["9001,9002, main View Android", "9003 front View Android"], rows);
    }

    /// <summary>
    /// Stops the server's clock at one instant.
    /// </summary>
    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;

        /// <summary>
        /// With UTC as the local zone, local and universal time give the same text on every
        /// machine.
        /// </summary>
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }
}
