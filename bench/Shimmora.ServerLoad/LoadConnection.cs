using System.Buffers.Text;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Shimmora.ServerLoad;

/// <summary>What a reply must be to count as answered.</summary>
internal enum Expect
{
    /// <summary>200 with "Y" in the body: the request is recorded.</summary>
    Recorded,

    /// <summary>400: refused before any database work.</summary>
    Refused,

    /// <summary>Any 2xx: the trivial responder.</summary>
    Any2xx,
}

/// <summary>
/// One raw keep-alive HTTP/1.1 connection posting statistics forms one after another. The request bytes are
/// composed in place in a buffer of its own and the reply is parsed in another, so a request costs no
/// allocation: the load the generator adds is a send, a receive and a few hundred bytes copied.
/// </summary>
internal sealed class LoadConnection : IDisposable
{
    private static readonly byte[] Comma = "%2C"u8.ToArray();

    private readonly Socket _socket;
    private readonly byte[] _head;
    private readonly byte[][] _ids;
    private readonly byte[][] _adTypes;
    private readonly int _digits;
    private readonly Expect _expect;
    private readonly byte[] _request = new byte[2048];
    private readonly byte[] _body = new byte[1024];
    private readonly byte[] _reply = new byte[16 * 1024];
    private int _replyEnd;

    private LoadConnection(Socket socket, byte[] head, byte[][] ids, byte[][] adTypes, int digits, Expect expect)
    {
        _socket = socket;
        _head = head;
        _ids = ids;
        _adTypes = adTypes;
        _digits = digits;
        _expect = expect;
    }

    public static async Task<LoadConnection> OpenAsync(IPEndPoint server, byte[] head, byte[][] ids, byte[][] adTypes, int digits, Expect expect)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(server);
            return new LoadConnection(socket, head, ids, adTypes, digits, expect);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Posts request after request until <paramref name="run"/> says stop. Returns false when the connection
    /// failed (closed, reset, a reply that is not what was expected); the requests it had answered are kept.
    /// </summary>
    public async Task<bool> RunAsync(LoadRun run, ConnectionLog log)
    {
        while (!run.Stopping)
        {
            var n = run.NextNumber();
            var length = Compose(n);
            var started = Stopwatch.GetTimestamp();
            try
            {
                for (var sent = 0; sent < length;)
                {
                    sent += await _socket.SendAsync(_request.AsMemory(sent, length - sent), SocketFlags.None);
                }
                int status;
                bool yes;
                while (!TryParseReply(out status, out yes))
                {
                    if (_replyEnd == _reply.Length)
                    {
                        return false;
                    }
                    var got = await _socket.ReceiveAsync(_reply.AsMemory(_replyEnd), SocketFlags.None);
                    if (got == 0)
                    {
                        return false;
                    }
                    _replyEnd += got;
                }
                var ended = Stopwatch.GetTimestamp();
                var answered = _expect switch
                {
                    Expect.Recorded => status == 200 && yes,
                    Expect.Refused => status == 400,
                    _ => status is >= 200 and < 300,
                };
                if (!answered)
                {
                    return false;
                }
                log.Answered(n, run.Measuring(started) ? ended - started : -1);
            }
            catch (SocketException)
            {
                return false;
            }
        }
        return true;
    }

    public void Dispose() => _socket.Dispose();

    /// <summary>Writes request <paramref name="n"/> into the request buffer; returns its length.</summary>
    private int Compose(long n)
    {
        // the body: n as digits in base ids.Length, one id each, so no two requests send the same list
        var body = _body.AsSpan();
        var at = 0;
        var adType = _adTypes[(int)(n % _adTypes.Length)];
        Put(body, ref at, "appId="u8);
        for (var d = 0; d < _digits; d++)
        {
            Put(body, ref at, _ids[(int)(n % _ids.Length)]);
            Put(body, ref at, Comma);
            n /= _ids.Length;
        }
        Put(body, ref at, "&adType="u8);
        Put(body, ref at, adType);
        Put(body, ref at, "&actionType=View"u8);
        if (_expect != Expect.Refused)
        {
            Put(body, ref at, "&os=Android"u8);
        }

        var request = _request.AsSpan();
        var length = 0;
        Put(request, ref length, _head);
        Utf8Formatter.TryFormat(at, request[length..], out var written);
        length += written;
        Put(request, ref length, "\r\n\r\n"u8);
        Put(request, ref length, body[..at]);
        return length;
    }

    private static void Put(Span<byte> target, ref int at, ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(target[at..]);
        at += bytes.Length;
    }

    /// <summary>Whether a whole reply is in the buffer; if so it is taken out of it. Reads Content-Length and
    /// chunked bodies; <paramref name="yes"/> says whether the body holds "Y" in quotes.</summary>
    private bool TryParseReply(out int status, out bool yes)
    {
        status = 0;
        yes = false;
        var data = _reply.AsSpan(0, _replyEnd);
        var headEnd = data.IndexOf("\r\n\r\n"u8);
        if (headEnd < 0)
        {
            return false;
        }
        var head = data[..headEnd];
        if (head.Length < 12 || !Utf8Parser.TryParse(head.Slice(9, 3), out status, out _))
        {
            status = -1;
            return Consume(data.Length);
        }

        var contentLength = -1;
        var chunked = false;
        var lineStart = head.IndexOf("\r\n"u8);
        while (lineStart >= 0 && lineStart < head.Length)
        {
            var rest = head[(lineStart + 2)..];
            var lineEnd = rest.IndexOf("\r\n"u8);
            var line = lineEnd < 0 ? rest : rest[..lineEnd];
            if (StartsWithIgnoringCase(line, "content-length:"u8))
            {
                Utf8Parser.TryParse(line["content-length:".Length..].Trim((byte)' '), out contentLength, out _);
            }
            else if (StartsWithIgnoringCase(line, "transfer-encoding:"u8))
            {
                chunked = line.IndexOf("chunked"u8) >= 0;
            }
            lineStart = lineEnd < 0 ? -1 : lineStart + 2 + lineEnd;
        }

        var bodyStart = headEnd + 4;
        if (!chunked)
        {
            var length = Math.Max(contentLength, 0);
            if (data.Length < bodyStart + length)
            {
                return false;
            }
            yes = data.Slice(bodyStart, length).IndexOf("\"Y\""u8) >= 0;
            return Consume(bodyStart + length);
        }

        // chunks: size in hex, CRLF, data, CRLF; a chunk of size 0 and CRLF end it (the servers send no trailers)
        var at = bodyStart;
        while (true)
        {
            var sizeEnd = data[at..].IndexOf("\r\n"u8);
            if (sizeEnd < 0)
            {
                return false;
            }
            if (!Utf8Parser.TryParse(data.Slice(at, sizeEnd), out int size, out _, 'X'))
            {
                status = -1;
                return Consume(data.Length);
            }
            at += sizeEnd + 2;
            if (data.Length < at + size + 2)
            {
                return false;
            }
            yes |= data.Slice(at, size).IndexOf("\"Y\""u8) >= 0;
            at += size + 2;
            if (size == 0)
            {
                return Consume(at);
            }
        }
    }

    private bool Consume(int count)
    {
        _reply.AsSpan(count, _replyEnd - count).CopyTo(_reply);
        _replyEnd -= count;
        return true;
    }

    private static bool StartsWithIgnoringCase(ReadOnlySpan<byte> line, ReadOnlySpan<byte> lowerPrefix)
    {
        if (line.Length < lowerPrefix.Length)
        {
            return false;
        }
        for (var i = 0; i < lowerPrefix.Length; i++)
        {
            if ((line[i] | 0x20) != lowerPrefix[i] && line[i] != lowerPrefix[i])
            {
                return false;
            }
        }
        return true;
    }
}

/// <summary>Shared by the connections of one level: the request numbers, the measured window and the stop.</summary>
internal sealed class LoadRun(long firstNumber)
{
    private long _next = firstNumber;
    private long _measureFrom = long.MaxValue;
    private long _measureUntil = long.MaxValue;
    private volatile bool _stopping;

    public bool Stopping => _stopping;

    /// <summary>Numbers given out so far (the next level starts from here).</summary>
    public long Next => Interlocked.Read(ref _next);

    public long NextNumber() => Interlocked.Increment(ref _next) - 1;

    public void StartMeasuring() => Volatile.Write(ref _measureFrom, Stopwatch.GetTimestamp());

    public void StopMeasuring() => Volatile.Write(ref _measureUntil, Stopwatch.GetTimestamp());

    public void Stop() => _stopping = true;

    /// <summary>Whether a request started at <paramref name="started"/> is one of the measured.</summary>
    public bool Measuring(long started) => started >= Volatile.Read(ref _measureFrom) && started < Volatile.Read(ref _measureUntil);
}

/// <summary>What one connection saw: the numbers of its answered requests and the measured latencies, in
/// arrays that grow by doubling (a few times per run, not per request).</summary>
internal sealed class ConnectionLog
{
    private long[] _answered = new long[4096];
    private long[] _latencies = new long[4096];

    public int AnsweredCount { get; private set; }

    public int LatencyCount { get; private set; }

    public ReadOnlySpan<long> AnsweredNumbers => _answered.AsSpan(0, AnsweredCount);

    /// <summary>Latencies in Stopwatch ticks.</summary>
    public ReadOnlySpan<long> Latencies => _latencies.AsSpan(0, LatencyCount);

    public void Answered(long number, long latencyTicks)
    {
        if (AnsweredCount == _answered.Length)
        {
            Array.Resize(ref _answered, _answered.Length * 2);
        }
        _answered[AnsweredCount++] = number;
        if (latencyTicks >= 0)
        {
            if (LatencyCount == _latencies.Length)
            {
                Array.Resize(ref _latencies, _latencies.Length * 2);
            }
            _latencies[LatencyCount++] = latencyTicks;
        }
    }
}
