/*
 * Runs the complete game against a local server and redeems coupons as a player does, by clicking
 * and typing in the coupon dialog. StartGame sets the service addresses and opens the first scene,
 * WaitForGame holds until the game screen is ready, and Redeem enters one code and returns the
 * text of its outcome. Stored gold and unlocks are compared with what the dialog shows, and the
 * first test repeats this after a restart.
 */
using Shimmora.Engine.Audio;
using Shimmora.Engine.Testing;
using Shimmora.Game.Ads.Promo;
using Shimmora.Game.Data;
using Shimmora.Game.Foundation;
using Shimmora.Game.Layout;
using Shimmora.Game.Rewards;
using Shimmora.Game.Scenes;
using Shimmora.Servers;

namespace Shimmora.Game.Tests.Rewards;

/// <summary>The whole game with the built-in services and their bundled demo coupons and event: codes typed into
/// the coupon dialog, the rewards shown, and what is kept after a restart.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class CouponScreenFlowTests : IAsyncLifetime
{
    private const string Field = "GameScene/PopCoupon/Panel/Input_rim/Input_code";
    private const string UseButton = "GameScene/PopCoupon/Panel/btn_use";

    /// <summary>
    /// The random name gives each test its own server database, so coupons used in one test are
    /// still unused in another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "shimmora-coupon-flow-" + Guid.NewGuid().ToString("N"));
    private RunningServer _server = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        _server = await ServerHost.StartAsync(new ServerOptions
        {
            Urls = [ServerOptions.LoopbackUrl(0)],
            DataFile = Path.Combine(_folder, "servers.db"),
            ContentDirectory = _folder,
        });
    }

    public async Task DisposeAsync()
    {
        // The server goes first, because its database lies in the folder that is deleted next.
        await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    private static TestDriver StartGame(string servers, string language = "en-US") =>
        TestDriver.Start(rt =>
        {
            // These addresses are static and outlive a game, so each start sets all three before
            // the scenes are registered.
            QelvoADLib.ServerBaseUrl = "http://127.0.0.1:1/";
            CouponID.ServerBaseUrl = servers;
            TimeEventManager.ServerBaseUrl = servers;
            GameScenes.Register(rt.Scenes);
        }, firstScene: FirstScene.Name, systemLanguage: language);

    private static void RunUntil(TestDriver driver, Func<bool> condition, string what) => driver.FrameUntil(condition, what);

    private static void WaitForGame(TestDriver driver)
    {
        // The scene object alone is not enough: the scene manager must also have no action running
        // before clicks are sent.
        RunUntil(driver, () => driver.Find(Strings.GAME_SCENE) is not null && VorSceneManager.Instance._currentAction == ACTION.ACTION_NONE, "the game screen");
        driver.Seconds(0.6);
    }

    private static PopCoupon Dialog(TestDriver driver) => driver.FindAny("PopCoupon")!.GetComponent<PopCoupon>()!;

    private static string Redeem(TestDriver driver, string code)
    {
        var dialog = Dialog(driver);
        driver.Click(Field);
        // Emptied after the click that selects the field and before typing, so that a code from an
        // earlier call is not joined to the new one.
        dialog.Input_code!.Value = "";
        driver.Type(code);
        driver.Click(UseButton);
        // An empty result or the "checking" text in any language means the exchange is still
        // running. With several calls in a row, this relies on the use button replacing the
        // previous outcome before the first test of the condition.
        RunUntil(driver, () => dialog.Result.Length > 0 && !Strings.TEXT_COUPON_CHECKING.Contains(dialog.Result), "the outcome of " + code);
        return dialog.Result;
    }

    private static int Gold() => Prefs.GetInt(GameRewards.GOLD_SAVE);

    [Fact]
    public void Codes_typed_in_the_coupon_screen_grant_gold_and_backgrounds_that_are_kept_after_a_restart()
    {
        var servers = _server.BaseUrl.ToString();
        using var driver = StartGame(servers);
        WaitForGame(driver);
        // the running demo event: 300 gold, granted at once; its toast waits for the first character's choice
        RunUntil(driver, () => Gold() == 300, "the event's gold");
        driver.Seconds(0.5);
        Assert.Null(driver.Find("Tost"));
        driver.Click("btn_girl");
        driver.Click("btn_start");
        driver.Seconds(0.3);
        Assert.Equal("Event reward: 300 gold", driver.Find("Text_Tost")?.GetComponent<Shimmora.Engine.UI.Text>()?.Value);

        driver.Click("GameScene/TopBar/btn_coupon");
        driver.Seconds(0.3);
        var dialog = Dialog(driver);
        Assert.Equal("Gold: 300", dialog.Text_gold!.Value);
        Assert.False(DataManager.Instance!.GetVideo(DataManager.Gender_Type.Girl, "bg_11"));

        // Counts over the whole run, so the expected values add up: 0 after the event, 1 after the
        // gold, 2 after the backgrounds, and still 2 after the refusals.
        int Unlocks() => driver.Sounds.Effects.Count(e => e == SoundEffect.Unlock);
        // the event's gold came without a coupon: nothing was unlocked
        Assert.Equal(0, Unlocks());
        // Spaces around the code and lower case are accepted. The 500 gold join the event's 300,
        // which gives the 800 checked next.
        Assert.Equal("Reward received!\n500 gold", Redeem(driver, "  hello500 "));
        Assert.Equal("Gold: 800", dialog.Text_gold.Value);
        Assert.Equal(1, Unlocks());
        Assert.Equal("Reward received!\n12 backgrounds", Redeem(driver, "FIRST1"));
        Assert.Equal(2, Unlocks());
        // The names bg_11 to bg_22 make up the 12 backgrounds announced. Both ends are checked,
        // across both genders, and bg_23 shows that the unlock stops there.
        Assert.True(DataManager.Instance.GetVideo(DataManager.Gender_Type.Girl, "bg_11"));
        Assert.True(DataManager.Instance.GetVideo(DataManager.Gender_Type.Man, "bg_22"));
        Assert.False(DataManager.Instance.GetVideo(DataManager.Gender_Type.Man, "bg_23"));
        Assert.Equal("You have already used this coupon.", Redeem(driver, "HELLO500"));
        Assert.Equal("This coupon code does not exist.", Redeem(driver, "NO SUCH & CODE"));
        Assert.Equal("This coupon is not valid at this time.", Redeem(driver, "SPRING2024"));
        // refused codes unlock nothing
        Assert.Equal(2, Unlocks());
        var userId = CouponID.Instance!.UserID;

        driver.Restart();
        WaitForGame(driver);
        // These frames give the event time to pay again if it were going to; the gold would then
        // be 1100 instead of 800.
        driver.Frames(30);

        Assert.Equal(800, Gold());
        Assert.Equal(userId, CouponID.Instance!.UserID);
        Assert.True(DataManager.Instance!.GetVideo(DataManager.Gender_Type.Girl, "bg_11"));
        driver.Click("GameScene/TopBar/btn_coupon");
        driver.Seconds(0.3);
        Assert.Equal("Gold: 800", Dialog(driver).Text_gold!.Value);
        // the event was confirmed: it is not granted a second time
        Assert.Equal(1, driver.Log.Count("Event reward: 300 gold"));
    }

    [Fact]
    public void Without_a_server_the_screen_says_so_in_Korean()
    {
        using var driver = StartGame(RewardServers.ClosedServer(), "ko-KR");
        WaitForGame(driver);
        driver.Click("btn_man");
        driver.Click("btn_start");
        driver.Click("GameScene/TopBar/btn_coupon");
        driver.Seconds(0.3);

        Assert.Equal("서버에 연결할 수 없습니다.\n잠시 후 다시 시도해주세요.", Redeem(driver, "HELLO500"));
        // The event service is pointed at the same closed server, so not even the event's 300 gold
        // arrive.
        Assert.Equal("보유 골드 : 0", Dialog(driver).Text_gold!.Value);
        Assert.Equal("쿠폰 입력", Dialog(driver).Text_title!.Value);
    }
}
