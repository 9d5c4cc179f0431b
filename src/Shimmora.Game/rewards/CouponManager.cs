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
                    var rewards = rewardData.data!;
                    if (rewards.Length == 0)
                        Debug.LogError("CouponManager useCoupon_process. empty rewardData.data");
                    else
                        RewardRequests.Raise(OnReward, rewards);
                    confirmCoupon(code);
                    useCouponSuccess = true;
                    yield break;
                }
            }
            if (useCouponRetry >= retryTime)
            {
                Debug.LogError("CouponManager useCoupon. over retry");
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
