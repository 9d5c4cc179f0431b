namespace Shimmora.Engine.Core;

/// <summary>The frame times of one runtime; read through <see cref="Time"/>.</summary>
public sealed class TimeState
{
    /// <summary>A stall longer than this counts as this much game time, so one frozen second does not
    /// fire every waiting routine at once.</summary>
    public double MaximumDeltaTime { get; set; } = 1.0 / 3.0;

    public double DeltaTime { get; private set; }
    public double UnscaledDeltaTime { get; private set; }
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public double RealtimeSinceStartup { get; private set; }
    public int FrameCount { get; private set; }

    private double _timeScale = 1.0;

    public double TimeScale
    {
        get => _timeScale;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _timeScale = value;
        }
    }

    private double _lastClock = double.NaN;

    internal void BeginFrame(double clockNow)
    {
        var raw = double.IsNaN(_lastClock) ? 0.0 : Math.Max(0.0, clockNow - _lastClock);
        _lastClock = clockNow;
        RealtimeSinceStartup = clockNow;
        UnscaledDeltaTime = Math.Min(raw, MaximumDeltaTime);
        UnscaledTime += UnscaledDeltaTime;
        DeltaTime = UnscaledDeltaTime * _timeScale;
        Time += DeltaTime;
        FrameCount++;
    }
}
