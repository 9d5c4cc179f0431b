using System.Collections;
using System.Globalization;
using Shimmora.Engine.Core;
using Shimmora.Game.Foundation;

namespace Shimmora.Game.Ads.Video;

/// <summary>
/// The one component that talks to the mobile ads service. At start it runs the consent step, then
/// starts the service and keeps one rewarded video loaded; <see cref="ShowAD"/> shows it, and the
/// reward the service reports is handed to the game by the per-frame step, on the main thread.
/// After every show, successful or not, the next video is loaded.
/// </summary>
/// <remarks>
/// The service's handlers run on its own thread: they only change <see cref="isLoading"/> and
/// <see cref="isWatchSuccess"/> (and the show-failure flag), log, and call <see cref="Init"/>; every
/// callback of the game runs in <see cref="Update"/>. A tap that finds no video ready is answered on
/// the next frame through the game's failed-to-load callback, or its closed callback when it gave
/// none; a show that fails is answered through the failed-to-show callback, or again the closed one.
/// A video that was shown and closed calls no callback but the reward.
/// </remarks>
public sealed class GoogleAdMobManager : Singleton<GoogleAdMobManager>
{
    /// <summary>Seconds between the start and the consent step.</summary>
    public const float ConsentDelay = 0.5f;

    private readonly object _gate = new();

    /// <summary>The current video; empty until the consent step has completed.</summary>
    public IRewardedAd? mRewardedAd;

    public Action? mVideoAdEarnedReward;
    public Action? mVideoAdClosed;
    public Action? mVideoAdFailedToShow;
    public Action? mVideoAdFailedToLoad;

    private volatile bool _isLoading;
    private volatile bool _isWatchSuccess;
    private volatile bool _showFailed;

    // a "no video" answer for the game, handed over on the next frame
    private Action? _noVideo;

    /// <summary>A load has been started and has not reported yet.</summary>
    public bool isLoading
    {
        get => _isLoading;
        set => _isLoading = value;
    }

    /// <summary>The reward has been earned and the game's callback is still to be called.</summary>
    public bool isWatchSuccess
    {
        get => _isWatchSuccess;
        set => _isWatchSuccess = value;
    }

    /// <summary>The rewarded video ad unit (a setting, fixed at construction).</summary>
    public readonly string adKey = VideoAdSettings.AdKey;

    /// <summary>The consent service's id of the game (a setting, fixed at construction).</summary>
    public readonly string AdxAppid = VideoAdSettings.AdxAppid;

    private readonly IConsentSdk _consent = VideoAdSettings.Consent;

    protected override void Start() => StartCoroutine(StartRoutine());

    private IEnumerator StartRoutine()
    {
        yield return new WaitForSeconds(ConsentDelay);
        _consent.Configure(AdxAppid, IConsentSdk.GdprPopupByLocation);
        _consent.Init(onADXConsentCompleted);
    }

    /// <summary>Called by the consent service when its consent step has ended.</summary>
    public void onADXConsentCompleted(string s)
    {
        MobileAds.Initialize(static _ => { });
        Init();
    }

    /// <summary>Creates and loads a fresh rewarded video, unless a load is already running.</summary>
    public void Init()
    {
        lock (_gate)
        {
            if (isLoading)
                return;
            isLoading = true;
            var ad = VideoAdSettings.CreateRewardedAd(adKey);
            ad.OnAdLoaded += OnRewardBasedVideoLoaded;
            ad.OnAdFailedToLoad += OnRewardBasedVideoFailedToLoad;
            ad.OnAdFailedToShow += OnRewardBasedVideoFailedToShow;
            ad.OnAdOpening += OnRewardBasedVideoOpened;
            ad.OnAdClosed += OnRewardBasedVideoClosed;
            ad.OnUserEarnedReward += OnRewardBasedEarnedReward;
            mRewardedAd = ad;
            Load();
        }
    }

    /// <summary>Builds the ad request (non-personalised when consent was refused) and loads it.</summary>
    public void Load()
    {
        var request = new AdRequest();
        if (_consent.GetConsentState() == IConsentSdk.StateRefused)
            request.AddExtra("npa", "1");
        mRewardedAd?.LoadAd(request);
    }

    /// <summary>Shows the loaded video. Without one, a new load is started (once consent has been given)
    /// and the game hears on the next frame that there is no video now.</summary>
    public void ShowAD(Action? VideoAdEarnedReward, Action? VideoAdClosed, Action? VideoAdFailedToShow, Action? VideoAdFailedToLoad)
    {
        var ad = mRewardedAd;
        if (ad is null || !ad.IsLoaded())
        {
            if (ad is not null)
                Init();
            _noVideo = VideoAdFailedToLoad ?? VideoAdClosed;
            return;
        }
        mVideoAdEarnedReward = VideoAdEarnedReward;
        mVideoAdClosed = VideoAdClosed;
        mVideoAdFailedToShow = VideoAdFailedToShow;
        mVideoAdFailedToLoad = VideoAdFailedToLoad;
        Debug.Log("admob))Show Rewarded Ad");
        ad.Show();
    }

    protected override void Update()
    {
        if (isWatchSuccess)
        {
            isWatchSuccess = false;
            mVideoAdEarnedReward?.Invoke();
            mVideoAdEarnedReward = null;
        }
        if (_showFailed)
        {
            _showFailed = false;
            (mVideoAdFailedToShow ?? mVideoAdClosed)?.Invoke();
        }
        if (_noVideo is { } noVideo)
        {
            _noVideo = null;
            noVideo();
        }
    }

    public void OnRewardBasedVideoLoaded(object? sender, EventArgs args)
    {
        Debug.Log("admob)))OnRewardBasedVideoLoaded");
        isLoading = false;
    }

    public void OnRewardBasedVideoFailedToLoad(object? sender, AdErrorEventArgs args)
    {
        Debug.LogError("admob)))OnRewardBasedVideoFailedToLoad: " + args.Message);
        isLoading = false;
    }

    public void OnRewardBasedVideoOpened(object? sender, EventArgs args) => Debug.Log("admob)))OnrewardBasedVideoOpened");

    public void OnRewardBasedVideoFailedToShow(object? sender, AdErrorEventArgs args)
    {
        Debug.LogError("admob)))OnRewardBasedVideoFailedToShow: " + args.Message);
        _showFailed = true;
        // the shown video is spent: load the next one, as after every show
        Init();
    }

    public void OnRewardBasedVideoClosed(object? sender, EventArgs args)
    {
        Debug.Log("admob)))OnRewardBasedVideoClosed");
        Init();
    }

    public void OnRewardBasedEarnedReward(object? sender, Reward args)
    {
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "admob)))Earned Reward ! Type({0})Amount({1}).", args.Type, args.Amount));
        isWatchSuccess = true;
        Init();
    }
}
