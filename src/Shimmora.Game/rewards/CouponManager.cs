using System.Collections;
using System.Text.Json.Nodes;
using Shimmora.Engine.Core;
using Shimmora.Engine.Net;
using Shimmora.Game.Foundation;

namespace Shimmora.Game.Rewards;

/// <summary>
/// Takes a coupon code through the coupon server's three steps, check → use → confirm, each retried
/// <see cref="retryTime"/> times, hands the coupon's rewards to <see cref="OnReward"/> once the use is
/// accepted and reports a step that failed for good through <see cref="OnFailed"/>. One exchange at a time:
/// a new check stops whatever was still running.
/// A use is recorded on the disk before it is sent and forgotten in the frame whose store write carries
/// its rewards, so a game that ends in between (killed, power lost) still gets them: at its next start,
/// or when the same code is checked again, the server is asked whether it took the use.
/// </summary>
public sealed class CouponManager : Singleton<CouponManager>
{
    public const string ConnectionError = "ConnectionError";
    public const string ConnectionErrorDesc = "통신 중 오류가 발생했습니다.";

    private const string CheckPath = "/morvexCoupon/couponUs/excuteChkCoupon.ctv?userId={0}&packageNm={1}&couponNum={2}";
    private const string UsePath = "/morvexCoupon/couponUs/excuteUseCoupon.ctv?userId={0}&packageNm={1}&couponNum={2}&certFlag=Y";
    private const string ConfirmPath = "/morvexCoupon/couponUs/excuteUseCouponConf.ctv?userId={0}&packageNm={1}&couponNum={2}";

    /// <summary>Retries after a failed request, for each step.</summary>
    public int retryTime = 3;

    /// <summary>The coupon's rewards, once the server has accepted its use.</summary>
    public Action<CouponServerData.Reward[]>? OnReward;

    /// <summary>A step failed for good: the server's code and description, or <see cref="ConnectionError"/>.</summary>
    public Action<string, string>? OnFailed;

    public bool CouponCheckSuccess;
    public JsonObject? CouponCheckJson;
    public int CouponCheckRetry;

    public bool useCouponSuccess;
    public JsonObject? useCouponJson;
    public int useCouponRetry;

    public bool confirmCouponSuccess;
    public JsonObject? confirmCouponJson;
    public int confirmCouponRetry;

    /// <summary>Secure preference holding the use under way: the escaped code, then "kind:count" per reward.</summary>
    public const string PendingUseKey = "coupon_pending_use";

    private readonly RewardRequests _requests = new();

    /// <summary>Starts the exchange for a code as the player typed it; the code is escaped here, once.</summary>
    public void CouponCheck(string code)
    {
        ArgumentNullException.ThrowIfNull(code);
        var escaped = WebEscape.EscapeUrl(code);
        var id = CouponID.Instance;
        if (id is null)
            return;
        if (string.IsNullOrEmpty(id.packageName))
        {
            Debug.LogError("CouponManager CouponCheck error. Empty package name.");
            return;
        }
        if (string.IsNullOrEmpty(id.UserID))
        {
            // the code as typed: the check after the fetch escapes it itself
            id.getUserID(() => CouponCheck(code));
            return;
        }

        CouponCheckSuccess = false;
        CouponCheckJson = null;
        CouponCheckRetry = 0;
        StopExchange();
        StartCoroutine(CouponCheck_Process(escaped));
    }

    /// <summary>The use step for an escaped code and the rewards its check listed.</summary>
    public void useCoupon(string code, CouponServerData rewardData)
    {
        ArgumentNullException.ThrowIfNull(rewardData);
        useCouponSuccess = false;
        useCouponJson = null;
        useCouponRetry = 0;
        if (rewardData.data is null)
        {
            Debug.LogError("CouponManager useCoupon. rewardData.data is null");
            return;
        }
        // on the disk before the server can take the use
        Prefs.SetString(PendingUseKey, string.Join("\n", [code, .. rewardData.data.Select(r =>
            string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{r.compIdx}:{r.compCnt}"))]));
        Prefs.Save();
        StartCoroutine(useCoupon_process(code, rewardData));
    }

    /// <summary>The confirm step for an escaped code.</summary>
    public void confirmCoupon(string code)
    {
        confirmCouponSuccess = false;
        confirmCouponJson = null;
        confirmCouponRetry = 0;
        StartCoroutine(confirmCoupon_process(code));
    }

    protected override void OnDisable() => StopExchange();

    protected override void Start()
    {
        if (PendingUse() is { } pending && !string.IsNullOrEmpty(CouponID.Instance?.UserID))
            StartCoroutine(Recover(pending.Code, pending.Rewards));
    }

    /// <summary>The use recorded as under way, or null.</summary>
    public static (string Code, CouponServerData.Reward[] Rewards)? PendingUse()
    {
        var lines = Prefs.GetString(PendingUseKey).Split('\n');
        if (lines[0].Length == 0)
            return null;
        var rewards = new List<CouponServerData.Reward>();
        foreach (var line in lines.Skip(1))
        {
            var parts = line.Split(':');
            if (parts.Length == 2 && int.TryParse(parts[0], System.Globalization.CultureInfo.InvariantCulture, out var kind)
                && int.TryParse(parts[1], System.Globalization.CultureInfo.InvariantCulture, out var count))
                rewards.Add(new CouponServerData.Reward(kind, count, ""));
        }
        return (lines[0], [.. rewards]);
    }

    // Hands over the rewards of a use the server took, and forgets the use in the same store write as the
    // gold: the item unlocks go to the save file first, which is written here and now.
    private void Grant(string code, CouponServerData.Reward[] rewards)
    {
        if (rewards.Length == 0)
            Debug.LogError("CouponManager useCoupon_process. empty rewardData.data");
        else
            RewardRequests.Raise(OnReward, rewards);
        Runtime.Require().SaveFile.Flush();
        if (PendingUse()?.Code == code)
            Prefs.DeleteKey(PendingUseKey);
    }

    /// <summary>Asks whether the server took a use that was under way when the game last ended.</summary>
    private IEnumerator Recover(string code, CouponServerData.Reward[] rewards)
    {
        var json = default(JsonObject);
        yield return Send(Address(CheckPath, code), reply => json = reply);
        ResolvePending(code, rewards, json is null ? null : RewardRequests.String(json, "code"));
    }

    // the server's answer to a check of the code of the use under way: taken, not taken, or unknown
    private bool ResolvePending(string code, CouponServerData.Reward[] rewards, string? checkCode)
    {
        if (checkCode is null || PendingUse()?.Code != code)
            return false;
        if (checkCode == "CAU")
        {
            Debug.LogWarning($"CouponManager: the server took the use of {code} before the game ended; its rewards are granted now.");
            Grant(code, rewards);
            confirmCoupon(code);
            return true;
        }
        // the server has not taken it: there is nothing to grant
        Prefs.DeleteKey(PendingUseKey);
        return false;
    }

    private void StopExchange()
    {
        StopAllCoroutines();
        _requests.AbortAll();
    }

    private IEnumerator CouponCheck_Process(string code)
    {
        var url = Address(CheckPath, code);
        while (true)
        {
            var json = default(JsonObject);
            yield return Send(url, reply => json = reply);
            if (json is not null)
            {
                CouponCheckJson = json;
                // a use of this code was under way when the game ended and the server took it
                if (PendingUse() is { } pending && pending.Code == code && ResolvePending(code, pending.Rewards, RewardRequests.String(json, "code")))
                {
                    CouponCheckSuccess = true;
                    yield break;
                }
                if (RewardRequests.String(json, "code") is "NUC" or "CTBU")
                {
                    CouponCheckSuccess = true;
                    useCoupon(code, new CouponServerData(json));
                    yield break;
                }
            }
            if (CouponCheckRetry >= retryTime)
            {
                Debug.LogError("CouponManager CouponCheck. over retry");
                Failed(CouponCheckJson);
                yield break;
            }
            CouponCheckRetry++;
        }
    }

    private IEnumerator useCoupon_process(string code, CouponServerData rewardData)
    {
        var url = Address(UsePath, code);
        while (true)
        {
            var json = default(JsonObject);
            yield return Send(url, reply => json = reply);
            if (json is not null)
            {
                useCouponJson = json;
                if (RewardRequests.String(json, "code") == "Y")
                {
                    Grant(code, rewardData.data!);
                    confirmCoupon(code);
                    useCouponSuccess = true;
                    yield break;
                }
            }
            if (useCouponRetry >= retryTime)
            {
                Debug.LogError("CouponManager useCoupon. over retry");
                // a refusal means the use was not taken; without any answer it may have been, and the record stays
                if (useCouponJson is not null && PendingUse()?.Code == code)
                    Prefs.DeleteKey(PendingUseKey);
                Failed(useCouponJson);
                yield break;
            }
            useCouponRetry++;
        }
    }

    private IEnumerator confirmCoupon_process(string code)
    {
        var url = Address(ConfirmPath, code);
        while (true)
        {
            var json = default(JsonObject);
            yield return Send(url, reply => json = reply);
            if (json is not null)
            {
                confirmCouponJson = json;
                if (RewardRequests.String(json, "code") == "Y")
                {
                    Debug.Log("CouponManager confirmCoupon. Y : 성공 하였습니다.");
                    confirmCouponSuccess = true;
                    yield break;
                }
            }
            if (confirmCouponRetry >= retryTime)
            {
                Debug.LogError("CouponManager confirmCoupon. over retry");
                Failed(confirmCouponJson);
                yield break;
            }
            confirmCouponRetry++;
        }
    }

    /// <summary>Sends one request and hands over its reply (null for a failed attempt).</summary>
    private IEnumerator Send(string url, Action<JsonObject?> reply)
    {
        var request = _requests.Get(url);
        yield return request.SendWebRequest();
        var json = RewardRequests.Read(request, "");
        _requests.Done(request);
        reply(json);
    }

    // NOTE: the user id and the package name are escaped once here; the code arrives escaped already
    private static string Address(string format, string escapedCode)
    {
        var id = CouponID.Instance;
        return RewardRequests.Base(CouponID.ServerBaseUrl) + string.Format(System.Globalization.CultureInfo.InvariantCulture, format,
            WebEscape.EscapeUrl(id?.UserID ?? ""), WebEscape.EscapeUrl(id?.packageName ?? ""), escapedCode);
    }

    private void Failed(JsonObject? lastReply)
    {
        var handlers = OnFailed;
        if (handlers is null)
            return;
        var code = lastReply is null ? ConnectionError : RewardRequests.String(lastReply, "code") ?? "";
        var desc = lastReply is null ? ConnectionErrorDesc : RewardRequests.String(lastReply, "desc") ?? "";
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<string, string>)handler)(code, desc);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
