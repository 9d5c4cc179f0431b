namespace Shimmora.Game.Ads.Promo;

/// <summary>One advertised app, as the ad server describes it.</summary>
public sealed class ADInfo
{
    public int orderNo;
    public string appId = "";
    public string appName = "";
    public string appBrand = "";
    public string appPackage = "";
    public string urlSchemes = "";

    /// <summary>A pre-registration app: badge shown, no install-ready report.</summary>
    public bool appReservation;

    public int appFirstOrder;

    /// <summary>How many times in a row a front or mid advertisement shows this app.</summary>
    public int appRepeatCount;

    public string appGraphicImageUrl = "";
    public string appImageUrl = "";
    public string urlLink = "";

    /// <summary>Always <see cref="ADType.front"/> for entries of a reply; nothing reads it.</summary>
    public ADType type;

    public ADInfo()
    {
    }

    /// <param name="appReservation">"Y" marks a pre-registration app; any other text does not.</param>
    public ADInfo(ADType type, int orderNo, string appId, string appName, string appBrand, string appPackage, string urlSchemes,
        string appReservation, int appFirstOrder, int appRepeatCount, string appGraphicImageUrl, string appImageUrl, string urlLink)
    {
        this.type = type;
        this.orderNo = orderNo;
        this.appId = appId;
        this.appName = appName;
        this.appBrand = appBrand;
        this.appPackage = appPackage;
        this.urlSchemes = urlSchemes;
        this.appReservation = appReservation == "Y";
        this.appFirstOrder = appFirstOrder;
        this.appRepeatCount = appRepeatCount;
        this.appGraphicImageUrl = appGraphicImageUrl;
        this.appImageUrl = appImageUrl;
        this.urlLink = urlLink;
    }

    public override string ToString() => $"{appId} {appName} ({appFirstOrder}/{orderNo})";
}
