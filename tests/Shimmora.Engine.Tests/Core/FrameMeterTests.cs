/*
 * Drives a FrameMeter by hand and checks the lines it writes through Debug. The meter reads its
 * clock from _now, which a test sets with At before each BeginFrame, Mark or EndFrame, so every
 * duration is exact. The meter is added to Debug as a sink as well, which is how it learns what
 * was logged during a frame. Its reports go to the capturing sink, and PerfLines picks them out
 * there.
 */
using Stopwatch = System.Diagnostics.Stopwatch;
using Shimmora.Engine.Core;
using Shimmora.Engine.Rendering;
using Shimmora.Engine.Testing;

namespace Shimmora.Engine.Tests.Core;

/// <summary>The opt-in frame meter on a clock the test moves: what it logs for slow frames and every summary.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class FrameMeterTests : IDisposable
{
    private readonly CapturingLogSink _log = new();
    /// <summary>
    /// The clock in Stopwatch ticks, not milliseconds. The meter reads it afresh at each call.
    /// </summary>
    private long _now;

    public FrameMeterTests() => Debug.AddSink(_log);

    /// <summary>
    /// Null until a test calls NewMeter. Dispose takes it off Debug again, so that it does not hear
    /// the logs of later tests.
    /// </summary>
    private FrameMeter? _meter;

    public void Dispose()
    {
        if (_meter is not null)
            Debug.RemoveSink(_meter);
        Debug.RemoveSink(_log);
    }

    /// <summary>
    /// The default of 60 seconds is longer than the tests that use it run on the clock, so no
    /// summary mixes with their slow-frame lines.
    /// </summary>
    private FrameMeter NewMeter(double reportSeconds = 60)
    {
        _meter = new FrameMeter(() => _now) { ReportSeconds = reportSeconds };
        Debug.AddSink(_meter);
        return _meter;
    }

    /// <summary>
    /// Sets the clock to a point in time and does not add to it: At(40) after At(15) means 25 ms
    /// have passed.
    /// </summary>
    private void At(double ms) => _now = (long)(ms * Stopwatch.Frequency / 1000.0);

    private string[] PerfLines() => [.. _log.Messages().Where(m => m.StartsWith(FrameMeter.Prefix, StringComparison.Ordinal))];

    [Fact]
    public void A_slow_frame_is_logged_with_its_parts_and_what_was_logged_during_it_and_a_quick_one_is_not()
    {
        var meter = NewMeter();
        // Each mark closes the part that began at the mark before it: input 0 to 1, update 1 to 3,
        // submit 3 to 13, frame 13 to 14, flush 14 to 15. That makes 15 ms of work, and the rest
        // up to 40 is the 25 ms of present.
        At(0);
        meter.BeginFrame();
        At(1);
        meter.Mark(FrameMark.Input);
        At(3);
        meter.Mark(FrameMark.Update);
        Debug.Log("Catalog read.");
        At(13);
        meter.Mark(FrameMark.Submit);
        At(14);
        meter.Mark(FrameMark.Frame);
        At(15);
        meter.Mark(FrameMark.Flush);
        At(40);
        meter.EndFrame();

        // 16 ms later: on time
        meter.BeginFrame();
        Debug.Log("Not in a slow frame.");
        At(56);
        meter.EndFrame();

        var line = Assert.Single(PerfLines());
        Assert.StartsWith("perf: long frame 1 at ", line, StringComparison.Ordinal);
        Assert.Contains("): 40.0 ms; work 15.0 ms (input 1.00, update 2.00, submit 10.00, frame 1.00, flush 1.00), present 25.0 ms; GC ", line, StringComparison.Ordinal);
        Assert.EndsWith("; log: Catalog read.", line, StringComparison.Ordinal);
    }

    [Fact]
    public void The_summary_gives_the_frame_rate_and_the_mean_work_and_wait_of_its_frames()
    {
        var meter = NewMeter(reportSeconds: 0.1);
        // five frames of 20 ms: 4 ms of work, then the swap and the wait
        for (var i = 0; i < 5; i++)
        {
            // Each frame starts where the last one ended, so the fifth ends at 100 ms, just when
            // the summary is due. Five frames in 0.10 s give 50.0 fps, and 20 less 4 ms leaves 16
            // ms of present.
            At(i * 20);
            meter.BeginFrame();
            At((i * 20) + 4);
            meter.Mark(FrameMark.Flush);
            At((i * 20) + 20);
            meter.EndFrame();
        }

        var line = Assert.Single(PerfLines());
        Assert.StartsWith("perf: 50.0 fps over 0.10 s; work 4.00 ms mean, 4.00 ms max (", line, StringComparison.Ordinal);
        Assert.Contains("); present 16.00 ms mean; 0 over 33 ms; GC ", line, StringComparison.Ordinal);
        Assert.Equal(5, meter.FrameCount);
    }

    [Fact]
    public void A_sleep_between_frames_is_no_slow_frame_and_an_idle_window_still_reports_what_it_drew()
    {
        var meter = NewMeter(reportSeconds: 1);
        At(0);
        meter.BeginFrame();
        At(2);
        meter.Mark(FrameMark.Flush);
        meter.Drawn(quads: 80, drawCalls: 10, textureSwitches: 3, culled: 4, atlasPages: 2);
        At(16);
        meter.EndFrame();
        // nothing changes: 600 ms asleep, one quick frame not drawn, then asleep until the summary is due
        At(616);
        // Tells the meter that the 600 ms since the last frame were sleep, so they make no long
        // frame.
        meter.Slept();
        meter.BeginFrame();
        At(617);
        meter.EndFrame();
        At(900);
        // At 900 ms the summary is not yet due; at 1200 ms it is, and it comes without a new
        // frame. Two frames in 1.2 s give 1.7 fps, and 1183 of 1200 ms asleep give 99 %. The quads
        // and draw calls are means over the one drawn frame, not over both.
        meter.WhileAsleep();
        At(1200);
        meter.WhileAsleep();

        var line = Assert.Single(PerfLines());
        Assert.StartsWith("perf: 1.7 fps over 1.20 s; ", line, StringComparison.Ordinal);
        Assert.Contains("; 0 over 33 ms; ", line, StringComparison.Ordinal);
        Assert.Contains("; 1 drawn, asleep 99 %, a drawn frame 80 quads (4 hidden, not drawn), 10.0 draw calls, 3.0 texture switches, 2 atlas pages (mono ", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Attached_to_a_runtime_it_tells_the_draw_submission_from_the_update_before_it()
    {
        using var driver = TestDriver.Start();
        var meter = NewMeter();
        var backend = new SlowBackend(this);
        // Attach returns the backend that the UI must use, wrapped around the slow one, so the
        // meter sees the submission without the test placing marks.
        driver.Runtime.UI.Backend = meter.Attach(driver.Runtime, backend);
        At(0);
        meter.BeginFrame();
        driver.Frame();
        meter.EndFrame();

        var line = Assert.Single(PerfLines());
        // the pointer dispatch and the update of an empty runtime take none of the test clock's time
        Assert.Contains("): 50.0 ms; work 50.0 ms (input 0.00, update 0.00, submit 50.00, frame 0.00, flush 0.00)", line, StringComparison.Ordinal);
    }

    /// <summary>A backend whose every present takes 50 ms of the test's clock.</summary>
    private sealed class SlowBackend(FrameMeterTests test) : IRenderBackend
    {
        public void Present(DrawList list) => test._now += (long)(0.05 * Stopwatch.Frequency);

        public void Render(DrawList list, RenderTexture target)
        {
        }

        public byte[] ReadPixels(RenderTexture source, int x, int y, int width, int height) => [];
    }
}
