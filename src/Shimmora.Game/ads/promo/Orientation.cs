namespace Shimmora.Game.Ads.Promo;

/// <summary>Screen orientation of the app; its name is sent to the ad server.</summary>
public enum Orientation
{
    Portrait = 0,
    Landscape = 1,
}
