using System.Collections;
using System.Text.Json.Nodes;
using Shimmora.Engine.Core;
using Shimmora.Engine.Net;
using Shimmora.Game.Foundation;

namespace Shimmora.Game.Rewards;

/// <summary>
/// Asks the event server for this app's and user's events, announces each with its rewards to
/// <see cref="OnHasEvent"/>, one per frame, and confirms each to the server, every request retried
/// <see cref="retryTime"/> times. Uses the user id and package name of <see cref="CouponID"/>.
/// </summary>
public sealed class TimeEventManager : Singleton<TimeEventManager>
{

    private const string ListPath = "/morvexEventNew/evt/excuteGetEvt.ctv?userId={0}&appPackage={1}";
    private const string ConfirmPath = "/morvexEventNew/evt/excuteConfEvtOne.ctv?userId={0}&appPackage={1}&appId={2}&evtId={3}";
    private const string Success = "310000";

    private static string _serverBaseUrl = "";

    public int retryTime = 3;

    /// <summary>Called once per event found.</summary>
    public Action<DataServerEvent>? OnHasEvent;

    /// <summary>The list has been received.</summary>
    public bool checkSuccess;

    /// <summary>Retries of the list request so far.</summary>
    public int checkRetry;

    /// <summary>Confirmation address → retries made, for the confirmations still under way.</summary>
    public Dictionary<string, int> confirmTryDict = new(StringComparer.Ordinal);

    private readonly RewardRequests _requests = new();

    static TimeEventManager() => StaticReset.Register(static () => _serverBaseUrl = "");

    /// <summary>A request failed for good.</summary>
    public event Action? OnConnectionFailed;

    /// <summary>Scheme and host of the event server (a setting the composition root sets after the runtime has
    /// started, tests point it at theirs); empty until then, and every request fails.</summary>
    public static string ServerBaseUrl
    {
        get => _serverBaseUrl;
        set => _serverBaseUrl = value ?? "";
    }

    /// <summary>Fetches the events and hands them out; fetches the user id first when there is none.</summary>
    public void CheckEvent()
    {
        var id = CouponID.Instance;
        if (id is null)
            return;
        if (string.IsNullOrEmpty(id.packageName))
        {
            Debug.LogError("TimeEventManager CheckEvent error. Empty package name.");
            return;
        }
        if (string.IsNullOrEmpty(id.UserID))
        {
            id.getUserID(CheckEvent);
            return;
        }

        // NOTE: every value of an address is escaped once
        var url = RewardRequests.Base(ServerBaseUrl) + string.Format(System.Globalization.CultureInfo.InvariantCulture, ListPath,
            WebEscape.EscapeUrl(id.UserID), WebEscape.EscapeUrl(id.packageName));
        checkSuccess = false;
        checkRetry = 0;
        StopAllCoroutines();
        _requests.AbortAll();
        StartCoroutine(CheckEvent_Process(url));
    }

    protected override void OnDisable()
    {
        StopAllCoroutines();
        _requests.AbortAll();
    }

    private IEnumerator CheckEvent_Process(string url)
    {
        while (true)
        {
            var request = _requests.Get(url);
            yield return request.SendWebRequest();
            var json = RewardRequests.Read(request, "TimeEventManager CheckEvent_Process ");
            _requests.Done(request);
            if (json is not null)
            {
                var code = RewardRequests.String(json, "code");
                if (code == Success)
                {
                    checkSuccess = true;
                    var data = RewardRequests.Array(json, "data");
                    if (data is { Count: > 0 })
                    {
                        var events = new List<DataServerEvent>(data.Count);
                        foreach (var element in data)
                        {
                            var evt = new DataServerEvent();
                            evt.Parse(element as JsonObject ?? []);
                            events.Add(evt);
                        }
                        StartCoroutine(Reward_Process(events));
                    }
                    yield break;
                }
                Debug.LogError("TimeEventManager CheckEvent_Process. code result : " + code);
            }
            if (checkRetry >= retryTime)
            {
                Debug.LogError("TimeEventManager CheckEvent_Process. over retry");
                ConnectionFailed();
                yield break;
            }
            checkRetry++;
        }
    }

    private IEnumerator Reward_Process(List<DataServerEvent> events)
    {
        confirmTryDict.Clear();
        yield return new WaitForEndOfFrame();
        // an event listed twice would hand out its rewards twice: it is announced and confirmed once
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var id = CouponID.Instance;
        foreach (var evt in events)
        {
            if (!seen.Add(evt.appId + "\n" + evt.evtId))
            {
                Debug.LogWarning("TimeEventManager Reward_Process. event listed twice : " + evt.evtId);
                continue;
            }
            RewardRequests.Raise(OnHasEvent, evt);
            var url = RewardRequests.Base(ServerBaseUrl) + string.Format(System.Globalization.CultureInfo.InvariantCulture, ConfirmPath,
                WebEscape.EscapeUrl(id?.UserID ?? ""), WebEscape.EscapeUrl(id?.packageName ?? ""),
                WebEscape.EscapeUrl(evt.appId), WebEscape.EscapeUrl(evt.evtId));
            ConfirmEvent(url);
            yield return new WaitForEndOfFrame();
        }
    }

    /// <summary>Sends one event's confirmation with its own retries.</summary>
    public void ConfirmEvent(string url)
    {
        confirmTryDict[url] = 0;
        StartCoroutine(ConfirmEvent_Process(url));
    }

    private IEnumerator ConfirmEvent_Process(string url)
    {
        while (true)
        {
            var request = _requests.Get(url);
            yield return request.SendWebRequest();
            var json = RewardRequests.Read(request, "TimeEventManager ConfirmEvent_Process ");
            _requests.Done(request);
            if (json is not null)
            {
                var code = RewardRequests.String(json, "code");
                if (code == Success)
                {
                    confirmTryDict.Remove(url);
                    yield break;
                }
                Debug.LogError("TimeEventManager ConfirmEvent_Process. code result : " + code);
            }
            var tries = confirmTryDict.GetValueOrDefault(url);
            if (tries >= retryTime)
            {
                confirmTryDict.Remove(url);
                Debug.LogError("TimeEventManager ConfirmEvent_Process. over retry");
                ConnectionFailed();
                yield break;
            }
            confirmTryDict[url] = tries + 1;
        }
    }

    private void ConnectionFailed()
    {
        var handlers = OnConnectionFailed;
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
