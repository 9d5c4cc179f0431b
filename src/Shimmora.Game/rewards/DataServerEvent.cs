using System.Text.Json.Nodes;

namespace Shimmora.Game.Rewards;

/// <summary>One timed event as the event server describes it. Members the server left out read as empty.</summary>
public sealed class DataServerEvent
{
    public string evtId = "";
    public string evtName = "";

    /// <summary>The period as the server writes it; not interpreted.</summary>
    public string evtStartTime = "";
    public string evtEndTime = "";

    /// <summary>The app id the server gives the event, sent back in the confirmation.</summary>
    public string appId = "";

    /// <summary>The rewards in the server's order; empty when the server listed none.</summary>
    public Reward[] compList = [];

    public void Parse(JsonObject json)
    {
        ArgumentNullException.ThrowIfNull(json);
        evtId = RewardRequests.String(json, "evtId") ?? "";
        evtName = RewardRequests.String(json, "evtName") ?? "";
        evtStartTime = RewardRequests.String(json, "evtStartTime") ?? "";
        evtEndTime = RewardRequests.String(json, "evtEndTime") ?? "";
        appId = RewardRequests.String(json, "appId") ?? "";
        compList = [.. (RewardRequests.Array(json, "compList") ?? []).Select(element =>
        {
            var reward = new Reward();
            reward.Parse(element as JsonObject ?? []);
            return reward;
        })];
    }

    /// <summary>One reward of an event: its kind (0 gold, others items), amount and description.</summary>
    public sealed class Reward
    {
        public int compIdx;
        public int compCnt;
        public string compDesc = "";

        public void Parse(JsonObject json)
        {
            ArgumentNullException.ThrowIfNull(json);
            compIdx = RewardRequests.Number(json, "compIdx");
            compCnt = RewardRequests.Number(json, "compCnt");
            compDesc = RewardRequests.String(json, "compDesc") ?? "";
        }
    }
}
