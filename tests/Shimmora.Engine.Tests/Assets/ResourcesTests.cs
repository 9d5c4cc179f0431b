/*
 * Runs the resource loader against real image files in a temporary folder and reads its reports
 * from a captured log. The constructor writes the files, attaches the log sink and starts a
 * runtime over the folder; the static Resources calls in the tests then go through that runtime.
 * Much of what is checked is identity: the same path gives the same object until the asset is
 * unloaded or destroyed. The later tests cover pixel memory, which a texture can drop and decode
 * again from its file as long as nobody has changed it.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.Storage;
using static Shimmora.Engine.Tests.Assets.TestImages;

namespace Shimmora.Engine.Tests.Assets;

/// <summary>
/// Tests of one xUnit collection run one after another, which matters here because Resources and
/// Debug are reached through static calls.
/// </summary>
[Collection(RuntimeCollection.Name)]
public sealed class ResourcesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the fresh GUID gives each test its own files
    /// and empty caches.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "shimmora-res-" + Guid.NewGuid().ToString("N"));
    private readonly CapturingLogSink _log = new();
    private readonly Runtime _runtime;

    public ResourcesTests()
    {
        var assets = Path.Combine(_root, "assets");
        Write("assets/Resources/Character/Man/top_0_2_1.png", Png(6, 4, Red));
        Write("assets/Resources/Icon/Man/hat_3.png", Png(2, 2, Green));
        Write("assets/Resources/Photo/only_jpeg.jpg", JpegRedOverBlue(8, 8));
        Write("assets/Resources/Photo/both.png", Png(3, 3, Blue));
        Write("assets/Resources/Photo/both.jpg", JpegRedOverBlue(5, 5));
        Write("assets/Resources/Broken/bad.png", [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
        Write("assets/Resources/Tabs/tap_top_on.png", Png(2, 1, Red));
        Write("assets/Resources/Tabs/tap_top_off.png", Png(2, 1, Blue));
        Write("assets/Resources/Tabs/notes.txt", "not an image"u8.ToArray());
        // a real image just outside the folder: a path that climbs out must not reach it
        Write("assets/secret.png", Png(1, 1, White));

        // The sink goes in before the runtime starts, so messages from its start-up are captured
        // as well and count in the log assertions.
        Debug.AddSink(_log);
        _runtime = new Runtime(new RuntimeOptions
        {
            Paths = AppPaths.UnderOneFolder(assets, Path.Combine(_root, "data")),
            Clock = new ManualClock(),
        });
    }

    public void Dispose()
    {
        // The runtime ends first, while its log sink is still attached and its files still exist;
        // the folder goes last.
        _runtime.Dispose();
        Debug.RemoveSink(_log);
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void Sprite_by_path_covers_its_whole_png_with_a_centred_pivot_and_is_cached()
    {
        var sprite = Resources.Load<Sprite>("Character/Man/top_0_2_1");

        Assert.NotNull(sprite);
        Assert.Equal((6, 4), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal(new Rect(0, 0, 6, 4), sprite.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Equal("top_0_2_1", sprite.Name);
        // (5, 3) is the far corner of a 6 by 4 image, so this also shows that the last column and
        // row were decoded.
        Assert.Equal(Red, (Color32)sprite.Texture.GetPixel(5, 3));
        Assert.Same(sprite, Resources.Load<Sprite>("Character/Man/top_0_2_1"));
        Assert.Same(sprite.Texture, Resources.Load<Texture2D>("Character/Man/top_0_2_1"));
    }

    [Fact]
    public void Png_is_preferred_and_jpg_is_the_fallback()
    {
        var both = Resources.Load<Texture2D>("Photo/both");
        var jpeg = Resources.Load<Texture2D>("Photo/only_jpeg");

        // The widths tell the files apart: both.png is 3 wide and both.jpg is 5, while only_jpeg
        // exists as a JPEG alone.
        Assert.Equal(3, both?.Width);
        Assert.Equal(8, jpeg?.Width);
    }

    [Fact]
    public void Missing_resource_is_null_with_one_warning_per_path()
    {
        Assert.Null(Resources.Load<Sprite>("Icon/Man/nothing_here"));
        Assert.Null(Resources.Load<Sprite>("Icon/Man/nothing_here"));
        Assert.Null(Resources.Load<Texture2D>("Icon/Man/nothing_here"));
        Assert.Null(Resources.Load<Sprite>("Icon/Man/nothing_either"));

        var warnings = _log.Messages(LogType.Warning).ToList();
        // Four failed loads over two distinct paths give two warnings: neither the repeat nor the
        // request for another type reports the first path again.
        Assert.Equal(2, warnings.Count);
        Assert.Single(warnings, w => w.Contains("\"Icon/Man/nothing_here\"", StringComparison.Ordinal));
        Assert.Empty(_log.Messages(LogType.Error));
    }

    [Fact]
    public void Corrupt_resource_is_null_with_one_error()
    {
        Assert.Null(Resources.Load<Sprite>("Broken/bad"));
        Assert.Null(Resources.Load<Texture2D>("Broken/bad"));

        // The file is there but holds only the start of a PNG signature and junk, so it is
        // reported as an error and not as missing, once for both asset types.
        Assert.Single(_log.Messages(LogType.Error), e => e.Contains("\"Broken/bad\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// Several of these would reach a real image if they were simply joined to the folder: both
    /// climbing paths end at assets/secret.png, and the one with "." at top_0_2_1.png. A null
    /// result therefore shows a refusal and not just a missing file.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("Character/../../secret")]
    [InlineData("Character/./Man/top_0_2_1")]
    [InlineData("/etc/passwd")]
    [InlineData("Character//Man/top_0_2_1")]
    [InlineData("Character\\Man\\top_0_2_1")]
    [InlineData("C:secret")]
    [InlineData("Icon/Man/hat_3\0")]
    [InlineData("")]
    public void Unsafe_paths_are_refused_with_an_error(string path)
    {
        Assert.Null(Resources.Load<Sprite>(path));
        Assert.Null(Resources.Load<Texture2D>(path));

        // Both loads are refused, yet the path is reported once.
        Assert.Single(_log.Messages(LogType.Error), e => e.Contains("refused path", StringComparison.Ordinal));
    }

    [Fact]
    public void Unload_keeps_an_asset_still_in_use_and_lets_an_unused_one_be_collected()
    {
        var kept = Resources.Load<Sprite>("Character/Man/top_0_2_1");
        // Only a weak reference comes back, so from here on the cache alone can keep this sprite
        // alive.
        var dropped = LoadAndForget("Icon/Man/hat_3");
        Collect();
        Assert.True(IsAlive(dropped), "the cache holds what was loaded until the next unload");

        // Unloading makes the cache let go, but the object disappears only with the garbage
        // collection after it.
        Resources.UnloadUnusedAssets();
        Collect();

        Assert.False(IsAlive(dropped));
        // Using the local here also keeps it reachable during the collections above; without a
        // later use the JIT may treat it as dead earlier.
        Assert.Same(kept, Resources.Load<Sprite>("Character/Man/top_0_2_1"));
        Assert.Same(kept!.Texture, Resources.Load<Texture2D>("Character/Man/top_0_2_1"));
        // An unloaded asset is no failure: the next request reads the file again, without a
        // warning.
        Assert.NotNull(Resources.Load<Sprite>("Icon/Man/hat_3"));
        Assert.Empty(_log.Messages(LogType.Warning));
    }

    /// <summary>
    /// Draws the texture into a small frame and returns the frame's pixels, so that two textures,
    /// or one texture before and after a release, can be compared through the code that really
    /// reads them.
    /// </summary>
    private static Color32[] DrawnOnCpu(Texture2D texture)
    {
        // scaled up and shifted by a fraction, so that filtering reads every pixel more than once
        var list = new Shimmora.Engine.Rendering.DrawList();
        list.Clear(17, 13);
        list.Add(texture, new Rect(0, 0, texture.Width, texture.Height), new Rect(0.3f, 0.6f, 16, 12), Color.White, list.FullClip);
        // The frame has to match the size given to Clear, 17 by 13.
        var frame = new Color32[17 * 13];
        Shimmora.Engine.Rendering.CpuRasterizer.Draw(list, frame);
        return frame;
    }

    [Fact]
    public void A_file_texture_lets_go_of_its_pixels_and_the_CPU_rasterizer_still_draws_the_same_picture()
    {
        // Random pixels make a shifted, flipped or swapped pixel visible, which a flat colour
        // would hide.
        var noise = NoisePng(7, 5, seed: 3);
        Write("assets/Resources/Photo/noise.png", noise);
        // The same bytes under a second path give a separate texture object, which can be loaded
        // undecoded and still be compared with the first picture.
        Write("assets/Resources/Photo/noise_copy.png", noise);
        var decoded = Resources.Load<Texture2D>("Photo/noise")!;
        var picture = DrawnOnCpu(decoded);

        Assert.True(decoded.ReleasePixels());
        Assert.False(decoded.PixelsOnCpu);
        // Drawing needs the pixels, so it decodes the file again; the next line sees them back in
        // memory.
        Assert.Equal(picture, DrawnOnCpu(decoded));
        Assert.True(decoded.PixelsOnCpu);

        // sized from its header only, decoded when first drawn
        var deferred = Resources.LoadMany<Texture2D>(["Photo/noise_copy"], decode: false)[0]!;
        Assert.Equal((7, 5, false), (deferred.Width, deferred.Height, deferred.PixelsOnCpu));
        Assert.Equal(picture, DrawnOnCpu(deferred));

        // changed in place, the pixels are the texture's own and are kept
        deferred.ReleasePixels();
        // The pixels were just released, so this write has to bring them back from the file before
        // it changes one.
        deferred.SetPixel(0, 0, Color.Red);
        // The file no longer matches the texture, so dropping the pixels now would lose the
        // change.
        Assert.False(deferred.CanReleasePixels);
        Assert.False(deferred.ReleasePixels());
        Assert.Equal(Red, (Color32)deferred.GetPixel(0, 0));
        // Index 0 is the changed pixel; the other 34 of the 7 by 5 image still equal the file's.
        Assert.Equal(decoded.GetPixels32()[1..], deferred.GetPixels32()[1..]);
        Assert.Empty(_log.Messages(LogType.Warning));
    }

    [Fact]
    public void Decoded_pixels_of_loaded_textures_are_let_go_and_come_back_the_same_but_a_changed_texture_keeps_its_own()
    {
        var noise = NoisePng(7, 5, seed: 4);
        Write("assets/Resources/Photo/noise_a.png", noise);
        Write("assets/Resources/Photo/noise_b.png", noise);
        var texture = Resources.Load<Texture2D>("Photo/noise_a")!;
        var sprite = Resources.Load<Sprite>("Photo/noise_b")!;
        var pixels = texture.GetPixels32();
        // This change makes the second texture's pixels its own, so the release below has to pass
        // it over.
        sprite.Texture.SetPixel(0, 0, Color.Red);

        // The count is bounded only from below; the checks after it tell which texture let go.
        Assert.True(_runtime.Resources.ReleaseDecodedPixels() >= 1);

        Assert.False(texture.PixelsOnCpu);
        // Reading the pixels is enough to decode them again.
        Assert.Equal(pixels, texture.GetPixels32());
        Assert.True(sprite.Texture.PixelsOnCpu);
        Assert.Equal(Red, (Color32)sprite.Texture.GetPixel(0, 0));
        Assert.Empty(_log.Messages(LogType.Warning));
    }

    [Fact]
    public void A_texture_whose_file_went_away_after_letting_go_shows_transparent_and_says_so()
    {
        Write("assets/Resources/Photo/gone.png", Png(3, 2, Green));
        var texture = Resources.Load<Texture2D>("Photo/gone")!;
        texture.ReleasePixels();
        // With its pixels released and its file deleted, the texture has nothing left to decode
        // from.
        File.Delete(Path.Combine(_root, "assets/Resources/Photo/gone.png"));

        // The read gives a fully transparent pixel and does not throw; the size survives, as it
        // does not depend on the pixels being in memory.
        Assert.Equal(default, (Color32)texture.GetPixel(1, 1));
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Single(_log.Messages(LogType.Warning), m => m.Contains("gone", StringComparison.Ordinal));
    }

    [Fact]
    public void A_destroyed_texture_is_loaded_anew_and_so_is_a_sprite_over_it()
    {
        var sprite = Resources.Load<Sprite>("Icon/Man/hat_3");
        var first = Resources.Load<Texture2D>("Icon/Man/hat_3");

        // The texture is destroyed while the cache still knows it and the sprite over it, so both
        // entries are stale and neither may be handed out again.
        EngineObject.DestroyImmediate(first);
        var second = Resources.Load<Texture2D>("Icon/Man/hat_3");
        var newSprite = Resources.Load<Sprite>("Icon/Man/hat_3");

        Assert.True(first!.IsDestroyed);
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.NotSame(sprite, newSprite);
        Assert.Same(second, newSprite?.Texture);
    }

    [Fact]
    public void Atlas_from_a_folder_holds_each_image_under_its_file_name()
    {
        var atlas = SpriteAtlas.FromResources("Tabs");

        // The names come sorted, and notes.txt is left out because it is no image.
        Assert.Equal(["tap_top_off", "tap_top_on"], atlas.SpriteNames);
        Assert.Equal(Red, (Color32)atlas.GetSprite("tap_top_on")!.Texture.GetPixel(0, 0));
        Assert.Null(atlas.GetSprite("notes"));
        // The atlas and single loads share one cache, so they give the same sprite object.
        Assert.Same(Resources.Load<Sprite>("Tabs/tap_top_off"), atlas.GetSprite("tap_top_off"));
    }

    [Fact]
    public void Many_at_once_are_the_same_as_one_by_one_with_the_same_reports()
    {
        // Loaded beforehand, so that slot 3 of the batch has to come from the cache.
        var earlier = Resources.Load<Sprite>("Icon/Man/hat_3");

        // Results keep the order of the request, with null where a path fails: slot 1 is missing,
        // slot 2 corrupt and slot 4 refused. One failure does not stop the rest, and the path
        // repeated in slot 6 gives the object of slot 0.
        var sprites = Resources.LoadMany<Sprite>(
            ["Character/Man/top_0_2_1", "Icon/Man/nothing_here", "Broken/bad", "Icon/Man/hat_3", "../secret", "Photo/only_jpeg", "Character/Man/top_0_2_1"]);

        Assert.Equal(7, sprites.Length);
        Assert.Equal(6, sprites[0]?.Texture.Width);
        Assert.Null(sprites[1]);
        Assert.Null(sprites[2]);
        Assert.Same(earlier, sprites[3]);
        Assert.Null(sprites[4]);
        Assert.Equal(8, sprites[5]?.Texture.Width);
        Assert.Same(sprites[0], sprites[6]);
        Assert.Same(sprites[0], Resources.Load<Sprite>("Character/Man/top_0_2_1"));
        Assert.Same(sprites[5]!.Texture, Resources.LoadMany<Texture2D>(["Photo/only_jpeg"])[0]);
        Assert.Single(_log.Messages(LogType.Warning), w => w.Contains("\"Icon/Man/nothing_here\"", StringComparison.Ordinal));
        // One error is for the corrupt file and one for the refused path; the missing file counts
        // as a warning only.
        Assert.Equal(2, _log.Messages(LogType.Error).Count());
        Assert.Single(_log.Messages(LogType.Error), e => e.Contains("\"Broken/bad\"", StringComparison.Ordinal));
        Assert.Throws<NotSupportedException>(() => Resources.LoadMany<string>(["Icon/Man/hat_3"]));
    }

    [Fact]
    public void Unsupported_asset_type_is_a_programming_error()
    {
        Assert.Throws<NotSupportedException>(() => Resources.Load<string>("Icon/Man/hat_3"));
    }

    /// <summary>
    /// The strong reference lives only in this method's own frame; inlined into the test, it could
    /// keep the sprite reachable and spoil the collection check.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<Sprite> LoadAndForget(string path) =>
        new(Resources.Load<Sprite>(path) ?? throw new InvalidOperationException(path + " did not load"));

    // a target fetched in the test method itself would stay reachable from its frame until it returns
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool IsAlive<T>(WeakReference<T> reference) where T : class => reference.TryGetTarget(out _);

    /// <summary>
    /// Objects with finalizers survive the collection that finds them dead, so each round waits for
    /// the finalizers and a later round frees what they held.
    /// </summary>
    private static void Collect()
    {
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }

    /// <summary>
    /// Creates missing folders on the way and replaces an existing file; the path is relative to
    /// the test's root, not to the assets folder.
    /// </summary>
    private void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
