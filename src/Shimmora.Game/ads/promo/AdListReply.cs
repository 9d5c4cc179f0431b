namespace Shimmora.Game.Ads.Promo;

/// <summary>An ad list reply that has been read whole and checked: this app's info and the four sorted lists.</summary>
internal sealed record AdListReply(AppInfo AppInfo, List<ADInfo> Front, List<ADInfo> Main, List<ADInfo> Mid, List<ADInfo> End);
