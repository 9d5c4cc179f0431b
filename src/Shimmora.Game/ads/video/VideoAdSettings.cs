using Shimmora.Engine.Core;

namespace Shimmora.Game.Ads.Video;

/// <summary>Where the consent region comes from: the system's, or forced in or out of the EEA.</summary>
public enum ConsentRegion
{
    Auto,
    Eea,
    Other,
}

/// <summary>
/// The rewarded video's account settings and the switches of its desktop stand-ins. The composition
/// root sets them after the runtime has started (every new runtime resets them to the defaults: no
/// server, nothing forced to fail, no region). Set them before the manager is created.
/// </summary>
public static class VideoAdSettings
{
    /// <summary>The rewarded video ad unit of the game's advertising account.</summary>
    public const string DefaultAdKey = "shimmora-desktop-rewarded-0001";

    /// <summary>The consent service's id of the game (24 lowercase hexadecimal characters).</summary>
    public const string DefaultAdxAppid = "5f3c9a0e7b21d4c86e0a9f13";

    public const string DefaultPackageIdentifier = "com.shimmora.desktop";

    static VideoAdSettings() => StaticReset.Register(Reset);

    public static string AdKey { get; set; } = DefaultAdKey;

    public static string AdxAppid { get; set; } = DefaultAdxAppid;

    /// <summary>Scheme and host of the ad server that hands out the videos; empty: no server, every load fails.</summary>
    public static string ServerBaseUrl { get; set; } = "";

    /// <summary>The app's package id, sent with every video request.</summary>
    public static string PackageIdentifier { get; set; } = DefaultPackageIdentifier;

    /// <summary>The server is asked for its no-fill answer.</summary>
    public static bool NoFill { get; set; }

    /// <summary>Every load fails before it reaches the server.</summary>
    public static bool LoadFails { get; set; }

    /// <summary>Every show of a loaded video fails.</summary>
    public static bool ShowFails { get; set; }

    public static ConsentRegion ConsentRegion { get; set; }

    /// <summary>The culture whose region decides, in <see cref="ConsentRegion.Auto"/>, whether the consent
    /// question applies. The app gives the system's regional formats (LANG on Linux), which the game's
    /// language choice does not change; empty (a new runtime's value) is no region, outside the EEA, so
    /// that a run never depends on the machine's locale unless it says so.</summary>
    public static string SystemRegionCulture { get; set; } = "";

    /// <summary>The consent service; the desktop stand-in unless replaced.</summary>
    public static IConsentSdk Consent { get; set; } = new DesktopConsentSdk();

    /// <summary>Makes the rewarded ad object of an ad unit; the desktop stand-in unless replaced.</summary>
    public static Func<string, IRewardedAd> CreateRewardedAd { get; set; } = static unit => new DesktopRewardedAd(unit);

    private static void Reset()
    {
        AdKey = DefaultAdKey;
        AdxAppid = DefaultAdxAppid;
        ServerBaseUrl = "";
        PackageIdentifier = DefaultPackageIdentifier;
        NoFill = false;
        LoadFails = false;
        ShowFails = false;
        ConsentRegion = ConsentRegion.Auto;
        SystemRegionCulture = "";
        Consent = new DesktopConsentSdk();
        CreateRewardedAd = static unit => new DesktopRewardedAd(unit);
    }
}
