using System.Globalization;
using Shimmora.Engine.Core;

namespace Shimmora.Game.Rewards;

/// <summary>How a game grants the rewards of timed events: it listens while enabled and grants each reward of
/// each event announced, gold by amount and items through its own table from reward kind to item id.</summary>
public class TimeEventRewardSample : Component
{
    private TimeEventManager? _manager;

    protected override void OnEnable()
    {
        _manager = TimeEventManager.Instance;
        if (_manager is not null)
            _manager.OnHasEvent += OnHasEvent;
    }

    protected override void OnDisable()
    {
        if (_manager is { IsDestroyed: false })
            _manager.OnHasEvent -= OnHasEvent;
        _manager = null;
    }

    private void OnHasEvent(DataServerEvent evt)
    {
        foreach (var reward in evt.compList)
        {
            if (reward.compIdx == 0)
            {
                Debug.Log("골드 지급 : " + reward.compCnt.ToString(CultureInfo.InvariantCulture));
                continue;
            }
            var itemId = getItemID(reward.compIdx);
            if (itemId.Length > 0)
                Debug.Log("아이템 지급 : " + itemId);
            else
                Debug.LogError("TimeEventReward itemID error. itemID : " + itemId + " rewardIdx : " + reward.compIdx.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The game's table from reward kind to item id; the reference table knows no kind.</summary>
    protected virtual string getItemID(int couponIdx) => "";
}
