using Microsoft.AspNetCore.Http;

namespace Shimmora.Servers.Hosting;

/// <summary>Answers one request of a path the server knows.</summary>
internal delegate Task RequestHandler(HttpContext context, ServerServices services);

/// <summary>The server's paths and the handler of each of their methods; filled by the services' Map methods.</summary>
internal sealed class RouteTable
{
    // paths match without regard to case and with or without a trailing "/", as clients have always been answered
    private readonly Dictionary<string, Route> _routes = new(StringComparer.OrdinalIgnoreCase);

    public void MapGet(string path, RequestHandler handler) => Map(HttpMethods.Get, path, handler);

    public void MapPost(string path, RequestHandler handler) => Map(HttpMethods.Post, path, handler);

    /// <summary>The route of <paramref name="path"/>, or null when the server has none there.</summary>
    public Route? Find(string path)
    {
        if (_routes.TryGetValue(path, out var route))
            return route;
        return path.Length > 1 && path[^1] == '/' && _routes.TryGetValue(path[..^1], out route) ? route : null;
    }

    private void Map(string method, string path, RequestHandler handler)
    {
        if (!_routes.TryGetValue(path, out var route))
            _routes.Add(path, route = new Route());
        route.Add(method, handler);
    }

    /// <summary>The handlers of one path, one per method.</summary>
    internal sealed class Route
    {
        private readonly List<(string Method, RequestHandler Handler)> _handlers = [];

        /// <summary>The methods the path answers, for the Allow header of a 405.</summary>
        public string Allow { get; private set; } = "";

        public RequestHandler? For(string method)
        {
            foreach (var (known, handler) in _handlers)
            {
                if (HttpMethods.Equals(known, method))
                    return handler;
            }
            return null;
        }

        public void Add(string method, RequestHandler handler)
        {
            if (For(method) is not null)
                throw new InvalidOperationException($"{method} is mapped twice on one path.");
            _handlers.Add((method, handler));
            Allow = string.Join(", ", _handlers.Select(h => h.Method));
        }
    }
}
