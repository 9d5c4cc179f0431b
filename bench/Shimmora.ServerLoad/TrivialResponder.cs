using System.Buffers.Text;
using System.Net;
using System.Net.Sockets;

namespace Shimmora.ServerLoad;

/// <summary>
/// The cheapest server a request can meet: raw sockets answering every request with the same fixed reply,
/// with no framework, routing or database. Run in a process of its own, it shows the generator's floor: what
/// loopback and the generator cost alone.
/// </summary>
internal static class TrivialResponder
{
    private static readonly byte[] Reply =
        "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 14\r\n\r\n{\"result\":\"Y\"}"u8.ToArray();

    public static async Task<int> RunAsync()
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1024);
        // the same banner as the real server, so the generator starts either the same way
        Console.WriteLine($"Shimmora servers on http://127.0.0.1:{((IPEndPoint)listener.LocalEndPoint!).Port}/");
        while (true)
        {
            var socket = await listener.AcceptAsync();
            socket.NoDelay = true;
            _ = Task.Run(() => ServeAsync(socket));
        }
    }

    private static async Task ServeAsync(Socket socket)
    {
        using var _ = socket;
        var buffer = new byte[16 * 1024];
        var end = 0;
        try
        {
            while (true)
            {
                // a whole request: its head and Content-Length bytes of body
                int length;
                while ((length = RequestLength(buffer.AsSpan(0, end))) < 0)
                {
                    var got = end < buffer.Length ? await socket.ReceiveAsync(buffer.AsMemory(end), SocketFlags.None) : 0;
                    if (got == 0)
                    {
                        return;
                    }
                    end += got;
                }
                buffer.AsSpan(length, end - length).CopyTo(buffer);
                end -= length;
                for (var sent = 0; sent < Reply.Length;)
                {
                    sent += await socket.SendAsync(Reply.AsMemory(sent), SocketFlags.None);
                }
            }
        }
        catch (SocketException)
        {
            // the generator went away
        }
    }

    private static int RequestLength(ReadOnlySpan<byte> data)
    {
        var headEnd = data.IndexOf("\r\n\r\n"u8);
        if (headEnd < 0)
        {
            return -1;
        }
        var bodyLength = 0;
        var at = data[..headEnd].IndexOf("Content-Length:"u8);
        if (at >= 0)
        {
            Utf8Parser.TryParse(data[(at + "Content-Length:".Length)..headEnd].TrimStart((byte)' '), out bodyLength, out _);
        }
        var total = headEnd + 4 + bodyLength;
        return data.Length >= total ? total : -1;
    }
}
