/*
 * Checks that a coupon use taken by the server is paid even when the usual course of the exchange
 * is cut short. StartRedeeming brings a new game to the point where the code is sent, and each
 * test then interrupts it in its own way. The game's data and the server's database share one
 * temporary folder, so a second Open continues with the same player and the same used coupons.
 * RunUntil steps the game frame by frame, which lets a test stop it at an exact moment.
 */
using Stopwatch = System.Diagnostics.Stopwatch;
using Shimmora.Engine.Testing;
using Shimmora.Game.Ads.Promo;
using Shimmora.Game.Foundation;
using Shimmora.Game.Layout;
using Shimmora.Game.Rewards;
using Shimmora.Game.Scenes;
using Shimmora.Servers;

namespace Shimmora.Game.Tests.Rewards;

/// <summary>A coupon use the server has taken always pays its rewards: when the coupon screen is shut
/// while it runs, and when the game ends between the server's answer and the write of the gold.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class CouponUseRecoveryTests : IAsyncLifetime
{
    private const string Field = "GameScene/PopCoupon/Panel/Input_rim/Input_code";
    private const string UseButton = "GameScene/PopCoupon/Panel/btn_use";

    // the built-in event pays this much at the first start
    private const int EventGold = 300;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "shimmora-coupon-recovery-" + Guid.NewGuid().ToString("N"));
    private RunningServer _server = null!;

    /// <summary>
    /// A fixed folder within the test's own one: opening the game twice finds the data the first
    /// run left.
    /// </summary>
    private string GameDir => Path.Combine(_folder, "game");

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
        await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    private TestDriver Open() =>
        TestDriver.Open(GameDir, rt =>
        {
            QelvoADLib.ServerBaseUrl = "http://127.0.0.1:1/";
            CouponID.ServerBaseUrl = _server.BaseUrl.ToString();
            TimeEventManager.ServerBaseUrl = _server.BaseUrl.ToString();
            GameScenes.Register(rt.Scenes);
        }, firstScene: FirstScene.Name);

    private static void RunUntil(TestDriver driver, Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        // The condition is tested before each frame, so the loop returns right after the frame
        // that made it true, with no further frame run. The kill test needs this to copy the files
        // at that very moment.
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(20))
                throw new TimeoutException("gave up waiting: " + what);
            driver.Frame();
            Thread.Sleep(1);
        }
    }

    private static int Gold() => Prefs.GetInt(GameRewards.GOLD_SAVE);

    /// <summary>The game screen with its first character, the event paid, the code typed and sent.</summary>
    private static TestDriver StartRedeeming(Func<TestDriver> open, string code)
    {
        // The caller owns the returned driver and has to dispose it.
        var driver = open();
        RunUntil(driver, () => driver.Find(Strings.GAME_SCENE) is not null && VorSceneManager.Instance._currentAction == ACTION.ACTION_NONE, "the game screen");
        // Waiting for the event first makes the later sums exact. It also limits this method to
        // new game data, since a stored 800 would never equal 300 and the wait would time out.
        RunUntil(driver, () => Gold() == EventGold, "the event's gold");
        driver.Click("btn_girl");
        driver.Click("btn_start");
        driver.Seconds(0.3);
        driver.Click("GameScene/TopBar/btn_coupon");
        driver.Seconds(0.3);
        driver.Click(Field);
        driver.Type(code);
        driver.Click(UseButton);
        return driver;
    }

    private bool ServerTookUse(string code)
    {
        using var client = new HttpClient();
        // Asks the service to check the code for the same user; the answer CAU means that this
        // user has already used it. The id comes from the running game, so this must be called
        // before that game is disposed.
        var url = new Uri(_server.BaseUrl, $"/morvexCoupon/couponUs/excuteChkCoupon.ctv?userId={Uri.EscapeDataString(CouponID.Instance!.UserID)}&packageNm=com.shimmora.desktop&couponNum={code}");
        return client.GetStringAsync(url).GetAwaiter().GetResult().Contains("\"CAU\"", StringComparison.Ordinal);
    }

    [Fact]
    public void Shutting_the_coupon_screen_while_the_code_is_redeemed_still_pays_its_gold()
    {
        using var driver = StartRedeeming(Open, "HELLO500");
        driver.Click("GameScene/PopCoupon/Panel/btn_x");
        driver.Seconds(0.3);
        // Passes when the dialog is not found as well as when it is found but inactive.
        Assert.False(driver.Find("PopCoupon") is { ActiveInHierarchy: true });

        // Confirmation is the last step of the exchange, so by then the 500 gold must have joined
        // the event's 300.
        RunUntil(driver, () => CouponManager.Instance!.confirmCouponSuccess, "the use's confirmation");
        Assert.Equal(EventGold + 500, Gold());
    }

    [Fact]
    public void A_use_the_server_took_just_before_the_game_was_killed_pays_at_the_next_start()
    {
        var driver = StartRedeeming(Open, "HELLO500");
        var data = driver.Runtime.Paths.PersistentDataPath;
        // the frame in which the check's answer came sends the use; what is on the disk then is what a kill leaves
        RunUntil(driver, () => CouponManager.Instance!.CouponCheckSuccess, "the check's answer");
        // Both files are copied before the wait below, while the use is still unanswered as far as
        // the game knows.
        var prefs = File.ReadAllBytes(Path.Combine(data, "prefs.json"));
        var save = File.ReadAllBytes(Path.Combine(data, "save.json"));
        var watch = Stopwatch.StartNew();
        // No frame runs in this loop, so the game cannot act on the answer to its use while the
        // server takes it.
        while (!ServerTookUse("HELLO500"))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "the server never took the use");
            Thread.Sleep(5);
        }
        driver.Dispose();
        // Written back only after Dispose, so that anything the closing game saves is replaced by
        // the state a kill would have left.
        File.WriteAllBytes(Path.Combine(data, "prefs.json"), prefs);
        File.WriteAllBytes(Path.Combine(data, "save.json"), save);

        using var again = Open();
        RunUntil(again, () => again.Find(Strings.GAME_SCENE) is not null, "the game screen");
        // Nobody opens the dialog or types a code this time; the start alone has to bring the gold
        // to 800.
        RunUntil(again, () => Gold() == EventGold + 500, "the coupon's gold");
        // One more second would expose a double payment, which would show as 1300. The emptied
        // entry leaves no pending use for a later start.
        again.Seconds(1);
        Assert.Equal(EventGold + 500, Gold());
        Assert.Equal("", Prefs.GetString("coupon_pending_use"));
    }
}
