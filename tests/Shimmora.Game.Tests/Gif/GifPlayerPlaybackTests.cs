using QelvoSDK;
using Shimmora.Engine.Core;

namespace Shimmora.Game.Tests.Gif;

/// <summary>States, frame order and pacing of the GIF player on the manual clock.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class GifPlayerPlaybackTests
{
    private static readonly byte[] ThreeFrames = GifPlayerGifs.Solid(6, 4, [10, 10, 10]);

    [Fact]
    public void Bytes_that_are_not_a_gif_end_in_error_with_one_load_error_event()
    {
        using var stage = GifPlayerStage.Make();
        var errors = 0;
        var ready = 0;
        stage.Player.OnLoadError += () => errors++;
        stage.Player.OnReady += () => ready++;

        stage.Player.Load("PNG not a gif"u8.ToArray());
        stage.Player.Play();

        Assert.Equal(GifPlayerState.Error, stage.Player.State);
        Assert.Equal(1, errors);
        Assert.Equal(0, ready);
        Assert.Equal(1, stage.Driver.Log.Count("Error loading gif", LogType.Warning));
        Assert.Contains("Can't play GIF playback. State is: Error", stage.Driver.Log.Messages(LogType.Warning));
    }

    [Fact]
    public void Autoplay_ends_the_load_in_playing_and_a_second_play_only_warns()
    {
        using var stage = GifPlayerStage.Make();
        var ready = 0;
        stage.Player.OnReady += () => ready++;

        stage.Player.Load(ThreeFrames);
        stage.Player.Play();
        stage.Player.Pause();
        stage.Player.Pause();

        Assert.Equal(1, ready);
        Assert.Contains("Can't play GIF playback. State is: Playing", stage.Driver.Log.Messages(LogType.Warning));
        Assert.Contains("Can't pause GIF is not playing. State is: Stopped", stage.Driver.Log.Messages(LogType.Warning));
        Assert.Equal(GifPlayerState.Stopped, stage.Player.State);
        Assert.Equal((6, 4), (stage.Player.Width, stage.Player.Height));
    }

    [Theory]
    [MemberData(nameof(GifPlayerStage.Modes), MemberType = typeof(GifPlayerStage))]
    public void Without_autoplay_the_first_frame_is_shown_and_stays(string mode)
    {
        using var stage = GifPlayerStage.Make(p =>
        {
            GifPlayerStage.ApplyMode(p, mode);
            p.AutoPlay = false;
        });
        stage.Player.Load(ThreeFrames);
        stage.Step();

        Assert.Same(stage.Player.GifTexture, stage.Raw!.Texture);
        Assert.Equal(0, stage.ShownFrame());
        stage.StepSeconds(1.0);
        Assert.Equal(0, stage.ShownFrame());
        Assert.Equal(GifPlayerState.Stopped, stage.Player.State);
    }

    [Fact]
    public void A_playing_gif_keeps_the_window_loop_awake_and_a_still_one_lets_it_sleep()
    {
        using var playing = GifPlayerStage.Make();
        playing.Player.Load(ThreeFrames);
        playing.StepSeconds(1.0, () => Assert.Equal(0, playing.Driver.Runtime.SecondsUntilNextFrame()));
        Assert.Equal(GifPlayerState.Playing, playing.Player.State);
    }

    [Fact]
    public void A_gif_shown_without_autoplay_lets_the_window_loop_sleep_once_its_first_frame_is_up()
    {
        using var still = GifPlayerStage.Make(p => p.AutoPlay = false);
        still.Player.Load(ThreeFrames);
        still.StepSeconds(0.2);

        Assert.Equal(0, still.ShownFrame());
        Assert.True(double.IsPositiveInfinity(still.Driver.Runtime.SecondsUntilNextFrame()));
    }

    /// <summary>Decoding on the main thread once showed each frame's successor: the next frame was decoded
    /// into the shared canvas before the shown one was copied out of it.</summary>
    [Theory]
    [MemberData(nameof(GifPlayerStage.Modes), MemberType = typeof(GifPlayerStage))]
    public void Without_loop_three_frames_play_in_order_pause_on_the_last_and_play_starts_over(string mode)
    {
        using var stage = GifPlayerStage.Make(p =>
        {
            GifPlayerStage.ApplyMode(p, mode);
            p.Loop = false;
        });
        stage.Player.Load(ThreeFrames);
        var changes = new List<(int Frame, double At)>();
        void Record()
        {
            var shown = stage.ShownFrame();
            if (changes.Count == 0 || changes[^1].Frame != shown)
                changes.Add((shown, stage.Driver.Now));
        }

        stage.StepUntil(() => stage.ShownFrame() >= 0, 200);
        Record();
        stage.StepUntil(() =>
        {
            Record();
            return stage.Player.State == GifPlayerState.Stopped;
        });
        Record();

        Assert.Equal([0, 1, 2], changes.Select(c => c.Frame));
        Assert.Equal(0.1, changes[1].At - changes[0].At, 3);
        Assert.Equal(0.1, changes[2].At - changes[1].At, 3);
        Assert.Equal(0, stage.Player.CurrentFrameNumber);
        stage.StepSeconds(0.5);
        Assert.Equal(2, stage.ShownFrame());

        stage.Player.Play();
        stage.Step();
        Assert.Equal(0, stage.ShownFrame());
        stage.StepSeconds(0.1);
        Assert.Equal(1, stage.ShownFrame());
        Assert.Equal(GifPlayerState.Playing, stage.Player.State);
    }

    [Theory]
    [MemberData(nameof(GifPlayerStage.Modes), MemberType = typeof(GifPlayerStage))]
    public void Looping_plays_pass_after_pass_and_cached_passes_ask_the_decoder_for_nothing(string mode)
    {
        using var stage = GifPlayerStage.Make(p => GifPlayerStage.ApplyMode(p, mode));
        stage.Player.Load(GifPlayerGifs.Solid(5, 3, [10, 20, 10, 10]));
        var shown = ShownFrames(stage, 2.5);

        // 0.5 s a pass: five passes
        Assert.Equal(Enumerable.Range(0, shown.Count).Select(i => i % 4), shown);
        Assert.InRange(shown.Count, 19, 21);
        if (mode.Contains("cache", StringComparison.Ordinal))
        {
            // the whole file was read once; the decoder ends the pass with the trailer and stays there
            Assert.Equal(4, stage.Player.GetNumberOfFrames());
            // and a decoding thread has nothing left to do: it ends
            Assert.True(stage.Player.DecodeThread?.Join(TimeSpan.FromSeconds(10)) ?? true);
        }
    }

    [Fact]
    public void A_delay_of_zero_shows_the_next_frame_in_the_next_engine_frame()
    {
        using var stage = GifPlayerStage.Make();
        stage.Player.Load(GifPlayerGifs.Solid(4, 4, [0, 0, 0, 50]));
        stage.Step();
        var seen = new List<int> { stage.ShownFrame() };
        for (var i = 0; i < 3; i++)
        {
            stage.Step();
            seen.Add(stage.ShownFrame());
        }

        Assert.Equal([0, 1, 2, 3], seen);
    }

    /// <summary>Setting the countdown to the delay, instead of adding the delay to what was left, made every
    /// frame last whole engine frames: 0.1 s frames at 45 frames a second played at 9 a second.</summary>
    [Theory]
    [InlineData(1.0 / 60.0)]
    [InlineData(1.0 / 45.0)]
    [InlineData(1.0 / 35.0)]
    [InlineData(1.0 / 144.0)]
    public void Frames_keep_their_delays_on_average_whatever_the_engine_frame_rate(double frameStep)
    {
        using var stage = GifPlayerStage.Make(frameStep: frameStep);
        stage.Player.Load(GifPlayerGifs.Solid(4, 4, [10, 10, 10, 10, 10]));
        stage.Step();
        Assert.InRange(FrameChanges(stage, 6.0), 59, 61);
    }

    /// <summary>The countdown once stood still while the next frame was not decoded yet, so slow decoding
    /// stretched every delay by the decoding time.</summary>
    [Fact]
    public void A_frame_that_is_decoded_late_is_shown_at_once_and_the_next_keeps_the_schedule()
    {
        using var stage = GifPlayerStage.Make();
        stage.Player.Load(GifPlayerGifs.Solid(4, 4, [10, 10, 10]));
        stage.Step();
        stage.WaitForDecoder();

        // frame 1 is decoded; once it is on screen frame 2 is asked for, and the decoding thread cannot take
        // the lock until 0.15 s later
        double shownOne;
        lock (stage.Player.DecodeLock)
        {
            while (stage.ShownFrame() != 1)
                stage.Driver.Frame();
            shownOne = stage.Driver.Now;
            while (stage.Driver.Now < shownOne + 0.15 - 1e-9)
                stage.Driver.Frame();
            Assert.Equal(1, stage.ShownFrame());
        }
        stage.Step();
        Assert.Equal(2, stage.ShownFrame());
        var shownTwo = stage.Driver.Now;
        stage.StepUntil(() => stage.ShownFrame() == 0);

        Assert.InRange(shownTwo - shownOne, 0.15, 0.15 + 0.02);
        // due 0.2 s after frame 1, it comes back on time
        Assert.InRange(stage.Driver.Now - shownOne, 0.2 - 1e-6, 0.2 + 0.02);
    }

    [Fact]
    public void With_override_time_scale_frames_run_on_real_time_times_the_factor()
    {
        using var stage = GifPlayerStage.Make(p =>
        {
            p.OverrideTimeScale = true;
            p.TimeScale = 2f;
        });
        Time.TimeScale = 0f;
        stage.Player.Load(GifPlayerGifs.Solid(4, 4, [10, 10, 10, 10, 10]));
        stage.Step();
        // the first real-time step takes all the time since start-up, so the second frame is due at once
        stage.Step();
        Assert.InRange(FrameChanges(stage, 3.0), 59, 61);
    }

    [Fact]
    public void A_file_that_breaks_off_after_good_frames_shows_them_and_stops_advancing()
    {
        foreach (var mode in GifPlayerStage.ModeNames)
        {
            using var stage = GifPlayerStage.Make(p => GifPlayerStage.ApplyMode(p, mode));
            stage.Player.Load(GifPlayerGifs.Solid(4, 4, [10, 10, 10, 10], cutAfterFrames: 2));
            var shown = ShownFrames(stage, 1.5);

            Assert.True(shown.SequenceEqual([0, 1]) || shown.SequenceEqual([0, 1, 0]), mode + ": " + string.Join(",", shown));
            Assert.Equal(GifPlayerState.Playing, stage.Player.State);
            Assert.Single(stage.Driver.Log.Messages(LogType.Warning), m => m.StartsWith("GIF decoding stopped", StringComparison.Ordinal));
            Assert.DoesNotContain(stage.Driver.Log.Entries, e => e.Type == LogType.Error);
        }
    }

    /// <summary>The frames shown after each step while the stage runs for <paramref name="seconds"/>, a
    /// frame shown over several steps once.</summary>
    private static List<int> ShownFrames(GifPlayerStage stage, double seconds)
    {
        var shown = new List<int>();
        stage.StepSeconds(seconds, () =>
        {
            var f = stage.ShownFrame();
            if (shown.Count == 0 || shown[^1] != f)
                shown.Add(f);
        });
        return shown;
    }

    /// <summary>How often the shown frame changes from the one on screen now while the stage runs.</summary>
    private static int FrameChanges(GifPlayerStage stage, double seconds)
    {
        var before = stage.ShownFrame();
        var shown = ShownFrames(stage, seconds);
        return shown.Count - 1 + (shown.Count > 0 && shown[0] != before ? 1 : 0);
    }
}
