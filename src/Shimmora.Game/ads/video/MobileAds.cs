using Shimmora.Engine.Core;

namespace Shimmora.Game.Ads.Video;

/// <summary>The mobile ads service's start. The desktop stand-in needs no start-up work; the completion
/// report comes off the frame like the service's other events.</summary>
public static class MobileAds
{
    public static void Initialize(Action<string>? completed)
    {
        Debug.Log("Mobile ads: initialised (desktop stand-in).");
        if (completed is not null)
            SdkEvents.Post(() => completed("ready"));
    }
}
