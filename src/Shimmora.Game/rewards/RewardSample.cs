using System.Globalization;
using Shimmora.Engine.Core;
using Shimmora.Engine.Platform;

namespace Shimmora.Game.Rewards;

/// <summary>
/// How a game hooks into the coupon client: it listens while enabled, hands a typed code on, grants gold
/// and items for the rewards and closes its popup. The grant steps only log; a game puts its own handling there.
/// </summary>
public class RewardSample : Component
{
    /// <summary>The reference item of a kind 1 reward.</summary>
    public const string SampleItemId = "100024";

    /// <summary>The reference gold of a kind 1 reward.</summary>
    public const int SampleItemGold = 2000;

    private CouponManager? _manager;

    protected override void OnEnable()
    {
        _manager = CouponManager.Instance;
        if (_manager is null)
            return;
        _manager.OnReward += OnReward;
        _manager.OnFailed += OnFailed;
    }

    protected override void OnDisable()
    {
        // only a manager that still exists: at shutdown the accessor would hand out nothing
        if (_manager is { IsDestroyed: false })
        {
            _manager.OnReward -= OnReward;
            _manager.OnFailed -= OnFailed;
        }
        _manager = null;
    }

    /// <summary>The entry point of a code-entry screen.</summary>
    public void checkCoupon(string code)
    {
        if (!DevicePlatform.IsNetworkReachable)
        {
            Debug.Log("네트워크 환경이 원활하지 않습니다.");
            return;
        }
        if (string.IsNullOrEmpty(CouponID.Instance?.UserID))
        {
            Debug.Log("통신이 실패 하였습니다. 잠시 후 다시 시도해 주세요.");
            return;
        }
        CouponManager.Instance?.CouponCheck(code);
    }

    private void OnReward(CouponServerData.Reward[] rewards)
    {
        foreach (var reward in rewards)
        {
            switch (reward.compIdx)
            {
                case 0:
                    AddGold(reward.compCnt);
                    Debug.Log(string.Format(CultureInfo.InvariantCulture, "{0} 엽전을 획득했습니다.", reward.compCnt));
                    break;
                case 1:
                    AddItem(SampleItemId);
                    AddGold(SampleItemGold);
                    Debug.Log(string.Format(CultureInfo.InvariantCulture, "축하합니다!\n보상이 지급되었습니다.\ngold : {0} item : {1}", SampleItemGold, SampleItemId));
                    break;
            }
        }
        ClosePopup();
    }

    private void OnFailed(string code, string desc)
    {
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "{0}\n({1})", desc, code));
        ClosePopup();
    }

    /// <summary>Where a game grants gold.</summary>
    protected virtual void AddGold(int amount) => Debug.Log("골드 지급 : " + amount.ToString(CultureInfo.InvariantCulture));

    /// <summary>Where a game grants an item.</summary>
    protected virtual void AddItem(string itemId) => Debug.Log("아이템 지급 : " + itemId);

    protected virtual void ClosePopup() => Debug.Log("close");
}
