using System.Collections;
using System.Globalization;
using QelvoSDK;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.Platform;
using Shimmora.Engine.UI;

namespace Shimmora.Game.Ads.Promo;

/// <summary>The front, mid and notice popups, and what a tap on an advertisement does.</summary>
public sealed partial class QelvoADLib
{
    /// <summary>Seconds a closing popup stays up (its close clip, if any, plays meanwhile).</summary>
    private const float CloseDelay = 0.25f;

    /// <summary>The form the stand-in server writes its date-times in; other forms are tried after it.</summary>
    private const string ServerDateTimeFormat = "yyyy-MM-dd HH:mm:ss";

    /// <summary>
    /// Shows the notice while the server's notice window is open and it has not been shown in this run;
    /// otherwise a front advertisement. Nothing once the front popup has been closed in this run, when
    /// ads are off or when the library has not started.
    /// </summary>
    public void ShowADFront(AniType aniType)
    {
        if (GetAdFree() || !isInitSuccess || isClosedADFront)
            return;
        if (mAppInfo.appNotice && !mNoticeOpenFlag && IsNoticeWindowOpen() && TryShowNotice(aniType))
            return;
        StartCoroutine(ShowFrontMid(ADType.front, aniType));
    }

    /// <summary>Closes the front popup after a short wait; from now on this run shows no front advertisement.</summary>
    public void HideADFront()
    {
        isClosedADFront = true;
        StartCoroutine(CloseLater(mFront));
    }

    public bool IsAdFrontActive() => mFront is not null && mFront.ActiveSelf;

    /// <summary>Shows a mid advertisement; as often as asked.</summary>
    public void ShowADMid(AniType aniType)
    {
        if (GetAdFree() || !isInitSuccess)
            return;
        StartCoroutine(ShowFrontMid(ADType.mid, aniType));
    }

    public void HideADMid() => StartCoroutine(CloseLater(mMid));

    public bool IsAdMidActive() => mMid is not null && mMid.ActiveSelf;

    /// <summary>Shows the notice image (once per run counts from here, shown or not).</summary>
    public void ShowNotice(AniType aniType) => TryShowNotice(aniType);

    public void HideNotice() => StartCoroutine(CloseLater(mNotice));

    public bool IsNoticeActive() => mNotice is not null && mNotice.ActiveSelf;

    /// <summary>
    /// Puts an app's creative on a front or mid popup (<paramref name="obj"/>), shows the popup and plays
    /// the clip named after <paramref name="aniType"/>. False, with the popup left as it was, when the
    /// creative cannot be read from the cache.
    /// </summary>
    public bool SetADFrontMidImage(GameObject obj, ADInfo adInfo, AniType aniType)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(adInfo);
        if (obj.Transform.ChildCount < 2)
            return false;
        var creative = obj.Transform.GetChild(1);
        if (creative.ChildCount > 1)
            creative.GetChild(1).GameObject.SetActive(adInfo.appReservation);
        return ShowImage(obj, GetImageFileName(adInfo.appImageUrl), aniType);
    }

    /// <summary>
    /// The kind of a cached file: the part after its first "." up to the next one, lower-cased
    /// ("banner.GIF" is "gif", "a.b.gif" is "b"); null when the name has no "." or nothing follows it.
    /// </summary>
    public static string? GetImageKind(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName))
            return null;
        var parts = fileName.Split('.');
        if (parts.Length < 2 || parts[1].Length == 0)
            return null;
        return parts[1].ToLowerInvariant();
    }

    /// <summary>Makes a tap on <paramref name="b"/> open <paramref name="adInfo"/>'s link, and nothing else.</summary>
    public void AddListener(Button b, ADInfo adInfo, ADType adType)
    {
        ArgumentNullException.ThrowIfNull(b);
        ArgumentNullException.ThrowIfNull(adInfo);
        b.OnClick.RemoveAllListeners();
        b.OnClick.AddListener(() => OpenURL(adInfo, adType));
    }

    /// <summary>
    /// Opens the app's link (http and https only, through the system's handler), closes a tapped front or
    /// mid popup, and tells the maker's plugin that the app is about to be installed unless it is a
    /// pre-registration.
    /// </summary>
    public void OpenURL(ADInfo adInfo, ADType adType)
    {
        ArgumentNullException.ThrowIfNull(adInfo);
        if (mDebugLog)
            Debug.Log("openURL : " + adInfo.urlLink);
        if (ToWebAddress(adInfo.urlLink, out var refusal) is { } address)
            DevicePlatform.UrlOpener.Open(address);
        else
            Debug.LogWarning("openURL : not opened, " + refusal + " (only http and https links are opened)");

        if (adType == ADType.mid)
            HideADMid();
        else if (adType == ADType.front)
            HideADFront();

        if (!adInfo.appReservation && QelvoAdPlugin.Instance is not null)
            QelvoAdPlugin.AndroidInterface.appInstallReady(adInfo.appId, adType.ToString(), adInfo.appPackage);
    }

    /// <summary>An http or https address with a host, or null with the reason it is not one.</summary>
    internal static Uri? ToWebAddress(string? link, out string refusal)
    {
        var uri = DevicePlatform.ToOpenableAddress(link, out refusal);
        if (uri is null)
            return null;
        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            return uri;
        // a link from the ad server must not open local files
        refusal = "a local file address";
        return null;
    }

    private IEnumerator ShowFrontMid(ADType type, AniType aniType)
    {
        var front = type == ADType.front;
        var list = front ? mFrontAdInfoArr : mMidAdInfoArr;
        var popup = front ? mFront : mMid;
        var ad = GetAdInfo(type, list, front ? Ad_FrontShowCount : Ad_MidShowCount);
        if (ad is null || popup is null)
            yield break;
        if (ad.appImageUrl.Split('/').Length > 4)
            yield return _CachingImg(ad.appImageUrl, GetImageFileName(ad.appImageUrl));
        // the front popup may have been closed (or ads switched off) while the creative came in
        if (front && isClosedADFront)
            yield break;

        if (SetADFrontMidImage(popup, ad, aniType))
        {
            if (popup.Transform.GetChild(1).GetComponent<Button>() is { } button)
                AddListener(button, ad, type);
            StartCoroutine(SetADStatistics(ad.appId, type.ToString(), "View"));
        }
        else
        {
            Debug.LogWarning("[AD] " + type + " advertisement of " + ad.appId + " not shown: its creative is not readable from the cache");
        }

        var next = ++mCachingImgNos[(int)type];
        if (next < list.Count)
            CachingImg(list, next, false);
    }

    private bool TryShowNotice(AniType aniType)
    {
        mNoticeOpenFlag = true;
        if (mNotice is null)
            return false;
        var file = GetImageFileName(mAppInfo.appNoticeImageUrl);
        if (ShowImage(mNotice, file, aniType))
            return true;
        Debug.LogWarning("[AD] notice not shown: its image \"" + Printable(file) + "\" is not readable from the cache");
        return false;
    }

    /// <summary>
    /// Whether the server's time lies strictly inside the notice window. A date-time that does not parse
    /// closes the window: a notice is never shown on a guess.
    /// </summary>
    internal bool IsNoticeWindowOpen()
    {
        if (NoticeWindow() is { } open)
            return open;
        Debug.LogWarning("[AD] notice window not understood (server time \"" + Printable(mAppInfo.serverTime) + "\", start \""
            + Printable(mAppInfo.appNoticeStartDate) + "\", end \"" + Printable(mAppInfo.appNoticeEndDate) + "\"); no notice");
        return false;
    }

    /// <summary>Whether the server's time lies inside the notice window; null when a date-time does not parse.</summary>
    private bool? NoticeWindow() =>
        TryParseServerTime(mAppInfo.serverTime, out var now)
        && TryParseServerTime(mAppInfo.appNoticeStartDate, out var start)
        && TryParseServerTime(mAppInfo.appNoticeEndDate, out var end)
            ? now > start && now < end
            : null;

    internal static bool TryParseServerTime(string? text, out DateTime value)
    {
        var trimmed = (text ?? "").Trim();
        return DateTime.TryParseExact(trimmed, ServerDateTimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out value)
            || DateTime.TryParse(trimmed, CultureInfo.InvariantCulture, DateTimeStyles.None, out value);
    }

    /// <summary>
    /// Steps 2–5 of showing a creative: the cached file by its kind (the GIF player for "gif", a still
    /// texture otherwise; a name without a kind is told by its first bytes), then the popup and its clip.
    /// </summary>
    private bool ShowImage(GameObject popup, string file, AniType aniType)
    {
        var creative = popup.Transform.GetChild(1).GameObject;
        var raw = creative.GetComponent<RawImage>();
        if (raw is null)
            return false;
        raw.Texture = null;
        var player = creative.GetComponent<AdGifPlayer>();
        var kind = GetImageKind(file);
        var gif = kind == "gif" || (kind is null && IsCachedGif(file));
        if (gif)
        {
            if (player is null || !PlayGif(player, raw, file))
                return false;
        }
        else
        {
            // a GIF shown before would otherwise keep decoding frames nobody sees
            if (player is { State: GifPlayerState.Playing })
                player.Pause();
            if (GetTexture(file) is not { } texture)
                return false;
            raw.Texture = texture;
            _stills[popup] = texture;
        }
        popup.SetActive(true);
        if (aniType != AniType.none)
            popup.GetComponent<Animation>()?.Play(aniType.ToString());
        return true;
    }

    private bool PlayGif(AdGifPlayer player, RawImage raw, string file)
    {
        if (!IsSafeCacheName(file))
            return false;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(cachePath + file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        // the player decodes on its own thread and would only show an empty frame for a file that does not decode
        if (!IsShowableGif(bytes))
        {
            Debug.LogWarning("[CACHE] " + file + " is not a readable GIF; removed so it can be fetched again");
            TryDelete(cachePath + file);
            return false;
        }
        player.Init();
        player.TargetComponent = raw;
        player.Load(bytes);
        if (player.State == GifPlayerState.Error)
            return false;
        if (player.State != GifPlayerState.Playing)
            player.Play();
        return true;
    }

    private bool IsCachedGif(string file)
    {
        if (!IsSafeCacheName(file))
            return false;
        try
        {
            using var stream = File.OpenRead(cachePath + file);
            Span<byte> head = stackalloc byte[13];
            return stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) == head.Length && IsGifHeader(head);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The still picture each popup was last given; every show decodes its own.</summary>
    private readonly Dictionary<GameObject, Texture2D> _stills = [];

    private IEnumerator CloseLater(GameObject? popup)
    {
        yield return new WaitForSeconds(CloseDelay);
        if (popup is not null && popup.ActiveSelf)
        {
            popup.SetActive(false);
            ReleaseStill(popup);
        }
    }

    // a closed popup's picture is not shown again (the next show decodes its own): its pixels and GPU copy
    // go now instead of staying for the rest of the run, 2.6 MB for the notice
    private void ReleaseStill(GameObject popup)
    {
        if (!_stills.Remove(popup, out var still))
            return;
        var raw = popup.Transform.GetChild(1).GameObject.GetComponent<RawImage>();
        if (raw is not null && ReferenceEquals(raw.Texture, still))
            raw.Texture = null;
        Destroy(still);
    }
}
