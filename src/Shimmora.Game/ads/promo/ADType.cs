namespace Shimmora.Game.Ads.Promo;

/// <summary>The four kinds of advertisement; the names are used in statistics and as preference keys.</summary>
public enum ADType
{
    front = 0,
    mid = 1,
    main = 2,
    end = 3,
}
