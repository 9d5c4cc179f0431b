using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Shimmora.Game.Tests.Ads;

/// <summary>
/// A small Kestrel server on 127.0.0.1 that answers the ad list request with whatever the test scripts
/// for each attempt (a text, a status, a reply held until released), serves image files by path and
/// counts every request it gets.
/// </summary>
internal sealed class ScriptedAdServer : IAsyncDisposable
{
    private readonly ConcurrentQueue<Func<HttpContext, Task>> _listReplies = new();
    private readonly ConcurrentDictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Func<HttpContext, Task>> _handlers = new(StringComparer.Ordinal);
    private int _getsRunning;
    private int _clientsLeft;
    private TaskCompletionSource _getGate = Opened();
    private readonly ConcurrentQueue<string> _requests = new();
    private readonly ConcurrentBag<TaskCompletionSource> _holds = [];
    private WebApplication? _app;

    public string BaseUrl { get; private set; } = "";

    /// <summary>"METHOD /path" of every request, in arrival order.</summary>
    public IReadOnlyList<string> Requests => [.. _requests];

    public int Count(string methodAndPath) => Requests.Count(r => r == methodAndPath);

    public int ListRequests => Count("POST /qelvoAd/excuteGetADList");

    /// <summary>Replies of <see cref="ServeWith"/> that ended because the client went away.</summary>
    public int ClientsLeft => Volatile.Read(ref _clientsLeft);

    /// <summary>GET requests being answered now.</summary>
    public int GetsRunning => Volatile.Read(ref _getsRunning);

    public static async Task<ScriptedAdServer> StartAsync()
    {
        var server = new ScriptedAdServer();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.Use(async (context, next) =>
        {
            server._requests.Enqueue(context.Request.Method + " " + context.Request.Path);
            if (context.Request.Method != "GET")
            {
                await next(context);
                return;
            }
            Interlocked.Increment(ref server._getsRunning);
            try
            {
                await Volatile.Read(ref server._getGate).Task.WaitAsync(TimeSpan.FromSeconds(60), context.RequestAborted);
                await next(context);
            }
            finally
            {
                Interlocked.Decrement(ref server._getsRunning);
            }
        });
        app.MapPost("/qelvoAd/excuteGetADList", (HttpContext context) =>
            server._listReplies.TryDequeue(out var reply) ? reply(context) : Status(context, 503));
        app.MapPost("/qelvoAd/statistics", (HttpContext context) => Json(context, """{"result":"Y"}"""));
        app.MapGet("/{**path}", async (HttpContext context, string path) =>
        {
            if (server._handlers.TryGetValue(path, out var handler))
            {
                try
                {
                    await handler(context);
                }
                catch (Exception e) when (e is OperationCanceledException or IOException)
                {
                    Interlocked.Increment(ref server._clientsLeft);
                }
                return;
            }
            if (!server._files.TryGetValue(path, out var bytes))
            {
                await Status(context, 404);
                return;
            }
            context.Response.ContentType = "application/octet-stream";
            await context.Response.Body.WriteAsync(bytes);
        });
        await app.StartAsync();
        server._app = app;
        server.BaseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        return server;
    }

    /// <summary>Serves <paramref name="bytes"/> at "/<paramref name="path"/>".</summary>
    public void Serve(string path, byte[] bytes) => _files[path] = bytes;

    /// <summary>Answers GET "/<paramref name="path"/>" with <paramref name="reply"/>; a reply that is cut
    /// off because the client went away (it should throw then) is counted in <see cref="ClientsLeft"/>.</summary>
    public void ServeWith(string path, Func<HttpContext, Task> reply) => _handlers[path] = reply;

    /// <summary>GET requests are held, unanswered, until the returned source is set.</summary>
    public TaskCompletionSource HoldGets()
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _holds.Add(gate);
        Volatile.Write(ref _getGate, gate);
        return gate;
    }

    private static TaskCompletionSource Opened()
    {
        var gate = new TaskCompletionSource();
        gate.SetResult();
        return gate;
    }

    /// <summary>The next ad list request gets this JSON text.</summary>
    public void ReplyJson(string json) => _listReplies.Enqueue(context => Json(context, json));

    /// <summary>The next ad list request gets this status and no body.</summary>
    public void ReplyStatus(int status) => _listReplies.Enqueue(context => Status(context, status));

    /// <summary>The next ad list request is held until the returned source is set, then gets <paramref name="json"/>.
    /// The returned task ends once the server is done with the request: true when the reply was written,
    /// false when the client had gone.</summary>
    public (TaskCompletionSource Release, Task<bool> Delivered) ReplyHeld(string json)
    {
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var ended = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        _holds.Add(release);
        _listReplies.Enqueue(async context =>
        {
            try
            {
                await release.Task.WaitAsync(TimeSpan.FromSeconds(60), context.RequestAborted);
                await Json(context, json);
                await context.Response.CompleteAsync();
                ended.TrySetResult(!context.RequestAborted.IsCancellationRequested);
            }
            catch (Exception e) when (e is OperationCanceledException or TimeoutException or IOException)
            {
            }
            finally
            {
                ended.TrySetResult(false);
            }
        });
        return (release, ended.Task);
    }

    private static Task Json(HttpContext context, string json)
    {
        context.Response.ContentType = "application/json; charset=utf-8";
        return context.Response.WriteAsync(json);
    }

    private static Task Status(HttpContext context, int status)
    {
        context.Response.StatusCode = status;
        return Task.CompletedTask;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var hold in _holds)
            hold.TrySetResult();
        if (_app is not null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
    }
}
