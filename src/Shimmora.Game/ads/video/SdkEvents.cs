using Shimmora.Engine.Core;

namespace Shimmora.Game.Ads.Video;

/// <summary>
/// The thread the stand-in ads and consent services report on. A phone's ads service calls its
/// listeners from its own thread, outside the game's frame; so do these: every event is raised on a
/// pool thread, one after the other in the order posted. A new runtime drops whatever an earlier one
/// left in the queue.
/// </summary>
public static class SdkEvents
{
    private static readonly object Gate = new();
    private static Task _tail = Task.CompletedTask;
    private static int _generation;

    static SdkEvents() => StaticReset.Register(static () =>
    {
        lock (Gate)
        {
            _generation++;
            _tail = Task.CompletedTask;
        }
    });

    /// <summary>Raises <paramref name="raise"/> off the frame, after every event posted before it.</summary>
    public static void Post(Action raise)
    {
        ArgumentNullException.ThrowIfNull(raise);
        lock (Gate)
        {
            var generation = _generation;
            _tail = _tail.ContinueWith(_ => Raise(raise, generation), CancellationToken.None,
                TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>Holds back every event posted from now on until the returned handle is disposed (tests:
    /// a load that stays "in flight" for as long as they need).</summary>
    public static IDisposable Hold()
    {
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (Gate)
            _tail = _tail.ContinueWith(_ => release.Task, TaskScheduler.Default).Unwrap();
        return new Release(release);
    }

    /// <summary>Waits until every event posted so far has been raised; false when that took longer than <paramref name="timeout"/>.</summary>
    public static bool WaitIdle(TimeSpan timeout)
    {
        Task tail;
        lock (Gate)
            tail = _tail;
        return tail.Wait(timeout);
    }

    private static void Raise(Action raise, int generation)
    {
        if (Volatile.Read(ref _generation) != generation)
            return;
        try
        {
            raise();
        }
        catch (Exception e)
        {
            // a listener's fault must not stop the events queued behind it
            Debug.LogException(e);
        }
    }

    private sealed class Release(TaskCompletionSource release) : IDisposable
    {
        public void Dispose() => release.TrySetResult();
    }
}
