using Shimmora.Engine.Core;
using Shimmora.Game.Foundation;

namespace Shimmora;

/// <summary>
/// Gives the start's garbage back to the system once: the decoding, the catalogs and the built-in
/// servers' start leave the heap much larger than the game screen needs, and a heap that has grown
/// is not shrunk by the ordinary collections. Runs when the game screen has stood still for a second
/// after its fade, with nothing left to upload, so the one short pause falls where nothing moves.
/// </summary>
internal sealed class MemorySettle(Runtime runtime) : IFrameStage
{
    /// <summary>Frames the game screen must have stood before the collection.</summary>
    private const int QuietFrames = 60;

    private int _quiet;
    private bool _done;

    public void RunStage()
    {
        if (_done)
            return;
        var ready = runtime.Scenes.GetSceneByName(Strings.GAME_SCENE) is not null && GameObject.Find("Fade") is null
            && runtime.UI.Uploads.Pending == 0 && !runtime.Input.PointerHeld;
        _quiet = ready ? _quiet + 1 : 0;
        if (_quiet < QuietFrames)
            return;
        _done = true;
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
