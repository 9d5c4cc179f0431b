using System.Numerics;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.UI;

namespace Shimmora.Game.Ads.Promo;

public sealed partial class QelvoADLib
{
    private static readonly Vector2 PortraitCreativeSize = new(620, 1102);
    private static readonly Vector2 LandscapeCreativeSize = new(1102, 620);

    /// <summary>Loads the brand sprites of <see cref="mBrand"/> and <see cref="mLanguage"/> into the ad canvas and sizes the creatives.</summary>
    public void SetBrandUI()
    {
        var b = domainResPath;
        var l = mLanguage;
        SetSprite(mFrontImage, 0, b + "btn_ad_popup_x");
        SetSprite(mMidImage, 0, b + "btn_ad_popup_x");
        SetSprite(mFrontImage, 1, b + l + "/ad_popup_reservation");
        SetSprite(mMidImage, 1, b + l + "/ad_popup_reservation");
        SetSprite(mMainIconImage, 0, b + "main_box");
        SetSprite(mMainIconImage, 1, b + l + "/main_box2", nativeSize: true);
        SetSprite(mMainIconImage, 2, b + l + "/main_btn", nativeSize: true);

        var portrait = mOrientation == Orientation.Portrait;
        var exit = portrait ? mEndPortImage : mEndLandImage;
        SetSprite(exit, 0, b + l + (portrait ? "/endpopup_box" : "/endpopup_box_width"));
        SetSprite(exit, 1, b + "endpopup_new");
        SetSprite(exit, 2, b + l + "/btn_endpopup_cancel");
        SetSprite(exit, 3, b + l + "/btn_endpopup_end");
        SetSprite(exit, 4, b + l + "/btn_popup_close");
        SetSprite(exit, 5, b + "endpopup_box_list");

        var size = portrait ? PortraitCreativeSize : LandscapeCreativeSize;
        SetCreativeSize(mFront, size);
        SetCreativeSize(mMid, size);
    }

    private static void SetSprite(Image?[] images, int index, string path, bool nativeSize = false)
    {
        if (index >= images.Length || images[index] is not { } image)
            return;
        // a missing sprite is reported by Resources; the image keeps what the layout gave it
        if (Resources.Load<Sprite>(path) is not { } sprite)
            return;
        image.Sprite = sprite;
        if (nativeSize)
            image.SetNativeSize();
    }

    private static void SetCreativeSize(GameObject? popup, Vector2 size)
    {
        if (popup is null || popup.Transform.ChildCount < 2 || popup.Transform.GetChild(1) is not RectTransform creative)
            return;
        creative.SetSizeWithCurrentAnchors(Axis.Horizontal, size.X);
        creative.SetSizeWithCurrentAnchors(Axis.Vertical, size.Y);
    }
}
