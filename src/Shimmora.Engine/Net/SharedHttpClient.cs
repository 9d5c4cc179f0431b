using System.Net;

namespace Shimmora.Engine.Net;

/// <summary>
/// The one <see cref="HttpClient"/> of the process. Sharing it reuses connections and avoids running out
/// of sockets; pooled connections are renewed now and then so a changed DNS entry is picked up.
/// </summary>
internal static class SharedHttpClient
{
    /// <summary>How long opening a connection may take before it counts as a time-out.</summary>
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(15);

    private static readonly Lazy<HttpClient> Client = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    public static HttpClient Instance => Client.Value;

    private static HttpClient Create()
    {
        // the client owns the handler and both live as long as the process
#pragma warning disable CA2000
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = ConnectTimeout,
            // every request carries only the headers its caller set; nothing is remembered between them
            UseCookies = false,
            AutomaticDecompression = DecompressionMethods.All,
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 10,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            PooledConnectionIdleTimeout = TimeSpan.FromMinutes(1),
        };
#pragma warning restore CA2000
        // NOTE: each request keeps its own time-out; the client's own would cut every request at 100 s
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
