/*
 * Calls ServerApplication.ProcessRequestAsync on hand-made contexts, with neither Kestrel nor a
 * database running. The application gets its services as a task: the first request meets one that
 * is unfinished and the second one that has failed. The probe route stores the services it
 * receives in a captured variable, which shows whether the handler ran and with what.
 */
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging.Abstractions;
using Shimmora.Servers.Hosting;

namespace Shimmora.Servers.Tests;

/// <summary>Kestrel listens while the database is still being prepared: what a request does meanwhile.</summary>
public sealed class EarlyRequestTests
{
    [Fact]
    public async Task A_request_before_the_database_is_ready_waits_for_it_and_one_whose_start_failed_is_a_server_error()
    {
        ServerServices? handed = null;
        var routes = new RouteTable();
        routes.MapGet("/probe", (context, services) =>
        {
            handed = services;
            context.Response.StatusCode = StatusCodes.Status204NoContent;
            return Task.CompletedTask;
        });

        // With this option SetResult does not run the waiting request inside its own call, so the
        // test awaits the request afterwards, for ten seconds at most.
        var ready = new TaskCompletionSource<ServerServices>(TaskCreationOptions.RunContinuationsAsynchronously);
        var early = Request("/probe");
        var handling = new ServerApplication(routes, null, ready.Task, NullLogger.Instance).ProcessRequestAsync(early);
        // Both checks must come before SetResult: the request is pending and its handler has not
        // been reached.
        Assert.False(handling.IsCompleted);
        Assert.Null(handed);
        // Nulls are enough because the probe only keeps the reference, which is compared by
        // identity below.
        var services = new ServerServices(null!, null!, null!, null!, TimeProvider.System, null!);
        ready.SetResult(services);
        await handling.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(StatusCodes.Status204NoContent, early.Response.StatusCode);
        Assert.Same(services, handed);

        // Cleared so that the value from the first request cannot be taken for a second call of
        // the handler.
        handed = null;
        var failed = Task.FromException<ServerServices>(new IOException("The servers' database cannot be used."));
        var late = Request("/probe");
        await new ServerApplication(routes, null, failed, NullLogger.Instance).ProcessRequestAsync(late);
        Assert.Null(handed);
        Assert.Equal(StatusCodes.Status500InternalServerError, late.Response.StatusCode);
        // The exception's own message must not appear in the reply; the client sees just this
        // general text.
        Assert.Equal("""{"error":"internal error"}""", Encoding.UTF8.GetString(((MemoryStream)late.Response.Body).ToArray()));
    }

    private static DefaultHttpContext Request(string path)
    {
        var context = new DefaultHttpContext();
        context.Request.Method = HttpMethods.Get;
        context.Request.Path = path;
        // A DefaultHttpContext starts with a body that discards what is written, so a MemoryStream
        // is needed to read the reply back.
        context.Response.Body = new MemoryStream();
        return context;
    }
}
