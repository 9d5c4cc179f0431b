/*
 * Plays the game from its first scene to the game screen with the ad library inside it, then works
 * the popups with clicks and the back key. StartGame sets the server address and preferences, and
 * RunUntil steps frames with the game clock held whenever the library waits for the server. Tests
 * call Settle after an action whose effect runs in routines, and check at once where the effect
 * must be immediate.
 */
using System.Text.Json.Nodes;
using Shimmora.Engine.Storage;
using Shimmora.Engine.Testing;
using Shimmora.Game.Ads.Promo;
using Shimmora.Game.Foundation;
using Shimmora.Game.Layout;
using Shimmora.Game.Scenes;

namespace Shimmora.Game.Tests.Ads;

/// <summary>The whole game with the stand-in ad server: the front popup at start, the exit popup on the back key.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class GameAdFlowTests
{
    private const string Canvas = "QelvoADCanvas";

    private static readonly Dictionary<string, byte[]> Creatives = new()
    {
        ["front.png"] = AdImages.Png(8, 8),
        ["icon.png"] = AdImages.Png(4, 4),
        ["graphic.png"] = AdImages.Png(12, 6),
    };

    /// <summary>
    /// Entries are numbered from 1, and each has both an icon and a graphic.
    /// </summary>
    private static JsonArray Exit(int count)
    {
        var list = new JsonArray();
        for (var n = 1; n <= count; n++)
            list.Add(PromoServer.Entry(n, "icon.png", "graphic.png"));
        return list;
    }

    /// <summary>A returning player's start (a character chosen before), run until the game screen stands.</summary>
    private static TestDriver StartGame(string serverBaseUrl, bool adFree = false)
    {
        // These settings go into the start-up callback because the library and the first scene
        // read them as they come up; set afterwards, they would be too late.
        var driver = TestDriver.Start(rt =>
        {
            QelvoADLib.ServerBaseUrl = serverBaseUrl;
            GameScenes.Register(rt.Scenes);
            Prefs.SetBool(Prefs.GAME_START, true);
            if (adFree)
                QelvoADLib.SetAdFree();
        }, firstScene: FirstScene.Name, systemLanguage: "en-US");
        // The scene object can exist while the change to it is still running, so the scene manager
        // must be idle as well.
        RunUntil(driver, () => driver.Find(Strings.GAME_SCENE) is not null && VorSceneManager.Instance._currentAction == ACTION.ACTION_NONE,
            "the game screen");
        driver.Seconds(0.6);
        return driver;
    }

    /// <summary>Frames until the condition holds; game time stands still while the library waits for the server.</summary>
    private static void RunUntil(TestDriver driver, Func<bool> condition, string what)
    {
        // The answer takes real time while frames run as fast as they can. With a step of 0 those
        // frames use up no game time, so the library's time-out cannot expire merely because the
        // test is quick. Before the library exists the pattern does not match and the normal step
        // applies.
        driver.FrameUntil(condition, what,
            beforeFrame: () => driver.Clock.FrameStep = QelvoADLib.Instance is { IsAskingServer: true } ? 0 : AdWorld.FrameStep);
        // The last frame may have left the step at 0, and a later Seconds call needs a clock that
        // moves.
        driver.Clock.FrameStep = AdWorld.FrameStep;
    }

    private static void Settle(TestDriver driver) =>
        RunUntil(driver, () => driver.Runtime.RoutineCount == 0, "every routine");

    [Fact]
    public async Task Game_screen_shows_the_front_popup_at_start_and_the_back_key_opens_and_closes_the_exit_popup()
    {
        await using var server = await PromoServer.StartAsync(Creatives, front: [PromoServer.Entry(1, "front.png")], end: Exit(12));
        using var driver = StartGame(server.BaseUrl);
        var lib = QelvoADLib.Instance!;
        Settle(driver);
        Assert.True(lib.IsAdFrontActive());
        Assert.Contains(PromoServer.Id(1) + " front View", server.Statistics());

        driver.Click($"{Canvas}/ADFront/Image_ad/btn_x");
        driver.Seconds(0.3);
        Assert.False(lib.IsAdFrontActive());

        driver.PressBack();
        Settle(driver);
        Assert.True(lib.mEnd[0]!.ActiveSelf);
        // Twelve entries are offered and nine are placed, so the popup caps its list.
        Assert.Equal(9, lib.mEndPortParent!.ChildCount);

        // With the exit popup open, the back key closes it and does not quit.
        driver.PressBack();
        Settle(driver);
        Assert.False(lib.mEnd[0]!.ActiveSelf);
        Assert.False(driver.Runtime.QuitRequested);

        driver.PressBack();
        Settle(driver);
        driver.Click($"{Canvas}/ADEnd_Port/Image_box/Group_exit/btn_endpopup_cancel");
        Assert.False(lib.mEnd[0]!.ActiveSelf);

        driver.PressBack();
        Settle(driver);
        // Written just before quitting and read after the restart, so it shows that preferences
        // set late in a run are not lost.
        PlayerPrefs.SetString("probe", "kept");
        driver.Click($"{Canvas}/ADEnd_Port/Image_box/Group_exit/btn_endpopup_end");
        Assert.True(driver.Runtime.QuitRequested);

        // the host ends the run as it does after the last frame: the stores reach the disk
        driver.Restart();
        Assert.Equal("kept", PlayerPrefs.GetString("probe"));
    }

    [Fact]
    public void Without_an_ad_server_the_back_key_on_the_bare_screen_changes_nothing()
    {
        using var driver = StartGame("http://127.0.0.1:1/");
        var lib = QelvoADLib.Instance!;
        // The game screen was reached all the same, so a failed ad start does not hold up the
        // game.
        Assert.False(lib.isInitSuccess);

        driver.PressBack();
        driver.Seconds(0.5);

        Assert.False(lib.mEnd[0]!.ActiveSelf);
        Assert.False(lib.IsAdFrontActive());
        Assert.False(driver.Runtime.QuitRequested);
    }

    [Fact]
    public async Task With_ads_off_the_back_key_ends_the_app_at_once()
    {
        // Both lists are filled on purpose: what keeps the popups away must be the ad-free
        // setting, not a lack of ads.
        await using var server = await PromoServer.StartAsync(Creatives, front: [PromoServer.Entry(1, "front.png")], end: Exit(3));
        using var driver = StartGame(server.BaseUrl, adFree: true);
        Assert.False(QelvoADLib.Instance!.IsAdFrontActive());

        driver.PressBack();

        // No Settle before this check, because the quit has to come from the key press itself,
        // with no exit popup in between.
        Assert.True(driver.Runtime.QuitRequested);
        Assert.DoesNotContain(server.Statistics(), s => s.Contains(" front ", StringComparison.Ordinal));
    }
}
