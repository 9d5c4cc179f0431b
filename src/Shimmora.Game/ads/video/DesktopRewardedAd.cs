using System.Text.Json;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;

namespace Shimmora.Game.Ads.Video;

/// <summary>
/// The desktop's rewarded video: a load asks the ad server for a video (a still creative and how long
/// it plays) and fetches the creative; a show plays it on the <see cref="RewardedVideoOverlay"/> with its
/// countdown and close button. Watching to the end earns the reward, then closes; closing early only
/// closes. The settings can make the server answer no fill, or the load or the show fail.
/// </summary>
public sealed class DesktopRewardedAd(string adUnitId) : IRewardedAd
{
    public const string Path = "/qelvoAd/rewardedVideo";

    // the stand-in service's own connection pool, as the phone's service keeps its own
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(15) };

    private readonly object _gate = new();
    // the file, not its pixels (ten times its size), waits for the show
    private byte[]? _creative;
    private int _seconds;
    private string _rewardType = "";
    private double _rewardAmount;
    private bool _loaded;
    private bool _loading;

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<Reward>? OnUserEarnedReward;

    public string AdUnitId { get; } = adUnitId;

    /// <summary>Whether the server served the video as non-personalised ("npa" as it saw the request).</summary>
    public bool ServedNonPersonalized { get; private set; }

    /// <summary>Seconds the loaded video plays.</summary>
    public int Seconds => _seconds;

    public bool IsLoaded()
    {
        lock (_gate)
            return _loaded;
    }

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        lock (_gate)
        {
            if (_loading || _loaded)
                return;
            _loading = true;
        }
        var server = VideoAdSettings.ServerBaseUrl;
        if (VideoAdSettings.LoadFails)
        {
            Failed("Internal error (the load is set to fail)");
            return;
        }
        if (string.IsNullOrWhiteSpace(server))
        {
            Failed("Network error (no ad server)");
            return;
        }
        _ = LoadAsync(new Uri(server.TrimEnd('/') + Path),
        [
            new("adUnitId", AdUnitId),
            new("appPackage", VideoAdSettings.PackageIdentifier),
            new("npa", request.Extras.TryGetValue("npa", out var npa) && npa == "1" ? "1" : "0"),
            new("fill", VideoAdSettings.NoFill ? "N" : "Y"),
        ]);
    }

    private async Task LoadAsync(Uri address, KeyValuePair<string, string>[] fields)
    {
        try
        {
            var http = Http;
            using var form = new FormUrlEncodedContent(fields);
            using var reply = await http.PostAsync(address, form).ConfigureAwait(false);
            var text = await reply.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (!reply.IsSuccessStatusCode)
            {
                Failed($"Network error (HTTP {(int)reply.StatusCode})");
                return;
            }
            using var json = JsonDocument.Parse(text);
            var data = json.RootElement.GetProperty("data");
            if (data.GetProperty("fill").GetString() != "Y")
            {
                Failed("No fill");
                return;
            }
            var url = data.GetProperty("creativeUrl").GetString() ?? "";
            var bytes = await http.GetByteArrayAsync(new Uri(url)).ConfigureAwait(false);
            if (ImageCodec.Decode(bytes) is null)
            {
                Failed("Invalid creative");
                return;
            }
            lock (_gate)
            {
                _creative = bytes;
                _seconds = Math.Max(1, data.GetProperty("seconds").GetInt32());
                _rewardType = data.GetProperty("rewardType").GetString() ?? "";
                _rewardAmount = data.GetProperty("rewardAmount").GetDouble();
                ServedNonPersonalized = data.GetProperty("npa").GetString() == "1";
                _loading = false;
                _loaded = true;
            }
            SdkEvents.Post(() => OnAdLoaded?.Invoke(this, EventArgs.Empty));
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException
                                      or KeyNotFoundException or InvalidOperationException or UriFormatException)
        {
            Failed("Network error (" + e.Message + ")");
        }
    }

    private void Failed(string message)
    {
        lock (_gate)
            _loading = false;
        SdkEvents.Post(() => OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs(message)));
    }

    public void Show()
    {
        byte[]? file;
        lock (_gate)
        {
            file = _loaded ? _creative : null;
            // a video is shown once, whatever happens to the show
            _loaded = false;
            _creative = null;
        }
        var creative = file is null ? null : ImageCodec.Decode(file);
        if (creative is null)
        {
            ShowFailed("The ad is not ready");
            return;
        }
        if (VideoAdSettings.ShowFails)
        {
            ShowFailed("Internal error (the show is set to fail)");
            return;
        }
        var overlay = RewardedVideoOverlay.Current;
        if (overlay is null)
        {
            ShowFailed("No place to show the ad");
            return;
        }
        var reward = new Reward(_rewardType, _rewardAmount);
        overlay.Play(creative, _seconds, watched =>
        {
            if (watched)
                SdkEvents.Post(() => OnUserEarnedReward?.Invoke(this, reward));
            SdkEvents.Post(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
        });
        SdkEvents.Post(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }

    private void ShowFailed(string message) =>
        SdkEvents.Post(() => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs(message)));
}
