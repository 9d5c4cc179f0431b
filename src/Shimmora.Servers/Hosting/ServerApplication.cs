using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Abstractions;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;
using Shimmora.Servers.Ads;

namespace Shimmora.Servers.Hosting;

/// <summary>
/// What Kestrel runs for each request: a creative file, or the handler of the route table for the path and
/// method; every error is answered with the JSON form {"error": "..."}. Kestrel may listen before the
/// database is ready: a request that comes that early waits for <paramref name="services"/>.
/// </summary>
internal sealed class ServerApplication(RouteTable routes, CreativeFiles? creatives, Task<ServerServices> services, ILogger errors)
    : IHttpApplication<HttpContext>
{
    public HttpContext CreateContext(IFeatureCollection contextFeatures)
    {
        // a connection keeps its context from one request to the next instead of making one each time
        if (contextFeatures is IHostContextContainer<HttpContext> container)
        {
            if (container.HostContext is DefaultHttpContext reused)
            {
                reused.Initialize(contextFeatures);
                return reused;
            }
            var made = new DefaultHttpContext(contextFeatures);
            container.HostContext = made;
            return made;
        }
        return new DefaultHttpContext(contextFeatures);
    }

    public void DisposeContext(HttpContext context, Exception? exception)
    {
        if (context is DefaultHttpContext reusable)
            reusable.Uninitialize();
    }

    public async Task ProcessRequestAsync(HttpContext context)
    {
        try
        {
            await DispatchAsync(context).ConfigureAwait(false);
        }
        catch (RequestRejectedException rejected) when (!context.Response.HasStarted)
        {
            await JsonReply.WriteErrorAsync(context, rejected.StatusCode, rejected.Message).ConfigureAwait(false);
        }
        catch (BadHttpRequestException bad) when (!context.Response.HasStarted)
        {
            // e.g. a chunked body past the size limit: the client's fault, not a server error
            await JsonReply.WriteErrorAsync(context, bad.StatusCode, "bad request body").ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException && context.RequestAborted.IsCancellationRequested)
        {
            // the client has gone: nobody to answer and nothing the server did wrong
            if (!context.Response.HasStarted)
                context.Response.StatusCode = StatusCodes.Status499ClientClosedRequest;
        }
        catch (Exception e) when (!context.Response.HasStarted)
        {
            errors.LogError(e, "An unhandled exception has occurred while executing the request.");
            context.Response.Clear();
            await JsonReply.WriteErrorAsync(context, StatusCodes.Status500InternalServerError, "internal error").ConfigureAwait(false);
        }
        // a reply already under way cannot be turned into an error: Kestrel logs it and drops the connection
    }

    private Task DispatchAsync(HttpContext context)
    {
        if (creatives?.Find(context.Request) is { } creative)
            return CreativeFiles.ServeAsync(context, creative.File, creative.ContentType);
        if (routes.Find(context.Request.Path.Value ?? "/") is not { } route)
            return JsonReply.WriteErrorAsync(context, StatusCodes.Status404NotFound, "not found");
        if (route.For(context.Request.Method) is not { } handler)
        {
            context.Response.Headers.Allow = route.Allow;
            return JsonReply.WriteErrorAsync(context, StatusCodes.Status405MethodNotAllowed, "method not allowed");
        }
        return services.IsCompletedSuccessfully ? handler(context, services.Result) : HandleWhenReadyAsync(context, handler);
    }

    private async Task HandleWhenReadyAsync(HttpContext context, RequestHandler handler) =>
        await handler(context, await services.ConfigureAwait(false)).ConfigureAwait(false);
}
