namespace Shimmora.Servers.Ads;

/// <summary>The texts of the ad protocol as the clients send and read them.</summary>
public static class AdProtocol
{
    public const string ListPath = "/qelvoAd/excuteGetADList";
    public const string StatisticsPath = "/qelvoAd/statistics";

    /// <summary>One rewarded video for the desktop's stand-in of the mobile ads service.</summary>
    public const string RewardedVideoPath = "/qelvoAd/rewardedVideo";

    /// <summary>Creative files are served below this path of the same host.</summary>
    public const string CreativesPath = "/creatives";

    /// <summary>Form of every date-time text of a reply (server time and the notice window).</summary>
    public const string DateTimeFormat = "yyyy-MM-dd HH:mm:ss";

    /// <summary>Ad list names, in the order of the client's ad type numbers.</summary>
    public static readonly IReadOnlyList<string> AdTypes = ["front", "mid", "main", "end"];

    public static readonly IReadOnlyList<string> Orientations = ["Portrait", "Landscape"];

    /// <summary>Language codes a client sends; matched without regard to case.</summary>
    public static readonly IReadOnlyList<string> Languages = ["EN", "JA", "KO", "ZH-CHS", "ZH-CHT"];

    public static readonly IReadOnlyList<string> OperatingSystems = ["Android"];

    public static readonly IReadOnlyList<string> Actions = ["View"];

    /// <summary>The video request's "npa" (non-personalised ads) field.</summary>
    public static readonly IReadOnlyList<string> YesNoNumbers = ["0", "1"];

    /// <summary>The video request's "fill" field: "N" asks for the no-fill answer.</summary>
    public static readonly IReadOnlyList<string> YesNo = ["Y", "N"];
}
