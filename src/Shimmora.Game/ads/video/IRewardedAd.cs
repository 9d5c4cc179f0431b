namespace Shimmora.Game.Ads.Video;

/// <summary>
/// One rewarded video of the mobile ads service: loaded with a request, shown once. Its events come on
/// the service's own thread (<see cref="SdkEvents"/>), never inside the game's frame.
/// </summary>
public interface IRewardedAd
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdClosed;
    event EventHandler<Reward>? OnUserEarnedReward;

    string AdUnitId { get; }

    /// <summary>Starts loading; the outcome is reported by <see cref="OnAdLoaded"/> or <see cref="OnAdFailedToLoad"/>.</summary>
    void LoadAd(AdRequest request);

    /// <summary>A loaded video that has not been shown yet.</summary>
    bool IsLoaded();

    /// <summary>Shows the loaded video (main thread).</summary>
    void Show();
}

/// <summary>What went wrong with a load or a show.</summary>
public sealed class AdErrorEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>The reward a watched video earns.</summary>
public sealed class Reward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;

    public double Amount { get; } = amount;
}
