/*
 * Tests NetworkCheck.Problem, which returns null when nothing speaks against using the network and
 * otherwise a text with the reason; a refused loopback connection is no such reason, and for other
 * hosts the answer follows a delegate that says whether a network is up.
 */
using System.Net;
using System.Net.Sockets;

namespace Shimmora.Tests;

public sealed class NetworkCheckTests
{
    [Fact]
    public void A_listening_loopback_server_is_reachable_and_a_refused_one_is_no_missing_network()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;

        Assert.Null(NetworkCheck.Problem(new Uri($"http://127.0.0.1:{port}/")));
        listener.Stop();
        // nothing listens any more: the server is away, the network is not
        Assert.Null(NetworkCheck.Problem(new Uri($"http://127.0.0.1:{port}/")));
    }

    [Theory]
    [InlineData(true, null)]
    [InlineData(false, "no network is up")]
    public void Other_servers_are_reachable_while_the_system_says_a_network_is_up(bool up, string? problem)
    {
        // The delegate replaces the system's own answer, so the result does not depend on the
        // machine's network.
        Assert.Equal(problem, NetworkCheck.Problem(new Uri("https://servers.example/"), () => up));
    }
}
