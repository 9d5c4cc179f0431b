/*
 * Runs one round of a kill trial on a single thread. Run hooks the store writer, opens the game
 * through the driver, waits for the game screen and lets Check compare what is on disk with the
 * journal and the coupon server. After that it repeats Act, which picks a weighted random action,
 * and ToBareScreen, which closes what the action left open. The check has to come before the first
 * action, because play changes the slots and gold it inspects. Journal entries are made ahead of
 * the step they describe, so a kill at any moment leaves the attempt on record.
 */
using System.Diagnostics;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.Platform;
using Shimmora.Engine.Storage;
using Shimmora.Engine.Testing;
using Shimmora.Game.Ads.Promo;
using Shimmora.Game.Data;
using Shimmora.Game.Foundation;
using Shimmora.Game.Layout;
using Shimmora.Game.Play;
using Shimmora.Game.Rewards;
using Shimmora.Game.Scenes;

namespace Shimmora.Trials;

/// <summary>
/// The process that gets killed: the whole game, headless on the manual clock, on the series' data
/// folder. It first checks what the last killed run left, with the game's own readers (printing one
/// "CHECK" line), then plays at full speed until it is killed: styles, mirrors, saves, loads and
/// deletes slots, saves pictures and redeems coupons, recording every store version and coupon in the
/// journal before it can reach the disk.
/// </summary>
internal sealed class TrialGame
{
    private const string Content = "GameScene/Pop_LoadSave/Panel/List/Viewport/Content";
    private const string CouponField = "GameScene/PopCoupon/Panel/Input_rim/Input_code";
    private const string CouponUse = "GameScene/PopCoupon/Panel/btn_use";

    /// <summary>Gold each trial coupon gives.</summary>
    public const int CouponGold = 7;

    private readonly string _dataDir;
    private readonly Journal _journal;
    private readonly string _servers;
    private readonly Random _random;
    private TestDriver _driver = null!;
    /// <summary>
    /// Index of the next coupon code. It starts at the number of coupons in the journal, so with 3
    /// recorded the next one is number 3 and numbering carries on across killed runs.
    /// </summary>
    private int _nextCoupon;

    public TrialGame(string dataDir, Journal journal, string servers, int seed)
    {
        _dataDir = dataDir;
        _journal = journal;
        _servers = servers;
        _random = new Random(seed);
    }

    /// <summary>
    /// Looked up again at each use. A missing scene object gives a NullReferenceException, which
    /// Run counts as a hiccup when it comes from Act.
    /// </summary>
    private GameScene Game => _driver.Find(Strings.GAME_SCENE)!.GetComponent<GameScene>()!;

    /// <summary>Checks, prints the verdict, then plays until <paramref name="actions"/> are done (or forever).</summary>
    public int Run(int actions)
    {
        // NOTE: the hook runs on the thread that writes the stores, which is this one
        AtomicFile.AfterTempWritten = target =>
            _journal.Version(Path.GetFileName(target), Journal.Hash(AtomicFile.TempPath(target)));
        _nextCoupon = _journal.Coupons().Count;

        // Opened only after the hook is in place, so stores written while the game starts are
        // journaled too.
        _driver = TestDriver.Open(_dataDir, rt =>
        {
            // nothing listens on port 1: no promotions, the game goes on at once
            QelvoADLib.ServerBaseUrl = "http://127.0.0.1:1/";
            // The game redeems at the same server that ServerSaysUsed asks later, so both speak of
            // the same used codes.
            CouponID.ServerBaseUrl = _servers;
            TimeEventManager.ServerBaseUrl = _servers;
            DevicePlatform.OpenSavedPictures = false;
            GameScenes.Register(rt.Scenes);
        }, firstScene: FirstScene.Name);
        try
        {
            // Both conditions are needed: the scene object can be found while the scene manager is
            // still busy. A timeout here lies outside the inner try and ends the run.
            RealTimeUntil(() => _driver.Find(Strings.GAME_SCENE) is not null
                && VorSceneManager.Instance._currentAction == ACTION.ACTION_NONE, "the game screen");
            _driver.Seconds(0.6);
            // Skipped when the start button is absent or hidden. The random draw is then skipped
            // as well, so the same seed gives different actions with and without this dialog.
            if (_driver.Find("btn_start") is { ActiveInHierarchy: true })
            {
                _driver.Click(_random.Next(2) == 0 ? "btn_girl" : "btn_man");
                _driver.Click("btn_start");
                _driver.Seconds(0.3);
            }
            var problems = Check();
            // A failed check does not stop play or change the return value; this line alone
            // carries the verdict.
            Console.WriteLine(problems.Count == 0
                ? $"CHECK ok slots={DataManager.Instance!.SaveCount()} gold={Gold()}"
                : "CHECK FAIL " + string.Join(" | ", problems));
            Console.WriteLine("READY");

            var hiccups = 0;
            // A negative count plays until the process is killed; zero only checks and ends.
            for (var n = 0; actions < 0 || n < actions; n++)
            {
                try
                {
                    Act();
                }
                catch (Exception e) when (e is InvalidOperationException or TimeoutException or NullReferenceException)
                {
                    // the driver missed (a dialog in the way); that is no finding of the trials
                    hiccups++;
                    Console.WriteLine("driver: " + e.Message);
                }
                // Outside the try, so it also clears up after a missed action; the next one needs
                // the top bar free of dialogs.
                ToBareScreen();
            }
            Console.WriteLine($"DONE hiccups={hiccups}");
            return 0;
        }
        finally
        {
            // Reached on a normal end or an exception; a killed process never gets here.
            _driver.Dispose();
        }
    }

    /// <summary>What the last run left, as the game reads it at this start.</summary>
    private List<string> Check()
    {
        var problems = new List<string>();
        foreach (var entry in _driver.Log.Entries)
        {
            // The entry must be an error or warning and also hold one of the three texts; only
            // "slot" is matched in any case.
            if (entry.Type is LogType.Error or LogType.Warning
                && (entry.Message.Contains("Storage file", StringComparison.Ordinal) || entry.Message.Contains("slot", StringComparison.OrdinalIgnoreCase)
                    || entry.Message.Contains("Exception", StringComparison.Ordinal)))
                problems.Add("log: " + entry.Message);
        }
        // Looks at the top level of the data folder only, for files and folders alike.
        foreach (var aside in Directory.EnumerateFileSystemEntries(_driver.Runtime.Paths.PersistentDataPath, "*.damaged-*"))
            problems.Add("moved aside: " + Path.GetFileName(aside));

        var data = DataManager.Instance!;
        // The lists run in parallel, one entry per slot. Lengths such as 3,3,3,3,2 have two
        // distinct values and mean that a slot is only partly there.
        int[] lengths = [data.mPlay_Mode.Count, data.mRast_Char.Count, data.mPlay_BG.Count, data.mCharacterSave.Count, data.mSave_Image.Count];
        if (lengths.Distinct().Count() != 1)
            problems.Add("slot lists of lengths " + string.Join(",", lengths));
        for (var i = 0; i < data.SaveCount(); i++)
        {
            if (!data.SlotReadable(i, out var why))
                problems.Add($"slot {i}: {why}");
            // 260 is the smallest width and height accepted.
            if (!PictureReads(data.Image_Load(i), 260))
                problems.Add($"slot {i}: its picture does not decode");
        }

        // every code the server counts as used by this player must have paid its gold, and no more
        var tried = _journal.Coupons();
        if (tried.Count > 0)
        {
            // The journal knows only what was tried; a kill may have come before the server
            // redeemed it. With 5 codes tried and 3 used, the gold must be exactly 21.
            var used = tried.Count(code => ServerSaysUsed(code));
            if (Gold() != used * CouponGold)
                problems.Add($"gold {Gold()}, but the server counts {used} redeemed coupons ({used * CouponGold} gold)");
        }
        return problems;
    }

    private bool ServerSaysUsed(string code)
    {
        using var client = new HttpClient();
        var url = $"{_servers.TrimEnd('/')}/morvexCoupon/couponUs/excuteChkCoupon.ctv?userId={Uri.EscapeDataString(CouponID.Instance!.UserID)}" +
            $"&packageNm={Uri.EscapeDataString(Application.Identifier)}&couponNum={Uri.EscapeDataString(code)}";
        // Blocks until the reply is in. A failed request throws out of Check and ends the run.
        var reply = client.GetStringAsync(new Uri(url)).GetAwaiter().GetResult();
        return reply.Contains("\"CAU\"", StringComparison.Ordinal);
    }

    private static bool PictureReads(string base64, int size)
    {
        try
        {
            var texture = new Texture2D(2, 2, TextureFormat.RGB24);
            // The size is read only after a successful load. The 2 × 2 starting size is below the
            // demanded one, so a texture left unresized fails too.
            return texture.LoadImage(Convert.FromBase64String(base64)) && texture.Width >= size && texture.Height >= size;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    private static int Gold() => Prefs.GetInt(GameRewards.GOLD_SAVE);

    private void Act()
    {
        // The bounds are cumulative, so the order of the cases matters: 40% style, 8% the
        // btn_resersal button, 27% slots, 13% picture, 12% coupon. A roll of 47 clicks that
        // button, 48 goes to Slots.
        switch (_random.Next(100))
        {
            case < 40:
                Style();
                break;
            case < 48:
                _driver.Click("GameScene/TopBar/btn_resersal");
                _driver.Frames(2);
                break;
            case < 75:
                Slots();
                break;
            case < 88:
                Picture();
                break;
            default:
                Coupon();
                break;
        }
    }

    private void Style()
    {
        var game = Game;
        var shown = game.mCategory!.Children.Count(t => t.GameObject.ActiveSelf);
        if (shown > 0 && _random.Next(3) == 0)
        {
            var index = _random.Next(shown);
            // Scrolls the chosen tab towards the middle of five visible ones. With 9 tabs, index 4
            // gives (4 - 2) / (9 - 5) = 0.5, and index 0 gives -0.5, clamped to 0. Up to five tabs
            // need no scrolling, which also keeps the divisor above zero.
            game.mScroll_Category!.HorizontalNormalizedPosition = shown <= 5 ? 0 : Math.Clamp((index - 2f) / (shown - 5f), 0f, 1f);
            _driver.Frames(2);
            _driver.Click(TabBar.TabName(index));
            _driver.Frames(2);
        }
        // Inactive cells are left out, since a click needs something on screen.
        var cells = game.mMyPageAdapter!.Grid!.CellObjects
            .Where(c => c.ActiveInHierarchy)
            .Select(c => c.GetComponent<MyGridItemViewsHolder_Mypage>()!)
            .ToList();
        if (cells.Count == 0)
            return;
        var cell = cells[_random.Next(cells.Count)];
        _driver.ClickAt(_driver.ScreenCenterOf(cell.btn_item!.GameObject));
        _driver.Frames(2);
    }

    private void Slots()
    {
        _driver.Click("GameScene/TopBar/btn_save");
        _driver.Frames(3);
        var data = DataManager.Instance!;
        var dialog = (Pop_LoadSave)Game.PopSave!;
        // the first eight slots are in view without scrolling
        var reachable = Math.Min(data.SaveCount(), 8);
        var roll = _random.Next(100);
        // A full dialog forces a delete whatever the roll, as there is no room to save. Otherwise
        // 0–24 deletes, 25–39 loads and 40–99 saves; with no slots it always saves.
        if (reachable > 0 && (roll < 25 || data.SaveCount() >= dialog.SlotCapacity))
        {
            _driver.Click($"{Content}/{SaveDialog.SlotName(_random.Next(reachable))}/btn_delete");
            _driver.Frames(2);
            _driver.Click("GameScene/PopNotice/Panel/btn_iden");
            _driver.Seconds(0.3);
        }
        else if (reachable > 0 && roll < 40)
        {
            _driver.Click($"{Content}/{SaveDialog.SlotName(_random.Next(reachable))}/btn_load");
            _driver.Frames(2);
            _driver.Click("GameScene/PopNotice/Panel/btn_iden");
            _driver.Seconds(0.5);
        }
        else
        {
            _driver.Click(Content + "/btn_save");
            _driver.Seconds(2.1);
        }
    }

    private void Picture()
    {
        _driver.Click("GameScene/TopBar/btn_capture");
        // Game time for the photo panel to open before its button is clicked.
        _driver.Seconds(0.35);
        _driver.Click("GameScene/PopPhoto/Panel/btn_save");
        _driver.Frames(4);
    }

    private void Coupon()
    {
        _driver.Click("GameScene/TopBar/btn_coupon");
        _driver.Seconds(0.3);
        var dialog = _driver.FindAny("PopCoupon")!.GetComponent<PopCoupon>()!;
        var code = KillTrials.CouponCode(_nextCoupon++);
        _driver.Click(CouponField);
        // Clears what an earlier attempt left, so the field holds only the new code.
        dialog.Input_code!.Value = "";
        _driver.Type(code);
        // Must come before the click. A kill in between leaves a tried but unused code, which
        // Check accepts; the other way round, gold could turn up that no journaled code explains.
        _journal.Coupon(code);
        _driver.Click(CouponUse);
        // The text shown while checking is not an outcome. A timeout here counts as a hiccup in
        // Run.
        RealTimeUntil(() => dialog.Result.Length > 0 && !Strings.TEXT_COUPON_CHECKING.Contains(dialog.Result), "the coupon's outcome");
    }

    /// <summary>Back until no dialog and no move panel is open.</summary>
    private void ToBareScreen()
    {
        // At most eight presses, so a dialog that refuses to close cannot hold the loop forever.
        for (var i = 0; i < 8 && (Game.GetLayerCount() > 0 || Game.ob_Move is { IsOpen: true }); i++)
        {
            _driver.PressBack();
            _driver.Seconds(0.35);
        }
    }

    // frames on the manual clock, with a breath of real time for the server's replies
    private void RealTimeUntil(Func<bool> condition, string what)
    {
        // Real time, because the manual clock moves only when frames are run here.
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(60))
                throw new TimeoutException("gave up waiting for " + what);
            _driver.Frame();
            Thread.Sleep(1);
        }
    }
}
