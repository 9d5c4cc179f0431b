using System.Text.Json.Serialization;

namespace Shimmora.Servers.Rewards;

/// <summary>Every coupon and event reply: a result code and a description (the user id for a new user).</summary>
internal sealed record CodeReply(
    [property: JsonPropertyName("code")] string Code,
    [property: JsonPropertyName("desc")] string Desc);

/// <summary>A coupon check: the code, a description and, when the coupon exists, its rewards.</summary>
internal sealed record CheckReply(
    [property: JsonPropertyName("code")] string Code,
    [property: JsonPropertyName("desc")] string Desc,
    [property: JsonPropertyName("data")] IReadOnlyList<RewardReply> Data);

/// <summary>One reward as both clients read it.</summary>
internal sealed record RewardReply(
    [property: JsonPropertyName("compIdx")] int CompIdx,
    [property: JsonPropertyName("compCnt")] int CompCnt,
    [property: JsonPropertyName("compDesc")] string CompDesc);

/// <summary>The event list: the code, a description and the events running for this user.</summary>
internal sealed record EventListReply(
    [property: JsonPropertyName("code")] string Code,
    [property: JsonPropertyName("desc")] string Desc,
    [property: JsonPropertyName("data")] IReadOnlyList<EventReply> Data);

internal sealed record EventReply(
    [property: JsonPropertyName("evtId")] string EvtId,
    [property: JsonPropertyName("evtName")] string EvtName,
    [property: JsonPropertyName("evtStartTime")] string EvtStartTime,
    [property: JsonPropertyName("evtEndTime")] string EvtEndTime,
    [property: JsonPropertyName("appId")] string AppId,
    [property: JsonPropertyName("compList")] IReadOnlyList<RewardReply> CompList);
