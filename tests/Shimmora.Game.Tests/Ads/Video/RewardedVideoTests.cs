/*
 * Drives the rewarded video manager through consent, loading, showing, closing and reward, with
 * each test owning a VideoWorld. Game time moves only through world.Driver, while service events
 * arrive off the frame, so tests use SdkEvents.Hold to keep events back and VideoWorld.Drain to
 * wait for them. The Calls recorder shows which game callback ran and when, and the log shows
 * which service events the manager handled. A typical path is WaitForVideo, ShowAD, some frames,
 * Drain, then one more frame in which the manager answers the game.
 */
using Shimmora.Engine.Core;
using Shimmora.Engine.Storage;
using Shimmora.Game.Ads.Video;

namespace Shimmora.Game.Tests.Ads.Video;

/// <summary>The rewarded video manager with the desktop's consent and ads stand-ins, on the manual clock,
/// against the real stand-in ad server on loopback.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class RewardedVideoTests
{
    /// <summary>What the game hears: which callback ran, on which frame and thread.</summary>
    private sealed class Calls
    {
        public List<(string Name, int Frame, int Thread)> Made { get; } = [];

        /// <summary>
        /// The frame and thread are read when the callback runs, not when it is created, so a test
        /// can tell on which frame a reward was paid.
        /// </summary>
        public Action Of(string name) => () => Made.Add((name, Time.FrameCount, Environment.CurrentManagedThreadId));

        public string[] Names => [.. Made.Select(c => c.Name)];
    }

    [Fact]
    public void Before_consent_and_while_loading_a_tap_shows_nothing_and_is_answered_then_a_tap_after_the_load_shows_the_video()
    {
        using var world = new VideoWorld();
        var calls = new Calls();

        // before the consent step: no video object, nothing started, and the tap still gets its answer
        world.Driver.Frame();
        world.Manager.ShowAD(calls.Of("reward"), calls.Of("none"), null, null);
        world.Driver.Frame();
        Assert.Null(world.Manager.mRewardedAd);
        Assert.False(world.Manager.isLoading);
        Assert.Equal(["none"], calls.Names);

        IRewardedAd loading;
        // While the hold lasts, no service event is raised, so the load cannot finish and the
        // loading state stays stable for the checks below.
        using (SdkEvents.Hold())
        {
            // Goes just past the consent delay. The world's default region is Other, so no dialog
            // appears and loading starts at once.
            world.Driver.Seconds(GoogleAdMobManager.ConsentDelay + 0.05);
            Assert.True(world.Manager.isLoading);
            loading = world.Manager.mRewardedAd!;

            // a second Init during the load keeps the object that is loading
            world.Manager.Init();
            Assert.Same(loading, world.Manager.mRewardedAd);

            // A tap during the load gets its own "none" answer, making two in total, and must not
            // replace the object that is loading.
            world.Manager.ShowAD(calls.Of("reward"), calls.Of("none"), null, null);
            world.Driver.Frames(2);
            Assert.False(world.VideoOnScreen);
            Assert.Same(loading, world.Manager.mRewardedAd);
            Assert.Equal(["none", "none"], calls.Names);
        }

        world.WaitForVideo();
        Assert.Same(loading, world.Manager.mRewardedAd);
        Assert.True(world.Driver.Log.Contains("admob)))OnRewardBasedVideoLoaded", LogType.Info));

        world.Manager.ShowAD(calls.Of("reward"), calls.Of("none"), null, null);
        world.Driver.Frame();
        Assert.True(world.VideoOnScreen);
        Assert.True(world.Driver.Log.Contains("admob))Show Rewarded Ad", LogType.Info));
        // The opened line is written by a service event, so it can be looked for only after the
        // pending events have been raised.
        VideoWorld.Drain();
        Assert.True(world.Driver.Log.Contains("admob)))OnrewardBasedVideoOpened", LogType.Info));
        Assert.Equal(["none", "none"], calls.Names);
    }

    /// <summary>
    /// Each row pairs a fault with the start of its error line. The network row stops at the
    /// opening bracket because the text after it depends on the connection error.
    /// </summary>
    public static TheoryData<string, string> FailedLoads => new()
    {
        { "server down", "admob)))OnRewardBasedVideoFailedToLoad: Network error (" },
        { "no fill", "admob)))OnRewardBasedVideoFailedToLoad: No fill" },
        { "load fails", "admob)))OnRewardBasedVideoFailedToLoad: Internal error (the load is set to fail)" },
    };

    [Theory]
    [MemberData(nameof(FailedLoads))]
    public void After_a_failed_load_the_next_tap_starts_a_new_load_and_shows_nothing(string fault, string logLine)
    {
        var failing = true;
        using var world = new VideoWorld(() =>
        {
            // This setup runs after the world has pointed the service at its own server, so the
            // address set here wins.
            if (fault == "server down")
                VideoAdSettings.ServerBaseUrl = "http://127.0.0.1:1/";
            VideoAdSettings.NoFill = fault == "no fill";
            VideoAdSettings.LoadFails = fault == "load fails";
        });
        // A load has ended once the object exists and isLoading is false. That holds for success
        // and failure alike, so IsLoaded is checked separately.
        world.RunUntil(() => world.Manager.mRewardedAd is not null && !world.Manager.isLoading, "the first load to end");
        var failed = world.Manager.mRewardedAd!;
        Assert.False(failed.IsLoaded());
        Assert.Contains(world.Driver.Log.Messages(LogType.Error), m => m.StartsWith(logLine, StringComparison.Ordinal));

        // no retry on its own
        world.Driver.Seconds(2);
        Assert.Same(failed, world.Manager.mRewardedAd);
        Assert.False(world.Manager.isLoading);

        // the fault is gone; the next tap starts a new load, shows nothing and is answered
        failing = false;
        // Restores the working address for the "server down" row; for the other rows it sets the
        // same address again.
        world.Server.Use();
        VideoAdSettings.NoFill = false;
        VideoAdSettings.LoadFails = false;
        var calls = new Calls();
        world.Manager.ShowAD(calls.Of("reward"), calls.Of("none"), null, null);
        // Compared before any frame runs: ShowAD itself must have replaced the failed object.
        Assert.NotSame(failed, world.Manager.mRewardedAd);
        world.Driver.Frame();
        Assert.False(world.VideoOnScreen);
        Assert.Equal(["none"], calls.Names);

        world.WaitForVideo();
        world.Manager.ShowAD(calls.Of("reward"), calls.Of("none"), null, null);
        world.Driver.Frame();
        Assert.True(world.VideoOnScreen);
        Assert.False(failing);
    }

    [Theory]
    [InlineData("other", null, false)]
    [InlineData("eea", "btn_agree", false)]
    [InlineData("eea", "btn_refuse", true)]
    public void Npa_is_asked_for_exactly_when_consent_was_refused_and_the_answer_is_kept_across_runs(string region, string? answer, bool npa)
    {
        // The setup runs again on Restart, so the second run has the same region as the first.
        using var world = new VideoWorld(() => VideoAdSettings.ConsentRegion = region == "eea" ? ConsentRegion.Eea : ConsentRegion.Other);

        world.Driver.Seconds(GoogleAdMobManager.ConsentDelay + 0.05);
        Assert.Equal(answer is not null, world.ConsentOnScreen);
        if (answer is not null)
        {
            // nothing loads before the player has answered, and the back key does not dismiss the question
            world.Driver.Seconds(1);
            world.Driver.PressBack();
            Assert.True(world.ConsentOnScreen);
            // The probe component counts back keys that reach the game, so zero means the open
            // dialog kept the key to itself.
            Assert.Equal(0, world.BackKeysSeen);
            Assert.Null(world.Manager.mRewardedAd);
            world.Driver.Click(answer);
            Assert.False(world.ConsentOnScreen);
        }
        world.WaitForVideo();
        Assert.Equal(npa, ((DesktopRewardedAd)world.Manager.mRewardedAd!).ServedNonPersonalized);
        var state = VideoAdSettings.Consent.GetConsentState();
        // The states are 1 for agreed, 2 for refused and 3 when the question did not apply.
        Assert.Equal(answer switch { null => 3, "btn_agree" => 1, _ => 2 }, state);

        world.Driver.Frame();
        // The region is still the same afterwards, so in the EEA rows a missing dialog can only
        // come from the kept answer.
        world.Restart();
        world.Driver.Seconds(GoogleAdMobManager.ConsentDelay + 0.05);
        Assert.False(world.ConsentOnScreen);
        world.WaitForVideo();
        Assert.Equal(state, VideoAdSettings.Consent.GetConsentState());
        Assert.Equal(npa, ((DesktopRewardedAd)world.Manager.mRewardedAd!).ServedNonPersonalized);
        // Only a given answer is stored, as 1 or 2. State 3 is not written, so the key reads as
        // its default 0 and the state is worked out anew in each run.
        Assert.Equal(answer is null ? 0 : state, PlayerPrefs.GetInt(DesktopConsentSdk.StateKey));
    }

    [Fact]
    public void A_video_closed_early_grants_nothing_and_the_next_one_watched_to_the_end_pays_its_own_callback_once_on_a_later_frame()
    {
        using var world = new VideoWorld();
        var calls = new Calls();
        world.WaitForVideo();

        world.Manager.ShowAD(calls.Of("first reward"), calls.Of("none"), null, null);
        world.Driver.Seconds(2);
        Assert.True(world.VideoOnScreen);
        // Two seconds played and three left put the reward at about five seconds, which is why the
        // second showing below first advances 4.5.
        Assert.Equal("Reward in 3s", world.Overlay.Text_count!.Value);
        world.Driver.Click("btn_close");
        Assert.False(world.VideoOnScreen);
        VideoWorld.Drain();
        Assert.True(world.Driver.Log.Contains("admob)))OnRewardBasedVideoClosed", LogType.Info));
        Assert.DoesNotContain(world.Driver.Log.Messages(), m => m.StartsWith("admob)))Earned Reward", StringComparison.Ordinal));
        world.Driver.Frames(3);
        // Closing early calls neither callback: "none" is for a tap that showed no video.
        Assert.Empty(calls.Made);

        // the close loaded the next video; a later show replaces the stored callbacks
        world.WaitForVideo();
        world.Manager.ShowAD(calls.Of("second reward"), calls.Of("none"), null, null);
        world.Driver.Seconds(4.5);
        int endFrame;
        // The video's end falls inside the hold, so the overlay stops while its events wait. Three
        // frames without a reward show that payment depends on the event, not on the overlay.
        using (SdkEvents.Hold())
        {
            world.RunUntil(() => !world.Overlay.IsPlaying, "the video's end");
            endFrame = Time.FrameCount;
            world.Driver.Frames(3);
            Assert.Empty(calls.Made);
        }
        // the service reports off the frame; the reward waits for the manager's next frame
        VideoWorld.Drain();
        // The event only sets this flag; the manager's next frame reads it, calls the stored
        // callback and clears both.
        Assert.True(world.Manager.isWatchSuccess);
        Assert.Empty(calls.Made);
        world.Driver.Frame();
        var frameOfReward = Time.FrameCount;
        world.Driver.Frames(5);

        var reward = Assert.Single(calls.Made);
        // The reward must come in the first frame after the drain, and Assert.Single shows that
        // the five later frames did not pay it again.
        Assert.Equal(("second reward", frameOfReward), (reward.Name, reward.Frame));
        Assert.True(reward.Frame > endFrame);
        Assert.Equal(Environment.CurrentManagedThreadId, reward.Thread);
        Assert.False(world.Manager.isWatchSuccess);
        Assert.Null(world.Manager.mVideoAdEarnedReward);
        var lines = world.Driver.Log.Messages().Where(m => m.StartsWith("admob)))", StringComparison.Ordinal)).ToList();
        var earned = lines.IndexOf("admob)))Earned Reward ! Type(unlock)Amount(1).");
        // Checked first because a missing line gives -1, and the next check would then read the
        // line at index 0.
        Assert.True(earned >= 0);
        // The early close logged the same text before, so the search starts from the earned line:
        // the reward must be reported directly before the second close.
        Assert.Equal("admob)))OnRewardBasedVideoClosed", lines[earned + 1]);
        // and the next video is on its way
        world.WaitForVideo();
    }

    [Fact]
    public void A_show_that_fails_is_answered_through_the_closed_callback_and_loads_the_next_video()
    {
        using var world = new VideoWorld(() => VideoAdSettings.ShowFails = true);
        var calls = new Calls();
        world.WaitForVideo();
        // Kept for comparison, since a failed show must use up this object and load a new one.
        var shown = world.Manager.mRewardedAd;

        world.Manager.ShowAD(calls.Of("reward"), calls.Of("none"), null, null);
        VideoWorld.Drain();
        world.Driver.Frame();

        Assert.False(world.VideoOnScreen);
        Assert.Equal(["none"], calls.Names);
        Assert.True(world.Driver.Log.Contains("admob)))OnRewardBasedVideoFailedToShow: Internal error (the show is set to fail)", LogType.Error));
        world.WaitForVideo();
        Assert.NotSame(shown, world.Manager.mRewardedAd);
        // Further frames would reveal a second "none" from the same failed show.
        world.Driver.Frames(3);
        Assert.Equal(["none"], calls.Names);
    }
}
