using Shimmora.Engine.Core;
using Shimmora.Game.Foundation;

namespace Shimmora;

/// <summary>
/// Gives the start's garbage back to the system once: the decoding, the catalogs and the built-in
/// servers' start leave the heap much larger than the game screen needs, and a heap that has grown
/// is not shrunk by the ordinary collections. Runs when the game screen has stood still for a second
/// after its fade, with nothing left to upload, so the one short pause falls where nothing moves.
/// Real time is counted, not frames: a loop that sleeps while nothing changes runs few frames.
/// <paramref name="trim"/> lets go of what the window keeps for uploads first, so the collection takes it too.
/// The native heap is given back too: what the start's decoders, the GL driver and the servers freed stays in
/// the C library's free lists, resident, until it is asked to return it.
/// </summary>
internal sealed class MemorySettle(Runtime runtime, Action? trim = null) : IFrameStage
{
    /// <summary>How long the game screen must have stood before the collection.</summary>
    private static readonly TimeSpan Quiet = TimeSpan.FromSeconds(1);

    private long _quietSince;
    private bool _done;

    public void RunStage()
    {
        if (_done)
            return;
        var ready = GameScreenWatch.GameScreenShown(runtime) && runtime.UI.Uploads.Pending == 0 && !runtime.Input.PointerHeld;
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!ready || _quietSince == 0)
        {
            _quietSince = ready ? now : 0;
            if (ready)
                runtime.RequestFrameIn(Quiet.TotalSeconds);
            return;
        }
        var stood = System.Diagnostics.Stopwatch.GetElapsedTime(_quietSince, now);
        if (stood < Quiet)
        {
            // a screen with nothing to do sleeps: without a frame asked for, this would wait for the next tap
            runtime.RequestFrameIn((Quiet - stood).TotalSeconds);
            return;
        }
        _done = true;
        trim?.Invoke();
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
    }
}
