namespace Shimmora.Engine.Raylib;

/// <summary>
/// Whether a frame puts textures on the GPU ahead of their first draw. A frame whose own work was heavy
/// already (a scene built, a first draw) leaves them to the next light one, so that uploading ahead never
/// lengthens the frames it is meant to spare; after <see cref="MaxDeferredFrames"/> heavy frames in a
/// row it uploads anyway, so that the queue moves on a machine where every frame is heavy.
/// </summary>
internal sealed class UploadPacing
{
    /// <summary>Frame work after which the uploads wait for a lighter frame.</summary>
    public static readonly TimeSpan Room = TimeSpan.FromMilliseconds(12);

    public const int MaxDeferredFrames = 30;

    private int _deferred;

    /// <summary>True when this frame, whose work so far took <paramref name="workSoFar"/>, uploads ahead. One
    /// after which the next frame is due at once (<paramref name="nextDue"/>: a request answered, a scene to
    /// load) leaves them to a later one too, as a heavy one does.</summary>
    public bool ShouldUpload(TimeSpan workSoFar, bool nextDue = false)
    {
        if ((workSoFar <= Room && !nextDue) || _deferred >= MaxDeferredFrames)
        {
            _deferred = 0;
            return true;
        }
        _deferred++;
        return false;
    }
}
