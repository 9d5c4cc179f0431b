/*
 * Covers the life of a WebRequest from sending to disposal against the loopback server: replies,
 * forms, headers, errors, time-outs, aborts, size limits and downloads to a file. Requests run in
 * the background, so a test sends, waits with WaitDone until the outcome is settled, and only then
 * reads the results. Where timing matters, the held routes let a test know that the server has the
 * request, or that the client has dropped the connection.
 */
using System.Net.Sockets;
using System.Text;
using Shimmora.Engine.Net;

namespace Shimmora.Engine.Tests.Net;

public sealed class WebRequestTests : IClassFixture<LoopbackServer>
{
    // generous bounds for waiting only; nothing here asserts how fast anything is
    private static readonly TimeSpan WaitBound = TimeSpan.FromSeconds(20);

    /// <summary>
    /// One server is shared by the tests of this class, so each test that uses a held route needs
    /// an id of its own.
    /// </summary>
    private readonly LoopbackServer _server;

    public WebRequestTests(LoopbackServer server) => _server = server;

    /// <summary>
    /// Polls IsDone on the test thread, so requests here must finish without a frame loop to drive
    /// them.
    /// </summary>
    private static void WaitDone(WebRequest request) =>
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, WaitBound), $"{request} did not finish");

    private static void WaitFor(Task task, string what) =>
        Assert.True(task.Wait(WaitBound), what);

    [Fact]
    public void Get_of_a_text_reply_gives_status_headers_bytes_and_text()
    {
        using var request = WebRequest.Get(_server.Url("/text"));
        var operation = request.SendWebRequest();
        WaitDone(request);

        Assert.True(operation.IsDone);
        Assert.Same(request, operation.Request);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("HTTP/1.1 200 OK", request.StatusLine);
        // Sent as "X-Shimmora"; looking it up in lower case shows that names are matched without
        // regard to case.
        Assert.Equal("yes", request.GetResponseHeader("x-shimmora"));
        Assert.Equal("text/plain; charset=utf-8", request.GetResponseHeader("Content-Type"));
        // STATUS is a special name that gives the status line, not a header the server sent.
        Assert.Equal(request.StatusLine, request.GetResponseHeader("STATUS"));
        Assert.Null(request.GetResponseHeader("X-Not-Sent"));
        Assert.Equal(Encoding.UTF8.GetBytes(LoopbackServer.TextBody), request.Bytes);
        Assert.Equal(LoopbackServer.TextBody, request.Text);
    }

    [Fact]
    public void Binary_reply_arrives_byte_for_byte_and_a_named_charset_decodes_the_text()
    {
        using var binary = WebRequest.Get(_server.Url("/bytes"));
        using var latin1 = WebRequest.Get(_server.Url("/latin1"));
        // Both requests are sent before either is waited for, so they may be in flight together.
        binary.SendWebRequest();
        latin1.SendWebRequest();
        WaitDone(binary);
        WaitDone(latin1);

        Assert.Equal(LoopbackServer.AllBytes(), binary.Bytes);
        Assert.Equal("application/octet-stream", binary.GetResponseHeader("content-type"));
        // In Latin-1 "é" is the single byte E9, which is not valid UTF-8 here, so the text comes
        // out right only if the charset of the reply is used.
        Assert.Equal(LoopbackServer.Latin1Text, latin1.Text);
    }

    [Fact]
    public void Post_sends_form_fields_in_order_and_the_server_reads_them_exactly()
    {
        (string Name, string Value)[] fields =
        [
            ("appPackage", "com.shimmora.desktop"),
            ("text", "한글 테스트"),
            ("symbols", "a&b=c+d%e"),
            ("empty", ""),
            ("text", "twice"),
        ];
        // The fields include a repeated name, an empty value and the separators themselves, so a
        // form that merged, dropped or failed to escape fields would be caught.
        var form = new WebForm();
        foreach (var (name, value) in fields)
            form.AddField(name, value);

        using var request = WebRequest.Post(_server.Url("/echo-form"), form);
        Assert.Equal("POST", request.Method);
        request.SendWebRequest();
        WaitDone(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        var lines = request.Text!.Split('\n');
        Assert.Equal("application/x-www-form-urlencoded", lines[0]);
        Assert.Equal(
            "appPackage=com.shimmora.desktop&text=%ED%95%9C%EA%B8%80+%ED%85%8C%EC%8A%A4%ED%8A%B8"
            + "&symbols=a%26b%3Dc%2Bd%25e&empty=&text=twice",
            lines[1]);
        // An empty value still leaves its tab, so the split gives two parts for that field as
        // well.
        var received = lines.Skip(2).Select(l => l.Split('\t')).Select(p => (p[0], p[1])).ToArray();
        Assert.Equal(fields, received);
    }

    [Fact]
    public void Request_header_reaches_the_server_and_a_header_with_a_line_break_is_refused()
    {
        using var request = WebRequest.Get(_server.Url("/header-echo"));
        request.SetRequestHeader("X-Token", "first");
        // Replaces the value set above although the case differs; had both been kept, the server
        // would echo "first" as well.
        request.SetRequestHeader("x-token", "abc 123");
        // A line break inside a value would end the header early and let the rest pass as a header
        // of its own. The refusal comes when the header is set, and the request can still be sent.
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("X-Evil", "a\r\nX-Injected: 1"));
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("Bad Name", "v"));
        request.SendWebRequest();
        WaitDone(request);

        Assert.Equal("abc 123", request.Text);
        // Headers are fixed once the request has been sent.
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-Late", "v"));
    }

    [Fact]
    public void Not_found_is_a_protocol_error_with_the_status_line_and_a_readable_body()
    {
        using var request = WebRequest.Get(_server.Url("/missing"));
        request.SendWebRequest();
        WaitDone(request);

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(404, request.ResponseCode);
        Assert.Equal("HTTP/1.1 404 Not Found", request.StatusLine);
        // For a protocol error the status line doubles as the error text, and the body stays
        // readable.
        Assert.Equal("HTTP/1.1 404 Not Found", request.Error);
        Assert.Equal("no such thing", request.Text);
    }

    /// <summary>
    /// The rows tell apart three stages: no connection, no address for the name, and a URL that is
    /// rejected. Names under ".invalid" are reserved and do not resolve. A rooted path counts as an
    /// unsupported scheme, not as a malformed URL.
    /// </summary>
    public static TheoryData<string, WebRequestResult, string> Failures() => new()
    {
        { "refused", WebRequestResult.ConnectionError, "Cannot connect to destination host" },
        { "http://shimmora-test.invalid/list", WebRequestResult.ConnectionError, "Cannot resolve destination host" },
        { "ftp://127.0.0.1/file", WebRequestResult.DataProcessingError, "Unsupported scheme" },
        { "file:///etc/hostname", WebRequestResult.DataProcessingError, "Unsupported scheme" },
        { "/etc/hostname", WebRequestResult.DataProcessingError, "Unsupported scheme" },
        { "not an address", WebRequestResult.DataProcessingError, "Malformed URL" },
        { "", WebRequestResult.DataProcessingError, "Malformed URL" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Request_without_a_reply_ends_with_a_clear_error(string url, WebRequestResult result, string error)
    {
        // A closed port is known only at run time, so the first row gets its URL here.
        if (url == "refused")
            url = $"http://127.0.0.1:{ClosedPort()}/list";

        using var request = WebRequest.Get(url);
        request.SendWebRequest();
        WaitDone(request);

        Assert.Equal(result, request.Result);
        Assert.Equal(error, request.Error);
        // With no reply at all, the code is 0, the header collection is empty but not null, and
        // both body views are null.
        Assert.Equal(0, request.ResponseCode);
        Assert.Null(request.StatusLine);
        Assert.Empty(request.ResponseHeaders);
        Assert.Null(request.Bytes);
        Assert.Null(request.Text);
    }

    [Fact]
    public void Slow_reply_beyond_the_time_out_ends_with_request_timeout_and_closes_the_connection()
    {
        var held = _server.Held("timeout");
        using var request = WebRequest.Get(_server.Url("/held?id=timeout"));
        // One second is far below the 30 the server would hold the reply, so the time-out must
        // come from the client.
        request.TimeoutSeconds = 1;
        request.SendWebRequest();
        WaitDone(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
        Assert.Null(request.Bytes);
        // The server sets this only when its request is cancelled, which shows that the connection
        // was really closed and not just marked as failed.
        WaitFor(held.ClientLeft.Task, "the server never saw the client leave");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Abort_or_dispose_of_a_running_request_ends_it_at_once_and_closes_the_connection(bool dispose)
    {
        var id = dispose ? "dispose" : "abort";
        var held = _server.Held(id);
        var request = WebRequest.Get(_server.Url($"/held?id={id}"));
        var operation = request.SendWebRequest();
        // Makes sure the request is in flight; otherwise this could test an abort before anything
        // was sent.
        WaitFor(held.Started.Task, "the request never reached the server");
        Assert.False(request.IsDone);
        Assert.Equal(WebRequestResult.InProgress, request.Result);

        if (dispose)
            request.Dispose();
        else
            request.Abort();

        // Checked without waiting: the outcome must be settled by the time Abort or Dispose
        // returns. It also stays readable after Dispose.
        Assert.True(request.IsDone);
        Assert.True(operation.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        WaitFor(held.ClientLeft.Task, "the server never saw the client leave");

        // a late reply cannot overwrite the settled outcome
        held.Release.TrySetResult();
        // Further calls, in either order and after a dispose, must neither throw nor change the
        // outcome.
        request.Abort();
        request.Dispose();
        Assert.Equal("Request aborted", request.Error);
        Assert.Null(request.Bytes);
    }

    [Fact]
    public void Dispose_lets_go_of_the_body_and_a_request_is_sent_only_once()
    {
        var request = WebRequest.Get(_server.Url("/text"));
        request.SendWebRequest();
        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
        WaitDone(request);
        Assert.NotNull(request.Bytes);

        request.Dispose();

        // Dispose drops the body but keeps the outcome, so the result can still be read.
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Null(request.Bytes);
        Assert.Null(request.Text);
        // The same second send threw InvalidOperationException before; after Dispose, being
        // disposed is what gets reported.
        Assert.Throws<ObjectDisposedException>(() => request.SendWebRequest());

        var aborted = WebRequest.Get(_server.Url("/text"));
        aborted.Abort();
        // Aborting before the send settles the request, so sending it does not throw but hands
        // back an operation that is already done.
        Assert.True(aborted.SendWebRequest().IsDone);
        Assert.Equal("Request aborted", aborted.Error);
        aborted.Dispose();
    }

    /// <summary>
    /// Each route is tried one byte under its size and exactly at it, in memory and to a file,
    /// giving twelve cases. A body of 2000 bytes fails with a limit of 1999 and passes with 2000,
    /// so the limit is inclusive.
    /// </summary>
    public static TheoryData<string, long, bool, WebRequestResult> SizeLimits()
    {
        var data = new TheoryData<string, long, bool, WebRequestResult>();
        foreach (var toFile in new[] { false, true })
        {
            data.Add("/big", LoopbackServer.BigSize - 1, toFile, WebRequestResult.DataProcessingError);
            data.Add("/big-chunked", LoopbackServer.BigSize - 1, toFile, WebRequestResult.DataProcessingError);
            data.Add("/big", LoopbackServer.BigSize, toFile, WebRequestResult.Success);
            data.Add("/big-chunked", LoopbackServer.BigSize, toFile, WebRequestResult.Success);
            // counted after decompression: the kilobyte on the wire is far under the limit
            data.Add("/gzip-bomb", LoopbackServer.BombSize - 1, toFile, WebRequestResult.DataProcessingError);
            data.Add("/gzip-bomb", LoopbackServer.BombSize, toFile, WebRequestResult.Success);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(SizeLimits))]
    public void Reply_larger_than_the_limit_is_refused_with_a_data_processing_error(string path, long limit, bool toFile, WebRequestResult result)
    {
        // A fresh name per case, so a file found later can only come from this request.
        var file = Path.Combine(Path.GetTempPath(), "shimmora-download-" + Guid.NewGuid().ToString("N"));
        using var request = toFile ? WebRequest.GetToFile(_server.Url(path), file) : WebRequest.Get(_server.Url(path));
        request.MaxResponseBytes = limit;
        request.SendWebRequest();
        WaitDone(request);

        Assert.Equal(result, request.Result);
        // The status had arrived before the body was refused, so it is 200 even when the result is
        // an error.
        Assert.Equal(200, request.ResponseCode);
        var size = path == "/gzip-bomb" ? LoopbackServer.BombSize : LoopbackServer.BigSize;
        if (result == WebRequestResult.Success)
        {
            // a download keeps nothing in memory: the body is in the file alone
            Assert.Equal(toFile ? null : (int?)size, request.Bytes?.Length);
            // Expects the full size on disk for a download, and no file at all for a request kept
            // in memory.
            Assert.Equal(toFile ? (long?)size : null, File.Exists(file) ? new FileInfo(file).Length : null);
        }
        else
        {
            Assert.Null(request.Bytes);
            Assert.Contains("limit", request.Error, StringComparison.Ordinal);
            // A refused download must also remove what it had already written.
            Assert.False(File.Exists(file));
        }
        // Deleting a file that does not exist does nothing, so this line suits each case.
        File.Delete(file);
    }

    [Fact]
    public void A_download_cut_short_by_its_time_out_or_an_abort_leaves_no_file()
    {
        var timedOutFile = Path.Combine(Path.GetTempPath(), "shimmora-download-" + Guid.NewGuid().ToString("N"));
        var abortedFile = timedOutFile + "-aborted";
        // This route sends 2000 bytes and then holds, so both downloads are cut off in the middle
        // of the body, after the file has been started.
        using var timedOut = WebRequest.GetToFile(_server.Url("/held-body?id=download-time-out"), timedOutFile);
        using var aborted = WebRequest.GetToFile(_server.Url("/held-body?id=download-abort"), abortedFile);
        timedOut.TimeoutSeconds = 1;
        timedOut.SendWebRequest();
        aborted.SendWebRequest();
        // the first part of the body is on the disk before the abort
        Assert.True(SpinWait.SpinUntil(() => File.Exists(abortedFile) && new FileInfo(abortedFile).Length > 0, WaitBound));

        aborted.Abort();
        WaitDone(timedOut);
        WaitFor(_server.Held("download-abort").ClientLeft.Task, "the server never saw the client leave");

        Assert.Equal("Request timeout", timedOut.Error);
        Assert.Equal("Request aborted", aborted.Error);
        // Both ways of ending early must clean up the partial file, not just report the error.
        Assert.False(File.Exists(timedOutFile));
        Assert.False(File.Exists(abortedFile));
    }

    /// <summary>
    /// Takes a free port from the system and gives it up again, so a connection to it is refused as
    /// long as nobody else takes the port in between.
    /// </summary>
    private static int ClosedPort()
    {
        using var listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
