using Microsoft.AspNetCore.Builder;
using Shimmora.Servers.Ads;
using Shimmora.Servers.Hosting;

namespace Shimmora.Servers;

/// <summary>A started <see cref="ServerHost"/>: where it listens and how to stop it.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ServerDatabase _database;
    private readonly StatisticsWriter _statistics;
    private int _stopped;

    internal RunningServer(WebApplication app, Uri baseUrl, ServerDatabase database, StatisticsWriter statistics, string? contentDirectory)
    {
        _app = app;
        BaseUrl = baseUrl;
        _database = database;
        _statistics = statistics;
        ContentDirectory = contentDirectory;
    }

    /// <summary>The first bound address with its real port, e.g. http://127.0.0.1:5197/.</summary>
    public Uri BaseUrl { get; }

    /// <summary>Full path of the SQLite file in use; null on PostgreSQL.</summary>
    public string? DataFile => _database.File;

    /// <summary>Where the data is kept, for people: the SQLite file or the PostgreSQL database (without its password).</summary>
    public string DataDescription => _database.Description;

    /// <summary>Folder served under "/creatives", or null when none was found.</summary>
    public string? ContentDirectory { get; }

    /// <summary>Completes when the host has been told to stop (Ctrl+C in the stand-alone process, or <see cref="StopAsync"/>).</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    /// <summary>Stops listening, lets running requests end, writes the statistics still queued and releases the
    /// database. Safe to call twice.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
        {
            return;
        }
        await _app.StopAsync().ConfigureAwait(false);
        await _statistics.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        // pooled connections would keep the file open after the host is gone
        _database.ReleasePool();
    }

    /// <inheritdoc/>
    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}
