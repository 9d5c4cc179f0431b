/*
 * Shows that a coroutine can yield on a web request without stopping the frame loop. The test
 * drives the frames by hand, while the loopback server holds the reply back until told to release
 * it. Fetcher notes the frame at which its routine went on, and that number is compared with the
 * frames counted before and after the release.
 */
using System.Collections;
using System.Diagnostics;
using Shimmora.Engine.Core;
using Shimmora.Engine.Net;
using Shimmora.Engine.Storage;

namespace Shimmora.Engine.Tests.Net;

[Collection(RuntimeCollection.Name)]
public sealed class WebRequestRoutineTests : IAsyncLifetime
{
    private static readonly TimeSpan WaitBound = TimeSpan.FromSeconds(20);

    private readonly LoopbackServer _server = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shimmora-net-" + Guid.NewGuid().ToString("N"));

    public Task InitializeAsync() => _server.InitializeAsync();

    /// <summary>
    /// The server stops first, then the folder goes. The folder may be missing if the test failed
    /// before creating it.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    private sealed class Fetcher : Component
    {
        /// <summary>
        /// Stays at -1, which no frame count reaches, until the routine has resumed.
        /// </summary>
        public int ResumedAtFrame = -1;
        public string? Text;
        public WebRequestResult Result;

        public IEnumerator Fetch(string url)
        {
            using var request = WebRequest.Get(url);
            yield return request.SendWebRequest();
            ResumedAtFrame = Time.FrameCount;
            // Result and text are copied out because the using declaration disposes the request
            // when the routine ends.
            Result = request.Result;
            Text = request.Text;
        }
    }

    /// <summary>Runs frames with a short real sleep until the condition holds, within a generous bound.</summary>
    private static void RunFramesUntil(Runtime runtime, Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            // Fails the test with the given text when the bound has passed, so a reply that never
            // comes cannot loop forever.
            Assert.True(watch.Elapsed < WaitBound, what);
            runtime.RunFrame();
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void Routine_waiting_on_a_request_resumes_after_the_reply_while_frames_keep_running()
    {
        Directory.CreateDirectory(_dir);
        using var runtime = new Runtime(new RuntimeOptions
        {
            Paths = AppPaths.UnderOneFolder(_dir, _dir),
            Clock = new ManualClock(),
        });
        var fetcher = new GameObject("fetcher").AddComponent<Fetcher>();
        var held = _server.Held("routine");
        fetcher.StartCoroutine(fetcher.Fetch(_server.Url("/held?id=routine")));

        // Frames must only be counted once the request is known to be at the server; before that,
        // a routine still waiting would prove nothing.
        RunFramesUntil(runtime, () => held.Started.Task.IsCompleted, "the request never reached the server");
        var frameInFlight = runtime.Time.FrameCount;
        for (var i = 0; i < 10; i++)
            runtime.RunFrame();

        Assert.Equal(frameInFlight + 10, runtime.Time.FrameCount);
        // Ten frames have passed with the reply held, and the routine has not moved.
        Assert.Equal(-1, fetcher.ResumedAtFrame);

        var releasedAtFrame = runtime.Time.FrameCount;
        held.Release.TrySetResult();
        RunFramesUntil(runtime, () => fetcher.ResumedAtFrame >= 0, "the routine never resumed");

        // Strictly greater, since the routine can go on only in a frame run after the release.
        Assert.True(fetcher.ResumedAtFrame > releasedAtFrame);
        Assert.Equal(WebRequestResult.Success, fetcher.Result);
        Assert.Equal("opened", fetcher.Text);
    }
}
