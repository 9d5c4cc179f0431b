/*
 * Tests which clock HeadlessLoop picks for a set of options and when its loop asks to wait. Run
 * gets a delegate in place of a real sleep, so the tests read the pacing from the list of
 * requested waits and lose no time to them. The count of running web requests belongs to the whole
 * process and affects the pacing, so the class joins a test collection, whose tests run one after
 * another.
 */
using System.Net;
using System.Net.Sockets;
using Shimmora.Engine.Core;
using WebRequest = Shimmora.Engine.Net.WebRequest;
using Shimmora.Engine.Storage;

namespace Shimmora.Tests;

/// <summary>The headless loop: scripted runs step a manual clock and never ask to sleep, unless a web
/// request is out; open-ended runs keep real time and pace themselves.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class HeadlessLoopTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// With a null clock the runtime runs on real time.
    /// </summary>
    private Runtime NewRuntime(IClock? clock) => new(new RuntimeOptions
    {
        Paths = AppPaths.ForApp(AppPaths.FindAssets(), _folder.FullPath),
        Clock = clock,
    });

    /// <summary>
    /// Both options are needed: --headless alone and --frames alone each give no manual clock.
    /// </summary>
    public static TheoryData<string[], bool> Clocks => new()
    {
        { ["--headless", "--frames", "600"], true },
        { ["--headless", "--frames", "1", "--screenshot", "s.png"], true },
        { ["--headless"], false },
        { ["--frames", "600"], false },
        { [], false },
    };

    [Theory]
    [MemberData(nameof(Clocks))]
    public void Only_a_headless_run_with_a_frame_count_steps_a_manual_clock(string[] args, bool manual)
    {
        var clock = HeadlessLoop.ClockFor(CommandLine.Parse(args));

        Assert.Equal(manual, clock is ManualClock { FrameStep: HeadlessLoop.FrameStep });
        // In the other cases ClockFor must return null, not some other clock, since null is what
        // leaves the runtime on real time.
        Assert.Equal(manual, clock is not null);
    }

    [Fact]
    public void On_the_manual_clock_600_frames_are_ten_seconds_of_game_time_without_a_single_sleep()
    {
        var sleeps = new List<TimeSpan>();
        using var runtime = NewRuntime(new ManualClock(HeadlessLoop.FrameStep));

        var frames = HeadlessLoop.Run(runtime, 600, CancellationToken.None, sleep: sleeps.Add);

        Assert.Equal(600, frames);
        Assert.Empty(sleeps);
        // 600 steps of 1/60 s make 10 s; comparing to six decimals allows for rounding in the
        // step.
        Assert.Equal(10.0, runtime.Time.RealtimeSinceStartup, 6);
    }

    [Fact]
    public void On_the_real_clock_the_loop_asks_to_wait_for_the_next_tick()
    {
        var sleeps = new List<TimeSpan>();
        using var runtime = NewRuntime(clock: null);

        HeadlessLoop.Run(runtime, 30, CancellationToken.None, sleep: sleeps.Add);

        Assert.NotEmpty(sleeps);
        Assert.All(sleeps, s => Assert.True(s > TimeSpan.Zero));
    }

    [Fact]
    public void On_the_manual_clock_the_loop_keeps_to_real_time_while_a_request_is_out()
    {
        // a server that takes the connection and never answers
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system choose a free port. The system completes the connection although
        // the test never accepts it, so the request stays out while the loop runs.
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        using var request = WebRequest.Get($"http://127.0.0.1:{port}/ads");
        var sleeps = new List<TimeSpan>();
        using var runtime = NewRuntime(new ManualClock(HeadlessLoop.FrameStep));

        // The request has to be out before the loop starts, because that alone makes this
        // manual-clock run ask for waits.
        request.SendWebRequest();
        HeadlessLoop.Run(runtime, 5, CancellationToken.None, sleep: sleeps.Add);
        request.Abort();
        // the count is the process's: let the aborted worker finish before the next test
        SpinWait.SpinUntil(() => WebRequest.RunningCount == 0, TimeSpan.FromSeconds(30));

        Assert.NotEmpty(sleeps);
    }
}
