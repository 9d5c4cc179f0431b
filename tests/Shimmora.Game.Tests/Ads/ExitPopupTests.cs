/*
 * Drives the exit popup and the icon bar through a local PromoServer, from the list request to the
 * view reports it receives. Start brings up server and world and runs the library's Init to its
 * end; a test then opens a list, lets the routines finish and compares the icons with
 * server.Statistics(). Lists grow by pages, nine icons in portrait and fifteen in landscape, and
 * each page built is reported once with the ids it added. ScrollTo stands in for a drag. Callers
 * own both objects and dispose the world before the server it talks to.
 */
using System.Text.Json.Nodes;
using Shimmora.Engine.Core;
using Shimmora.Engine.Platform;
using Shimmora.Engine.UI;
using Shimmora.Game.Ads.Promo;

namespace Shimmora.Game.Tests.Ads;

/// <summary>The exit popup and the icon lists against the real stand-in server, on the manual clock.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class ExitPopupTests
{
    private static Dictionary<string, byte[]> Creatives()
    {
        var files = new Dictionary<string, byte[]> { ["graphic.png"] = AdImages.Png(12, 6) };
        // Four icons in shades 40, 80, 120 and 160, so their pictures differ.
        for (var n = 1; n <= 4; n++)
            files[$"icon{n}.png"] = AdImages.Png(4, 4, shade: (byte)(n * 40));
        return files;
    }

    /// <summary>Apps 1 … <paramref name="count"/>, in that order, their icons taken in turn.</summary>
    private static JsonArray Entries(int count)
    {
        var list = new JsonArray();
        // App ids count from 1 while the four icon files repeat: app 4 uses icon4 and app 5 uses
        // icon1 again.
        for (var n = 1; n <= count; n++)
            list.Add(PromoServer.Entry(n, $"icon{((n - 1) % 4) + 1}.png", "graphic.png"));
        return list;
    }

    /// <summary>
    /// Returns only after every routine has ended and the start has succeeded, so a later failure
    /// is not a failed request for the lists.
    /// </summary>
    private static async Task<(PromoServer Server, AdWorld World)> Start(int exitEntries, int mainEntries = 0,
        Orientation orientation = Orientation.Portrait)
    {
        var server = await PromoServer.StartAsync(Creatives(), end: Entries(exitEntries), main: Entries(mainEntries));
        var world = new AdWorld(server.BaseUrl);
        world.Init(orientation);
        world.Settle();
        Assert.True(world.Lib.isInitSuccess);
        return (server, world);
    }

    /// <summary>
    /// The id part of a view report, with a comma after every id including the last.
    /// </summary>
    private static string Ids(int from, int to) =>
        string.Concat(Enumerable.Range(from, to - from + 1).Select(n => PromoServer.Id(n) + ","));

    /// <summary>
    /// The scroll view sits on the direct parent of the content.
    /// </summary>
    private static ScrollRect Scroll(Transform content) => content.Parent!.GetComponent<ScrollRect>()!;

    /// <summary>Moves a list as a drag would and lets the scroll view report it (at the end of the frame).</summary>
    private static void ScrollTo(AdWorld world, Transform content, float? x = null, float? y = null)
    {
        if (x is { } h)
            Scroll(content).HorizontalNormalizedPosition = h;
        if (y is { } v)
            Scroll(content).VerticalNormalizedPosition = v;
        // The scroll is reported only at the end of a frame. Without this one, Settle could find
        // no routine running and return before the next page was started.
        world.Driver.Frame();
        world.Settle();
    }

    private static string[] Names(Transform content) => [.. content.Children.Select(c => c.GameObject.Name)];

    [Fact]
    public async Task Twenty_exit_entries_open_with_nine_icons_and_scrolling_to_the_bottom_adds_nine_then_two()
    {
        var (server, world) = await Start(20);
        await using (server)
        using (world)
        {
            var lib = world.Lib;
            var content = lib.mEndPortParent!;
            lib.ShowADEnd();
            world.Settle();

            Assert.True(lib.mEnd[0]!.ActiveSelf);
            Assert.False(lib.mEnd[1]!.ActiveSelf);
            Assert.Equal(9, content.ChildCount);
            Assert.Equal(ADType.end, lib.iconItemsType);
            // opened at the top of a list that runs past its window: no page is due yet
            Assert.True(Scroll(content).VerticalNormalizedPosition > 0.5f);
            Assert.NotNull(lib.mEndGraphicImage[0]!.Texture);

            // The third scroll finds all twenty entries shown, so it must add no icon and, as the
            // statistics below prove, send no report.
            foreach (var expected in new[] { 18, 20, 20 })
            {
                ScrollTo(world, content, y: 0);
                Assert.Equal(expected, content.ChildCount);
            }

            Assert.Equal(Enumerable.Range(1, 20).Select(PromoServer.Id), Names(content));
            Assert.Equal([Ids(1, 9) + " end View", Ids(10, 18) + " end View", Ids(19, 20) + " end View"], server.Statistics());
            // Child indices start at 0, so this is app 2. Its marker is on and app 1's is off,
            // which shows that the state is set per entry.
            var icon = content.GetChild(1);
            Assert.Equal("App 2", icon.GetChild(1).GetComponent<Text>()!.Value);
            Assert.True(icon.GetChild(0).GetChild(0).GameObject.ActiveSelf);
            Assert.False(content.GetChild(0).GetChild(0).GetChild(0).GameObject.ActiveSelf);
            Assert.NotNull(icon.GetChild(0).GetComponent<RawImage>()!.Texture);
        }
    }

    [Fact]
    public async Task A_page_is_built_one_icon_per_frame_and_the_scroll_handler_waits_for_it()
    {
        var (server, world) = await Start(20);
        await using (server)
        using (world)
        {
            var lib = world.Lib;
            var content = lib.mEndPortParent!;
            lib.ShowADEnd();
            // The first icon is made inside the call itself, before any frame has run; the others
            // follow one per frame.
            Assert.Equal(1, content.ChildCount);
            Assert.True(lib.isLodingList);
            // a scroll event in the middle of the page starts no second page
            lib.UpdateIconADList(new System.Numerics.Vector2(0, 0));
            world.Driver.Frame();
            Assert.Equal(2, content.ChildCount);
            // The popup stays hidden until its first page is complete.
            Assert.False(lib.mEnd[0]!.ActiveSelf);
            world.Settle();
            Assert.Equal(9, content.ChildCount);
            Assert.True(lib.mEnd[0]!.ActiveSelf);
        }
    }

    [Fact]
    public async Task A_list_cut_short_at_four_icons_is_filled_up_to_nine()
    {
        var (server, world) = await Start(20);
        await using (server)
        using (world)
        {
            var lib = world.Lib;
            var content = lib.mEndPortParent!;
            // Stands in for a page that stopped early: the content already has children when the
            // popup opens, so ShowADEnd builds nothing and sends no report.
            for (var i = 0; i < 4; i++)
                EngineObject.Instantiate(lib.mIconADTemplate!, content);
            lib.ShowADEnd();
            world.Settle();
            Assert.Equal(4, content.ChildCount);

            // four icons do not fill the list's window, so it reports its bottom as soon as it is touched
            lib.UpdateIconADList(new System.Numerics.Vector2(0, 0));
            world.Settle();

            // The page is filled up to its boundary rather than extended by nine: 4 icons plus
            // entries 5 to 9. The existing count decides where in the list to go on.
            Assert.Equal(9, content.ChildCount);
            Assert.Equal([Ids(5, 9) + " end View"], server.Statistics());
        }
    }

    [Fact]
    public async Task Landscape_pages_hold_fifteen_and_grow_sideways()
    {
        var (server, world) = await Start(20, orientation: Orientation.Landscape);
        await using (server)
        using (world)
        {
            var lib = world.Lib;
            var content = lib.mEndLandParent!;
            lib.ShowADEnd();
            world.Settle();
            Assert.True(lib.mEnd[1]!.ActiveSelf);
            Assert.False(lib.mEnd[0]!.ActiveSelf);
            Assert.Equal(15, content.ChildCount);

            // the vertical end means nothing to a sideways list
            lib.UpdateIconADList(new System.Numerics.Vector2(0.5f, 0));
            world.Settle();
            Assert.Equal(15, content.ChildCount);
            // The right end is the one that counts here; 20 entries less the first 15 leave a page
            // of 5.
            ScrollTo(world, content, x: 1);
            Assert.Equal(20, content.ChildCount);
            Assert.Equal([Ids(1, 15) + " end View", Ids(16, 20) + " end View"], server.Statistics());
        }
    }

    [Fact]
    public async Task Show_again_closes_and_the_other_apps_form_swaps_the_buttons()
    {
        var (server, world) = await Start(3);
        await using (server)
        using (world)
        {
            var lib = world.Lib;
            // Child 2 of the box is the group with the exit buttons, child 3 the one with the
            // close button; just one of them is active at a time.
            var box = lib.mEnd[0]!.Transform.GetChild(1);
            lib.ShowADEnd();
            world.Settle();
            Assert.True(lib.mEnd[0]!.ActiveSelf);
            Assert.True(box.GetChild(2).GameObject.ActiveSelf);
            Assert.False(box.GetChild(3).GameObject.ActiveSelf);

            // On an open popup the same call closes it, at once and without a frame.
            lib.ShowADEnd();
            Assert.False(lib.mEnd[0]!.ActiveSelf);

            lib.ShowADOtherApps();
            world.Settle();
            Assert.True(lib.mEnd[0]!.ActiveSelf);
            Assert.False(box.GetChild(2).GameObject.ActiveSelf);
            Assert.True(box.GetChild(3).GameObject.ActiveSelf);
            // the icons stay for the run: opening again builds no page and reports nothing
            Assert.Equal(3, lib.mEndPortParent!.ChildCount);
            Assert.Single(server.Statistics());

            // The click goes by object names from the canvas down, so renaming an object on this
            // path breaks the test.
            world.Driver.Click("QelvoADCanvas/ADEnd_Port/Image_box/Group_otherapps/btn_popup_close");
            Assert.False(lib.mEnd[0]!.ActiveSelf);
            // Closing this form must not be taken for the exit button.
            Assert.False(world.Driver.Runtime.QuitRequested);
        }
    }

    [Fact]
    public async Task Tapping_an_icon_or_the_graphic_opens_the_app_and_leaves_the_popup_open()
    {
        var (server, world) = await Start(3);
        await using (server)
        using (world)
        {
            var opened = new OpenedAddresses();
            // Set after Start, because a new runtime puts the default opener back.
            DevicePlatform.UrlOpener = opened;
            var lib = world.Lib;
            lib.ShowADEnd();
            world.Settle();

            // An icon's object is named after its app id, which makes it addressable here.
            world.Driver.Click("QelvoADCanvas/ADEnd_Port/Image_box/Image_list/Viewport/Content/" + PromoServer.Id(3));
            world.Driver.Click("QelvoADCanvas/ADEnd_Port/Image_box/Image_graphic");
            world.Driver.Seconds(0.5);

            // The graphic belongs to the first entry of the list, so tapping it opens app 1.
            Assert.Equal([new Uri(PromoServer.Link(3)), new Uri(PromoServer.Link(1))], opened.Opened);
            Assert.True(lib.mEnd[0]!.ActiveSelf);
            Assert.Equal(1, world.Log.Count(e => e.Message == $"appInstallReady : {PromoServer.Id(3)} / end / com.shimmora.demo.app3"));
        }
    }

    [Fact]
    public async Task The_end_button_ends_the_app_and_ad_free_ends_it_at_once()
    {
        var (server, world) = await Start(3);
        await using (server)
        using (world)
        {
            world.Lib.ShowADEnd();
            world.Settle();
            world.Driver.Click("QelvoADCanvas/ADEnd_Port/Image_box/Group_exit/btn_endpopup_end");
            Assert.True(world.Driver.Runtime.QuitRequested);
        }

        // The first runtime has already been asked to quit, so the ad-free case needs a new one to
        // prove anything.
        var (server2, world2) = await Start(3);
        await using (server2)
        using (world2)
        {
            QelvoADLib.SetAdFree();
            world2.Lib.ShowADEnd();
            // Checked without running a frame: with the flag set, the call requests the quit
            // directly and builds no page.
            Assert.True(world2.Driver.Runtime.QuitRequested);
            Assert.False(world2.Lib.mEnd[0]!.ActiveSelf);
            Assert.Empty(server2.Statistics());
        }
    }

    [Fact]
    public async Task Without_a_start_or_with_an_empty_exit_list_nothing_opens()
    {
        // Init is never called in this world, so the library has no lists. The call must neither
        // open the popup nor end the app.
        using (var offline = new AdWorld("http://127.0.0.1:1"))
        {
            offline.Lib.ShowADEnd();
            offline.Driver.Frames(3);
            Assert.False(offline.Lib.mEnd[0]!.ActiveSelf);
            Assert.False(offline.Driver.Runtime.QuitRequested);
        }

        // The start succeeds here, as Start asserts, so this is a list that arrived empty and not
        // one that failed to load.
        var (server, world) = await Start(0);
        await using (server)
        using (world)
        {
            world.Lib.ShowADEnd();
            world.Settle();
            Assert.False(world.Lib.mEnd[0]!.ActiveSelf);
            Assert.Empty(server.Statistics());
        }
    }

    [Fact]
    public async Task The_icon_bar_fills_its_first_page_and_adds_the_rest_at_its_right_end()
    {
        var (server, world) = await Start(3, mainEntries: 12);
        await using (server)
        using (world)
        {
            var lib = world.Lib;
            var content = lib.mMainIconParent!;
            lib.ShowADMainIcon();
            world.Settle();
            Assert.True(lib.mMainIcon!.ActiveSelf);
            Assert.Equal(9, content.ChildCount);
            Assert.Equal(ADType.main, lib.iconItemsType);

            // The bar scrolls sideways, so its right end brings the remaining 3 of the 12 entries.
            ScrollTo(world, content, x: 1);
            Assert.Equal(12, content.ChildCount);
            Assert.Equal([Ids(1, 9) + " main View", Ids(10, 12) + " main View"], server.Statistics());

            // its button opens every app of the maker, with a close button in place of the exit buttons
            world.Driver.Click("QelvoADCanvas/ADMainIcon/Image_box/btn_main");
            world.Settle();
            Assert.True(lib.mEnd[0]!.ActiveSelf);
            Assert.True(lib.mEnd[0]!.Transform.GetChild(1).GetChild(3).GameObject.ActiveSelf);
            lib.CloseADEnd();

            // shown again: back at its start, the icons kept
            lib.HideADMainIcon();
            Assert.False(lib.mMainIcon.ActiveSelf);
            lib.ShowADMainIcon();
            world.Settle();
            Assert.Equal(12, content.ChildCount);
            // The bar was left scrolled to its right end, so a zero position shows that opening it
            // resets the scroll.
            Assert.Equal(System.Numerics.Vector2.Zero, lib.mMainIconParent!.AnchoredPosition);
            // Two reports for the bar's pages and one for the three exit icons; showing the bar
            // again adds none.
            Assert.Equal(3, server.Statistics().Count);
        }
    }
}
