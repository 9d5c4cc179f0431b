/*
 * Checks what ServerWarmUp.RunAsync returns: true against a running TestServer, for the seeded
 * host package and for a package the seed lacks, and false against a loopback port without a
 * listener.
 */
using System.Net;
using System.Net.Sockets;
using Shimmora.Servers.Hosting;

namespace Shimmora.Servers.Tests;

public sealed class ServerWarmUpTests
{
    [Fact]
    public async Task The_warm_up_is_answered_for_a_known_and_an_unknown_app_and_fails_quietly_where_nobody_listens()
    {
        await using (var server = await TestServer.StartAsync())
        {
            Assert.True(await ServerWarmUp.RunAsync(server.Server.BaseUrl, TestServer.HostPackage));
            // an unknown app is answered with an error, which warms the same way
            Assert.True(await ServerWarmUp.RunAsync(server.Server.BaseUrl, "com.nobody & more"));
            // and the server answers its clients as before
            var data = await server.ListAsync();
            Assert.Equal("9000", data.GetProperty("appId").GetString());
        }

        // Binding to port 0 makes the system pick a free port; its number is read before Close,
        // because a closed socket no longer gives its endpoint.
        using var closed = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        closed.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var port = ((IPEndPoint)closed.LocalEndPoint!).Port;
        closed.Close();
        Assert.False(await ServerWarmUp.RunAsync(new Uri($"http://127.0.0.1:{port}/"), TestServer.HostPackage));
    }
}
