using System.Collections;
using System.Globalization;
using Shimmora.Engine.Core;
using Shimmora.Engine.Platform;
using Shimmora.Engine.UI;
using Shimmora.Game.Foundation;
using Shimmora.Game.Scenes;

namespace Shimmora.Game.Rewards;

/// <summary>
/// The coupon dialog: a field for the code, "btn_use" that sends it through the coupon client, the stored
/// gold and the outcome in the player's language (rewards granted, used already, used up, unknown, out of
/// its window, no connection). "btn_x" closes it.
/// </summary>
public sealed class PopCoupon : DialogLayer
{
    /// <summary>Game seconds after which an exchange that never ended (a user id that could not be fetched,
    /// a check without a reward list) counts as no connection.</summary>
    public const float GiveUpSeconds = 60f;

    public InputField? Input_code;
    public Text? Text_title;
    public Text? Text_hint;
    public Text? Text_gold;
    public Text? Text_result;
    public Text? Text_btn;
    public Button? btn_use;

    private CouponManager? _manager;
    private bool _waiting;
    private bool _granted;
    private Coroutine? _giveUp;

    /// <summary>The outcome shown now ("" before the first code).</summary>
    public string Result => Text_result?.Value ?? "";

    protected override void Start()
    {
        SetText(Text_title, Strings.TEXT_COUPON_TITLE);
        SetText(Text_hint, Strings.TEXT_COUPON_HINT);
        SetText(Text_btn, Strings.TEXT_COUPON_USE);
    }

    protected override void OnEnable()
    {
        _manager = CouponManager.Instance;
        if (_manager is not null)
        {
            _manager.OnReward += OnReward;
            _manager.OnFailed += OnFailed;
        }
        ShowGold();
    }

    protected override void OnDisable()
    {
        if (_manager is { IsDestroyed: false })
        {
            _manager.OnReward -= OnReward;
            _manager.OnFailed -= OnFailed;
        }
        _manager = null;
        SetWaiting(false);
    }

    public override void StartLayer()
    {
        base.StartLayer();
        if (Input_code is not null)
            Input_code.Value = "";
        Show("");
        ShowGold();
    }

    /// <summary>Bound to the dialog's buttons: "btn_use" sends the typed code, "btn_x" closes.</summary>
    public void OnClick(GameObject _btn)
    {
        ArgumentNullException.ThrowIfNull(_btn);
        switch (_btn.Name)
        {
            case "btn_use":
                Redeem(Input_code?.Value ?? "");
                break;
            case "btn_x":
                EndLayer();
                break;
        }
    }

    /// <summary>Sends a code as typed (blanks around it dropped) unless an exchange is under way.</summary>
    public void Redeem(string typed)
    {
        var code = typed.Trim();
        if (_waiting || code.Length == 0)
        {
            if (code.Length == 0)
                Show(T(Strings.TEXT_COUPON_HINT));
            return;
        }
        if (!DevicePlatform.IsNetworkReachable || _manager is null || string.IsNullOrWhiteSpace(CouponID.ServerBaseUrl))
        {
            Show(T(Strings.TEXT_COUPON_OFFLINE));
            return;
        }
        _granted = false;
        SetWaiting(true);
        Show(T(Strings.TEXT_COUPON_CHECKING));
        _giveUp = StartCoroutine(GiveUp());
        // without a user id the manager fetches one first and then checks the code
        _manager.CouponCheck(code);
    }

    private IEnumerator GiveUp()
    {
        yield return new WaitForSeconds(GiveUpSeconds);
        _giveUp = null;
        if (!_waiting)
            yield break;
        Debug.LogWarning("PopCoupon: the coupon server gave no answer in time.");
        SetWaiting(false);
        Show(T(Strings.TEXT_COUPON_OFFLINE));
    }

    private void OnReward(CouponServerData.Reward[] rewards)
    {
        // the game's reward keeper has granted them already (it listens first, and also while this screen is shut)
        if (!_waiting)
            return;
        var granted = GameRewards.Instance?.LastCouponGrant ?? [];
        _granted = true;
        SetWaiting(false);
        Show(string.Format(CultureInfo.InvariantCulture, T(Strings.TEXT_COUPON_GRANTED), string.Join(", ", granted)));
        ShowGold();
    }

    private void OnFailed(string code, string desc)
    {
        if (_granted)
        {
            // the confirmation failed after the rewards were granted: they stay granted, and so does the message
            Debug.LogWarning($"PopCoupon: the use was not confirmed ({code}: {desc}); the rewards stay granted.");
            _granted = false;
            return;
        }
        if (!_waiting)
            return;
        SetWaiting(false);
        if (code == "UNF")
        {
            // the server no longer knows this device: a new id is fetched with the next try
            CouponID.Instance?.DeleteUserID();
        }
        Show(code switch
        {
            "CAU" => T(Strings.TEXT_COUPON_USED),
            "CLE" => T(Strings.TEXT_COUPON_USED_UP),
            "CNF" => T(Strings.TEXT_COUPON_UNKNOWN),
            "CEX" => T(Strings.TEXT_COUPON_EXPIRED),
            CouponManager.ConnectionError or "UNF" => T(Strings.TEXT_COUPON_OFFLINE),
            _ => string.Format(CultureInfo.InvariantCulture, T(Strings.TEXT_COUPON_REFUSED), code),
        });
    }

    private void SetWaiting(bool waiting)
    {
        _waiting = waiting;
        if (btn_use is not null)
            btn_use.Interactable = !waiting;
        if (!waiting && _giveUp is not null)
        {
            StopCoroutine(_giveUp);
            _giveUp = null;
        }
    }

    private void Show(string text)
    {
        if (Text_result is not null)
            Text_result.Value = text;
    }

    private void ShowGold()
    {
        LocalizedText.Set(Text_gold, Strings.TEXT_COUPON_GOLD, GameRewards.Instance?.Gold ?? 0);
    }

    private static string T(string[] pair) => pair[BaseScene.LANGUAGE_TYPE];
}
