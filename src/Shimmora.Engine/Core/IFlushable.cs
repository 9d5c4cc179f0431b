namespace Shimmora.Engine.Core;

/// <summary>A store whose changes are written out at the end of the frame in which they happened.</summary>
public interface IFlushable
{
    /// <summary>Writes pending changes; does nothing when there are none.</summary>
    void Flush();

    /// <summary>Writes pending changes when the app ends; a store that waits between failed writes tries once more.</summary>
    void FlushAtQuit() => Flush();
}
