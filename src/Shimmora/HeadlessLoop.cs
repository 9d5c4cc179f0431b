using Stopwatch = System.Diagnostics.Stopwatch;
using Shimmora.Engine.Core;
using Shimmora.Engine.Net;

namespace Shimmora;

/// <summary>
/// The frame loop without a window. A scripted run (a frame count) steps a manual clock by
/// <see cref="FrameStep"/> a frame and runs as fast as the machine allows, so screenshots and scripted runs
/// take no real time and see the same game time every run; only while a web request is out does it keep
/// to real time, or the game's time-outs would fire before a server could answer. An open-ended run keeps
/// the real clock and paces itself to 60 Hz, as there is no vsync to do it.
/// </summary>
public static class HeadlessLoop
{
    public const double FrameStep = 1.0 / 60.0;

    /// <summary>The clock the runtime of these options runs on; null for the real clock.</summary>
    public static IClock? ClockFor(CommandLine options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return options.Headless && options.Frames is not null ? new ManualClock(FrameStep) : null;
    }

    /// <summary>Runs frames until the runtime quits, <paramref name="cancel"/> fires or
    /// <paramref name="frameLimit"/> frames ran; returns the frames run. <paramref name="sleep"/> is asked
    /// to wait for the next tick only when the runtime runs on real time or a web request is out.</summary>
    public static int Run(Runtime runtime, int? frameLimit, CancellationToken cancel, FrameMeter? meter = null, Action<TimeSpan>? sleep = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        sleep ??= Thread.Sleep;
        // a manual clock moves a fixed step a frame however long the frame took: nothing to wait for
        var manual = runtime.Clock is ManualClock;
        var tick = TimeSpan.FromSeconds(FrameStep);
        var clock = Stopwatch.StartNew();
        var next = tick;
        var frames = 0;
        while (!runtime.QuitRequested && !cancel.IsCancellationRequested)
        {
            meter?.BeginFrame();
            runtime.RunFrame();
            meter?.Mark(FrameMark.Frame);
            frames++;
            if (meter is not null)
            {
                meter.EndFrame();
                if (frames == 1)
                    meter.Milestone("first frame");
            }
            if (frames >= frameLimit)
                break;
            if (manual && WebRequest.RunningCount == 0)
                continue;
            var wait = next - clock.Elapsed;
            if (wait > TimeSpan.Zero)
                sleep(wait);
            // after a stall, pace from now rather than rushing to catch up
            next = wait > -tick ? next + tick : clock.Elapsed + tick;
        }
        if (meter is not null)
        {
            Debug.Log(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{FrameMeter.Prefix}{frames} frames in {clock.Elapsed.TotalSeconds:F2} s of real time, {runtime.Time.RealtimeSinceStartup:F3} s of game time"));
        }
        return frames;
    }
}
