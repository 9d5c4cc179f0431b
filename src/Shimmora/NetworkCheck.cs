using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Shimmora;

/// <summary>
/// Whether the maker's servers can be reached at all when the game starts: the built-in ones by a
/// connection to their loopback port (a machine without even a loopback network cannot), others by
/// the system's word that some network is up. A game that cannot reach them runs offline and says so
/// once, instead of a failed request in the log for every ad, coupon and event.
/// </summary>
public static class NetworkCheck
{
    /// <summary>Bound on the loopback connection; it answers in well under a millisecond when it can.</summary>
    private static readonly TimeSpan LoopbackPatience = TimeSpan.FromSeconds(2);

    /// <summary>Why <paramref name="server"/> cannot be reached, or null when it may be.</summary>
    public static string? Problem(Uri server, Func<bool>? networkUp = null)
    {
        ArgumentNullException.ThrowIfNull(server);
        if (server.IsLoopback)
            return LoopbackProblem(server);
        return (networkUp ?? NetworkInterface.GetIsNetworkAvailable)() ? null : "no network is up";
    }

    private static string? LoopbackProblem(Uri server)
    {
        SocketException failure;
        try
        {
            using var client = new TcpClient(server.HostNameType == UriHostNameType.IPv6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork);
            return client.ConnectAsync(server.Host.Trim('[', ']'), server.Port).Wait(LoopbackPatience)
                ? null
                : "the loopback network does not answer";
        }
        catch (AggregateException e) when (e.InnerException is SocketException socket)
        {
            failure = socket;
        }
        catch (SocketException e)
        {
            failure = e;
        }
        // a refused connection is a server that is not there, which the game's own requests deal with;
        // only a missing network keeps every request from leaving
        return failure.SocketErrorCode is SocketError.NetworkUnreachable or SocketError.NetworkDown
            or SocketError.HostUnreachable or SocketError.AddressNotAvailable
            ? failure.Message
            : null;
    }
}
