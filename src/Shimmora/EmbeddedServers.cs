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
    private readonly RunningServer? _server;

    private EmbeddedServers(RunningServer? server, string? baseUrl)
    {
        _server = server;
        BaseUrl = baseUrl;
    }

    /// <summary>Scheme and host of the servers, ending in "/"; null when the game runs offline.</summary>
    public string? BaseUrl { get; }

    /// <summary>True when the servers run inside this process.</summary>
    public bool IsEmbedded => _server is not null;

    /// <summary>The servers could not be reached when the game started: it runs offline.</summary>
    public bool NoNetwork { get; private init; }

    /// <summary>Decides on the servers and starts the embedded ones when needed. A start that fails is
    /// logged and the game goes on without servers.</summary>
    public static EmbeddedServers Start(CommandLine options, AppSettings settings, AppPaths paths)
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
        try
        {
            var server = ServerHost.StartAsync(new ServerOptions
            {
                Urls = [ServerOptions.LoopbackUrl(0)],
                DataFile = Path.Combine(paths.PersistentDataPath, ServerOptions.DefaultDataFileName),
                ContentDirectory = Directory.Exists(creatives) ? creatives : null,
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
            }).GetAwaiter().GetResult();
            Debug.Log($"Built-in maker servers on {server.BaseUrl}");
            return Reachable(new EmbeddedServers(server, server.BaseUrl.ToString()));
        }
        catch (Exception e)
        {
            Debug.LogWarning($"The built-in maker servers could not start ({e.Message}); running without them.");
            return new EmbeddedServers(null, null);
        }
    }

    /// <summary>The servers as chosen, or none when they cannot be reached (with one warning).</summary>
    private static EmbeddedServers Reachable(EmbeddedServers servers)
    {
        if (NetworkCheck.Problem(new Uri(servers.BaseUrl!)) is not { } problem)
            return servers;
        Debug.LogWarning($"No network: the maker servers at {servers.BaseUrl} cannot be reached ({problem}); the game runs offline, without ads, coupons and events.");
        servers.Dispose();
        return new EmbeddedServers(null, null) { NoNetwork = true };
    }

    /// <summary>Stops the embedded servers (nothing for other servers).</summary>
    public void Dispose() => _server?.StopAsync().GetAwaiter().GetResult();

    private static bool IsHttpAddress(string text) =>
        Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https";

    private static string WithSlash(string url) => url.EndsWith('/') ? url : url + "/";
}
