using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Shimmora.Servers.Ads;
using Shimmora.Servers.Hosting;

namespace Shimmora.Servers;

/// <summary>A started <see cref="ServerHost"/>: where it listens and how to stop it.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    /// <summary>How long running requests may take to end once a stop begins; then their connections are cut.</summary>
    private static readonly TimeSpan StopBound = TimeSpan.FromSeconds(30);

    private readonly KestrelServer _server;
    private readonly ServerLoggerFactory _logging;
    private readonly ServerDatabase _database;
    private readonly StatisticsWriter _statistics;
    private readonly PosixSignalRegistration[] _signals;
    private readonly TaskCompletionSource _shutdown = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Lock _stopLock = new();
    private Task? _stopping;

    internal RunningServer(KestrelServer server, ServerLoggerFactory logging, Uri baseUrl, ServerDatabase database,
        StatisticsWriter statistics, string? contentDirectory, bool useConsoleLifetime)
    {
        _server = server;
        _logging = logging;
        BaseUrl = baseUrl;
        _database = database;
        _statistics = statistics;
        ContentDirectory = contentDirectory;
        // embedded, Ctrl+C and SIGTERM are the program's own business
        _signals = useConsoleLifetime
            ? [.. new[] { PosixSignal.SIGINT, PosixSignal.SIGQUIT, PosixSignal.SIGTERM }.Select(signal => PosixSignalRegistration.Create(signal, OnSignal))]
            : [];
    }

    /// <summary>The first bound address with its real port, e.g. http://127.0.0.1:5197/.</summary>
    public Uri BaseUrl { get; }

    /// <summary>Full path of the SQLite file in use; null on PostgreSQL.</summary>
    public string? DataFile => _database.File;

    /// <summary>Where the data is kept, for people: the SQLite file or the PostgreSQL database (without its password).</summary>
    public string DataDescription => _database.Description;

    /// <summary>Folder served under "/creatives", or null when none was found.</summary>
    public string? ContentDirectory { get; }

    /// <summary>Completes once the server has stopped after it was told to (Ctrl+C or SIGTERM in the stand-alone
    /// process, or <see cref="StopAsync"/>).</summary>
    public Task WaitForShutdownAsync() => _shutdown.Task;

    /// <summary>Stops listening, lets running requests end, writes the statistics still queued and releases the
    /// database. Safe to call twice: a second call waits for the first.</summary>
    public Task StopAsync()
    {
        lock (_stopLock)
            return _stopping ??= StopOnceAsync();
    }

    /// <inheritdoc/>
    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    private void OnSignal(PosixSignalContext context)
    {
        // the process ends when Program has stopped the server and returned, not at once
        context.Cancel = true;
        _ = StopAsync();
    }

    private async Task StopOnceAsync()
    {
        try
        {
            using (var bound = new CancellationTokenSource(StopBound))
                await _server.StopAsync(bound.Token).ConfigureAwait(false);
            await _statistics.StopAsync().ConfigureAwait(false);
            _server.Dispose();
            foreach (var signal in _signals)
                signal.Dispose();
            _logging.Dispose();
            // pooled connections would keep the file open after the server is gone
            _database.ReleasePool();
        }
        finally
        {
            _shutdown.TrySetResult();
        }
    }
}
