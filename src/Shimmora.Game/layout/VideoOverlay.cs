using System.Numerics;
using Shimmora.Engine.Core;
using Shimmora.Engine.UI;
using Shimmora.Game.Ads.Video;

namespace Shimmora.Game.Layout;

/// <summary>The rewarded video over the whole window: a black backdrop that takes every tap, the creative
/// at the size of the 720 × 1280 column (620 × 1102, the creatives' own size), the countdown in a dark pill at
/// the top left and the close button ("btn_close") at the top right.</summary>
public static class VideoOverlay
{
    public const string Name = "RewardedVideo";

    public static readonly Vector2 CreativeSize = new(620, 1102);

    public static RewardedVideoOverlay Build(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = UiParts.Stretched(Name, parent);
        // the backdrop reaches past the column into the letterbox bands, so the video fills the window
        var backdrop = UiParts.Place("Image_bg", root.Transform, new Vector2(4000, 4000), Vector2.Zero);
        backdrop.AddComponent<Image>().Color = Color.Black;
        var overlay = root.AddComponent<RewardedVideoOverlay>();

        var video = UiParts.Place("Image_video", root.Transform, CreativeSize, Vector2.Zero);
        var image = video.AddComponent<RawImage>();
        image.RaycastTarget = false;
        overlay.Image_video = image;

        var pill = UiParts.Place("Count", root.Transform, new Vector2(250, 64), new Vector2(24, -24), corner: new Vector2(0, 1));
        pill.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.65f);
        var count = UiParts.Place("Text_count", pill.Transform, new Vector2(230, 60), Vector2.Zero).AddComponent<Text>();
        count.FontSize = 30;
        count.Alignment = TextAnchor.MiddleCenter;
        count.Color = Color.White;
        count.RaycastTarget = false;
        overlay.Text_count = count;

        var close = UiParts.Place("btn_close", root.Transform, new Vector2(64, 68), new Vector2(-24, -22), corner: Vector2.One);
        UiParts.SpriteImage(close, Dialogs.CloseSprite, new Color(1f, 1f, 1f, 0.9f));
        close.AddComponent<Button>().OnClick.AddListener(() => overlay.OnClick(close));
        root.SetActive(false);
        RewardedVideoOverlay.Current = overlay;
        return overlay;
    }
}
