using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace Shimmora.Servers.Ads;

/// <summary>
/// The writer of the statistics: requests queue their rows, and one loop writes whatever has queued meanwhile
/// in one transaction (group commit). A request is answered only once its row is committed, so a "Y" is never
/// lost to a crash; many requests share one commit and one flush to the disk. On SQLite one batch is written at
/// a time, so its writers never queue for the file; PostgreSQL takes several at once on connections of their
/// own, so the next batch need not wait for the last one's round trip and commit.
/// </summary>
internal sealed class StatisticsWriter : IAsyncDisposable
{
    /// <summary>Most rows one transaction writes; more wait for the next one.</summary>
    internal const int MaxBatch = 512;

    /// <summary>Batches written at once on PostgreSQL; a quarter of a server's default pool.</summary>
    internal const int PostgresBatchesAtOnce = 4;

    private readonly AdStore _store;
    private readonly ILogger _log;
    private readonly Channel<Pending> _queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _loop;
    private readonly SemaphoreSlim _slots;

    public StatisticsWriter(AdStore store, ILogger log, int batchesAtOnce = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(batchesAtOnce, 1);
        _store = store;
        _log = log;
        _slots = new SemaphoreSlim(batchesAtOnce, batchesAtOnce);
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
        var writing = new List<Task>();
        while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            // a batch is taken only when it can be written: what queues meanwhile goes in the next one
            await _slots.WaitAsync().ConfigureAwait(false);
            var batch = new List<Pending>();
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var pending))
            {
                batch.Add(pending);
            }
            if (batch.Count == 0)
            {
                _slots.Release();
                continue;
            }
            writing.RemoveAll(task => task.IsCompleted);
            writing.Add(WriteAndFreeSlotAsync(batch));
        }
        // a stop: the batches still being written end before the writer does
        await Task.WhenAll(writing).ConfigureAwait(false);
    }

    private async Task WriteAndFreeSlotAsync(List<Pending> batch)
    {
        try
        {
            await WriteAsync(batch).ConfigureAwait(false);
        }
        finally
        {
            _slots.Release();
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
