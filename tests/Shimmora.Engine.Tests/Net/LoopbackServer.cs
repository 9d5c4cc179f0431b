/*
 * Builds the server when InitializeAsync runs, maps one route per kind of reply, and publishes the
 * chosen address through BaseUrl, so Url is useful only after that. The held routes and the tests
 * meet in a dictionary of HeldCall objects: the handler marks how far it has come, and the test
 * decides when the reply may go on. DisposeAsync releases what is still held before it stops the
 * server.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Shimmora.Engine.Tests.Net;

/// <summary>
/// A real Kestrel server on 127.0.0.1 with a random port, serving the replies the request tests need.
/// Slow and gated replies are keyed by an id so a test can see when its request arrived and ended.
/// </summary>
public sealed class LoopbackServer : IAsyncLifetime
{
    /// <summary>
    /// Has two-byte and three-byte UTF-8 characters, so a wrong decoding or a length counted in
    /// characters shows up in the tests.
    /// </summary>
    public const string TextBody = "héllo 세상";
    public const string Latin1Text = "café crème";
    public const int BigSize = 2000;

    /// <summary>What the gzip bomb's body grows to once decompressed; it travels as about 1 KiB.</summary>
    public const int BombSize = 1024 * 1024;

    /// <summary>
    /// Filled from both sides: whichever of the test and the handler asks for an id first creates
    /// the entry, and the other gets the same one. An id must not be used twice on one server, as
    /// its signals stay set once set.
    /// </summary>
    private readonly ConcurrentDictionary<string, HeldCall> _calls = new();
    private WebApplication? _app;

    public string BaseUrl { get; private set; } = "";

    public string Url(string pathAndQuery) => BaseUrl + pathAndQuery;

    /// <summary>The held reply with this id: it starts when the request arrives, ends when the server
    /// is done with it (released or the client went away).</summary>
    public HeldCall Held(string id) => _calls.GetOrAdd(id, _ => new HeldCall());

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 has the system pick a free port, so servers of test classes that run in parallel
        // do not collide.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();

        app.MapGet("/text", (HttpContext ctx) =>
        {
            ctx.Response.Headers["X-Shimmora"] = "yes";
            return Results.Text(TextBody, "text/plain; charset=utf-8");
        });
        app.MapGet("/latin1", () => Results.Bytes(Encoding.Latin1.GetBytes(Latin1Text), "text/plain; charset=iso-8859-1"));
        app.MapGet("/bytes", () => Results.Bytes(AllBytes(), "application/octet-stream"));
        app.MapGet("/missing", () => Results.Text("no such thing", "text/plain", statusCode: 404));
        app.MapGet("/header-echo", (HttpContext ctx) => Results.Text(ctx.Request.Headers["X-Token"].ToString()));
        app.MapGet("/big", () => Results.Bytes(new byte[BigSize], "application/octet-stream"));
        app.MapGet("/big-chunked", async (HttpContext ctx) =>
        {
            // no length up front: the client must count while it reads
            ctx.Response.ContentType = "application/octet-stream";
            // Writing and flushing the first 1000 bytes sends the headers before the total is
            // known, so the reply goes out without a Content-Length.
            await ctx.Response.Body.WriteAsync(new byte[BigSize / 2]);
            await ctx.Response.Body.FlushAsync();
            await ctx.Response.Body.WriteAsync(new byte[BigSize / 2]);
        });
        // Packed once at start-up and captured by the handler, so the one megabyte is not
        // compressed again for each request.
        var bomb = Gzip(new byte[BombSize]);
        app.MapGet("/gzip-bomb", async (HttpContext ctx) =>
        {
            ctx.Response.ContentType = "image/png";
            ctx.Response.Headers.ContentEncoding = "gzip";
            // This is the compressed length, so a client that trusts it sees a small reply and
            // learns the real size only by decompressing.
            ctx.Response.ContentLength = bomb.Length;
            await ctx.Response.Body.WriteAsync(bomb);
        });
        app.MapPost("/echo-form", async (HttpContext ctx) =>
        {
            using var reader = new StreamReader(ctx.Request.Body, Encoding.UTF8);
            var raw = await reader.ReadToEndAsync();
            var lines = new StringBuilder();
            // The reply is the content type, the raw body, then one "name, tab, value" line per
            // field. A test can so check both the exact encoding and what an independent parser
            // makes of it.
            lines.Append(ctx.Request.ContentType).Append('\n').Append(raw);
            var form = new FormReader(raw);
            while (form.ReadNextPair() is { } pair)
                lines.Append('\n').Append(pair.Key).Append('\t').Append(pair.Value);
            return Results.Text(lines.ToString(), "text/plain; charset=utf-8");
        });
        app.MapGet("/held", (HttpContext ctx, string id) => HoldAsync(ctx, id, partBody: false));
        // the headers and a first part of the body come at once, the rest when released
        app.MapGet("/held-body", (HttpContext ctx, string id) => HoldAsync(ctx, id, partBody: true));

        await app.StartAsync();
        _app = app;
        // The real port is known only once the server has started, so the address is read back
        // from its features here.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!;
        BaseUrl = addresses.Addresses.First().TrimEnd('/');
    }

    /// <summary>
    /// Serves both held routes. Started is set on arrival, or after the first part is flushed when
    /// partBody is true; then the handler waits for Release. Ended is set on each way out,
    /// ClientLeft only when the wait or a write was cancelled.
    /// </summary>
    private async Task HoldAsync(HttpContext ctx, string id, bool partBody)
    {
        var call = Held(id);
        try
        {
            if (partBody)
            {
                await ctx.Response.Body.WriteAsync(new byte[BigSize], ctx.RequestAborted);
                // Without the flush the first part could stay in the server's buffer while the
                // handler waits, and the client would see nothing.
                await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
            }
            call.Started.TrySetResult();
            // The 30 seconds keep a forgotten release from holding the handler for good. They
            // exceed the 20 seconds the tests wait, so a test gives up first.
            await call.Release.Task.WaitAsync(TimeSpan.FromSeconds(30), ctx.RequestAborted);
            await ctx.Response.WriteAsync("opened", ctx.RequestAborted);
        }
        catch (OperationCanceledException)
        {
            call.ClientLeft.TrySetResult();
        }
        catch (TimeoutException)
        {
        }
        finally
        {
            call.Ended.TrySetResult();
        }
    }

    public async Task DisposeAsync()
    {
        if (_app is null)
            return;
        // Handlers still waiting are let go first, otherwise stopping the server would have to
        // wait for them.
        foreach (var call in _calls.Values)
            call.Release.TrySetResult();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    private static byte[] Gzip(byte[] data)
    {
        using var packed = new MemoryStream();
        // The inner block closes the gzip stream before the bytes are taken, as the last data and
        // the trailer are written only on closing. ToArray still works on the memory stream closed
        // along with it.
        using (var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.SmallestSize))
            gzip.Write(data);
        return packed.ToArray();
    }

    public static byte[] AllBytes()
    {
        var bytes = new byte[256];
        for (var i = 0; i < bytes.Length; i++)
            bytes[i] = (byte)i;
        return bytes;
    }

    public sealed class HeldCall
    {
        /// <summary>
        /// With asynchronous continuations, code waiting on a signal does not run inside the
        /// TrySetResult call of the thread that sets it.
        /// </summary>
        public TaskCompletionSource Started { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public TaskCompletionSource Release { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public TaskCompletionSource ClientLeft { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public TaskCompletionSource Ended { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
