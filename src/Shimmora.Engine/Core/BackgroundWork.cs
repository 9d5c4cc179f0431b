namespace Shimmora.Engine.Core;

/// <summary>
/// How a routine waits for work it handed to a worker thread. On the real clock the frames go on while
/// the work runs. On a manual clock (tests, scripted runs) the frame waits for it instead, so the game
/// time at which the routine goes on never depends on how fast the machine is.
/// </summary>
public static class BackgroundWork
{
    /// <summary>True when the running runtime's clock moves only when told.</summary>
    public static bool BlocksFrames => Runtime.Current?.Clock is ManualClock;

    /// <summary>
    /// Null when <paramref name="work"/> is done, and then the routine must not yield at all (a null yield
    /// costs a frame): <c>if (BackgroundWork.Await(work) is { } wait) yield return wait;</c>. On a manual
    /// clock it first waits for the work to end, here. Otherwise an operation that is done when the work
    /// has ended: the loop may sleep meanwhile, and the end wakes it.
    /// </summary>
    public static AsyncOperation? Await(Task work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (!work.IsCompleted && BlocksFrames)
            ((IAsyncResult)work).AsyncWaitHandle.WaitOne();
        if (work.IsCompleted)
            return null;
        var ended = new AsyncOperation();
        // inline: a work that ends between the check above and here marks it done at once
        work.ContinueWith(_ => ended.MarkDone(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return ended;
    }
}
