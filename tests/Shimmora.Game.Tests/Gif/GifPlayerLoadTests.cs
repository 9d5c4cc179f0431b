/*
 * Runs the GIF player's load routine against a loopback HTTP server and the app's own folders,
 * then checks the state, texture, target component and log it leaves. The constructor puts small
 * generated GIFs on the shared server, and the tests build their own stage, whose Make has already
 * called Init, so a FileName set in the settings callback is being loaded from the start. Fetches
 * need StepWhileLoading, because the request takes real time while the engine clock moves by hand;
 * tests that hand bytes to Load only step the stage. Frames of a Solid file differ in colour,
 * which lets ShownFrame turn a texture back into a frame number.
 */
using QelvoSDK;
using Shimmora.Engine.Core;
using Shimmora.Engine.Net;
using Shimmora.Engine.UI;

namespace Shimmora.Game.Tests.Gif;

/// <summary>The player's load routine over real HTTP on loopback and from the app's folders, and what it
/// does with the texture and the display component.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class GifPlayerLoadTests : IClassFixture<GifPlayerServer>
{
    private readonly GifPlayerServer _server;

    /// <summary>
    /// xUnit constructs the class anew for every test while the fixture lives on, so these files
    /// are written again with the same bytes.
    /// </summary>
    public GifPlayerLoadTests(GifPlayerServer server)
    {
        _server = server;
        _server.Serve("three.gif", GifPlayerGifs.Solid(6, 4, [10, 10, 10]));
        _server.Serve("promo#2.gif", GifPlayerGifs.Solid(3, 3, [10, 10]));
    }

    /// <summary>Steps while the load routine waits for the network, at most ten seconds of real time.</summary>
    private static void StepWhileLoading(GifPlayerStage stage)
    {
        // A stopwatch, because the stage's clock advances only with its frames and would say
        // nothing about a stuck request.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Running out of time is not reported here; the loop just ends, and the caller's check of
        // the state then fails.
        while (stage.Player.State is GifPlayerState.Loading or GifPlayerState.Disabled && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            stage.Step();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void The_demo_creative_plays_from_the_stand_in_server_at_its_delays()
    {
        var url = _server.Url("front_3.gif");
        using var stage = GifPlayerStage.Make(p => p.FileName = url);
        Assert.Equal(GifPlayerState.Loading, stage.Player.State);
        StepWhileLoading(stage);
        Assert.Equal(GifPlayerState.Playing, stage.Player.State);
        Assert.Equal((620, 1102), (stage.Player.Width, stage.Player.Height));

        var texture = stage.Player.GifTexture!;
        // Holds the game time of each upload, noticed by a changed texture version; the
        // differences between entries are the delays as played.
        var changes = new List<double>();
        var version = texture.Version;
        byte[]? first = null;
        byte[]? second = null;
        stage.StepSeconds(3.0, () =>
        {
            if (texture.Version == version)
                return;
            version = texture.Version;
            changes.Add(stage.Driver.Now);
            if (first is null)
                first = texture.GetRawTextureData();
            else
                second ??= texture.GetRawTextureData();
        });

        Assert.Same(texture, stage.Raw!.Texture);
        Assert.NotEqual(first, second);
        // 0.40 s, then 0.12 s three times, twice a pass: each within one engine frame, a pass on time
        double[] delays = [0.40, 0.12, 0.12, 0.12, 0.40, 0.12, 0.12, 0.12];
        // A pass lasts 0.40 + 3 × 0.12 = 0.76 s, so changes at 0, 0.40, 0.52, 0.64, 0.76 and so on
        // up to 2.92 make 16 in 3 s, give or take one at the ends.
        Assert.InRange(changes.Count, 15, 17);
        for (var i = 1; i < changes.Count; i++)
            Assert.InRange(changes[i] - changes[i - 1], delays[(i - 1) % 8] - (1 / 60.0) - 1e-6, delays[(i - 1) % 8] + (1 / 60.0) + 1e-6);
        // Changes 0 and 8 lie two passes apart, 2 × 0.76 = 1.52 s. Allowing one engine frame over
        // the whole stretch shows that rounding to engine frames does not add up.
        Assert.InRange(changes[8] - changes[0], 1.52 - (1 / 60.0), 1.52 + (1 / 60.0));
    }

    [Fact]
    public void An_address_with_a_hash_is_fetched_with_the_hash_escaped()
    {
        // Url appends the name as it stands, so the hash reaches the player raw. Sent unescaped it
        // would start a fragment, and the server would be asked for "promo".
        var url = _server.Url("promo#2.gif");
        using var stage = GifPlayerStage.Make(p => p.FileName = url);
        StepWhileLoading(stage);
        stage.Step();

        Assert.Equal(GifPlayerState.Playing, stage.Player.State);
        Assert.Equal(0, stage.ShownFrame());
    }

    [Theory]
    [InlineData(GifPath.PersistentDataPath)]
    [InlineData(GifPath.TemporaryCachePath)]
    public void A_plain_file_name_with_a_hash_is_read_from_the_chosen_folder(GifPath folder)
    {
        using var stage = GifPlayerStage.Make(p => p.AutoPlay = false);
        // Read after Make, which starts the runtime whose folders these are.
        var dir = folder == GifPath.PersistentDataPath ? Application.PersistentDataPath : Application.TemporaryCachePath;
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "ad#1.gif"), GifPlayerGifs.Solid(5, 5, [10, 10]));
        stage.Player.FileName = "ad#1.gif";
        stage.Player.Path = folder;
        // Make's Init ran before the name and folder were set, so a second Init is needed to load
        // with them.
        stage.Player.Init();
        StepWhileLoading(stage);
        stage.Step();

        Assert.Equal(GifPlayerState.Stopped, stage.Player.State);
        Assert.Equal(0, stage.ShownFrame());
        Assert.Equal((5, 5), (stage.Player.Width, stage.Player.Height));
    }

    [Fact]
    public void A_failed_fetch_warns_with_the_escaped_address_and_raises_no_event()
    {
        var url = _server.Url("missing #1.gif");
        using var stage = GifPlayerStage.Make(p => p.FileName = url);
        var errors = 0;
        stage.Player.OnLoadError += () => errors++;
        StepWhileLoading(stage);

        Assert.Equal(GifPlayerState.Error, stage.Player.State);
        // OnLoadError belongs to bytes that cannot be decoded; a failed fetch shows only in the
        // Error state and the warning.
        Assert.Equal(0, errors);
        var warning = Assert.Single(stage.Driver.Log.Messages(LogType.Warning), m => m.StartsWith("File load error.\n", StringComparison.Ordinal));
        Assert.Contains("404", warning, StringComparison.Ordinal);
        Assert.EndsWith("\nPath:" + WebEscape.EscapeUrl(url), warning, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_local_file_is_a_fetch_failure()
    {
        using var stage = GifPlayerStage.Make(p => p.FileName = "no-such.gif");
        StepWhileLoading(stage);

        Assert.Equal(GifPlayerState.Error, stage.Player.State);
        // A plain name with the Path setting left alone is looked up under the data path, and the
        // warning gives that full path escaped.
        var expectedPath = "\nPath:" + WebEscape.EscapeUrl(Path.Combine(Application.DataPath, "no-such.gif"));
        Assert.Single(stage.Driver.Log.Messages(LogType.Warning), m => m.StartsWith("File load error.\n", StringComparison.Ordinal) && m.EndsWith(expectedPath, StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_file_of_the_same_size_reuses_the_texture_and_another_size_gets_a_new_one()
    {
        using var stage = GifPlayerStage.Make();
        stage.Player.Load(GifPlayerGifs.Solid(6, 4, [10, 10]));
        stage.Step();
        var first = stage.Player.GifTexture!;

        stage.Player.Init();
        // Three frames instead of two: the picture size alone decides whether the texture is kept.
        stage.Player.Load(GifPlayerGifs.Solid(6, 4, [10, 10, 10]));
        stage.Step();
        Assert.Same(first, stage.Player.GifTexture);

        stage.Player.Init();
        stage.Player.Load(GifPlayerGifs.Solid(7, 3, [10]));
        stage.Step();
        var second = stage.Player.GifTexture!;
        Assert.NotSame(first, second);
        // The replaced texture must be destroyed by the player, or every change of size would
        // leave one behind.
        Assert.True(first.IsDestroyed);
        Assert.Equal((7, 3), (second.Width, second.Height));
        Assert.Same(second, stage.Raw!.Texture);
        Assert.Equal(0, stage.ShownFrame());
    }

    [Fact]
    public void A_bad_file_after_a_good_one_keeps_the_picture_on_the_target()
    {
        using var stage = GifPlayerStage.Make();
        stage.Player.Load(GifPlayerGifs.Solid(6, 4, [10, 10]));
        stage.Step();
        var texture = stage.Player.GifTexture;

        stage.Player.Init();
        // Two bytes are too few for the six-byte GIF signature, so decoding fails before there is
        // a picture.
        stage.Player.Load([0x47, 0x49]);
        stage.StepSeconds(0.5);

        Assert.Equal(GifPlayerState.Error, stage.Player.State);
        Assert.Same(texture, stage.Raw!.Texture);
        Assert.Equal(0, stage.ShownFrame());
    }

    [Fact]
    public void An_image_target_gets_a_centred_sprite_of_the_texture_and_keeps_its_size()
    {
        using var stage = GifPlayerStage.Make(image: true);
        var image = stage.Host.GetComponent<Image>()!;
        Assert.Same(image, stage.Player.TargetComponent);
        stage.Player.Load(GifPlayerGifs.Solid(8, 6, [10, 10]));
        stage.Step();

        var sprite = image.Sprite!;
        Assert.Equal("Gif Player Sprite", sprite.Name);
        Assert.Same(stage.Player.GifTexture, sprite.Texture);
        Assert.Equal(new Rect(0, 0, 8, 6), sprite.Rect);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Equal(100f, sprite.PixelsPerUnit);
        // Make sized the host 300 by 200; fitting the image to its 8 by 6 sprite would have
        // changed this.
        Assert.Equal(new System.Numerics.Vector2(300, 200), image.RectTransform.SizeDelta);

        stage.StepSeconds(0.5);
        // Playback writes new frames into the texture behind the sprite, so one sprite serves the
        // whole run.
        Assert.Same(sprite, image.Sprite);
    }

    [Fact]
    public void A_file_without_a_picture_size_gets_the_black_texture()
    {
        using var stage = GifPlayerStage.Make();
        // A signature, seven zero bytes of screen descriptor, which give width and height 0, and
        // the trailer: well formed but without a frame.
        stage.Player.Load([.. "GIF89a"u8, 0, 0, 0, 0, 0, 0, 0, 0x3B]);
        stage.StepSeconds(0.2);

        var texture = stage.Player.GifTexture!;
        Assert.Equal((1, 1), (texture.Width, texture.Height));
        Assert.Equal(new Color32(0, 0, 0, 255), GifPlayerStage.TopLeft(texture));
        Assert.Equal(GifPlayerState.Playing, stage.Player.State);
    }
}
