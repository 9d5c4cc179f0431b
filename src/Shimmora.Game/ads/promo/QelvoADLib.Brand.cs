using System.Numerics;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.UI;

namespace Shimmora.Game.Ads.Promo;

public sealed partial class QelvoADLib
{
    private static readonly Vector2 PortraitCreativeSize = new(620, 1102);
    private static readonly Vector2 LandscapeCreativeSize = new(1102, 620);

    // the brand sprites read on a worker from the start on, so that the list's answer does not wait for them
    private Task? _brandAhead;

    /// <summary>Loads the brand sprites of <see cref="mBrand"/> and <see cref="mLanguage"/> into the ad canvas and sizes the creatives.</summary>
    public void SetBrandUI()
    {
        var sprites = BrandSprites();
        if (_brandAhead is { } ahead)
        {
            _brandAhead = null;
            try
            {
                ahead.Wait();
            }
            catch (AggregateException)
            {
                // the load below reads them again and reports what is wrong
            }
        }
        // the files are read side by side; the main thread would read them one after another
        var loaded = Resources.LoadMany<Sprite>(Array.ConvertAll(sprites, s => s.Path));
        for (var i = 0; i < sprites.Length; i++)
            SetSprite(sprites[i].Images, sprites[i].Index, loaded[i], sprites[i].NativeSize);

        var size = mOrientation == Orientation.Portrait ? PortraitCreativeSize : LandscapeCreativeSize;
        SetCreativeSize(mFront, size);
        SetCreativeSize(mMid, size);
    }

    /// <summary>Starts reading the brand sprites of the current language on a worker, for <see cref="SetBrandUI"/>.</summary>
    private void ReadBrandAhead()
    {
        var cache = Runtime.Require().Resources;
        var paths = Array.ConvertAll(BrandSprites(), s => s.Path);
        _brandAhead = Task.Run(() => cache.LoadMany<Sprite>(paths));
    }

    private (Image?[] Images, int Index, string Path, bool NativeSize)[] BrandSprites()
    {
        var b = domainResPath;
        var l = mLanguage;
        var portrait = mOrientation == Orientation.Portrait;
        var exit = portrait ? mEndPortImage : mEndLandImage;
        return
        [
            (mFrontImage, 0, b + "btn_ad_popup_x", false),
            (mMidImage, 0, b + "btn_ad_popup_x", false),
            (mFrontImage, 1, b + l + "/ad_popup_reservation", false),
            (mMidImage, 1, b + l + "/ad_popup_reservation", false),
            (mMainIconImage, 0, b + "main_box", false),
            (mMainIconImage, 1, b + l + "/main_box2", true),
            (mMainIconImage, 2, b + l + "/main_btn", true),
            (exit, 0, b + l + (portrait ? "/endpopup_box" : "/endpopup_box_width"), false),
            (exit, 1, b + "endpopup_new", false),
            (exit, 2, b + l + "/btn_endpopup_cancel", false),
            (exit, 3, b + l + "/btn_endpopup_end", false),
            (exit, 4, b + l + "/btn_popup_close", false),
            (exit, 5, b + "endpopup_box_list", false),
        ];
    }

    private static void SetSprite(Image?[] images, int index, Sprite? sprite, bool nativeSize)
    {
        // a missing sprite is reported by Resources; the image keeps what the layout gave it
        if (index >= images.Length || images[index] is not { } image || sprite is null)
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
