namespace Shimmora.Game.Ads.Promo;

/// <summary>The maker's brands; the name picks the folder of the brand sprites.</summary>
public enum Brand
{
    _QELVO = 0,
    _ORBAN = 1,
}
