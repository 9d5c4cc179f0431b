using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;

namespace Shimmora.Servers;

/// <summary>A started <see cref="ServerHost"/>: where it listens and how to stop it.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly string _connectionString;
    private int _stopped;

    internal RunningServer(WebApplication app, Uri baseUrl, string dataFile, string? contentDirectory, string connectionString)
    {
        _app = app;
        BaseUrl = baseUrl;
        DataFile = dataFile;
        ContentDirectory = contentDirectory;
        _connectionString = connectionString;
    }

    /// <summary>The first bound address with its real port, e.g. http://127.0.0.1:5197/.</summary>
    public Uri BaseUrl { get; }

    /// <summary>Full path of the SQLite file in use.</summary>
    public string DataFile { get; }

    /// <summary>Folder served under "/creatives", or null when none was found.</summary>
    public string? ContentDirectory { get; }

    /// <summary>Completes when the host has been told to stop (Ctrl+C in the stand-alone process, or <see cref="StopAsync"/>).</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    /// <summary>Stops listening, lets running requests end and releases the database file. Safe to call twice.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
        {
            return;
        }
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        // pooled connections would keep the file open after the host is gone
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    /// <inheritdoc/>
    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}
