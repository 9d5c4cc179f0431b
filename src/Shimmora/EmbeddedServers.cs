using System.Net;
using System.Net.Sockets;
using Shimmora.Engine.Core;
using Shimmora.Engine.Storage;
using Shimmora.Servers;

namespace Shimmora;

/// <summary>
/// Which maker servers the game talks to: none with <c>--offline</c> (or the offline setting), the
/// address of <c>--servers</c> (or the servers setting), otherwise the stand-in servers started inside
/// the game on a free loopback port, so a first run shows every feature. Disposing stops them.
/// </summary>
public sealed class EmbeddedServers : IDisposable
{
    private readonly Task<RunningServer?>? _starting;

    private EmbeddedServers(Task<RunningServer?>? starting, string? baseUrl)
    {
        _starting = starting;
        BaseUrl = baseUrl;
        Ready = starting is null
            ? Task.FromResult(baseUrl is not null)
            : starting.ContinueWith(t => t.Result is not null, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Scheme and host of the servers, ending in "/"; null when the game runs offline.</summary>
    public string? BaseUrl { get; }

    /// <summary>True when the servers run (or are starting) inside this process.</summary>
    public bool IsEmbedded => _starting is not null;

    /// <summary>The servers could not be reached when the game started: it runs offline.</summary>
    public bool NoNetwork { get; private init; }

    /// <summary>Decides on the servers and starts the embedded ones when needed, on a worker: this returns
    /// at once with <see cref="BaseUrl"/> known, and requests sent before the servers are ready are
    /// answered once they are. A start that fails is logged and the game goes on without servers.</summary>
    /// <param name="startDelay">Holds the embedded start back until set (tests of a late server).</param>
    public static EmbeddedServers Start(CommandLine options, AppSettings settings, AppPaths paths, ManualResetEventSlim? startDelay = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(paths);
        if (options.Offline || settings.Offline)
        {
            Debug.Log("Offline: no maker servers.");
            return new EmbeddedServers(null, null);
        }
        if (options.ServersUrl is { } given)
            return Reachable(new EmbeddedServers(null, WithSlash(given)));
        if (!string.IsNullOrWhiteSpace(settings.ServersUrl))
        {
            if (IsHttpAddress(settings.ServersUrl))
                return Reachable(new EmbeddedServers(null, WithSlash(settings.ServersUrl.Trim())));
            Debug.LogWarning($"The servers setting '{settings.ServersUrl}' is not an http or https address; using the built-in servers.");
        }

        var creatives = Path.Combine(paths.DataPath, "Server", "creatives");
        // the start below owns the socket: the server serves on it, or its failed start closes it
#pragma warning disable CA2000
        if (BindLoopback(out var noLoopback) is not { } socket)
        {
            // a machine without even a loopback network says so once, like one whose servers are unreachable
            return noLoopback is not null ? NoNetworkFor("the built-in maker servers", noLoopback) : new EmbeddedServers(null, null);
        }
#pragma warning restore CA2000
        var baseUrl = $"http://127.0.0.1:{((IPEndPoint)socket.LocalEndPoint!).Port}/";
        var serverOptions = new ServerOptions
        {
            ListenSocket = socket,
            DataFile = Path.Combine(paths.PersistentDataPath, ServerOptions.DefaultDataFileName),
            ContentDirectory = Directory.Exists(creatives) ? creatives : null,
            // the game's first request asks for its ad list while its first frames run
            WarmUpPackage = settings.PackageIdentifier,
            // a damaged database moved aside, rows that could not be written: the player's log says so
            Log = (level, line) =>
            {
                if (level >= Microsoft.Extensions.Logging.LogLevel.Error)
                    Debug.LogError(line);
                else if (level == Microsoft.Extensions.Logging.LogLevel.Warning)
                    Debug.LogWarning(line);
                else
                    Debug.Log(line);
            },
        };
        var starting = Task.Run(async () =>
        {
            startDelay?.Wait();
            try
            {
                var server = await ServerHost.StartAsync(serverOptions).ConfigureAwait(false);
                Debug.Log($"Built-in maker servers on {server.BaseUrl}");
                // the game's first request, the ad list, then finds its connection open
                _ = Shimmora.Engine.Net.HttpWarmUp.ConnectAsync(new Uri(baseUrl));
                return server;
            }
            catch (Exception e)
            {
                // the socket is closed with the failed start, so a request waiting on it fails at once
                Debug.LogWarning($"The built-in maker servers could not start ({e.Message}); running without them.");
                return null;
            }
        });
        // a loopback interface that is down still binds, but nothing reaches it; asked while the start goes on
        if (NetworkCheck.Problem(new Uri(baseUrl)) is { } unreachable)
        {
            new EmbeddedServers(starting, baseUrl).Dispose();
            return NoNetworkFor($"the maker servers at {baseUrl}", unreachable);
        }
        return new EmbeddedServers(starting, baseUrl);
    }

    // bound here, served later: the address is known before the server has started, and a request sent
    // meanwhile waits in the backlog instead of being refused
    /// <summary>The listening socket, or null: with <paramref name="noNetwork"/> set when there is no loopback
    /// network, else after a warning.</summary>
    private static Socket? BindLoopback(out string? noNetwork)
    {
        noNetwork = null;
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Listen(512);
            return socket;
        }
        catch (SocketException e) when (e.SocketErrorCode is not (SocketError.AddressNotAvailable or SocketError.NetworkUnreachable or SocketError.NetworkDown))
        {
            socket.Dispose();
            Debug.LogWarning($"The built-in maker servers could not start ({e.Message}); running without them.");
            return null;
        }
        catch (SocketException e)
        {
            // no loopback network: the caller says so
            socket.Dispose();
            noNetwork = e.Message;
            return null;
        }
    }

    /// <summary>The servers as chosen, or none when they cannot be reached (with one warning).</summary>
    private static EmbeddedServers Reachable(EmbeddedServers servers) =>
        NetworkCheck.Problem(new Uri(servers.BaseUrl!)) is { } problem
            ? NoNetworkFor($"the maker servers at {servers.BaseUrl}", problem)
            : servers;

    private static EmbeddedServers NoNetworkFor(string servers, string problem)
    {
        Debug.LogWarning($"No network: {servers} cannot be reached ({problem}); the game runs offline, without ads, coupons and events.");
        return new EmbeddedServers(null, null) { NoNetwork = true };
    }

    /// <summary>Completes once the embedded servers serve (true) or could not start (false); at once
    /// true for other servers and false offline.</summary>
    public Task<bool> Ready { get; }

    /// <summary>Stops the embedded servers once their start has ended (nothing for other servers).</summary>
    public void Dispose()
    {
        if (_starting is null)
            return;
        // a start that failed has logged it and left nothing to stop
        if (_starting.GetAwaiter().GetResult() is { } server)
            server.StopAsync().GetAwaiter().GetResult();
    }

    private static bool IsHttpAddress(string text) =>
        Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https";

    private static string WithSlash(string url) => url.EndsWith('/') ? url : url + "/";
}
