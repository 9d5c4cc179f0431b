using System.Globalization;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.UI;
using Shimmora.Game.Scenes;

namespace Shimmora.Game.Ads.Video;

/// <summary>
/// The full-window player of the rewarded videos: the creative over a dark backdrop that takes every
/// tap, the seconds left and a close button ("btn_close"). The video ends when the time has run out
/// (watched) or when the player closes it (not watched).
/// </summary>
public sealed class RewardedVideoOverlay : Component
{
    /// <summary>The countdown: "{0}" is the seconds left.</summary>
    public static readonly string[] TEXT_COUNT = ["{0}초 후 보상", "Reward in {0}s"];

    public RawImage? Image_video;
    public Text? Text_count;

    private Action<bool>? _finished;
    private Texture2D? _texture;
    private double _left;
    private int _shownSeconds = -1;

    /// <summary>The overlay the layout built, while it exists.</summary>
    // hidden until it is used, so the scene search (active objects only) would never find it
    public static RewardedVideoOverlay? Current
    {
        get => _current is { IsDestroyed: false } ? _current : null;
        set => _current = value;
    }

    private static RewardedVideoOverlay? _current;

    static RewardedVideoOverlay() => StaticReset.Register(static () => _current = null);

    public bool IsPlaying => _finished is not null;

    /// <summary>Seconds left of the video playing now.</summary>
    public double SecondsLeft => _left;

    /// <summary>Plays a creative for <paramref name="seconds"/>; <paramref name="finished"/> gets whether
    /// it was watched to the end.</summary>
    public void Play(DecodedImage creative, int seconds, Action<bool> finished)
    {
        ArgumentNullException.ThrowIfNull(creative);
        _finished = finished ?? throw new ArgumentNullException(nameof(finished));
        _texture ??= new Texture2D(creative.Width, creative.Height) { Name = "rewarded_video" };
        _texture.Reinitialize(creative.Width, creative.Height);
        _texture.SetPixels32(creative.Pixels);
        _texture.Apply();
        if (Image_video is not null)
            Image_video.Texture = _texture;
        _left = seconds;
        _shownSeconds = -1;
        ShowCount();
        GameObject.SetActive(true);
    }

    protected override void Update()
    {
        if (_finished is null)
            return;
        // the countdown runs on: keep the frames coming
        Runtime.Require().RequestFrame();
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0)
        {
            _left = 0;
            End(watched: true);
            return;
        }
        ShowCount();
    }

    public void OnClick(GameObject button)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (button.Name == "btn_close")
            Close();
    }

    /// <summary>Ends the video now, not watched.</summary>
    public void Close()
    {
        if (_finished is not null)
            End(watched: false);
    }

    private void End(bool watched)
    {
        var finished = _finished!;
        _finished = null;
        GameObject.SetActive(false);
        finished(watched);
    }

    private void ShowCount()
    {
        var seconds = (int)Math.Ceiling(_left);
        // only when the number changes: formatting every frame would make garbage
        if (seconds == _shownSeconds || Text_count is null)
            return;
        _shownSeconds = seconds;
        Text_count.Value = string.Format(CultureInfo.InvariantCulture, TEXT_COUNT[BaseScene.LANGUAGE_TYPE], seconds);
    }
}
