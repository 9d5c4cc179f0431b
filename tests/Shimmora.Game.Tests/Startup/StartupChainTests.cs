/*
 * Boots the game from its first scene through the logo to a stand-alone game scene and checks
 * timing, fades, catalog reading, ad start and saved unlocks. Boot sets up the runtime, registers
 * the scenes and records which fade clip plays at each scene change; tests then advance the driver
 * until a named object appears and measure game time from the moment the logo is shown. Singletons
 * such as DataManager and QelvoADLib are read after booting, since the running game creates them.
 * The ad server address and the reading gate are static, so they must be set before the frames
 * that use them.
 */
using Shimmora.Engine.Core;
using Shimmora.Engine.Testing;
using Shimmora.Engine.UI;
using Shimmora.Game.Ads.Promo;
using Shimmora.Game.Ads.Video;
using Shimmora.Game.Data;
using Shimmora.Game.Foundation;
using Shimmora.Game.Layout;
using Shimmora.Game.Play;
using Shimmora.Game.Scenes;

namespace Shimmora.Game.Tests.Startup;

[Collection(RuntimeCollection.Name)]
public sealed class StartupChainTests
{
    /// <summary>
    /// The bare code "ko" and the form with a region both count as Korean, so a comparison with one
    /// whole string would fail a row.
    /// </summary>
    [Theory]
    [InlineData("ko-KR", 0)]
    [InlineData("ko", 0)]
    [InlineData("en-US", 1)]
    [InlineData("ja-JP", 1)]
    [InlineData("", 1)]
    public void Korean_system_language_selects_index_0_and_any_other_1(string language, int expected) =>
        Assert.Equal(expected, BaseScene.LanguageIndex(language));

    /// <summary>
    /// Starts the driver and adds one pair to fades for each scene change event: the event with its
    /// scene, and the clip playing then, or "none". The caller owns the returned driver and must
    /// dispose it.
    /// </summary>
    private static TestDriver Boot(string language, List<(string Event, string Clip)> fades, string server = "http://127.0.0.1:1/",
        bool window = false)
    {
        var driver = TestDriver.Start(rt =>
        {
            if (window)
            {
                // what runs only with a screen to draw on (the reading ahead of pictures) runs too
                rt.UI.Backend = new DiscardingScreen();
                // Nothing in DiscardingScreen empties the upload queue, so a stage of its own does
                // it each time it runs.
                rt.AddDrawStage(new TakeUploads(rt));
            }
            // nothing listens on port 1: each ad list attempt fails at once
            QelvoADLib.ServerBaseUrl = server;
            rt.Scenes.Register(FirstScene.Name, FirstScene.Build);
            rt.Scenes.Register(Strings.LOGO_SCENE, LogoSceneLayout.Build);
            // An empty VorScene takes the game's place: the chain can end in a real scene change
            // without building the game itself.
            rt.Scenes.Register(Strings.GAME_SCENE, _ => new GameObject(Strings.GAME_SCENE, null, rect: true).AddComponent<VorScene>());
        }, firstScene: FirstScene.Name, systemLanguage: language);
        var manager = VorSceneManager.Instance;
        // Taken from the first scene before a frame has run. The handlers below are attached at
        // the same point, so the change to the logo is recorded as well.
        var fade = GameObject.Find(FirstScene.Name)!.GetComponent<BaseScene>()!.mChangeAni!;
        manager.SceneChageStart += name => fades.Add(("start " + name, fade.IsPlaying ? fade.CurrentClipName! : "none"));
        manager.SceneChageEnd += name => fades.Add(("end " + name, fade.IsPlaying ? fade.CurrentClipName! : "none"));
        return driver;
    }

    [Fact]
    public void A_failed_ad_start_still_pushes_the_logo_without_a_fade_and_the_logo_is_replaced_by_the_game_with_fades()
    {
        var fades = new List<(string, string)>();
        using var driver = Boot("ko-KR", fades);
        driver.Frame();
        Assert.Equal(0, BaseScene.LANGUAGE_TYPE);

        driver.RunUntil(() => driver.Find(Strings.LOGO_SCENE) is not null, what: "logo scene");
        // This line only shows that the start step ran; whether it succeeded is read from
        // isInitSuccess, which is false here.
        Assert.Contains("init 성공!!", driver.Log.Messages(LogType.Error));
        Assert.False(QelvoADLib.Instance!.isInitSuccess);

        driver.RunUntil(() => driver.Find("Logo") is not null, what: "logo shown");
        var logoShownAt = driver.Now;
        // every video item of both lists is seeded locked on a first run
        Assert.Equal(Strings.Video_Man.Length, DataManager.Instance!.GetVideoCount(DataManager.Gender_Type.Man));
        Assert.Equal(Strings.Video_Girl.Length, DataManager.Instance.GetVideoCount(DataManager.Gender_Type.Girl));

        driver.RunUntil(() => driver.Find(Strings.GAME_SCENE) is not null, what: "game scene");
        // 1.0 + 0.2 + 0.2 s behind the logo, then the change's 1.0 s start delay
        Assert.InRange(driver.Now - logoShownAt, 2.4, 2.6);
        Assert.Null(driver.Find(Strings.LOGO_SCENE));
        Assert.Equal(
            [("start LogoScene", "none"), ("end LogoScene", "none"), ("start GameScene", "FadeAnim"), ("end GameScene", "FadeAnim_out")],
            fades);
        // One scene on the stack means the logo was replaced, not covered.
        Assert.Equal(1, VorSceneManager.Instance.SceneCount());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Catalogs_read_behind_the_logo_are_taken_over_at_their_steps_even_when_the_reading_is_late(bool late)
    {
        // When not late, the gate starts open and the reading never waits.
        using var hold = new ManualResetEventSlim(!late);
        DataManager.HoldReading = hold;
        try
        {
            var fades = new List<(string, string)>();
            using var driver = Boot("en-US", fades);
            driver.RunUntil(() => driver.Find("Logo") is not null, what: "logo shown");
            var logoShownAt = driver.Now;
            var data = DataManager.Instance!;
            // late, the reading is let go only once the frames have come near the 1.0 s step
            var nearStep = 0;
            // The timer fires on a pool thread every 50 ms of real time. The release must come
            // from outside the frame loop, because a frame that waits for the reading would keep
            // this thread from opening the gate. The flag crosses threads, hence Volatile.
            using var release = new Timer(_ =>
            {
                if (Volatile.Read(ref nearStep) == 1)
                    hold.Set();
            }, null, 50, 50);

            double? man = null, girl = null;
            driver.RunUntil(() =>
            {
                if (driver.Now - logoShownAt > 0.95)
                    Volatile.Write(ref nearStep, 1);
                // While the gate is shut, the list must be empty; otherwise the data did not come
                // through the held reading.
                Assert.False(late && !hold.IsSet && data.mItemMan.Count > 0);
                // ??= keeps the first time at which the list had items; later frames leave it
                // alone.
                man ??= data.mItemMan.Count > 0 ? driver.Now - logoShownAt : null;
                girl ??= data.mItemGirl.Count > 0 ? driver.Now - logoShownAt : null;
                return driver.Find(Strings.GAME_SCENE) is not null;
            }, what: "game scene");
            // Proves that the late case really passed through the timer's release before the times
            // are judged.
            Assert.True(hold.IsSet);

            // the steps' game times do not depend on how long the reading took: man at 1.0 s, girl 0.2 s later,
            // the game scene after 0.2 s more and the change's 1.0 s delay, and never before its data
            Assert.InRange(man!.Value, 1.0 - 1e-6, 1.0 + (1.0 / 60));
            // Measured from the man step, so a frame of delay there is not counted twice.
            Assert.InRange(girl!.Value - man.Value, 0.2 - 1e-6, 0.2 + (1.0 / 60));
            Assert.InRange(driver.Now - logoShownAt, 2.4, 2.6);
            Assert.NotEmpty(data.GetItemList(data.GetCategoryItem_Girl(), "tap_top", false, DataManager.Gender_Type.Girl, false));
            Assert.Equal(
                [("start LogoScene", "none"), ("end LogoScene", "none"), ("start GameScene", "FadeAnim"), ("end GameScene", "FadeAnim_out")],
                fades);
        }
        finally
        {
            // The gate is static and the event is disposed when this method returns, so a later
            // boot must not find it.
            DataManager.HoldReading = null;
        }
    }

    [Fact]
    public void With_a_screen_the_loop_may_sleep_through_the_logo_waits_and_the_brand_sprites_read_ahead_are_set()
    {
        var fades = new List<(string, string)>();
        using var driver = Boot("en-US", fades, window: true);
        driver.RunUntil(() => driver.Find("Logo") is not null, what: "logo shown");
        var logoShownAt = driver.Now;
        // the logo's clip is over long before its 1.0 s wait: nothing is due until that wait ends
        driver.Seconds(0.7);
        // After at least 0.7 s, at most 0.3 s of the 1.0 s wait is left. The answer must lie
        // between 0.2 and that remainder: less means needless frames, more would sleep past the
        // step.
        Assert.InRange(driver.Runtime.SecondsUntilNextFrame(), 0.2, 1.0 - (driver.Now - logoShownAt) + 1e-6);

        var lib = QelvoADLib.Instance!;
        // A missing image or sprite becomes null in the sequence and fails the comparison instead
        // of throwing.
        Assert.Equal(["btn_ad_popup_x", "ad_popup_reservation"], lib.mFrontImage.Select(image => image?.Sprite?.Texture.Name));
        driver.RunUntil(() => driver.Find(Strings.GAME_SCENE) is not null, what: "game scene");
        Assert.InRange(driver.Now - logoShownAt, 2.4, 2.6);
    }

    /// <summary>
    /// Drawing does nothing; having a backend at all is what switches on the work done only with a
    /// screen.
    /// </summary>
    private sealed class DiscardingScreen : Shimmora.Engine.Rendering.IRenderBackend
    {
        public void Present(Shimmora.Engine.Rendering.DrawList list)
        {
        }

        public void Render(Shimmora.Engine.Rendering.DrawList list, Shimmora.Engine.Rendering.RenderTexture target)
        {
        }

        /// <summary>
        /// Four zero bytes per pixel, so 2 by 3 pixels give 24 bytes.
        /// </summary>
        public byte[] ReadPixels(Shimmora.Engine.Rendering.RenderTexture source, int x, int y, int width, int height) =>
            new byte[width * height * 4];
    }

    /// <summary>Takes the pictures queued for the GPU, as a window's frames do.</summary>
    private sealed class TakeUploads(Runtime runtime) : IFrameStage
    {
        public void RunStage()
        {
            // Runs until the queue is empty, so one stage run takes everything waiting and an
            // empty queue ends it at once.
            while (runtime.UI.Uploads.TryTake(out _))
            {
            }
        }
    }

    [Fact]
    public void The_logo_routine_leaves_the_unlock_tables_alone_when_their_counts_match()
    {
        var fades = new List<(string, string)>();
        using var driver = Boot("en-US", fades);
        driver.RunUntil(() => driver.Find(Strings.GAME_SCENE) is not null, what: "first start");
        var unlocked = Strings.Video_Girl[3];
        // The polarity is opposite: false passed to SetVideo unlocks the item, and GetVideo then
        // returns true for it.
        DataManager.Instance!.SetVideo(DataManager.Gender_Type.Girl, unlocked, false);
        Assert.True(DataManager.Instance.GetVideo(DataManager.Gender_Type.Girl, unlocked));

        driver.Restart();
        driver.RunUntil(() => driver.Find(Strings.GAME_SCENE) is not null, what: "second start");

        Assert.Equal(1, BaseScene.LANGUAGE_TYPE);
        // Seeding the table again would lock this item, so true shows that the saved table was
        // kept. The neighbour at index 4 must still be locked, which rules out a table unlocked as
        // a whole.
        Assert.True(DataManager.Instance!.GetVideo(DataManager.Gender_Type.Girl, unlocked));
        Assert.False(DataManager.Instance.GetVideo(DataManager.Gender_Type.Girl, Strings.Video_Girl[4]));
    }

    [Fact]
    public void Offline_the_ad_library_asks_nobody_and_the_game_still_starts()
    {
        var fades = new List<(string, string)>();
        using var driver = Boot("en-US", fades, server: "");
        driver.RunUntil(() => driver.Find(Strings.GAME_SCENE) is not null, what: "game scene");

        Assert.False(QelvoADLib.Instance!.isInitSuccess);
        // the video's load reports off the frame, in its own time
        driver.RunUntil(() => GoogleAdMobManager.Instance?.mRewardedAd is not null, what: "the video's load");
        // Lets the reports finish before the log is read. The two lines may arrive in either
        // order, so they are sorted by ordinal value before comparison.
        Assert.True(SdkEvents.WaitIdle(TimeSpan.FromSeconds(30)));
        // the start-up line and the rewarded video's failed load are logged at error level by design;
        // nothing else is an error
        Assert.Equal(
            ["admob)))OnRewardBasedVideoFailedToLoad: Network error (no ad server)", "init 성공!!"],
            driver.Log.Messages(LogType.Error).Order(StringComparer.Ordinal));
    }
}
