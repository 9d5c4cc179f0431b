using Shimmora.Engine.Core;
using Shimmora.Engine.UI;

namespace Shimmora.Game.Ads.Promo;

/// <summary>The parts of the ad canvas the library shows and fills; set by the ad canvas layout.</summary>
public sealed partial class QelvoADLib
{
    public GameObject? mFront;
    public GameObject? mNotice;
    public GameObject? mMid;
    public GameObject? mMainIcon;

    /// <summary>The exit popup: 0 portrait, 1 landscape.</summary>
    public GameObject?[] mEnd = new GameObject?[2];

    /// <summary>Front popup: 0 close button, 1 pre-registration badge.</summary>
    public Image?[] mFrontImage = new Image?[2];

    /// <summary>Mid popup: 0 close button, 1 pre-registration badge.</summary>
    public Image?[] mMidImage = new Image?[2];

    /// <summary>Icon bar: 0 box, 1 second box, 2 button.</summary>
    public Image?[] mMainIconImage = new Image?[3];

    /// <summary>Exit popup in portrait: 0 box, 1 new-mark, 2 cancel, 3 end, 4 close, 5 list box.</summary>
    public Image?[] mEndPortImage = new Image?[6];

    /// <summary>Exit popup in landscape, as <see cref="mEndPortImage"/>.</summary>
    public Image?[] mEndLandImage = new Image?[6];

    /// <summary>Large graphic of the exit popup by orientation; each carries a button.</summary>
    public RawImage?[] mEndGraphicImage = new RawImage?[2];

    /// <summary>One icon advertisement: button root, child 0 icon (its child 0 the badge), child 1 the name.</summary>
    public Prefab? mIconADTemplate;

    /// <summary>Content of the icon bar's list.</summary>
    public RectTransform? mMainIconParent;

    /// <summary>Content of the exit popup's list, by orientation.</summary>
    public Transform? mEndPortParent;

    public Transform? mEndLandParent;
}
