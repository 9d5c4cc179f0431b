using System.Buffers;
using System.Net.Http.Headers;
using System.Text;

namespace Shimmora.Engine.Net;

/// <summary>
/// One HTTP GET or POST. <see cref="SendWebRequest"/> starts it on the shared client and returns at once;
/// a routine yields the returned operation and reads the reply once <see cref="IsDone"/>. The reply is
/// taken in whole on a worker thread and published in one step, so everything here is safe to read from
/// the main thread without locks. Aborting or disposing a running request is always safe.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private const int ReadChunk = 81920;

    private static long _defaultMaxResponseBytes = 32L * 1024 * 1024;
    private static int _running;

    private static readonly IReadOnlyDictionary<string, string> NoHeaders =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    private readonly List<KeyValuePair<string, string>> _requestHeaders = [];
    private readonly byte[]? _body;

    // NOTE: this source has no timer, so it holds nothing to free; it is never disposed because the
    // HTTP task may still be registering on it when the caller lets go of the request.
    private readonly CancellationTokenSource _abort = new();

    private WebRequestOperation? _operation;
    private Outcome? _outcome;
    private string? _text;
    private int _timeoutSeconds;
    private long _maxResponseBytes = DefaultMaxResponseBytes;
    private bool _disposed;

    /// <summary>The reply size limit a new request starts with (32 MiB unless changed). An app setting,
    /// applied once at start; it is not reset with the runtime.</summary>
    public static long DefaultMaxResponseBytes
    {
        get => Volatile.Read(ref _defaultMaxResponseBytes);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            Volatile.Write(ref _defaultMaxResponseBytes, value);
        }
    }

    /// <summary>Requests of the whole process whose worker is still talking to the server. A loop on a
    /// manual clock keeps to real time while any runs, so the game's time-outs mean what they say.</summary>
    public static int RunningCount => Volatile.Read(ref _running);

    private WebRequest(string url, string method, byte[]? body)
    {
        Url = url;
        Method = method;
        _body = body;
    }

    /// <summary>A GET request for <paramref name="url"/> (http or https).</summary>
    public static WebRequest Get(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return new WebRequest(url, "GET", null);
    }

    /// <summary>
    /// A GET request whose reply body is written to the file <paramref name="path"/> as it arrives instead
    /// of being kept in memory (<see cref="Bytes"/> and <see cref="Text"/> stay null). The file is there
    /// once the request has ended with a reply, also one outside 2xx; a request that fails in any way
    /// (too large, time-out, abort, broken connection) leaves no file.
    /// </summary>
    public static WebRequest GetToFile(string url, string path)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new WebRequest(url, "GET", null) { DownloadPath = Path.GetFullPath(path) };
    }

    /// <summary>A POST request sending <paramref name="form"/> as a URL-encoded body.</summary>
    public static WebRequest Post(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(form);
        var request = new WebRequest(url, "POST", form.Data);
        request._requestHeaders.Add(new("Content-Type", WebForm.ContentType));
        return request;
    }

    public string Url { get; }

    /// <summary>The file the reply body goes to (<see cref="GetToFile"/>); null when it is kept in memory.</summary>
    public string? DownloadPath { get; private init; }

    /// <summary>"GET" or "POST".</summary>
    public string Method { get; }

    /// <summary>Real-time seconds the whole request may take once sent; 0 (the default) means no limit.
    /// Read when the request is sent.</summary>
    public int TimeoutSeconds
    {
        get => _timeoutSeconds;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _timeoutSeconds = value;
        }
    }

    /// <summary>A larger reply body ends the request with <see cref="WebRequestResult.DataProcessingError"/>.
    /// Read when the request is sent.</summary>
    public long MaxResponseBytes
    {
        get => _maxResponseBytes;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _maxResponseBytes = value;
        }
    }

    /// <summary>True once the request has ended in any way (also by <see cref="Abort"/>).</summary>
    public bool IsDone => Volatile.Read(ref _outcome) is not null;

    public WebRequestResult Result => Volatile.Read(ref _outcome)?.Result ?? WebRequestResult.InProgress;

    /// <summary>The reply's status code; 0 while running and when no reply arrived.</summary>
    public long ResponseCode => Volatile.Read(ref _outcome)?.ResponseCode ?? 0;

    /// <summary>The reply's status line, such as "HTTP/1.1 200 OK"; null when no reply arrived.</summary>
    public string? StatusLine => Volatile.Read(ref _outcome)?.StatusLine;

    /// <summary>
    /// The reply's headers by name (any case); several values of one name are joined with ", ". The
    /// status line is listed too, under "STATUS". Empty while running and when no reply arrived.
    /// </summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => Volatile.Read(ref _outcome)?.Headers ?? NoHeaders;

    /// <summary>Null on success; otherwise what went wrong, for a status outside 2xx the status line.</summary>
    public string? Error => Volatile.Read(ref _outcome)?.Error;

    /// <summary>The reply body (also for a status outside 2xx); null while running, when no reply
    /// arrived, when it was too large, and after <see cref="Dispose"/>.</summary>
    public byte[]? Bytes => Volatile.Read(ref _outcome)?.Body;

    /// <summary>The body as text, in the charset the content type names (UTF-8 when none); null when
    /// <see cref="Bytes"/> is.</summary>
    public string? Text
    {
        get
        {
            var outcome = Volatile.Read(ref _outcome);
            if (outcome?.Body is not { } body)
                return null;
            return _text ??= Decode(body, outcome.TextEncoding ?? Encoding.UTF8);
        }
    }

    /// <summary>A header value of the reply, or null.</summary>
    public string? GetResponseHeader(string name) =>
        ResponseHeaders.TryGetValue(name, out var value) ? value : null;

    /// <summary>Sets a header of the request; a second call for the same name replaces the value.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_operation is not null)
            throw new InvalidOperationException("Headers cannot be changed once the request is sent.");
        if (!IsToken(name))
            throw new ArgumentException($"Not a valid header name: \"{name}\".", nameof(name));
        if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
            throw new ArgumentException("A header value must not contain line breaks.", nameof(value));
        _requestHeaders.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _requestHeaders.Add(new(name, value));
    }

    /// <summary>
    /// Starts the request and returns at once; yield the operation in a routine to wait for it. A
    /// request is sent only once. An address that is not http or https ends it at once with
    /// <see cref="WebRequestResult.DataProcessingError"/>.
    /// </summary>
    public WebRequestOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_operation is not null)
            throw new InvalidOperationException("The request has already been sent.");
        var operation = new WebRequestOperation(this);
        _operation = operation;

        if (Volatile.Read(ref _outcome) is not null)
        {
            // aborted before it was sent
            operation.Complete();
            return operation;
        }

        var failure = ParseUrl(out var uri);
        if (uri is null)
        {
            Complete(new Outcome(WebRequestResult.DataProcessingError, failure));
            return operation;
        }

        // the worker does even the first, synchronous part of sending: the frame must not wait for it
        var timeoutSeconds = _timeoutSeconds;
        var maxBytes = _maxResponseBytes;
        Interlocked.Increment(ref _running);
        _ = Task.Run(async () =>
        {
            try
            {
                await RunAsync(uri, timeoutSeconds, maxBytes).ConfigureAwait(false);
            }
            finally
            {
                Interlocked.Decrement(ref _running);
            }
        });
        return operation;
    }

    /// <summary>Ends a running request at once with the error "Request aborted"; the connection is closed
    /// in the background. Nothing happens when the request has already ended.</summary>
    public void Abort()
    {
        if (Complete(new Outcome(WebRequestResult.ConnectionError, "Request aborted")))
            _ = _abort.CancelAsync();
    }

    /// <summary>Aborts the request if it is running and lets go of the reply body.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Abort();
        // after Abort the outcome is settled: the worker only ever fills an empty one
        var outcome = Volatile.Read(ref _outcome);
        if (outcome?.Body is not null)
            Volatile.Write(ref _outcome, outcome with { Body = null });
        _text = null;
    }

    public override string ToString() => $"{Method} {Url}";

    /// <summary>The address to send to, or null with the reason.</summary>
    private string? ParseUrl(out Uri? uri)
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out uri))
            return "Malformed URL";
        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            return null;
        uri = null;
        return "Unsupported scheme";
    }

    private HttpRequestMessage BuildMessage(Uri uri)
    {
        var message = new HttpRequestMessage(Method == "POST" ? HttpMethod.Post : HttpMethod.Get, uri);
        if (_body is not null)
            message.Content = new ByteArrayContent(_body);
        foreach (var (name, value) in _requestHeaders)
        {
            if (message.Headers.TryAddWithoutValidation(name, value))
                continue;
            // Content-Type and its kind belong to the body
            if (message.Content is not null)
            {
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }
        return message;
    }

    private async Task RunAsync(Uri uri, int timeoutSeconds, long maxBytes)
    {
        using var timeout = timeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds)) : null;
        using var linked = timeout is null ? null : CancellationTokenSource.CreateLinkedTokenSource(_abort.Token, timeout.Token);
        var token = linked?.Token ?? _abort.Token;
        Outcome outcome;
        try
        {
            using var message = BuildMessage(uri);
            using var response = await SharedHttpClient.Instance
                .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            outcome = await ReadReplyAsync(response, maxBytes, DownloadPath, _operation!, token).ConfigureAwait(false);
        }
        catch (DownloadFileException e)
        {
            outcome = new Outcome(WebRequestResult.DataProcessingError, e.Message);
        }
        catch (Exception) when (_abort.IsCancellationRequested)
        {
            outcome = new Outcome(WebRequestResult.ConnectionError, "Request aborted");
        }
        catch (Exception) when (timeout is { IsCancellationRequested: true })
        {
            outcome = new Outcome(WebRequestResult.ConnectionError, "Request timeout");
        }
        catch (OperationCanceledException)
        {
            // the handler's own connect time-out
            outcome = new Outcome(WebRequestResult.ConnectionError, "Request timeout");
        }
        catch (HttpRequestException e)
        {
            outcome = new Outcome(WebRequestResult.ConnectionError, Describe(e));
        }
        catch (IOException)
        {
            outcome = new Outcome(WebRequestResult.ConnectionError, "Failed to receive data");
        }
        catch (Exception e)
        {
            outcome = new Outcome(WebRequestResult.ConnectionError, e.Message);
        }
        var taken = Complete(outcome);
        // the file is there exactly when the outcome that counts is a reply
        if (DownloadPath is not null && (!taken || outcome.Result is not (WebRequestResult.Success or WebRequestResult.ProtocolError)))
            TryDelete(DownloadPath);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the caller's next use of the name truncates it
        }
    }

    private static async Task<Outcome> ReadReplyAsync(
        HttpResponseMessage response, long maxBytes, string? downloadPath, WebRequestOperation operation, CancellationToken token)
    {
        var code = (long)response.StatusCode;
        var statusLine = FormatStatusLine(response);
        var headers = CollectHeaders(response, statusLine);
        var declared = response.Content.Headers.ContentLength;
        byte[]? body = null;
        var complete = false;
        if (declared is null || declared <= maxBytes)
        {
            if (downloadPath is null)
            {
                body = await ReadBodyAsync(response.Content, declared, maxBytes, operation, token).ConfigureAwait(false);
                complete = body is not null;
            }
            else
            {
                complete = await ReadBodyToFileAsync(response.Content, downloadPath, declared, maxBytes, operation, token).ConfigureAwait(false);
            }
        }
        if (!complete)
        {
            return new Outcome(WebRequestResult.DataProcessingError,
                $"Reply is larger than the limit of {maxBytes} bytes", code, statusLine, headers);
        }

        var encoding = EncodingOf(response.Content.Headers.ContentType);
        return code is >= 200 and < 300
            ? new Outcome(WebRequestResult.Success, null, code, statusLine, headers, body, encoding)
            : new Outcome(WebRequestResult.ProtocolError, statusLine, code, statusLine, headers, body, encoding);
    }

    /// <summary>Reads the whole body, or returns null as soon as it grows past the limit (the length a
    /// server declares is not trusted, and a compressed body is counted after decompression).</summary>
    private static async Task<byte[]?> ReadBodyAsync(
        HttpContent content, long? declared, long maxBytes, WebRequestOperation operation, CancellationToken token)
    {
        var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            using var collected = new MemoryStream((int)Math.Min(declared ?? 0, 4L * 1024 * 1024));
            var chunk = ArrayPool<byte>.Shared.Rent(ReadChunk);
            try
            {
                int read;
                while ((read = await stream.ReadAsync(chunk.AsMemory(0, ReadChunk), token).ConfigureAwait(false)) > 0)
                {
                    if (collected.Length + read > maxBytes)
                        return null;
                    collected.Write(chunk, 0, read);
                    if (declared > 0)
                        operation.Report((float)collected.Length / declared.Value);
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(chunk);
            }
            return collected.ToArray();
        }
    }

    /// <summary>As <see cref="ReadBodyAsync"/>, into a file: only one chunk is ever held in memory. False
    /// as soon as the body grows past the limit.</summary>
    private static async Task<bool> ReadBodyToFileAsync(
        HttpContent content, string path, long? declared, long maxBytes, WebRequestOperation operation, CancellationToken token)
    {
        var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            FileStream file;
            try
            {
                file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0, useAsync: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new DownloadFileException($"Cannot write {path} ({e.Message})", e);
            }
            await using (file.ConfigureAwait(false))
            {
                var chunk = ArrayPool<byte>.Shared.Rent(ReadChunk);
                try
                {
                    long length = 0;
                    int read;
                    while ((read = await stream.ReadAsync(chunk.AsMemory(0, ReadChunk), token).ConfigureAwait(false)) > 0)
                    {
                        if (length + read > maxBytes)
                            return false;
                        try
                        {
                            await file.WriteAsync(chunk.AsMemory(0, read), token).ConfigureAwait(false);
                        }
                        catch (IOException e)
                        {
                            throw new DownloadFileException($"Cannot write {path} ({e.Message})", e);
                        }
                        length += read;
                        if (declared > 0)
                            operation.Report((float)length / declared.Value);
                    }
                    return true;
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(chunk);
                }
            }
        }
    }

    /// <summary>The download's file refused a write (a full disk): not the network's fault.</summary>
    private sealed class DownloadFileException(string message, Exception inner) : IOException(message, inner);

    /// <summary>Publishes the outcome unless another one came first; true when this one was taken.</summary>
    private bool Complete(Outcome outcome)
    {
        if (Interlocked.CompareExchange(ref _outcome, outcome, null) is not null)
            return false;
        Volatile.Read(ref _operation)?.Complete();
        return true;
    }

    private static string FormatStatusLine(HttpResponseMessage response)
    {
        var v = response.Version;
        var version = v.Major >= 2 ? $"HTTP/{v.Major}" : $"HTTP/{v.Major}.{v.Minor}";
        var code = (int)response.StatusCode;
        return string.IsNullOrEmpty(response.ReasonPhrase)
            ? $"{version} {code}"
            : $"{version} {code} {response.ReasonPhrase}";
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response, string statusLine)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.NonValidated)
            headers[name] = values.ToString();
        foreach (var (name, values) in response.Content.Headers.NonValidated)
            headers[name] = values.ToString();
        headers["STATUS"] = statusLine;
        return headers;
    }

    private static Encoding? EncodingOf(MediaTypeHeaderValue? type)
    {
        var charset = type?.CharSet?.Trim('"', '\'', ' ');
        if (string.IsNullOrEmpty(charset))
            return null;
        try
        {
            return Encoding.GetEncoding(charset);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static string Decode(byte[] body, Encoding encoding)
    {
        ReadOnlySpan<byte> span = body;
        var preamble = encoding.Preamble;
        if (!preamble.IsEmpty && span.StartsWith(preamble))
            span = span[preamble.Length..];
        return encoding.GetString(span);
    }

    private static string Describe(HttpRequestException e) => e.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError => "Cannot resolve destination host",
        HttpRequestError.ConnectionError => "Cannot connect to destination host",
        HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
        HttpRequestError.ProxyTunnelError => "Cannot connect to proxy",
        _ when e.InnerException is TimeoutException => "Request timeout",
        _ => "Failed to receive data",
    };

    private static bool IsToken(string name)
    {
        foreach (var c in name)
        {
            if (c <= ' ' || c >= 0x7F || "()<>@,;:\\\"/[]?={}".Contains(c, StringComparison.Ordinal))
                return false;
        }
        return true;
    }

    private sealed record Outcome(
        WebRequestResult Result,
        string? Error,
        long ResponseCode = 0,
        string? StatusLine = null,
        IReadOnlyDictionary<string, string>? Headers = null,
        byte[]? Body = null,
        Encoding? TextEncoding = null);
}
