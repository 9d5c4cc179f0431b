using System.Net;
using System.Net.Sockets;
using Shimmora.Servers;

namespace Shimmora.Game.Tests.Ads;

/// <summary>The ad library's first attempt against a server whose socket is bound before the server has started.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class LateServerStartTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "shimmora-late-server-" + Guid.NewGuid().ToString("N"));

    public LateServerStartTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static Socket BoundSocket()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        socket.Listen(16);
        return socket;
    }

    private static string UrlOf(Socket socket) => $"http://127.0.0.1:{((IPEndPoint)socket.LocalEndPoint!).Port}/";

    [Fact]
    public async Task The_first_attempt_sent_before_the_server_serves_is_answered_once_it_does()
    {
        var socket = BoundSocket();
        using var world = new AdWorld(UrlOf(socket));
        world.Init();
        // the request is out and waits in the socket's backlog: nothing serves yet
        world.RunUntil(() => world.Lib.IsAskingServer, "the first attempt to be sent");
        world.Driver.Frames(30);
        Assert.True(world.Lib.IsAskingServer);
        Assert.Empty(world.Completions);

        await using var server = await ServerHost.StartAsync(new ServerOptions
        {
            ListenSocket = socket,
            DataFile = Path.Combine(_folder, "servers.db"),
        });
        Assert.Equal(UrlOf(socket), server.BaseUrl.ToString());
        world.RunUntil(() => world.Completions.Count > 0, "the ad library's start");

        Assert.Equal([true], world.Completions.Select(c => c.Success));
        Assert.True(world.Lib.isInitSuccess);
        // one attempt spent of three
        Assert.Equal(2, world.Lib.retry);
    }

    [Fact]
    public async Task A_server_that_cannot_start_closes_the_socket_and_the_attempts_fail_by_the_usual_rules()
    {
        // the failed start disposes it; a second dispose does nothing
        using var socket = BoundSocket();
        using var world = new AdWorld(UrlOf(socket));
        world.Init();
        world.RunUntil(() => world.Lib.IsAskingServer, "the first attempt to be sent");

        await Assert.ThrowsAnyAsync<Exception>(() => ServerHost.StartAsync(new ServerOptions
        {
            ListenSocket = socket,
            DataFile = Path.Combine(_folder, "servers.db"),
            AdSeedFile = Path.Combine(_folder, "no-such-seed.json"),
        }));
        world.Settle();

        Assert.Equal([false], world.Completions.Select(c => c.Success));
        Assert.Equal(0, world.Lib.retry);
        // refused at once, not left to the 5 s time-out: three attempts and the two 1 s pauses between them
        Assert.InRange(world.Completions[0].Time, 1.9, 3.0);
    }
}
