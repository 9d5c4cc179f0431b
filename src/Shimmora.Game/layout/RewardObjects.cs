using Shimmora.Engine.Core;
using Shimmora.Game.Rewards;

namespace Shimmora.Game.Layout;

/// <summary>The first scene's reward managers: the coupon user id, the coupon and event clients and the game's
/// handling of their rewards, on one object that lives for the whole run.</summary>
public static class RewardObjects
{
    public const string Name = "Rewards";

    public static void Build()
    {
        var go = new GameObject(Name);
        // the fields are set before the managers start
        go.SetActive(false);
        var id = go.AddComponent<CouponID>();
        id.packageName = Application.Identifier;
        // the game screen's start asks for the events, which fetches the id first when there is none;
        // fetching here as well would send a second request that the first one then cancels
        id.AutoGetID = false;
        go.AddComponent<CouponManager>();
        go.AddComponent<TimeEventManager>();
        go.AddComponent<GameRewards>();
        go.SetActive(true);
    }
}
