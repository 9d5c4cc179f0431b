using System.Collections;
using System.Globalization;
using System.Text.Json;
using Shimmora.Engine.Core;
using Shimmora.Engine.Net;
using Shimmora.Engine.Platform;

namespace Shimmora.Game.Ads.Promo;

public sealed partial class QelvoADLib
{
    /// <summary>Game seconds one attempt at the ad list may take.</summary>
    private const double OverTimeSeconds = 5.0;

    private const string AppOs = "Android";

    private static readonly JsonSerializerOptions Pretty = new() { WriteIndented = true };

    /// <summary>An attempt has sent its request and waits for the reply (or its time-out).</summary>
    internal bool IsAskingServer { get; private set; }

    /// <summary>
    /// One attempt at the ad list. Success sets <see cref="isInitSuccess"/> after the lists, this app's
    /// info and the fetch-ahead positions have been taken over; a reply that cannot be used in whole
    /// changes nothing.
    /// </summary>
    public IEnumerator GetADInfoList(Orientation orientation)
    {
        if (string.IsNullOrWhiteSpace(ServerBaseUrl))
        {
            // offline: there is nobody to ask, and a request to a bare path would only fail as a bad address
            Debug.Log("[SERVER] No ad server is set; the ad list is not fetched.");
            yield break;
        }
        var started = Time.TimeAsDouble;
        var form = new WebForm();
        form.AddField("appPackage", Application.Identifier);
        form.AddField("appOs", AppOs);
        form.AddField("appOrientation", orientation.ToString());
        form.AddField("appLanguag", mLanguage);
        var url = mApiUrl;
        var request = WebRequest.Post(url, form);
        var timedOut = false;
        try
        {
            request.SendWebRequest();
            IsAskingServer = true;
            var sent = Time.TimeAsDouble;
            if (mDebugLog)
                Debug.Log(url + " " + WebEscape.UnescapeUrl(form.Encode()));

            while (!request.IsDone)
            {
                if (Time.TimeAsDouble - sent > OverTimeSeconds)
                {
                    // NOTE: the request is not cancelled; a late reply is simply never read
                    timedOut = true;
                    Debug.Log("[SERVER] Failed Send OverTimer");
                    yield break;
                }
                yield return null;
            }
            IsAskingServer = false;

            if (request.Error is { } error)
            {
                Debug.LogError(error);
                yield break;
            }

            var reply = ReadReply(request.Text, out var failure);
            if (reply is null)
            {
                Debug.LogError("[SERVER] ad list reply not used: " + failure);
                yield break;
            }
            TakeOver(reply);
            isInitSuccess = true;
            Debug.Log("response time : " + (Time.TimeAsDouble - started).ToString(CultureInfo.InvariantCulture));
        }
        finally
        {
            IsAskingServer = false;
            if (!timedOut)
                request.Dispose();
        }
    }

    /// <summary>
    /// Reads a whole ad list reply: "data" with this app's info and the four lists, installed apps left
    /// out, each list sorted. Texts of "data" that are missing read as empty and a missing list as
    /// empty. Null, with the reason, for a reply that is not JSON, has no "data" object or no string
    /// "appId", a list that is not an array, or an entry that lacks a member or has one of the wrong
    /// JSON type.
    /// </summary>
    internal AdListReply? ReadReply(string? text, out string failure)
    {
        failure = "";
        if (string.IsNullOrEmpty(text))
        {
            failure = "empty reply";
            return null;
        }
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("data", out var data) ||
                data.ValueKind != JsonValueKind.Object)
            {
                failure = "no \"data\" object";
                return null;
            }
            if (mDebugLog)
            {
                Debug.Log(JsonSerializer.Serialize(root, Pretty));
                Debug.Log(JsonSerializer.Serialize(data, Pretty));
            }
            if (!data.TryGetProperty("appId", out var appId) || appId.ValueKind != JsonValueKind.String)
            {
                failure = "\"data\".\"appId\" is not a string";
                return null;
            }

            // a server with no notice configured may leave the notice members out, and none of these
            // texts is worth losing the whole list over
            var info = new AppInfo(
                TextOf(appId, "appId"),
                OptionalString(data, "appVersion"),
                OptionalString(data, "appNotice"),
                OptionalString(data, "appNoticeStartDate"),
                OptionalString(data, "appNoticeEndDate"),
                OptionalString(data, "appNoticeImageUrl"),
                OptionalString(data, "serverTime"));
            var front = SortedList(data, "frontAd", ADType.front);
            var main = SortedList(data, "mainAd", ADType.main);
            var mid = SortedList(data, "midAd", ADType.mid);
            var end = SortedList(data, "endAd", ADType.end);
            return new AdListReply(info, front, main, mid, end);
        }
        catch (JsonException e)
        {
            failure = "not JSON (" + e.Message + ")";
        }
        catch (FormatException e)
        {
            failure = e.Message;
        }
        catch (InvalidOperationException)
        {
            // a member name with an escaped lone surrogate fails only when a lookup reads the names
            failure = "a member name is not valid text";
        }
        return null;
    }

    /// <summary>One list of "data", sorted; a list that is missing (or null) is empty, one that is not an array cannot be read.</summary>
    private List<ADInfo> SortedList(JsonElement data, string member, ADType adType)
    {
        if (!data.TryGetProperty(member, out var array) || array.ValueKind == JsonValueKind.Null)
            return [];
        if (array.ValueKind != JsonValueKind.Array)
            throw new FormatException($"\"{member}\" is not an array");
        var list = CheckAdInfoPackage(array, adType);
        list.Sort(adCompare);
        return list;
    }

    /// <summary>
    /// The entries of one list that are not installed on this device, in array order. Throws
    /// <see cref="FormatException"/> when an element is not an object or lacks a member or has one of
    /// the wrong JSON type. <paramref name="adType"/> only names the list in the debug log.
    /// </summary>
    public List<ADInfo> CheckAdInfoPackage(JsonElement json, ADType adType)
    {
        if (json.ValueKind != JsonValueKind.Array)
            throw new FormatException("an ad list is not an array");
        var list = new List<ADInfo>(json.GetArrayLength());
        foreach (var element in json.EnumerateArray())
        {
            if (element.ValueKind != JsonValueKind.Object)
                throw new FormatException("an ad list entry is not an object");
            var package = RequiredString(element, "appPackage");
            var installed = IsAppInstalled(package);
            if (mDebugLog)
                Debug.LogError(adType + " / " + package + " / " + installed);
            if (installed)
                continue;
            list.Add(new ADInfo(
                ADType.front,
                RequiredNumber(element, "orderNo"),
                RequiredString(element, "appId"),
                RequiredString(element, "appName"),
                RequiredString(element, "appBrand"),
                package,
                RequiredString(element, "urlSchemes"),
                RequiredString(element, "appReservation"),
                RequiredNumber(element, "appFirstOrder"),
                RequiredNumber(element, "appRepeatCount"),
                RequiredString(element, "appGraphicImageUrl"),
                RequiredString(element, "appImageUrl"),
                RequiredString(element, "urlLink")));
        }
        return list;
    }

    private static string RequiredString(JsonElement owner, string member) =>
        owner.TryGetProperty(member, out var value) && value.ValueKind == JsonValueKind.String
            ? TextOf(value, member)
            : throw new FormatException($"\"{member}\" is missing or not a string");

    /// <summary>A text of "data": empty when it is missing or not a string.</summary>
    private static string OptionalString(JsonElement owner, string member) =>
        owner.TryGetProperty(member, out var value) && value.ValueKind == JsonValueKind.String ? TextOf(value, member) : "";

    /// <summary>
    /// The text of a JSON string. The parser lets an escaped half of a surrogate pair ("\ud800") through
    /// and only reading the text fails, with an exception no reply reader expects: it is a bad reply
    /// like any other.
    /// </summary>
    private static string TextOf(JsonElement value, string member)
    {
        try
        {
            return value.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw new FormatException($"\"{member}\" is not valid text");
        }
    }

    /// <summary>A JSON number read as a single-precision number and truncated to an integer.</summary>
    private static int RequiredNumber(JsonElement owner, string member) =>
        owner.TryGetProperty(member, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var number)
            ? (int)(float)number
            : throw new FormatException($"\"{member}\" is missing or not a number");

    /// <summary>Stores the lists and starts fetching their first images (and the notice image).</summary>
    private void TakeOver(AdListReply reply)
    {
        mAppInfo = reply.AppInfo;
        if (mAppInfo.appNotice)
            StartCoroutine(_CachingImg(mAppInfo.appNoticeImageUrl, GetImageFileName(mAppInfo.appNoticeImageUrl)));

        mFrontAdInfoArr = reply.Front;
        CachingImg(mFrontAdInfoArr, mCachingImgNos[(int)ADType.front], false);
        mMainAdInfoArr = reply.Main;
        CachingFirstPage(mMainAdInfoArr, ADType.main);
        mMidAdInfoArr = reply.Mid;
        CachingImg(mMidAdInfoArr, mCachingImgNos[(int)ADType.mid], false);
        mEndAdInfoArr = reply.End;
        CachingFirstPage(mEndAdInfoArr, ADType.end);
        // the large graphic of the exit popup
        CachingImg(mEndAdInfoArr, 0, true);
    }

    /// <summary>Fetches the images of the first page of an icon list; the position ends on its last entry.</summary>
    private void CachingFirstPage(List<ADInfo> list, ADType type)
    {
        var n = Math.Min(list.Count, addListCnt);
        for (var i = 0; i < n; i++)
        {
            CachingImg(list, mCachingImgNos[(int)type], false);
            if (i < n - 1)
                mCachingImgNos[(int)type]++;
        }
    }

    /// <summary>Whether an app counts as installed on this device; false when the query fails.</summary>
    public static bool IsAppInstalled(string bundleID)
    {
        try
        {
            return DevicePlatform.IsAppInstalled(bundleID);
        }
        catch (Exception e)
        {
            Debug.Log("exception" + e.Message);
            return false;
        }
    }

    /// <summary>The order of the ad lists: smaller <see cref="ADInfo.appFirstOrder"/> first, then larger <see cref="ADInfo.orderNo"/> first.</summary>
    public static int adCompare(ADInfo? o1, ADInfo? o2)
    {
        if (o1 is null || o2 is null)
            return 0;
        if (o1.appFirstOrder != o2.appFirstOrder)
            return o1.appFirstOrder < o2.appFirstOrder ? -1 : 1;
        if (o1.orderNo != o2.orderNo)
            return o1.orderNo > o2.orderNo ? -1 : 1;
        return 0;
    }

    /// <summary>Reports advertisements to the ad server; nobody waits for it and failures are ignored.</summary>
    /// <param name="appIds">One app id, or the ids of an icon page each followed by ",".</param>
    public IEnumerator SetADStatistics(string appIds, string adType, string actionType)
    {
        var form = new WebForm();
        form.AddField("appId", appIds);
        form.AddField("adType", adType);
        form.AddField("actionType", actionType);
        form.AddField("os", AppOs);
        var url = mStatisticsUrl;
        using var request = WebRequest.Post(url, form);
        yield return request.SendWebRequest();
        if (mDebugLog)
            Debug.Log(url + " " + request.GetResponseHeader("STATUS"));
    }
}
