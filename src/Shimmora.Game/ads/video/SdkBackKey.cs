using Shimmora.Engine.Core;

namespace Shimmora.Game.Ads.Video;

/// <summary>
/// The back key while a service's own screen is up. On the phone those screens are windows of their
/// own and the game never hears the key; here it is taken before the game's frame: it closes a video
/// early (as its close button does, earning nothing) and is ignored by the consent question, which
/// waits for an answer.
/// </summary>
public sealed class SdkBackKey : IFrameStage
{
    private static Runtime? _installedOn;

    static SdkBackKey() => StaticReset.Register(static () => _installedOn = null);

    /// <summary>Adds the stage to the running runtime, once.</summary>
    public static void Install()
    {
        var runtime = Runtime.Require();
        if (ReferenceEquals(_installedOn, runtime))
            return;
        _installedOn = runtime;
        runtime.AddInputStage(new SdkBackKey());
    }

    public void RunStage()
    {
        var input = Runtime.Require().Input;
        if (!input.BackPressed)
            return;
        if (RewardedVideoOverlay.Current is { IsPlaying: true } overlay)
        {
            input.ConsumeBack();
            overlay.Close();
        }
        else if (ConsentPopup.Current is { IsAsking: true })
        {
            input.ConsumeBack();
        }
    }
}
