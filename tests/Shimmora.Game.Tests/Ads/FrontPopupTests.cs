using System.Text.Json.Nodes;
using QelvoSDK;
using Shimmora.Engine.Core;
using Shimmora.Engine.Platform;
using Shimmora.Engine.Storage;
using Shimmora.Engine.UI;
using Shimmora.Game.Ads.Promo;

namespace Shimmora.Game.Tests.Ads;

/// <summary>The front popup and the notice against the real stand-in server, on the manual clock.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class FrontPopupTests
{
    /// <summary>
    /// The names matter as much as the bytes. "a.b.gif" carries PNG data, so it can only show
    /// properly if it is treated as a still, and "banner.GIF" has its ending in capitals to prove
    /// that case does not count.
    /// </summary>
    private static readonly Dictionary<string, byte[]> Creatives = new()
    {
        ["banner.GIF"] = AdImages.Gif,
        ["a.b.gif"] = AdImages.Png(6, 4),
        ["still.png"] = AdImages.Png(8, 8),
        ["photo.jpg"] = AdImages.Jpeg(6, 6),
        ["notice.png"] = AdImages.Png(5, 5, shade: 0x10),
        ["notice.gif"] = AdImages.Gif,
    };

    /// <summary>
    /// Hands back a started pair that the caller must dispose. The success check at the end makes a
    /// failed start show up here and not as a puzzling missing popup later in a test.
    /// </summary>
    private static async Task<(PromoServer Server, AdWorld World)> Start(JsonArray front,
        (string, string, string)? notice = null)
    {
        var server = await PromoServer.StartAsync(Creatives, front: front, notice: notice);
        var world = new AdWorld(server.BaseUrl);
        world.Init();
        world.Settle();
        Assert.True(world.Lib.isInitSuccess);
        return (server, world);
    }

    /// <summary>
    /// The ad image is the popup's second child and carries both the RawImage and the GIF player,
    /// so this and Player look at the same object. Both go by position: reordering the popup's
    /// children breaks them.
    /// </summary>
    private static RawImage Creative(GameObject popup) => popup.Transform.GetChild(1).GetComponent<RawImage>()!;

    private static AdGifPlayer Player(GameObject popup) => popup.Transform.GetChild(1).GetComponent<AdGifPlayer>()!;

    /// <summary>
    /// The kind is what follows the first dot, not the last. For "a.b.gif" that is "b.gif", which
    /// is not a GIF kind, so a still is expected; for "banner.GIF" it is "GIF", which counts as
    /// one.
    /// </summary>
    public static TheoryData<string, bool> Kinds => new()
    {
        { "banner.GIF", true },
        { "a.b.gif", false },
        { "still.png", false },
        { "photo.jpg", false },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task The_text_after_the_first_dot_decides_between_the_gif_player_and_a_still(string file, bool gif)
    {
        var (server, world) = await Start([PromoServer.Entry(1, file)]);
        await using (server)
        using (world)
        {
            var lib = world.Lib;
            lib.ShowADFront(AniType.scale);
            world.Settle();

            Assert.True(lib.IsAdFrontActive());
            var raw = Creative(lib.mFront!);
            var player = Player(lib.mFront!);
            Assert.NotNull(raw.Texture);
            if (gif)
            {
                Assert.Equal(GifPlayerState.Playing, player.State);
                // Being the same object matters: the image displays the player's own texture, so
                // the frames the player draws are what the user sees.
                Assert.Same(player.GifTexture, raw.Texture);
            }
            else
            {
                Assert.NotEqual(GifPlayerState.Playing, player.State);
                Assert.NotSame(player.GifTexture, raw.Texture);
                // A still's texture bears the name of its file, which lets a test tell which
                // creative is on screen.
                Assert.Equal(file, raw.Texture!.Name);
            }
            Assert.Equal("scale", lib.mFront!.GetComponent<Animation>()!.CurrentClipName);
            // Comparing the whole list also catches a view that was reported twice.
            Assert.Equal([PromoServer.Id(1) + " front View"], server.Statistics());
        }
    }

    [Theory]
    [InlineData("aGVsbG8=", false)]
    [InlineData("R0lGODlhAQABAIAAAP///wAAACH5BAEAAAAALAAAAAABAAEAAAICRAEAOw==", true)]
    public void A_cached_name_without_a_kind_is_told_by_its_bytes(string base64, bool gif)
    {
        // no server would name a file so; the kind rule has to cope with whatever the cache holds
        using var world = new AdWorld("http://127.0.0.1:1");
        // Both a name with no dot and a name with nothing after the dot give null, so the name
        // cannot settle the kind and the bytes have to.
        Assert.Null(QelvoADLib.GetImageKind("creative"));
        Assert.Null(QelvoADLib.GetImageKind("creative."));
        // Init is not run in this test, so the cache folder, the cached file and the success flag
        // below are all set up by hand. The file is found because its name equals the last part of
        // the ad's image address.
        Directory.CreateDirectory(world.CacheFolder);
        File.WriteAllBytes(Path.Combine(world.CacheFolder, "creative"), Convert.FromBase64String(base64));
        var lib = world.Lib;
        lib.isInitSuccess = true;
        var ad = new ADInfo(ADType.front, 1, "1", "One", "", "p.one", "", "N", 0, 1, "", "http://h/creatives/creative", "https://apps.example/1");

        // Called directly to see its return value: true means the popup is up, false lets the
        // caller go on without it.
        var shown = lib.SetADFrontMidImage(lib.mFront!, ad, AniType.none);

        // text bytes are no image at all: nothing is shown, the caller goes on, and the file is removed so
        // that it can be fetched again
        Assert.Equal(gif, shown);
        Assert.Equal(gif, lib.IsAdFrontActive());
        Assert.Equal(gif ? GifPlayerState.Playing : GifPlayerState.Disabled, Player(lib.mFront!).State);
        Assert.Equal(gif, File.Exists(Path.Combine(world.CacheFolder, "creative")));
    }

    [Fact]
    public void A_cached_gif_that_does_not_decode_is_not_shown_and_leaves_the_cache()
    {
        using var world = new AdWorld("http://127.0.0.1:1");
        Directory.CreateDirectory(world.CacheFolder);
        var file = Path.Combine(world.CacheFolder, "banner.gif");
        // The name promises a GIF and the file begins like one, so the failure comes only when it
        // is decoded. That is a different path from the test above, where the name says nothing.
        File.WriteAllBytes(file, AdImages.GifHeaderOnly);
        var lib = world.Lib;
        lib.isInitSuccess = true;
        var ad = new ADInfo(ADType.front, 1, "1", "One", "", "p.one", "", "N", 0, 1, "", "http://h/creatives/banner.gif", "https://apps.example/1");

        Assert.False(lib.SetADFrontMidImage(lib.mFront!, ad, AniType.none));
        Assert.False(lib.IsAdFrontActive());
        Assert.False(File.Exists(file));
        // The message is compared in full and must appear once, so rewording it in the library
        // means changing it here too.
        Assert.Equal(1, world.Log.Count(e => e.Message == "[CACHE] banner.gif is not a readable GIF; removed so it can be fetched again"));
    }

    [Fact]
    public async Task An_open_notice_window_shows_the_notice_first_and_the_next_call_a_front_ad()
    {
        // The server's time falls inside this window, and there are two front ads waiting, so the
        // notice wins by precedence and not for want of anything else to show.
        var (server, world) = await Start(
            [PromoServer.Entry(1, "still.png"), PromoServer.Entry(3, "photo.jpg")],
            ("2026-06-01 00:00:00", "2026-06-30 23:59:59", "notice.gif"));
        await using (server)
        using (world)
        {
            var lib = world.Lib;
            lib.ShowADFront(AniType.scale);
            world.Settle();
            Assert.True(lib.IsNoticeActive());
            // The flag is up after this first call. The window is still open at the second call
            // below, yet that one brings the front ad.
            Assert.True(lib.mNoticeOpenFlag);
            Assert.False(lib.IsAdFrontActive());
            Assert.Equal(GifPlayerState.Playing, Player(lib.mNotice!).State);
            Assert.Equal("scale", lib.mNotice!.GetComponent<Animation>()!.CurrentClipName);
            // A notice is not an advertisement, so showing it adds nothing to the view statistics.
            Assert.Empty(server.Statistics());

            // the notice's close button: gone after the short close wait
            world.Driver.Click("QelvoADCanvas/ADNotice/Image_notice/btn_x");
            world.Driver.Seconds(0.2);
            // Still there after 0.2 s and gone after 0.1 s more, so the close wait lies between
            // 0.2 and 0.3 s. The other tests step 0.3 s after a click for the same reason.
            Assert.True(lib.IsNoticeActive());
            world.Driver.Seconds(0.1);
            Assert.False(lib.IsNoticeActive());

            lib.ShowADFront(AniType.scale);
            world.Settle();
            Assert.True(lib.IsAdFrontActive());
            Assert.False(lib.IsNoticeActive());
            Assert.Equal([PromoServer.Id(1) + " front View"], server.Statistics());
        }
    }

    /// <summary>
    /// In the first row the window starts exactly at the server's time, in the second it ends
    /// exactly then, and in the third it has not begun. Both edges therefore count as outside: the
    /// notice needs start &lt; now &lt; end.
    /// </summary>
    [Theory]
    [InlineData("2026-06-15 12:00:00", "2026-06-30 00:00:00")]
    [InlineData("2026-06-01 00:00:00", "2026-06-15 12:00:00")]
    [InlineData("2026-07-01 00:00:00", "2026-07-30 00:00:00")]
    public async Task Server_time_on_or_outside_the_window_edges_shows_a_front_ad(string start, string end)
    {
        var (server, world) = await Start([PromoServer.Entry(1, "still.png")], (start, end, "notice.png"));
        await using (server)
        using (world)
        {
            Assert.Equal("2026-06-15 12:00:00", world.Lib.mAppInfo.serverTime);
            world.Lib.ShowADFront(AniType.scale);
            world.Settle();

            Assert.False(world.Lib.IsNoticeActive());
            Assert.True(world.Lib.IsAdFrontActive());
        }
    }

    [Theory]
    [InlineData("serverTime")]
    [InlineData("appNoticeStartDate")]
    [InlineData("appNoticeEndDate")]
    public async Task A_notice_date_that_does_not_parse_closes_the_window(string field)
    {
        var (server, world) = await Start([PromoServer.Entry(1, "still.png")],
            ("2026-06-01 00:00:00", "2026-06-30 00:00:00", "notice.png"));
        await using (server)
        using (world)
        {
            var info = world.Lib.mAppInfo;
            // The discard only serves to run one assignment. The fields are changed after Init has
            // filled them, which works because the window is judged when ShowADFront is called.
            // The three values fail differently: a plain word, a well-formed date with month 13,
            // and an empty text.
            _ = field switch
            {
                "serverTime" => info.serverTime = "soon",
                "appNoticeStartDate" => info.appNoticeStartDate = "2026-13-45 99:00:00",
                _ => info.appNoticeEndDate = "",
            };

            world.Lib.ShowADFront(AniType.scale);
            world.Settle();

            Assert.False(world.Lib.IsNoticeActive());
            Assert.True(world.Lib.IsAdFrontActive());
            // One call leaves one log line, whichever of the three dates was bad.
            Assert.Equal(1, world.Log.Count(e => e.Message.StartsWith("[AD] notice window not understood", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public async Task A_notice_image_missing_from_the_cache_gives_way_to_a_front_ad()
    {
        var (server, world) = await Start([PromoServer.Entry(1, "still.png")],
            ("2026-06-01 00:00:00", "2026-06-30 00:00:00", "notice.png"));
        await using (server)
        using (world)
        {
            // Deleted after Start has settled, so that the start-up download cannot put the file
            // back before the popup is asked for.
            File.Delete(Path.Combine(world.CacheFolder, "notice.png"));

            world.Lib.ShowADFront(AniType.scale);
            world.Settle();

            Assert.False(world.Lib.IsNoticeActive());
            // The flag goes up although no notice was seen, so a missing image uses up the
            // notice's turn as well.
            Assert.True(world.Lib.mNoticeOpenFlag);
            Assert.True(world.Lib.IsAdFrontActive());
        }
    }

    [Fact]
    public async Task Tapping_a_front_ad_opens_its_link_reports_install_ready_and_closes_it_for_the_run()
    {
        var (server, world) = await Start([PromoServer.Entry(1, "still.png"), PromoServer.Entry(3, "photo.jpg")]);
        await using (server)
        using (world)
        {
            var opened = new OpenedAddresses();
            // Replaces the system's opener, so a tap is recorded here and no browser is started.
            DevicePlatform.UrlOpener = opened;
            var lib = world.Lib;
            lib.ShowADFront(AniType.scale);
            world.Settle();
            // The pre-registration badge is the second child of the ad image. It stays off for
            // entry 1 and is on for entry 2 in the next test.
            Assert.False(lib.mFront!.Transform.GetChild(1).GetChild(1).GameObject.ActiveSelf);

            world.Driver.Click("QelvoADCanvas/ADFront/Image_ad");
            // Set by the click itself, before the close wait is over, so a new call in between
            // already finds the front ad closed.
            Assert.True(lib.isClosedADFront);
            world.Driver.Seconds(0.3);

            Assert.False(lib.IsAdFrontActive());
            Assert.Equal([new Uri(PromoServer.Link(1))], opened.Opened);
            Assert.Equal(1, world.Log.Count(e => e.Message == $"appInstallReady : {PromoServer.Id(1)} / front / com.shimmora.demo.app1"));

            lib.ShowADFront(AniType.scale);
            world.Settle();
            // Entry 3 has not been shown yet, but still nothing appears: a tap closes the front
            // popup as a whole, not just the ad that was tapped.
            Assert.False(lib.IsAdFrontActive());
            Assert.Equal([PromoServer.Id(1) + " front View"], server.Statistics());
        }
    }

    [Fact]
    public async Task A_pre_registration_shows_its_badge_and_opens_without_the_install_ready_report()
    {
        var (server, world) = await Start([PromoServer.Entry(2, "banner.GIF")]);
        await using (server)
        using (world)
        {
            var opened = new OpenedAddresses();
            DevicePlatform.UrlOpener = opened;
            var lib = world.Lib;
            lib.ShowADFront(AniType.scale);
            world.Settle();
            Assert.True(lib.mFront!.Transform.GetChild(1).GetChild(1).GameObject.ActiveSelf);

            world.Driver.Click("QelvoADCanvas/ADFront/Image_ad");

            // Checked with no wait after the click, because the link is opened within the click
            // and not after the popup has gone.
            Assert.Equal([new Uri(PromoServer.Link(2))], opened.Opened);
            Assert.Equal(0, world.Log.Count(e => e.Message.StartsWith("appInstallReady", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public async Task Mid_advertisements_show_as_often_as_asked_taking_the_apps_in_turn()
    {
        // Start only takes a front list, so the server and the world are built here by hand.
        // Leaving the front list out is also what the first check below relies on.
        var server = await PromoServer.StartAsync(Creatives, mid: [PromoServer.Entry(1, "still.png"), PromoServer.Entry(3, "banner.GIF")]);
        var world = new AdWorld(server.BaseUrl);
        await using (server)
        using (world)
        {
            world.Init();
            world.Settle();
            var opened = new OpenedAddresses();
            DevicePlatform.UrlOpener = opened;
            var lib = world.Lib;

            // an empty front list shows nothing
            lib.ShowADFront(AniType.scale);
            world.Settle();
            Assert.False(lib.IsAdFrontActive());

            lib.ShowADMid(AniType.none);
            world.Settle();
            Assert.True(lib.IsAdMidActive());
            Assert.Null(lib.mMid!.GetComponent<Animation>()!.CurrentClipName);
            // Kept now because the popup drops its reference on closing, and the test must still
            // be able to ask whether the texture was destroyed.
            var still = Creative(lib.mMid!).Texture!;
            world.Driver.Click("QelvoADCanvas/ADMid/Image_ad");
            world.Driver.Seconds(0.3);
            Assert.False(lib.IsAdMidActive());
            // Closing a mid ad leaves the front flag alone, and a tapped mid popup can be shown
            // again, unlike the front one.
            Assert.False(lib.isClosedADFront);
            // the closed popup's still is let go; the next show decodes its own
            Assert.True(still.IsDestroyed);
            Assert.Null(Creative(lib.mMid!).Texture);

            lib.ShowADMid(AniType.scale);
            world.Settle();
            Assert.True(lib.IsAdMidActive());
            Assert.Equal(GifPlayerState.Playing, Player(lib.mMid!).State);
            // The close button sits inside the tappable image, so this also proves that closing
            // does not count as a tap: the opened list at the end still holds one link.
            world.Driver.Click("QelvoADCanvas/ADMid/Image_ad/btn_x");
            world.Driver.Seconds(0.3);
            Assert.False(lib.IsAdMidActive());
            // a GIF's frame belongs to its player, which keeps it
            Assert.False(Creative(lib.mMid!).Texture!.IsDestroyed);

            // every app shown: the turn starts again with the first
            lib.ShowADMid(AniType.scale);
            world.Settle();
            Assert.True(lib.IsAdMidActive());
            Assert.Equal("still.png", Creative(lib.mMid!).Texture!.Name);

            Assert.Equal([new Uri(PromoServer.Link(1))], opened.Opened);
            Assert.Equal(1, world.Log.Count(e => e.Message == $"appInstallReady : {PromoServer.Id(1)} / mid / com.shimmora.demo.app1"));
            // Three shows of two apps give 1, 3, 1, which is the turn wrapping round.
            Assert.Equal([PromoServer.Id(1) + " mid View", PromoServer.Id(3) + " mid View", PromoServer.Id(1) + " mid View"], server.Statistics());
        }
    }

    [Fact]
    public async Task A_creative_the_server_does_not_have_is_not_shown_and_not_reported()
    {
        // The name is not among the Creatives, so its download fails. Start still passes its
        // success check, so one missing image does not spoil the library's start.
        var (server, world) = await Start([PromoServer.Entry(1, "gone.png")]);
        await using (server)
        using (world)
        {
            world.Lib.ShowADFront(AniType.scale);
            world.Settle();

            Assert.False(world.Lib.IsAdFrontActive());
            Assert.Empty(server.Statistics());
        }
    }

    [Fact]
    public async Task Nothing_shows_when_ads_are_off_or_the_library_did_not_start()
    {
        var (server, world) = await Start([PromoServer.Entry(1, "still.png")],
            ("2026-06-01 00:00:00", "2026-06-30 00:00:00", "notice.png"));
        await using (server)
        using (world)
        {
            QelvoADLib.SetAdFree();
            world.Lib.ShowADFront(AniType.scale);
            world.Settle();
            Assert.False(world.Lib.IsNoticeActive() || world.Lib.IsAdFrontActive());

            // Takes back the ad-free setting, so that the second half fails to show anything
            // because of the start flag alone.
            PlayerPrefs.DeleteKey(QelvoADLib.Ad_Free);
            world.Lib.isInitSuccess = false;
            world.Lib.ShowADFront(AniType.scale);
            world.Settle();
            Assert.False(world.Lib.IsNoticeActive() || world.Lib.IsAdFrontActive());
            Assert.Empty(server.Statistics());
        }
    }

    /// <summary>
    /// Only http and https pass. The bare path is a telling row, since .NET on Unix reads such a
    /// text as an absolute file address, so checking for an absolute address would not be enough;
    /// the scheme has to be checked.
    /// </summary>
    [Theory]
    [InlineData("https://apps.example/x?a=1", true)]
    [InlineData("http://apps.example/x", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("market://details?id=x", false)]
    [InlineData("/home/me/thing", false)]
    [InlineData("", false)]
    public void Only_web_links_are_handed_to_the_system(string link, bool opens)
    {
        using var world = new AdWorld("http://127.0.0.1:1");
        var opened = new OpenedAddresses();
        DevicePlatform.UrlOpener = opened;
        var ad = new ADInfo(ADType.front, 1, "1", "One", "", "p.one", "", "Y", 0, 1, "", "", link);

        world.Lib.OpenURL(ad, ADType.main);

        Assert.Equal(opens ? 1 : 0, opened.Opened.Count);
        // The two counts mirror each other: a link is either opened without this message or
        // refused with exactly one, never dropped silently.
        Assert.Equal(opens ? 0 : 1, world.Log.Count(e => e.Message.StartsWith("openURL : not opened", StringComparison.Ordinal)));
    }
}
