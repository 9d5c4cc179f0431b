namespace Shimmora.Engine.Core;

/// <summary>Frame times of the current runtime (seconds).</summary>
public static class Time
{
    private static TimeState State => Runtime.Require().Time;

    /// <summary>Scaled seconds since the last frame.</summary>
    public static float DeltaTime => (float)State.DeltaTime;

    public static float UnscaledDeltaTime => (float)State.UnscaledDeltaTime;

    /// <summary>Scaled seconds since the runtime started, at the start of this frame.</summary>
    public static float CurrentTime => (float)State.Time;

    public static double TimeAsDouble => State.Time;

    public static float UnscaledTime => (float)State.UnscaledTime;

    public static float RealtimeSinceStartup => (float)State.RealtimeSinceStartup;

    public static int FrameCount => State.FrameCount;

    public static float TimeScale
    {
        get => (float)State.TimeScale;
        set => State.TimeScale = value;
    }
}
