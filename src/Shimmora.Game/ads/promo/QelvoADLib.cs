using System.Collections;
using System.Numerics;
using Shimmora.Engine.Core;
using Shimmora.Engine.Storage;
using Shimmora.Engine.UI;

namespace Shimmora.Game.Ads.Promo;

/// <summary>
/// The cross-promotion ad library: asks the ad server for the maker's other apps, drops the installed
/// ones, keeps the four sorted lists, caches their images, picks the app of each front or mid
/// advertisement and reports views. It lives on a child of the ad canvas, which it keeps across scene
/// changes. Main thread only; all waiting happens in its own routines.
/// </summary>
public sealed partial class QelvoADLib : Component
{
    public const string Ad_FrontShowCount = "Ad_FrontShowCount";
    public const string Ad_MidShowCount = "Ad_MidShowCount";
    public const string MorvexAd_Free = "MorvexAd_Free";
    public const string Ad_Free = "Ad_Free";

    public const int mPortraitAddListCnt = 9;
    public const int mLandscapeAddListCnt = 15;

    /// <summary>The ad server used when the app names none.</summary>
    public const string DefaultServerBaseUrl = "http://127.0.0.1:5197";

    private const int Attempts = 3;

    private static QelvoADLib? _instance;
    private static string _serverBaseUrl = DefaultServerBaseUrl;

    public string mLanguage { get; set; } = "";
    public int addListCnt = mPortraitAddListCnt;
    public Brand mBrand;
    public Orientation mOrientation;
    public bool isInitSuccess;
    public bool isClosedADFront;
    public AppInfo mAppInfo = new();
    public List<ADInfo> mFrontAdInfoArr = [];
    public List<ADInfo> mMainAdInfoArr = [];
    public List<ADInfo> mMidAdInfoArr = [];
    public List<ADInfo> mEndAdInfoArr = [];
    public bool isLodingList;
    public bool mNoticeOpenFlag;
    public bool mDebugLog;
    public CanvasScaler? cs;

    /// <summary>By <see cref="ADType"/>: the entry of that list whose image is fetched ahead next.</summary>
    public int[] mCachingImgNos = new int[4];

    /// <summary>Attempts at the ad list left; never refilled.</summary>
    public int retry = Attempts;

    public ADType iconItemsType;

    static QelvoADLib() => StaticReset.Register(static () =>
    {
        _instance = null;
        InitAdComplete = null;
        _serverBaseUrl = DefaultServerBaseUrl;
    });

    /// <summary>Raised once at the end of every start sequence, with whether the ad list was received.</summary>
    public static event Action<bool>? InitAdComplete;

    /// <summary>
    /// Scheme and host of the ad server (a setting; the composition root sets it after the runtime has
    /// started, tests point it at theirs). Empty means there is no ad server: every attempt fails.
    /// </summary>
    public static string ServerBaseUrl
    {
        get => _serverBaseUrl;
        set => _serverBaseUrl = value ?? "";
    }

    public static string mApiUrl => ServerBaseUrl.TrimEnd('/') + "/qelvoAd/excuteGetADList";

    public static string mStatisticsUrl => ServerBaseUrl.TrimEnd('/') + "/qelvoAd/statistics";

    /// <summary>The library's component; found among the loaded objects once and remembered. Never created here.</summary>
    public static QelvoADLib? Instance
    {
        get
        {
            if (_instance is null || _instance.IsDestroyed)
                _instance = FindObjectOfType<QelvoADLib>();
            return _instance;
        }
    }

    protected override void Awake()
    {
        // the ad canvas is the parent; it stays for the whole run
        DontDestroyOnLoad(Transform.Parent?.GameObject ?? GameObject);
    }

    /// <summary>
    /// Starts the library: up to three attempts at the ad list (each bounded by 5 s of game time, 1 s
    /// apart), then <see cref="InitAdComplete"/> and the brand sprites. Does nothing without an
    /// instance or once a start has succeeded.
    /// </summary>
    /// <param name="lang">The system language as a culture name ("ko-KR").</param>
    public static void Init(Brand brand, Orientation orientation, Vector2 screenResolution, string lang)
    {
        var lib = Instance;
        if (lib is null || lib.isInitSuccess)
            return;
        lib.addListCnt = orientation == Orientation.Landscape ? mLandscapeAddListCnt : mPortraitAddListCnt;
        lib.mBrand = brand;
        lib.mOrientation = orientation;
        if (lib.cs is not null)
            lib.cs.ReferenceResolution = screenResolution;
        lib.mLanguage = GetLanguageCode(lang);
        if (lib.mDebugLog)
            Debug.LogError("language:" + lib.mLanguage);
        // headless, they are read when the list has come, as ever
        if (Runtime.Require().UI.Backend is not null)
            lib.ReadBrandAhead();
        lib.StartCoroutine(lib.StartSequence());
    }

    /// <summary>
    /// Shows the brand's worded sprites (popup buttons and boxes) in another language, for a player who
    /// switches the language while the game runs. The ad list fetched at start stays as it is.
    /// </summary>
    /// <param name="lang">The language as a culture name ("en-US").</param>
    public static void ChangeLanguage(string lang)
    {
        var lib = Instance;
        if (lib is null)
            return;
        var code = GetLanguageCode(lang);
        if (code == lib.mLanguage)
            return;
        lib.mLanguage = code;
        lib.SetBrandUI();
    }

    private IEnumerator StartSequence()
    {
        while (retry > 0)
        {
            yield return GetADInfoList(mOrientation);
            retry--;
            if (isInitSuccess)
                break;
            yield return new WaitForSeconds(1f);
        }
        RaiseInitAdComplete(isInitSuccess);
        SetBrandUI();
    }

    private static void RaiseInitAdComplete(bool success)
    {
        var handlers = InitAdComplete;
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            // one failing listener must not keep the others, or the brand sprites, from their turn
            try
            {
                ((Action<bool>)handler)(success);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    /// <summary>
    /// The ad server's code of a system language given as a culture name: English "EN", Japanese "JA",
    /// Korean "KO", Chinese Simplified "ZH-CHS", Chinese Traditional "ZH-CHT"; every other language "KO".
    /// </summary>
    public static string GetLanguageCode(string? lang)
    {
        var tags = (lang ?? "").Trim().Split('-', '_');
        return tags[0].ToUpperInvariant() switch
        {
            "EN" => "EN",
            "JA" => "JA",
            "KO" => "KO",
            "ZH" => ChineseCode(tags) ?? "KO",
            _ => "KO",
        };
    }

    /// <summary>Simplified or traditional by script, by the old culture names or by region; null when it says neither.</summary>
    private static string? ChineseCode(string[] tags)
    {
        for (var i = 1; i < tags.Length; i++)
        {
            switch (tags[i].ToUpperInvariant())
            {
                case "HANS" or "CHS" or "CN" or "SG":
                    return "ZH-CHS";
                case "HANT" or "CHT" or "TW" or "HK" or "MO":
                    return "ZH-CHT";
            }
        }
        return null;
    }

    /// <summary>The version of this app that the server reported; empty until the start has succeeded.</summary>
    public string getAppVersion() => isInitSuccess ? mAppInfo.appVersion : "";

    public bool isUseQelvoAd() => isInitSuccess;

    /// <summary>Sets the ad-free flag for good.</summary>
    public static void SetAdFree() => PlayerPrefs.SetInt(Ad_Free, 1);

    /// <summary>Whether ads are switched off: "MorvexAd_Free" decides when it exists, "Ad_Free" otherwise.</summary>
    public static bool GetAdFree()
    {
        var value = PlayerPrefs.HasKey(MorvexAd_Free) ? PlayerPrefs.GetInt(MorvexAd_Free) : PlayerPrefs.GetInt(Ad_Free);
        return value == 1;
    }
}
