using System.Globalization;
using Shimmora.Engine.Audio;
using Shimmora.Engine.Core;
using Shimmora.Engine.Platform;
using Shimmora.Game.Data;
using Shimmora.Game.Foundation;
using Shimmora.Game.Play;
using Shimmora.Game.Scenes;
using Gender = Shimmora.Game.Data.DataManager.Gender_Type;

namespace Shimmora.Game.Rewards;

/// <summary>
/// What the coupon and event rewards mean in this game. Gold is a balance kept in the secure preferences;
/// an item reward unlocks a bundle of the video-locked items for good, for both genders: kind 1 the item
/// "100024", the backgrounds bg_11 … bg_22; kind 2 the item "100025", the second colours of the speech
/// bubbles. Event rewards are granted as they are announced and told with a toast on the game screen,
/// whose start asks the event server once per run. Coupon rewards are granted here too, as the coupon
/// manager hands them over, whether or not the coupon screen is still open to show them.
/// </summary>
public sealed class GameRewards : Singleton<GameRewards>
{
    /// <summary>Secure preference name of the gold balance.</summary>
    public const string GOLD_SAVE = "reward_gold";

    public const string BackgroundBundleId = "100024";
    public const string BubbleBundleId = "100025";

    /// <summary>Frames a toast waits for further announcements, which come one per frame.</summary>
    private const int ToastGatherFrames = 2;

    private static readonly string[] BackgroundBundle =
        [.. Enumerable.Range(11, 12).Select(n => "bg_" + n.ToString(CultureInfo.InvariantCulture))];

    private static readonly string[] BubbleBundle =
        ["bubble1_2", "bubble2_2", "bubble3_2", "bubble4_2", "bubble5_2", "bubble6_2", "bubble7_2", "bubble9_2", "bubble10_2"];

    private readonly List<string> _toast = [];
    private int _toastFrame;
    private bool _eventsAsked;
    private GameScene? _gameScene;
    private TimeEventManager? _events;
    private CouponManager? _coupons;

    /// <summary>What the last coupon granted, in the player's language (for the coupon screen to show).</summary>
    public IReadOnlyList<string> LastCouponGrant { get; private set; } = [];

    /// <summary>The stored gold.</summary>
    public int Gold => Prefs.GetInt(GOLD_SAVE);

    /// <summary>The items an item id unlocks; empty for an id the game does not know.</summary>
    public static IReadOnlyList<string> BundleItems(string itemId) => itemId switch
    {
        BackgroundBundleId => BackgroundBundle,
        BubbleBundleId => BubbleBundle,
        _ => [],
    };

    /// <summary>The game's table from reward kind to item id; "" for gold and for kinds it does not know.</summary>
    public static string getItemID(int couponIdx) => couponIdx switch
    {
        1 => BackgroundBundleId,
        2 => BubbleBundleId,
        _ => "",
    };

    /// <summary>Adds gold to the stored balance (a balance that would overflow stays at the largest amount).</summary>
    public void AddGold(int amount)
    {
        if (amount <= 0)
            return;
        var total = Math.Min((long)Gold + amount, int.MaxValue);
        Prefs.SetInt(GOLD_SAVE, (int)total);
        Debug.Log("골드 지급 : " + amount.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Unlocks an item bundle for both genders and saves the unlock maps; an item free already stays free.</summary>
    public void AddItem(string itemId)
    {
        var data = DataManager.Instance;
        foreach (var name in BundleItems(itemId))
        {
            foreach (var gender in (Gender[])[Gender.Man, Gender.Girl])
            {
                // only names the map holds: a name it lacks is free, and recording it would lock it
                if (data is not null && !data.GetVideo(gender, name))
                    data.SetVideo(gender, name, false);
            }
        }
        Debug.Log("아이템 지급 : " + itemId);
    }

    /// <summary>Grants one reward and returns what it was in the player's language; "" for a kind the game does not know.</summary>
    public string Grant(int kind, int count)
    {
        var language = BaseScene.LANGUAGE_TYPE;
        if (kind == 0)
        {
            AddGold(count);
            return string.Format(CultureInfo.InvariantCulture, Strings.TEXT_REWARD_GOLD[language], count);
        }
        var itemId = getItemID(kind);
        if (itemId.Length == 0)
        {
            Debug.LogError("GameRewards itemID error. itemID : " + itemId + " rewardIdx : " + kind.ToString(CultureInfo.InvariantCulture));
            return "";
        }
        AddItem(itemId);
        var text = itemId == BackgroundBundleId ? Strings.TEXT_REWARD_BACKGROUNDS : Strings.TEXT_REWARD_BUBBLES;
        return string.Format(CultureInfo.InvariantCulture, text[language], BundleItems(itemId).Count);
    }

    /// <summary>The game screen has started: the events are asked for once per run, the user id fetched first when there is none.</summary>
    public void GameScreenStarted(GameScene gameScene)
    {
        _gameScene = gameScene;
        if (_eventsAsked)
            return;
        _eventsAsked = true;
        if (!DevicePlatform.IsNetworkReachable || string.IsNullOrWhiteSpace(TimeEventManager.ServerBaseUrl))
        {
            Debug.Log("GameRewards: no event server (offline or none set); the events are not asked for.");
            return;
        }
        TimeEventManager.Instance?.CheckEvent();
    }

    protected override void Start()
    {
        _events = TimeEventManager.Instance;
        if (_events is not null)
            _events.OnHasEvent += OnHasEvent;
        _coupons = CouponManager.Instance;
        if (_coupons is not null)
            _coupons.OnReward += OnCouponReward;
    }

    protected override void OnDisable()
    {
        if (_events is { IsDestroyed: false })
            _events.OnHasEvent -= OnHasEvent;
        _events = null;
        if (_coupons is { IsDestroyed: false })
            _coupons.OnReward -= OnCouponReward;
        _coupons = null;
    }

    private void OnCouponReward(CouponServerData.Reward[] rewards)
    {
        var granted = new List<string>();
        foreach (var reward in rewards)
        {
            var text = Grant(reward.compIdx, reward.compCnt);
            if (text.Length > 0)
                granted.Add(text);
        }
        if (granted.Count > 0)
            Runtime.Current?.Audio.Play(SoundEffect.Unlock);
        LastCouponGrant = granted;
    }

    private void OnHasEvent(DataServerEvent evt)
    {
        foreach (var reward in evt.compList)
        {
            var text = Grant(reward.compIdx, reward.compCnt);
            if (text.Length > 0)
                _toast.Add(text);
        }
        _toastFrame = Time.FrameCount;
    }

    protected override void Update()
    {
        // the events of one list come in consecutive frames: they share one toast, which waits for the game
        // screen and for its dialogs (the first character's choice above all) to close, so it is seen
        // the gathering counts frames: they must keep coming until it is over
        if (_toast.Count > 0 && Time.FrameCount - _toastFrame < ToastGatherFrames)
            Runtime.Require().RequestFrame();
        if (_toast.Count == 0 || Time.FrameCount - _toastFrame < ToastGatherFrames
            || _gameScene is null || _gameScene.IsDestroyed || _gameScene.GetLayerCount() > 0)
            return;
        var text = string.Format(CultureInfo.InvariantCulture, Strings.TEXT_EVENT_REWARD[BaseScene.LANGUAGE_TYPE], string.Join(", ", _toast));
        _toast.Clear();
        Debug.Log(text);
        _gameScene.TostMes(text);
    }
}
