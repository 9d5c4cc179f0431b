using Shimmora.Engine.Core;
using Shimmora.Game.Ads.Promo;

namespace Shimmora.Game.Tests.Ads;

/// <summary>The image cache: what is fetched ahead, what never is, and that a cached file is never fetched again.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class QelvoADLibCacheTests : IAsyncLifetime
{
    private ScriptedAdServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await ScriptedAdServer.StartAsync();
        foreach (var name in new[] { "creatives/c.png", "creatives/m2.png", "creatives/g1.png", "creatives/e1.png", "four.png", "notice.png" })
            _server.Serve(name, AdImages.Png(3, 2));
        _server.Serve("creatives/known.png", AdImages.Png(5, 5, shade: 0x10));
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Front comes unsorted; main has an address of four parts, a good one and one whose file name holds
    /// backslashes; mid's image is already in the cache; the notice image sits at an address of four parts.
    /// </summary>
    private string Reply()
    {
        var b = _server.BaseUrl;
        var reply = AdReplies.Reply(
            front: [AdReplies.Entry("A", 1, 5, b + "/creatives/a.png"), AdReplies.Entry("B", 1, 9, b + "/creatives/b.png"), AdReplies.Entry("C", 0, 1, b + "/creatives/c.png")],
            main: [AdReplies.Entry("M1", 0, 3, b + "/four.png"), AdReplies.Entry("M2", 0, 2, b + "/creatives/m2.png"), AdReplies.Entry("M3", 0, 1, b + @"/creatives/..\..\evil.png")],
            mid: [AdReplies.Entry("K", 0, 1, b + "/creatives/known.png")],
            end: [AdReplies.Entry("E", 0, 1, b + "/creatives/e1.png", b + "/creatives/g1.png")]);
        reply["data"]!["appNotice"] = "Y";
        reply["data"]!["appNoticeImageUrl"] = b + "/notice.png";
        return reply.ToJsonString();
    }

    [Fact]
    public void First_images_are_fetched_once_ever_and_short_or_unsafe_addresses_never()
    {
        _server.ReplyJson(Reply());
        _server.ReplyJson(Reply());
        using var world = new AdWorld(_server.BaseUrl);
        var known = AdImages.Png(2, 2, shade: 0xEE);
        Directory.CreateDirectory(world.CacheFolder);
        File.WriteAllBytes(Path.Combine(world.CacheFolder, "known.png"), known);

        world.Init();
        world.Settle();

        Assert.Equal(["C", "B", "A"], world.Lib.mFrontAdInfoArr.Select(a => a.appId));
        Assert.Equal(["c.png", "e1.png", "g1.png", "known.png", "m2.png", "notice.png"], world.CachedFiles());
        Assert.Equal(known, File.ReadAllBytes(Path.Combine(world.CacheFolder, "known.png")));
        Assert.Equal(0, _server.Count("GET /creatives/known.png"));
        Assert.Equal(0, _server.Count("GET /four.png"));
        Assert.Equal(1, _server.Count("GET /notice.png"));
        Assert.DoesNotContain(_server.Requests, r => r.Contains("evil", StringComparison.Ordinal));
        Assert.Equal(1, world.Log.Count(e => e.Type == LogType.Warning && e.Message == @"[CACHE] not cached, unusable file name ""..\..\evil.png"""));
        Assert.False(File.Exists(Path.Combine(world.Driver.DataDir, "evil.png")));

        // a new run on the same cache asks for the list again but for none of the cached images
        world.Restart();
        world.Init();
        world.Settle();

        Assert.True(world.Lib.isInitSuccess);
        Assert.Equal(2, _server.ListRequests);
        foreach (var image in new[] { "c.png", "m2.png", "e1.png", "g1.png" })
            Assert.Equal(1, _server.Count("GET /creatives/" + image));
        Assert.Equal(1, _server.Count("GET /notice.png"));
        Assert.Equal(0, _server.Count("GET /creatives/known.png"));
    }

    [Fact]
    public void Texture_is_read_only_from_a_plain_name_inside_the_cache()
    {
        using var world = new AdWorld(_server.BaseUrl);
        Directory.CreateDirectory(world.CacheFolder);
        File.WriteAllBytes(Path.Combine(world.CacheFolder, "icon.png"), AdImages.Png(3, 2));
        File.WriteAllBytes(Path.Combine(world.CacheFolder, "fake.png"), AdImages.NotAnImage);
        // a readable image one folder up, where "../outside.png" would lead
        File.WriteAllBytes(Path.Combine(world.CacheFolder, "..", "outside.png"), AdImages.Png(3, 2));

        var texture = world.Lib.GetTexture("icon.png");

        Assert.NotNull(texture);
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Null(world.Lib.GetTexture("../outside.png"));
        Assert.Null(world.Lib.GetTexture("fake.png"));
        // a file that does not load leaves the cache, so the next start fetches it again
        Assert.False(File.Exists(Path.Combine(world.CacheFolder, "fake.png")));
        Assert.Null(world.Lib.GetTexture("absent.png"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_notice_decoded_ahead_is_shown_only_while_its_file_holds_the_same_bytes(bool replaced)
    {
        using var world = new AdWorld(_server.BaseUrl);
        Directory.CreateDirectory(world.CacheFolder);
        var path = Path.Combine(world.CacheFolder, "notice.png");
        File.WriteAllBytes(path, AdImages.Png(3, 2));
        var lib = world.Lib;
        lib.isInitSuccess = true;
        lib.mAppInfo.appNotice = true;
        lib.mAppInfo.appNoticeImageUrl = "http://h/a/b/notice.png";
        (lib.mAppInfo.appNoticeStartDate, lib.mAppInfo.serverTime, lib.mAppInfo.appNoticeEndDate) =
            ("2026-06-01 00:00:00", "2026-06-15 12:00:00", "2026-06-30 00:00:00");

        var ahead = await lib.DecodeNoticeAhead();
        if (replaced)
            File.WriteAllBytes(path, AdImages.Png(4, 5));
        var shown = lib.GetTexture("notice.png");

        Assert.NotNull(ahead);
        Assert.NotNull(shown);
        Assert.Equal(replaced ? (4, 5) : (3, 2), (shown.Width, shown.Height));
        Assert.Equal(!replaced, ReferenceEquals(ahead, shown));
        // taken once: a later show reads the file again
        Assert.NotSame(shown, lib.GetTexture("notice.png"));
        // outside its dates the notice is not shown, so nothing is decoded for it
        lib.mAppInfo.serverTime = "2026-07-01 00:00:00";
        Assert.Null(await lib.DecodeNoticeAhead());
    }

    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("a/b.png")]
    [InlineData(@"..\x.png")]
    [InlineData("bell\a.png")]
    [InlineData("line\nbreak.png")]
    [InlineData("nul\0.png")]
    public void Unsafe_cache_name_is_neither_fetched_nor_written(string name)
    {
        using var world = new AdWorld(_server.BaseUrl);

        world.Lib.StartCoroutine(world.Lib._CachingImg(_server.BaseUrl + "/creatives/c.png", name));
        world.Settle();

        Assert.Empty(_server.Requests);
        Assert.Empty(world.CachedFiles());
        Assert.Equal(1, world.Log.Count(e => e.Type == LogType.Warning && e.Message.StartsWith("[CACHE] not cached, unusable file name", StringComparison.Ordinal)));
    }
}
