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

    /// <param name="clockNow">The clock at the start of the frame.</param>
    /// <param name="slept">Seconds of the time since the last frame that the loop slept on purpose: they
    /// are no stall, so game time follows the clock across them; only the rest is clamped.</param>
    internal void BeginFrame(double clockNow, double slept = 0)
    {
        var raw = double.IsNaN(_lastClock) ? 0.0 : Math.Max(0.0, clockNow - _lastClock);
        _lastClock = clockNow;
        RealtimeSinceStartup = clockNow;
        slept = Math.Clamp(slept, 0, raw);
        UnscaledDeltaTime = Math.Min(raw - slept, MaximumDeltaTime) + slept;
        UnscaledTime += UnscaledDeltaTime;
        DeltaTime = UnscaledDeltaTime * _timeScale;
        Time += DeltaTime;
        FrameCount++;
    }
}
