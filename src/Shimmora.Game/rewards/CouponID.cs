using System.Collections;
using Shimmora.Engine.Core;
using Shimmora.Engine.Net;
using Shimmora.Engine.Platform;
using Shimmora.Engine.Storage;
using Shimmora.Game.Foundation;

namespace Shimmora.Game.Rewards;

/// <summary>
/// The user id under which this device is known to the coupon and event servers: fetched once from the
/// coupon server and kept in the plain preferences under <see cref="CouponUserIDKey"/>.
/// </summary>
public sealed class CouponID : Singleton<CouponID>
{
    public const string CouponUserIDKey = "CouponUserIDKey";


    private const string UserPath = "/morvexCoupon/init/excuteGenerateUser.ctv?packageNm=";

    private static string _serverBaseUrl = "";

    /// <summary>Fetch the id when the component starts (and none is stored).</summary>
    public bool AutoGetID = true;

    /// <summary>Retries after a failed fetch.</summary>
    public int retryTime = 3;

    /// <summary>The app's package name, sent to both servers.</summary>
    public string packageName = "";

    /// <summary>The last reply said "Y"; set by every reply, never cleared otherwise.</summary>
    public bool getUserIDSuccess;

    /// <summary>Retries made so far; never reset during the component's life.</summary>
    public int getUserIDRetry;

    private readonly RewardRequests _requests = new();

    static CouponID() => StaticReset.Register(static () => _serverBaseUrl = "");

    /// <summary>Scheme and host of the coupon server (a setting the composition root sets after the runtime has
    /// started, tests point it at theirs); empty until then, and every request fails.</summary>
    public static string ServerBaseUrl
    {
        get => _serverBaseUrl;
        set => _serverBaseUrl = value ?? "";
    }

    /// <summary>The stored id, or "" when there is none; setting it stores it.</summary>
    public string UserID
    {
        get => PlayerPrefs.GetString(CouponUserIDKey, "");
        set => PlayerPrefs.SetString(CouponUserIDKey, value ?? "");
    }

    public void DeleteUserID() => PlayerPrefs.DeleteKey(CouponUserIDKey);

    protected override void Start()
    {
        if (!AutoGetID)
            return;
        if (!DevicePlatform.IsNetworkReachable)
        {
            Debug.LogError("CouponID Offline");
            return;
        }
        if (!PlayerPrefs.HasKey(CouponUserIDKey))
            StartCoroutine(Fetch(null));
    }

    /// <summary>Fetches a new id; <paramref name="callback"/> runs once it is stored, when the first attempt succeeds.
    /// Stops a fetch that is under way.</summary>
    public void getUserID(Action? callback)
    {
        StopFetching();
        StartCoroutine(Fetch(callback));
    }

    private void StopFetching()
    {
        StopAllCoroutines();
        _requests.AbortAll();
    }

    protected override void OnDisable() => StopFetching();

    private IEnumerator Fetch(Action? callback)
    {
        // NOTE: the package name is escaped once like every other value of an address
        var url = RewardRequests.Base(ServerBaseUrl) + UserPath + WebEscape.EscapeUrl(packageName);
        while (true)
        {
            var request = _requests.Get(url);
            yield return request.SendWebRequest();
            var json = RewardRequests.Read(request, "");
            _requests.Done(request);
            if (json is not null)
            {
                var id = RewardRequests.String(json, "desc");
                // a "Y" without an id would be stored as no id and fetched again for ever: it counts as a failure
                getUserIDSuccess = RewardRequests.String(json, "code") == "Y" && !string.IsNullOrEmpty(id);
                if (getUserIDSuccess)
                {
                    UserID = id!;
                    callback?.Invoke();
                    yield break;
                }
            }
            else if (getUserIDSuccess)
            {
                // a failed request after an earlier success ends the fetch without a word
                yield break;
            }
            if (getUserIDRetry >= retryTime)
            {
                Debug.LogError("CouponID getUserID. over retry");
                yield break;
            }
            getUserIDRetry++;
            callback = null;
        }
    }
}
