/*
 * Follows the player's decoding thread from its start through reuse to its end, and checks that
 * playback survives a new file, a destroyed texture or a destroyed target. Tests about the end of
 * the thread run in the threaded modes, those about playback in all decoding modes. Stage steps
 * first wait for the decoder, so the outcome does not hang on thread speed; the quitting test runs
 * a bare driver frame instead, to catch the thread at work. Most tests finish by making sure that
 * no error was logged.
 */
using QelvoSDK;
using Shimmora.Engine.Core;
using Shimmora.Engine.UI;

namespace Shimmora.Game.Tests.Gif;

/// <summary>The decoding thread's life, and the player staying sound when things change under it.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class GifPlayerThreadTests
{
    /// <summary>
    /// Delays are in hundredths of a second, so each frame lasts 0.1 s and a pass 0.3 s.
    /// </summary>
    private static readonly byte[] ThreeFrames = GifPlayerGifs.Solid(6, 4, [10, 10, 10]);

    /// <summary>Threaded modes only: the others have no thread.</summary>
    public static TheoryData<string> ThreadedModes => new(GifPlayerStage.ModeNames.Where(m => m.StartsWith("threaded", StringComparison.Ordinal)));

    [Fact]
    public void One_background_thread_named_after_its_id_serves_every_init_of_a_player()
    {
        using var stage = GifPlayerStage.Make();
        // The thread is there before any bytes are loaded, since Make's Init has already run.
        var thread = stage.Player.DecodeThread!;
        Assert.True(thread.IsAlive);
        Assert.True(thread.IsBackground);
        Assert.Equal("gifDecoder" + thread.ManagedThreadId, thread.Name);

        for (var i = 0; i < 3; i++)
        {
            stage.Player.Init();
            stage.Player.Load(ThreeFrames);
            stage.StepSeconds(0.15);
            Assert.Same(thread, stage.Player.DecodeThread);
        }
        // 0.15 s after the last load lies between 0.1 and 0.2 s, the span of frame 1.
        Assert.Equal(1, stage.ShownFrame());
    }

    [Theory]
    [MemberData(nameof(ThreadedModes))]
    public void Destroying_the_player_ends_its_thread(string mode)
    {
        using var stage = GifPlayerStage.Make(p => GifPlayerStage.ApplyMode(p, mode));
        stage.Player.Load(GifPlayerGifs.Solid(64, 64, [10, 10, 10, 10]));
        stage.StepSeconds(0.15);
        // Taken before the player is destroyed, so the thread can still be examined afterwards.
        var thread = stage.Player.DecodeThread!;

        EngineObject.DestroyImmediate(stage.Player);

        // Checked without a wait: the thread has to be finished by the time DestroyImmediate
        // returns.
        Assert.False(thread.IsAlive);
        Assert.DoesNotContain(stage.Driver.Log.Entries, e => e.Type == LogType.Error);
    }

    [Theory]
    [MemberData(nameof(ThreadedModes))]
    public void Quitting_while_a_large_file_is_being_decoded_ends_the_thread(string mode)
    {
        // No using here, because the stage must be gone before the thread is checked; the finally
        // block disposes it even when loading throws.
        var stage = GifPlayerStage.Make(p => GifPlayerStage.ApplyMode(p, mode));
        Thread thread;
        try
        {
            // enough work that the thread is still decoding when the app quits
            stage.Player.Load(GifPlayerGifs.Encode(1200, 1200, [new Color32(255, 0, 0, 255), new Color32(0, 0, 255, 255)],
                [.. Enumerable.Repeat(5, 12)], (f, x, y) => (byte)((x + y + f) & 1)));
            // Step would wait for the decoder and so let the thread finish its work; a bare frame
            // does not.
            stage.Driver.Frame();
            thread = stage.Player.DecodeThread!;
        }
        finally
        {
            stage.Dispose();
        }

        Assert.False(thread.IsAlive);
        Assert.DoesNotContain(stage.Driver.Log.Entries, e => e.Type == LogType.Error);
    }

    [Theory]
    [MemberData(nameof(GifPlayerStage.Modes), MemberType = typeof(GifPlayerStage))]
    public void Loading_another_file_during_playback_starts_it_from_its_first_frame(string mode)
    {
        using var stage = GifPlayerStage.Make(p => GifPlayerStage.ApplyMode(p, mode));
        stage.Player.Load(GifPlayerGifs.Solid(40, 30, [10, 10, 10, 10, 10, 10]));
        stage.StepSeconds(0.25);
        // With 0.1 s a frame, 0.25 s falls into the third one, index 2.
        Assert.Equal(2, stage.ShownFrame());
        var before = stage.Player.GifTexture!;

        // smaller and with other colours: a decoder that kept the first file's canvas would draw out of place
        var palette = new[] { new Color32(1, 2, 3, 255), new Color32(9, 8, 7, 255) };
        // Load is called without Init in between, so it must itself drop the old canvas, frames
        // and position. Each frame is filled with the palette colour of its own index.
        stage.Player.Load(GifPlayerGifs.Encode(7, 5, palette, [10, 10], (f, _, _) => (byte)f));
        var shown = new List<Color32>();
        stage.StepSeconds(0.45, () =>
        {
            // Compares colours directly, as ShownFrame knows only the colours of Solid files.
            var c = GifPlayerStage.TopLeft(stage.Raw!.Texture!);
            if (shown.Count == 0 || shown[^1] != c)
                shown.Add(c);
        });

        // In 0.45 s the 0.1 s frames start at about 0, 0.1, 0.2, 0.3 and 0.4 s: five entries over
        // two and a half passes.
        Assert.Equal([palette[0], palette[1], palette[0], palette[1], palette[0]], shown.Take(5));
        Assert.Equal((7, 5), (stage.Raw!.Texture!.Width, stage.Raw.Texture.Height));
        Assert.True(before.IsDestroyed);
        Assert.Equal(GifPlayerState.Playing, stage.Player.State);
    }

    [Fact]
    public void Loads_in_quick_succession_with_a_caching_thread_each_show_their_first_frame()
    {
        // a caching thread ends once it has read its file; the next load must get a thread again
        using var stage = GifPlayerStage.Make(p => p.CacheFrames = true);
        // Rounds differ in frame count (1 to 3), width (4 or 5) and time left to play (0 to 0.15
        // s), so the next load meets the thread at different points. Round 5, for example, has 3
        // frames, width 5 and 0.05 s.
        for (var i = 0; i < 40; i++)
        {
            var frames = 1 + (i % 3);
            stage.Player.Init();
            stage.Player.Load(GifPlayerGifs.Solid(4 + (i % 2), 4, [.. Enumerable.Repeat(2, frames)]));
            stage.StepUntil(() => stage.ShownFrame() == 0, 60);
            stage.StepSeconds(0.05 * (i % 4));
        }
        Assert.DoesNotContain(stage.Driver.Log.Entries, e => e.Type == LogType.Error);
    }

    [Theory]
    [MemberData(nameof(GifPlayerStage.Modes), MemberType = typeof(GifPlayerStage))]
    public void A_destroyed_target_or_texture_does_not_stop_playback(string mode)
    {
        using var stage = GifPlayerStage.Make(p => GifPlayerStage.ApplyMode(p, mode));
        stage.Player.Load(ThreeFrames);
        stage.StepSeconds(0.15);

        // the texture goes: the player makes another and puts it on the raw image
        var old = stage.Player.GifTexture!;
        EngineObject.DestroyImmediate(old);
        stage.StepSeconds(0.15);
        Assert.NotSame(old, stage.Player.GifTexture);
        Assert.Same(stage.Player.GifTexture, stage.Raw!.Texture);
        Assert.Equal(0, stage.ShownFrame());

        // the raw image goes: frames keep advancing into the texture
        EngineObject.DestroyImmediate(stage.Host.GetComponent<RawImage>()!);
        // With the raw image gone ShownFrame has nothing to read, so progress is followed by the
        // player's own frame number.
        var number = stage.Player.CurrentFrameNumber;
        stage.StepSeconds(0.25);
        Assert.NotEqual(number, stage.Player.CurrentFrameNumber);
        Assert.Equal(GifPlayerState.Playing, stage.Player.State);
        Assert.DoesNotContain(stage.Driver.Log.Entries, e => e.Type == LogType.Error);
    }
}
