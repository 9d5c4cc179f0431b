/*
 * Hosts the ad server inside the test process for the video tests. The constructor writes two
 * images and a seed file into a temporary folder, then starts the server on them. Use must be
 * called after each runtime start, and Dispose stops the server before removing the folder.
 */
using Shimmora.Game.Ads.Video;
using Shimmora.Servers;

namespace Shimmora.Game.Tests.Ads.Video;

/// <summary>The real stand-in ad server on a free loopback port, seeded with this game and two apps
/// whose still front creatives become the videos.</summary>
internal sealed class VideoServer : IDisposable
{
    /// <summary>
    /// The image names must match the files the constructor writes. Only the "front" list has
    /// entries, and the host app is in no list.
    /// </summary>
    private const string Seed =
        """
        {
          "apps": [
            { "appId": "9000", "package": "com.shimmora.desktop", "names": { "en": "Host" } },
            { "appId": "9001", "package": "com.shimmora.demo.alpha", "names": { "en": "Alpha" } },
            { "appId": "9002", "package": "com.shimmora.demo.beta", "names": { "en": "Beta" } }
          ],
          "lists": {
            "front": [
              { "appId": "9001", "orderNo": 2, "appFirstOrder": 0, "image": "v1.png" },
              { "appId": "9002", "orderNo": 1, "appFirstOrder": 0, "image": "v2.jpg" }
            ],
            "mid": [], "main": [], "end": []
          }
        }
        """;

    /// <summary>
    /// The fresh GUID keeps servers that run at the same time out of each other's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "shimmora-video-" + Guid.NewGuid().ToString("N"));
    private readonly RunningServer _server;

    public VideoServer()
    {
        var content = Path.Combine(_folder, "creatives");
        Directory.CreateDirectory(content);
        File.WriteAllBytes(Path.Combine(content, "v1.png"), AdImages.Png(62, 110));
        File.WriteAllBytes(Path.Combine(content, "v2.jpg"), AdImages.Jpeg(62, 110));
        var seed = Path.Combine(_folder, "seed.json");
        File.WriteAllText(seed, Seed);
        // Port 0 lets the system pick a free one, so the address is known only after the start,
        // which blocks because a constructor cannot await.
        _server = ServerHost.StartAsync(new ServerOptions
        {
            Urls = [ServerOptions.LoopbackUrl(0)],
            DataFile = Path.Combine(_folder, "servers.db"),
            AdSeedFile = seed,
            ContentDirectory = content,
        }).GetAwaiter().GetResult();
    }

    public string BaseUrl => _server.BaseUrl.ToString();

    /// <summary>Points the video service at this server (call in a runtime's setup: a new runtime resets it).</summary>
    public void Use() => VideoAdSettings.ServerBaseUrl = BaseUrl;

    public void Dispose()
    {
        _server.StopAsync().GetAwaiter().GetResult();
        try
        {
            // A folder that cannot be deleted because of an I/O error is left behind rather than
            // failing the test.
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
