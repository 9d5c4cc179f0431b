namespace Shimmora.Game.Ads.Promo;

/// <summary>How a popup appears; the name of <see cref="scale"/> is the clip played.</summary>
public enum AniType
{
    none = 0,
    scale = 1,
}
