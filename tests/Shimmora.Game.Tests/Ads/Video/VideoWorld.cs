using Shimmora.Engine.Core;
using Shimmora.Engine.Testing;
using Shimmora.Game.Ads.Video;
using Shimmora.Game.Layout;
using Shimmora.Game.Scenes;

namespace Shimmora.Game.Tests.Ads.Video;

/// <summary>
/// A headless runtime on the manual clock whose first scene is the rewarded video canvas (the manager,
/// the consent dialog and the video overlay), talking to the real stand-in ad server on loopback.
/// <see cref="Configure"/> runs at every (re)start, after the runtime has reset the settings.
/// </summary>
internal sealed class VideoWorld : IDisposable
{
    public const string FirstScene = "VideoFirst";

    private static readonly TimeSpan WaitBound = TimeSpan.FromSeconds(30);

    public VideoWorld(Action? configure = null)
    {
        Server = new VideoServer();
        Configure = configure;
        Driver = TestDriver.Start(_ =>
        {
            Server.Use();
            VideoAdSettings.ConsentRegion = ConsentRegion.Other;
            BaseScene.LANGUAGE_TYPE = 1;
            Configure?.Invoke();
            _.Scenes.Register(FirstScene, _ =>
            {
                VideoAdCanvas.Build();
                new GameObject(nameof(BackProbe)).AddComponent<BackProbe>();
            });
        }, FirstScene);
    }

    public VideoServer Server { get; }

    public Action? Configure { get; set; }

    public TestDriver Driver { get; }

    public GoogleAdMobManager Manager => GoogleAdMobManager.Instance!;

    public RewardedVideoOverlay Overlay => Driver.FindAny(VideoOverlay.Name)!.GetComponent<RewardedVideoOverlay>()!;

    public bool VideoOnScreen => Driver.Find(VideoOverlay.Name) is not null;

    /// <summary>How often the game's own components saw the back key.</summary>
    public int BackKeysSeen => Driver.FindAny(nameof(BackProbe))!.GetComponent<BackProbe>()!.Seen;

    public bool ConsentOnScreen => Driver.Find(ConsentDialog.Name) is not null;

    /// <summary>Runs frames, with a short real sleep for replies in flight, until the condition holds.</summary>
    public void RunUntil(Func<bool> condition, string what) => Driver.FrameUntil(condition, what, WaitBound);

    /// <summary>Waits until every event the services posted so far has been raised, off the frame.</summary>
    public static void Drain() => Assert.True(SdkEvents.WaitIdle(WaitBound), "the services' events did not drain");

    /// <summary>Runs until the consent step has completed and a video has loaded.</summary>
    public void WaitForVideo() =>
        RunUntil(() => Manager.mRewardedAd is { } ad && ad.IsLoaded() && !Manager.isLoading, "a loaded video");

    public void Restart() => Driver.Restart();

    public void Dispose()
    {
        Driver.Dispose();
        Server.Dispose();
    }
}

/// <summary>Stands for the game's screens: counts the back keys that reach a component's frame.</summary>
internal sealed class BackProbe : Component
{
    public int Seen { get; private set; }

    protected override void Update()
    {
        if (Input.BackPressed)
            Seen++;
    }
}
