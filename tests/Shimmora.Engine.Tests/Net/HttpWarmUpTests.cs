/*
 * Exercises HttpWarmUp against real sockets. One test runs the whole warm-up and then sends an
 * ordinary request to the loopback server. The other two call ConnectAsync with a port picked by
 * the system: one where a hand-written server accepts a single connection, and one where nobody
 * listens.
 */
using IPAddress = System.Net.IPAddress;
using IPEndPoint = System.Net.IPEndPoint;
using System.Net.Sockets;
using System.Text;
using Shimmora.Engine.Net;

namespace Shimmora.Engine.Tests.Net;

public sealed class HttpWarmUpTests : IClassFixture<LoopbackServer>
{
    private readonly LoopbackServer _server;

    public HttpWarmUpTests(LoopbackServer server) => _server = server;

    [Fact]
    public async Task The_warm_up_gets_its_reply_and_the_shared_client_serves_the_next_request()
    {
        Assert.True(await HttpWarmUp.RunAsync());

        // its listener is gone and its connection closed: the next request goes where it is sent
        using var request = WebRequest.Get(_server.Url("/text"));
        request.SendWebRequest();
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(20)));
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(LoopbackServer.TextBody, request.Text);
    }

    [Fact]
    public async Task Connecting_ahead_leaves_an_open_connection_that_the_first_request_takes()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port, which can be read from LocalEndpoint only after
        // the start.
        listener.Start(1);
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var paths = new List<string>();
        var serving = Task.Run(async () =>
        {
            using var connection = await listener.AcceptTcpClientAsync();
            // one connection only: a request that does not reuse it finds nobody listening
            listener.Stop();
            var stream = connection.GetStream();
            // Two requests are expected on the same connection: "/" from ConnectAsync, then
            // "/list" from the request below.
            for (var n = 0; n < 2; n++)
            {
                var head = new StringBuilder();
                var one = new byte[1];
                // Reading byte by byte stops exactly at the blank line that ends the head, so
                // nothing of a following request is swallowed. A closed connection reads 0 bytes
                // and ends the loop too.
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one) == 1)
                    head.Append((char)one[0]);
                paths.Add(head.ToString().Split(' ')[1]);
                // The stated length tells the client where the body ends, so the connection can
                // stay open for the next request.
                await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 2\r\n\r\nok"u8.ToArray());
            }
        });

        Assert.True(await HttpWarmUp.ConnectAsync(new Uri($"http://127.0.0.1:{port}/")));
        using var request = WebRequest.Get($"http://127.0.0.1:{port}/list");
        request.SendWebRequest();
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(20)));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("ok", request.Text);
        // Awaiting the server task brings out its exceptions and makes sure both paths are
        // recorded before they are compared.
        await serving.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(["/", "/list"], paths);
    }

    [Fact]
    public async Task Connecting_ahead_to_nobody_says_so()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start(1);
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        Assert.False(await HttpWarmUp.ConnectAsync(new Uri($"http://127.0.0.1:{port}/")));
    }
}
