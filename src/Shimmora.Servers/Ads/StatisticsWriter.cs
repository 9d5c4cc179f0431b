using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace Shimmora.Servers.Ads;

/// <summary>
/// The one writer of the statistics: requests queue their rows, and a single loop writes whatever has queued
/// meanwhile in one transaction (group commit). A request is answered only once its row is committed, so a
/// "Y" is never lost to a crash; many requests share one commit and one flush to the disk, and SQLite's
/// writers never queue for the file.
/// </summary>
internal sealed class StatisticsWriter : IAsyncDisposable
{
    /// <summary>Most rows one transaction writes; more wait for the next one.</summary>
    internal const int MaxBatch = 512;

    private readonly AdStore _store;
    private readonly ILogger _log;
    private readonly Channel<Pending> _queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _loop;

    public StatisticsWriter(AdStore store, ILogger log)
    {
        _store = store;
        _log = log;
        _loop = Task.Run(RunAsync);
    }

    /// <summary>Completes when the row is committed; throws when it could not be written.</summary>
    public Task RecordAsync(StatisticsRecord record)
    {
        var pending = new Pending(record, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        if (!_queue.Writer.TryWrite(pending))
        {
            throw new InvalidOperationException("the statistics writer has stopped");
        }
        return pending.Done.Task;
    }

    /// <summary>Takes no more rows, writes those queued and ends the loop.</summary>
    public async Task StopAsync()
    {
        _queue.Writer.TryComplete();
        await _loop.ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    private async Task RunAsync()
    {
        var batch = new List<Pending>(MaxBatch);
        while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var pending))
            {
                batch.Add(pending);
            }
            await WriteAsync(batch).ConfigureAwait(false);
        }
    }

    private async Task WriteAsync(List<Pending> batch)
    {
        try
        {
            await _store.RecordStatisticsAsync([.. batch.Select(p => p.Record)], CancellationToken.None).ConfigureAwait(false);
            foreach (var pending in batch)
            {
                pending.Done.TrySetResult();
            }
            return;
        }
        catch (Exception e) when (batch.Count > 1)
        {
            // one row the database refuses must not fail the others: each is tried alone
            _log.LogWarning(e, "A batch of {Count} statistics rows could not be written; writing them one by one", batch.Count);
        }
        catch (Exception e)
        {
            _log.LogError(e, "A statistics row could not be written");
            batch[0].Done.TrySetException(e);
            return;
        }
        foreach (var pending in batch)
        {
            try
            {
                await _store.RecordStatisticsAsync([pending.Record], CancellationToken.None).ConfigureAwait(false);
                pending.Done.TrySetResult();
            }
            catch (Exception e)
            {
                _log.LogError(e, "A statistics row could not be written");
                pending.Done.TrySetException(e);
            }
        }
    }

    private sealed record Pending(StatisticsRecord Record, TaskCompletionSource Done);
}
