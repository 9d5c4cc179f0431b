using Shimmora.Engine.Storage;
using Shimmora.Servers;

namespace Shimmora.Game.Tests.Gif;

/// <summary>The stand-in servers on a loopback port, serving GIF files of the tests (and the demo creative) under /creatives/.</summary>
public sealed class GifPlayerServer : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "shimmora-gifplayer-" + Guid.NewGuid().ToString("N"));
    private RunningServer _server = null!;

    public string Content => Path.Combine(_folder, "creatives");

    /// <summary>The address of a served file.</summary>
    public string Url(string file) => new Uri(_server.BaseUrl, "creatives/").AbsoluteUri + file;

    /// <summary>Makes <paramref name="bytes"/> available as /creatives/<paramref name="file"/>.</summary>
    public void Serve(string file, byte[] bytes) => File.WriteAllBytes(Path.Combine(Content, file), bytes);

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Content);
        File.Copy(Path.Combine(AppPaths.FindAssets(), "Server", "creatives", "front_3.gif"), Path.Combine(Content, "front_3.gif"));
        _server = await ServerHost.StartAsync(new ServerOptions
        {
            Urls = [ServerOptions.LoopbackUrl(0)],
            DataFile = Path.Combine(_folder, "servers.db"),
            ContentDirectory = Content,
        });
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }
}
