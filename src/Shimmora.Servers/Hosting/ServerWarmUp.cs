using System.Net.Sockets;
using System.Text;
using Shimmora.Servers.Ads;

namespace Shimmora.Servers.Hosting;

/// <summary>
/// One ad list request of the started server to itself, over loopback: a server inside the game takes its
/// first request while the game's first frames run, and that request's first pass through Kestrel, the
/// database reads and the reply's writing costs most of its answer. Asked ahead, the game's own request
/// finds all of it ready. Read-only (the ad list records nothing) and best effort.
/// </summary>
internal static class ServerWarmUp
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    /// <summary>True when a whole reply came back (of any status: an unknown package is answered too).</summary>
    public static async Task<bool> RunAsync(Uri baseUrl, string package)
    {
        try
        {
            using var timeout = new CancellationTokenSource(Patience);
            using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            await socket.ConnectAsync(baseUrl.Host, baseUrl.Port, timeout.Token).ConfigureAwait(false);
            var form = $"appPackage={Uri.EscapeDataString(package)}&appOs={AdProtocol.OperatingSystems[0]}" +
                       $"&appOrientation={AdProtocol.Orientations[0]}&appLanguag={AdProtocol.Languages[0]}";
            var request = $"POST {AdProtocol.ListPath} HTTP/1.1\r\nHost: {baseUrl.Authority}\r\n" +
                          "Content-Type: application/x-www-form-urlencoded\r\n" +
                          $"Content-Length: {Encoding.UTF8.GetByteCount(form)}\r\nConnection: close\r\n\r\n{form}";
            await socket.SendAsync(Encoding.UTF8.GetBytes(request), SocketFlags.None, timeout.Token).ConfigureAwait(false);
            // the server closes the connection after the reply
            var buffer = new byte[16 * 1024];
            var first = true;
            var whole = false;
            while (await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token).ConfigureAwait(false) is var read and > 0)
            {
                whole |= first && buffer.AsSpan(0, read).StartsWith("HTTP/1.1 "u8);
                first = false;
            }
            return whole;
        }
        catch (Exception e) when (e is SocketException or IOException or OperationCanceledException)
        {
            // the game's own first request pays for it, as ever
            return false;
        }
    }
}
