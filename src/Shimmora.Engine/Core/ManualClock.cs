namespace Shimmora.Engine.Core;

/// <summary>
/// A clock that moves only when told: by <see cref="FrameStep"/> at the start of every frame, or by
/// <see cref="Advance"/>. Makes every wait of the game testable without sleeping.
/// </summary>
public sealed class ManualClock : IClock
{
    public ManualClock(double frameStep = 1.0 / 60.0) => FrameStep = frameStep;

    public double Now { get; private set; }

    /// <summary>Seconds added at the start of every frame; 0 leaves time to <see cref="Advance"/>.</summary>
    public double FrameStep { get; set; }

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Now += seconds;
    }

    public void BeginFrame() => Now += FrameStep;
}
