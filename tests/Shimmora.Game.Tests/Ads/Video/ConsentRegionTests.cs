/*
 * Checks how DesktopConsentSdk.InEea decides whether the consent question applies, from a setting
 * and a culture name. Auto goes by the culture's region, while Eea and Other override it.
 */
using Shimmora.Game.Ads.Video;

namespace Shimmora.Game.Tests.Ads.Video;

public sealed class ConsentRegionTests
{
    /// <summary>
    /// The region counts, not the language: "de" has none and gives false, "ca-ES-valencia" still
    /// yields ES despite its variant, and an empty or malformed name gives false instead of
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData(ConsentRegion.Auto, "de-DE", true)]
    [InlineData(ConsentRegion.Auto, "fr-BE", true)]
    [InlineData(ConsentRegion.Auto, "nb-NO", true)]
    [InlineData(ConsentRegion.Auto, "en-GB", false)]
    [InlineData(ConsentRegion.Auto, "ko-KR", false)]
    [InlineData(ConsentRegion.Auto, "en-US", false)]
    [InlineData(ConsentRegion.Auto, "de", false)]
    [InlineData(ConsentRegion.Auto, "ca-ES-valencia", true)]
    [InlineData(ConsentRegion.Auto, "sr-Latn-RS", false)]
    [InlineData(ConsentRegion.Auto, "es-419", false)]
    [InlineData(ConsentRegion.Auto, "", false)]
    [InlineData(ConsentRegion.Auto, "no such culture!", false)]
    [InlineData(ConsentRegion.Eea, "ko-KR", true)]
    [InlineData(ConsentRegion.Other, "de-DE", false)]
    public void The_question_applies_in_the_eea_by_the_systems_region_unless_the_setting_decides(ConsentRegion setting, string culture, bool asked) =>
        Assert.Equal(asked, DesktopConsentSdk.InEea(setting, culture));
}
