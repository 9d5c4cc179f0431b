namespace Shimmora.Game.Ads.Promo;

/// <summary>What the ad server says about this app: its id, its version and its notice window.</summary>
public sealed class AppInfo
{
    public string appId = "";
    public string appVersion = "";

    /// <summary>A notice is configured.</summary>
    public bool appNotice;

    public string appNoticeStartDate = "";
    public string appNoticeEndDate = "";
    public string appNoticeImageUrl = "";

    /// <summary>The server's date-time when it replied.</summary>
    public string serverTime = "";

    public AppInfo()
    {
    }

    /// <param name="appNotice">"Y" means a notice is configured; any other text does not.</param>
    public AppInfo(string appId, string appVersion, string appNotice, string appNoticeStartDate, string appNoticeEndDate,
        string appNoticeImageUrl, string serverTime)
    {
        this.appId = appId;
        this.appVersion = appVersion;
        this.appNotice = appNotice == "Y";
        this.appNoticeStartDate = appNoticeStartDate;
        this.appNoticeEndDate = appNoticeEndDate;
        this.appNoticeImageUrl = appNoticeImageUrl;
        this.serverTime = serverTime;
    }
}
