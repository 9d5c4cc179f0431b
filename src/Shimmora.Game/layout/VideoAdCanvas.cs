using Shimmora.Engine.Core;
using Shimmora.Engine.UI;
using Shimmora.Game.Ads.Video;

namespace Shimmora.Game.Layout;

/// <summary>
/// The canvas of the rewarded video in the first scene: the <see cref="GoogleAdMobManager"/>, the
/// consent dialog and the video overlay, both hidden until the services open them. It lies over
/// everything the game draws, the scene-change fade included: on the phone these are the services' own
/// windows.
/// </summary>
public static class VideoAdCanvas
{
    public const string CanvasName = "VideoAdCanvas";

    public const int SortingOrder = 300;

    /// <summary>Builds the canvas (a scene root unless <paramref name="parent"/> is given) and returns its manager.</summary>
    public static GoogleAdMobManager Build(Transform? parent = null)
    {
        var root = new GameObject(CanvasName, parent, rect: true);
        root.AddComponent<Canvas>().SortingOrder = SortingOrder;
        root.AddComponent<CanvasScaler>();
        VideoOverlay.Build(root.Transform);
        ConsentDialog.Build(root.Transform);
        SdkBackKey.Install();
        return new GameObject(nameof(GoogleAdMobManager), root.Transform).AddComponent<GoogleAdMobManager>();
    }
}
