/*
 * Gives the server tests a running server with known data, together with the client and helpers to
 * talk to it. StartAsync fills a folder with images and seed files, starts the server through
 * ServerHost on a free port with a stopped clock, and wraps it in a TestServer. Tests then send
 * requests through PostAsync, ListAsync, GetJsonAsync or Http, and look at the stored rows with
 * Query, which opens the SQLite file beside the server. DisposeAsync ends the client and the
 * server, and deletes the folder if StartAsync made it. A test that passes its own folder can
 * start another server on the same data, and must delete the folder itself.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Shimmora.Servers;
using SkiaSharp;

namespace Shimmora.Servers.Tests;

/// <summary>A server started in-process on a free loopback port, with a temp database, seed and creatives folder.</summary>
public sealed class TestServer : IAsyncDisposable
{
    /// <summary>
    /// The package of app 9000 in Seed and of the coupons and events in RewardSeed; a change here
    /// must be made in those texts too.
    /// </summary>
    public const string HostPackage = "com.shimmora.test";

    /// <summary>A small seed: a requesting app with an open notice and three advertised apps.</summary>
    public const string Seed =
        """
        {
          "apps": [
            { "appId": "9000", "package": "com.shimmora.test", "version": "2.3.4", "names": { "en": "Host" },
              "notice": { "enabled": true, "start": "2026-03-01 00:00:00", "end": "2026-03-31 23:59:59",
                          "image": "notice_all.png", "images": { "en": "notice_en.png" } } },
            { "appId": "9001", "package": "com.shimmora.demo.alpha", "brand": "ORBAN", "urlSchemes": "alpha://",
              "link": "https://shimmora.example/alpha", "names": { "ko": "가나", "en": "Alpha" } },
            { "appId": "9002", "package": "com.shimmora.demo.beta", "reservation": true, "name": "Beta", "names": { "ko": "바다" } },
            { "appId": "9003", "package": "com.shimmora.demo.gamma", "names": { "en": "Gamma" } }
          ],
          "lists": {
            "front": [
              { "appId": "9001", "orderNo": 5, "appFirstOrder": 1, "appRepeatCount": 2,
                "image": "front_a.png", "languages": { "en": { "image": "front_a_en.png" } } },
              { "appId": "9002", "orderNo": 9, "appFirstOrder": 1, "image": "front_b.jpg" },
              { "appId": "9000", "orderNo": 1, "appFirstOrder": 0, "image": "front_host.png" },
              { "appId": "9003", "orderNo": 1, "appFirstOrder": 0, "image": "front_c.gif" }
            ],
            "mid": [ { "appId": "9001", "orderNo": 1, "appFirstOrder": 0, "appRepeatCount": 3, "image": "front_a.png" } ],
            "main": [],
            "end": [ { "appId": "9002", "orderNo": 2, "appFirstOrder": 0, "image": "icon_b.png", "graphic": "exit_b.png" } ]
          }
        }
        """;

    /// <summary>Coupons of the host app: once per user, one use in all, ten in all, an expired one, one not yet valid; two events, one over.</summary>
    public const string RewardSeed =
        """
        {
          "coupons": [
            { "code": "HELLO500", "package": "com.shimmora.test", "from": "2026-01-01 00:00:00", "until": "2027-01-01 00:00:00",
              "rewards": [ { "compIdx": 0, "compCnt": 500, "compDesc": "500 gold" } ] },
            { "code": "FIRST1", "package": "com.shimmora.test", "total": 1, "from": "2026-01-01 00:00:00", "until": "2027-01-01 00:00:00",
              "rewards": [ { "compIdx": 1, "compCnt": 1, "compDesc": "bundle" } ] },
            { "code": "TEN", "package": "com.shimmora.test", "total": 10, "from": "2026-01-01 00:00:00", "until": "2027-01-01 00:00:00",
              "rewards": [ { "compIdx": 0, "compCnt": 10, "compDesc": "" }, { "compIdx": 2, "compCnt": 1, "compDesc": "bubbles" } ] },
            { "code": "OLD", "package": "com.shimmora.test", "from": "2025-01-01 00:00:00", "until": "2026-03-15 12:34:56",
              "rewards": [ { "compIdx": 0, "compCnt": 1, "compDesc": "" } ] },
            { "code": "SOON", "package": "com.shimmora.test", "from": "2026-03-15 12:34:57", "until": "2027-01-01 00:00:00",
              "rewards": [ { "compIdx": 0, "compCnt": 1, "compDesc": "" } ] }
          ],
          "events": [
            { "evtId": "SPRING", "name": "Spring", "package": "com.shimmora.test", "appId": "9000",
              "start": "2026-03-01 00:00:00", "end": "2026-04-01 00:00:00", "rewards": [ { "compIdx": 0, "compCnt": 100, "compDesc": "100 gold" } ] },
            { "evtId": "WINTER", "name": "Winter", "package": "com.shimmora.test", "appId": "9000",
              "start": "2025-12-01 00:00:00", "end": "2026-03-15 12:34:56", "rewards": [ { "compIdx": 0, "compCnt": 1, "compDesc": "" } ] }
          ]
        }
        """;

    /// <summary>The 1 × 1 GIF89a every web developer knows; SkiaSharp cannot write GIFs.</summary>
    private static readonly byte[] TinyGif =
    [
        0x47, 0x49, 0x46, 0x38, 0x39, 0x61, 0x01, 0x00, 0x01, 0x00, 0x80, 0x00, 0x00, 0xFF, 0xFF, 0xFF,
        0x00, 0x00, 0x00, 0x21, 0xF9, 0x04, 0x01, 0x00, 0x00, 0x00, 0x00, 0x2C, 0x00, 0x00, 0x00, 0x00,
        0x01, 0x00, 0x01, 0x00, 0x00, 0x02, 0x02, 0x44, 0x01, 0x00, 0x3B,
    ];

    /// <summary>
    /// True when StartAsync made the folder itself; DisposeAsync deletes it in that case alone.
    /// </summary>
    private readonly bool _ownsFolder;

    /// <summary>
    /// Private, because the server must already be running: its BaseUrl holds the port that was
    /// really bound, which is not known before the start.
    /// </summary>
    private TestServer(string folder, bool ownsFolder, RunningServer server)
    {
        Folder = folder;
        _ownsFolder = ownsFolder;
        Server = server;
        Http = new HttpClient { BaseAddress = server.BaseUrl };
    }

    /// <summary>Time of every test server: 2026-03-15 12:34:56, with UTC as local time.</summary>
    public static readonly DateTimeOffset Now = new(2026, 3, 15, 12, 34, 56, TimeSpan.Zero);

    public string Folder { get; }

    public RunningServer Server { get; }

    public HttpClient Http { get; }

    /// <summary>
    /// With a PostgreSQL connection string StartAsync passes no data file, so this property and
    /// Query are meant for SQLite runs.
    /// </summary>
    public string DataFile => Server.DataFile!;

    public string ContentFolder => Path.Combine(Folder, "creatives");

    public static string NewFolder()
    {
        // The new Guid gives each call a folder of its own, so tests running side by side do not
        // share a database.
        var folder = Path.Combine(Path.GetTempPath(), "shimmora-servers-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// Starts a server in <paramref name="folder"/> with <paramref name="seed"/> as its seed text (or <paramref name="seedFile"/>).
    /// Without a folder it makes one and deletes it on dispose.
    /// </summary>
    public static async Task<TestServer> StartAsync(string? folder = null, string seed = Seed, string? seedFile = null,
        string rewardSeed = RewardSeed, string? postgres = null, Action<Microsoft.Extensions.Logging.LogLevel, string>? log = null)
    {
        // Must be noted before the next line, after which folder is no longer null in either case.
        var ownsFolder = folder is null;
        folder ??= NewFolder();
        var content = Path.Combine(folder, "creatives");
        // An existing creatives folder is left as it is, so a second start in the same folder
        // keeps its images, and a test can put its own there first. Other images named in Seed,
        // such as front_host.png and icon_b.png, get no file here.
        if (!Directory.Exists(content))
        {
            Directory.CreateDirectory(content);
            File.WriteAllBytes(Path.Combine(content, "front_a.png"), Encode(SKEncodedImageFormat.Png, 4, 7));
            File.WriteAllBytes(Path.Combine(content, "front_b.jpg"), Encode(SKEncodedImageFormat.Jpeg, 6, 3));
            File.WriteAllBytes(Path.Combine(content, "front_c.gif"), TinyGif);
        }
        // A given seedFile wins, and the seed text is then not used at all.
        if (seedFile is null)
        {
            // A fresh name for each start, so a second start in the same folder does not overwrite
            // the seed file of the first.
            seedFile = Path.Combine(folder, $"seed-{Guid.NewGuid():N}.json");
            File.WriteAllText(seedFile, seed);
        }
        var rewardSeedFile = Path.Combine(folder, $"rewards-{Guid.NewGuid():N}.json");
        File.WriteAllText(rewardSeedFile, rewardSeed);
        // Port 0 lets the system choose a free port. The name servers.db is fixed, so starting
        // again in the same folder opens the data left by the earlier server; with a PostgreSQL
        // connection string the data file is null instead.
        var server = await ServerHost.StartAsync(new ServerOptions
        {
            Urls = [ServerOptions.LoopbackUrl(0)],
            DataFile = postgres is null ? Path.Combine(folder, "servers.db") : null,
            PostgresConnectionString = postgres,
            AdSeedFile = seedFile,
            RewardSeedFile = rewardSeedFile,
            ContentDirectory = content,
            Time = new FixedTime(Now),
            Log = log,
        });
        return new TestServer(folder, ownsFolder, server);
    }

    /// <summary>
    /// The arguments go into the form unescaped, so a value with an &amp; or = in it must be
    /// encoded by the caller, or it would change the fields.
    /// </summary>
    public static string ListForm(string language = "KO", string package = HostPackage) =>
        $"appPackage={package}&appOs=Android&appOrientation=Portrait&appLanguag={language}";

    public async Task<HttpResponseMessage> PostAsync(string path, string body, string? contentType = "application/x-www-form-urlencoded")
    {
        // ByteArrayContent sets no Content-Type of its own, unlike StringContent, so passing null
        // really sends a request without that header.
        using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        if (contentType is not null)
        {
            content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        }
        // Without its leading slash the path is resolved below the base address. The response is
        // handed to the caller, who has to dispose it.
        return await Http.PostAsync(new Uri(path.TrimStart('/'), UriKind.Relative), content);
    }

    /// <summary>Posts an ad list request that must succeed and returns its "data" member.</summary>
    public async Task<JsonElement> ListAsync(string language = "KO", string package = HostPackage)
    {
        using var response = await PostAsync("/qelvoAd/excuteGetADList", ListForm(language, package));
        var text = await response.Content.ReadAsStringAsync();
        // The body serves as the failure message, so a refused request shows the server's own
        // answer.
        Assert.True(response.IsSuccessStatusCode, text);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        using var document = JsonDocument.Parse(text);
        // Clone detaches the element from the document, which is disposed on return; without it
        // the caller would read from a disposed document.
        return document.RootElement.GetProperty("data").Clone();
    }

    /// <summary>GETs a path with its query as given and returns the status and the parsed JSON body.</summary>
    public async Task<(int Status, JsonElement Body)> GetJsonAsync(string pathAndQuery)
    {
        // The query is not encoded here, so the caller passes it ready for a URL.
        using var response = await Http.GetAsync(new Uri(pathAndQuery.TrimStart('/'), UriKind.Relative));
        var text = await response.Content.ReadAsStringAsync();
        // The status is returned unchecked so that tests can look at errors too, but an error must
        // also carry a JSON body.
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        using var document = JsonDocument.Parse(text);
        return ((int)response.StatusCode, document.RootElement.Clone());
    }

    /// <summary>A new user of the host app.</summary>
    public async Task<string> NewUserAsync(string package = HostPackage)
    {
        // Success needs both status 200 and the code "Y" in the body; the new user's id is then
        // taken from "desc".
        var (status, body) = await GetJsonAsync("/morvexCoupon/init/excuteGenerateUser.ctv?packageNm=" + package);
        Assert.Equal(200, status);
        Assert.Equal("Y", body.GetProperty("code").GetString());
        return body.GetProperty("desc").GetString()!;
    }

    /// <summary>Rows of a query against the server's database, each a list of column values.</summary>
    public List<object?[]> Query(string sql)
    {
        // A connection of its own beside the server's. Pooling is off so that disposing it closes
        // the file and does not hold up the deletion of the folder.
        using var connection = new SqliteConnection($"Data Source={DataFile};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<object?[]>();
        // A statement that returns no rows, such as a DELETE, is still carried out and gives an
        // empty list.
        while (reader.Read())
        {
            var row = new object?[reader.FieldCount];
            for (var i = 0; i < row.Length; i++)
            {
                // A database NULL becomes a plain null. SQLite integers arrive as long, which is
                // why tests cast to long or compare with 0L.
                row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            }
            rows.Add(row);
        }
        return rows;
    }

    public static byte[] Encode(SKEncodedImageFormat format, int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        // One solid colour fills the picture, so just the format and the size tell the images
        // apart.
        bitmap.Erase(new SKColor(0xF0, 0x80, 0xC0));
        using var image = SKImage.FromBitmap(bitmap);
        // The quality of 90 matters to lossy formats such as JPEG; PNG keeps the pixels exactly.
        using var data = image.Encode(format, 90);
        return data.ToArray();
    }

    public async ValueTask DisposeAsync()
    {
        // The order matters: the server has to be gone before the folder is deleted, since its
        // database and images lie in there.
        Http.Dispose();
        await Server.DisposeAsync();
        if (_ownsFolder)
        {
            Directory.Delete(Folder, recursive: true);
        }
    }

    /// <summary>
    /// A clock that stands still, so the seeds' dates keep their meaning whenever the tests run.
    /// With 12:34:56 as the time, coupon OLD ends at exactly this second and SOON starts one second
    /// later. Timers and timestamps are not overridden and still follow the system clock.
    /// </summary>
    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;

        /// <summary>
        /// With UTC as the local zone, GetLocalNow gives the same time on a machine in any time
        /// zone.
        /// </summary>
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }
}
