using System.Text.Json.Nodes;
using Shimmora.Engine.Core;

namespace Shimmora.Game.Rewards;

/// <summary>The rewards that the coupon server lists for a coupon.</summary>
public sealed class CouponServerData
{
    /// <summary>The rewards in the server's order; null when the reply held no list.</summary>
    public Reward[]? data;

    public CouponServerData(Reward[]? _data) => data = _data;

    /// <summary>Reads the "data" array of a check reply; without one, <see cref="data"/> stays null.</summary>
    public CouponServerData(JsonObject json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var list = RewardRequests.Array(json, "data");
        if (list is null)
        {
            Debug.Log("CouponServerData json [data].list is null");
            return;
        }
        // an element that is not an object reads as an empty reward rather than failing the whole list
        data = [.. list.Select(element => new Reward(element as JsonObject ?? []))];
    }

    /// <summary>One reward of a coupon: its kind, amount and the server's description.</summary>
    public sealed class Reward
    {
        public Reward(int _compIdx, int _compCnt, string _compDes)
        {
            compIdx = _compIdx;
            compCnt = _compCnt;
            compDesc = _compDes ?? "";
        }

        public Reward(JsonObject json)
        {
            ArgumentNullException.ThrowIfNull(json);
            compIdx = RewardRequests.Number(json, "compIdx");
            compCnt = RewardRequests.Number(json, "compCnt");
            compDesc = RewardRequests.String(json, "compDesc") ?? "";
        }

        /// <summary>Kind of reward: 0 gold, others items.</summary>
        public int compIdx { get; }

        public int compCnt { get; }

        public string compDesc { get; }

        public override string ToString() => $"{compIdx}:{compCnt}:{compDesc}";
    }
}
