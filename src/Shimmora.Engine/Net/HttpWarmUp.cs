using System.Net;
using System.Net.Sockets;

namespace Shimmora.Engine.Net;

/// <summary>
/// One request of the shared client over loopback to a listener of its own, answered at once: the first
/// real request, sent in a busy frame, then finds the client made and its connection, header and reply
/// code loaded and compiled. Best effort: a warm-up that fails leaves that to the first request.
/// </summary>
public static class HttpWarmUp
{
    /// <summary>True when the reply came back whole.</summary>
    public static async Task<bool> RunAsync()
    {
        try
        {
            using var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start(1);
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            var answering = AnswerOnceAsync(listener, timeout.Token);
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri($"http://127.0.0.1:{port}/"))
            {
                Content = new ByteArrayContent("a=1"u8.ToArray()),
            };
            // the reply closes the connection, so nothing to this port stays in the client's pool
            using var response = await SharedHttpClient.Instance
                .SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            var body = await response.Content.ReadAsByteArrayAsync(timeout.Token).ConfigureAwait(false);
            await answering.ConfigureAwait(false);
            return response.IsSuccessStatusCode && body.AsSpan().SequenceEqual("{}"u8);
        }
        catch (Exception e) when (e is SocketException or IOException or HttpRequestException or OperationCanceledException)
        {
            // the first real request pays for it, as ever
            return false;
        }
    }

    /// <summary>Asks <paramref name="server"/> for its root through the shared client (any answer will do),
    /// which leaves the client's connection to it open: the first real request to that server then neither
    /// connects nor waits for the server to take a new connection. For a server of this process; best effort.</summary>
    /// <returns>True when an answer came.</returns>
    public static async Task<bool> ConnectAsync(Uri server)
    {
        ArgumentNullException.ThrowIfNull(server);
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            using var response = await SharedHttpClient.Instance.GetAsync(new Uri(server, "/"), HttpCompletionOption.ResponseContentRead, timeout.Token)
                .ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is SocketException or IOException or HttpRequestException or OperationCanceledException)
        {
            // the first request connects, as ever
            return false;
        }
    }

    private static async Task AnswerOnceAsync(TcpListener listener, CancellationToken cancel)
    {
        using var connection = await listener.AcceptTcpClientAsync(cancel).ConfigureAwait(false);
        var stream = connection.GetStream();
        var buffer = new byte[4096];
        var read = 0;
        // the request's headers and its 3-byte body
        while (read < buffer.Length && !buffer.AsSpan(0, read).EndsWith("\r\n\r\na=1"u8))
        {
            var n = await stream.ReadAsync(buffer.AsMemory(read), cancel).ConfigureAwait(false);
            if (n == 0)
                return;
            read += n;
        }
        await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 2\r\nConnection: close\r\n\r\n{}"u8.ToArray(), cancel).ConfigureAwait(false);
    }
}
