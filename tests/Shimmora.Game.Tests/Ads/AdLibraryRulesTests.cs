/*
 * Checks the library's static helpers and reply constructors, which need neither a runtime nor a
 * server, so the class stays out of the runtime collection. The helpers work on outside text: the
 * system culture, and image addresses whose last part becomes a cache file name once it passes the
 * name check.
 */
using Shimmora.Game.Ads.Promo;

namespace Shimmora.Game.Tests.Ads;

/// <summary>The library's pure rules: language codes, list order, cache file names.</summary>
public sealed class AdLibraryRulesTests
{
    /// <summary>
    /// For Chinese the script decides before the region, so zh-Hans-HK is simplified although zh-HK
    /// is traditional. An underscore works as a separator too. A bare zh, like an unsupported,
    /// empty or null culture, falls back to KO.
    /// </summary>
    [Theory]
    [InlineData("en-US", "EN")]
    [InlineData("en-GB", "EN")]
    [InlineData("en", "EN")]
    [InlineData("ja-JP", "JA")]
    [InlineData("ko-KR", "KO")]
    [InlineData("zh-CN", "ZH-CHS")]
    [InlineData("zh-SG", "ZH-CHS")]
    [InlineData("zh-Hans", "ZH-CHS")]
    [InlineData("zh-Hans-HK", "ZH-CHS")]
    [InlineData("zh-TW", "ZH-CHT")]
    [InlineData("zh-HK", "ZH-CHT")]
    [InlineData("zh-Hant", "ZH-CHT")]
    [InlineData("zh_TW", "ZH-CHT")]
    [InlineData("zh", "KO")]
    [InlineData("fr-FR", "KO")]
    [InlineData("de", "KO")]
    [InlineData("", "KO")]
    [InlineData(null, "KO")]
    public void Language_code_of_a_system_language(string? culture, string code) =>
        Assert.Equal(code, QelvoADLib.GetLanguageCode(culture));

    [Fact]
    public void Lists_sort_by_first_order_rising_then_order_number_falling()
    {
        // First orders -2 and 0 put d and c in front; a and b tie at 1, so the larger order
        // number, 9, puts b before a.
        List<ADInfo> list =
        [
            new() { appId = "a", appFirstOrder = 1, orderNo = 5 },
            new() { appId = "b", appFirstOrder = 1, orderNo = 9 },
            new() { appId = "c", appFirstOrder = 0, orderNo = 1 },
            new() { appId = "d", appFirstOrder = -2, orderNo = 0 },
        ];

        list.Sort(QelvoADLib.adCompare);

        Assert.Equal(["d", "c", "b", "a"], list.Select(a => a.appId));
        // A null on either side compares as equal instead of throwing.
        Assert.Equal(0, QelvoADLib.adCompare(null, list[0]));
        Assert.Equal(0, QelvoADLib.adCompare(list[0], null));
        Assert.Equal(0, QelvoADLib.adCompare(new ADInfo { appFirstOrder = 3, orderNo = 4 }, new ADInfo { appFirstOrder = 3, orderNo = 4 }));
    }

    /// <summary>
    /// The query string stays part of the name. An address ending in a slash gives an empty name,
    /// which the cache name check below refuses.
    /// </summary>
    [Theory]
    [InlineData("http://host/creatives/front_a.png", "front_a.png")]
    [InlineData("http://host/creatives/img.png?v=2", "img.png?v=2")]
    [InlineData("http://host/creatives/", "")]
    [InlineData("no-slash.png", "no-slash.png")]
    [InlineData(null, "")]
    public void Image_file_name_is_everything_after_the_last_slash(string? url, string name) =>
        Assert.Equal(name, QelvoADLib.GetImageFileName(url));

    /// <summary>
    /// Both kinds of slash are refused on every platform, as are control characters. Percent
    /// escapes are not decoded, so %2E%2E%2Fx.png counts as one plain name.
    /// </summary>
    [Theory]
    [InlineData("front_a.png", true)]
    [InlineData("banner.GIF", true)]
    [InlineData("a.b.gif", true)]
    [InlineData("%2E%2E%2Fx.png", true)]
    [InlineData("", false)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("../x.png", false)]
    [InlineData(@"..\x.png", false)]
    [InlineData("tab\t.png", false)]
    [InlineData("del\u007f.png", false)]
    [InlineData("nul\0.png", false)]
    [InlineData(null, false)]
    public void Cache_name_must_be_one_plain_file_name(string? name, bool safe) =>
        Assert.Equal(safe, QelvoADLib.IsSafeCacheName(name));

    [Fact]
    public void Reply_texts_other_than_exactly_Y_mean_false()
    {
        // Only the reservation text varies; the other arguments are fillers.
        static ADInfo Entry(string reservation) => new(ADType.mid, 1, "id", "n", "b", "p", "s", reservation, 0, 1, "g", "i", "l");

        Assert.True(Entry("Y").appReservation);
        Assert.False(Entry("y").appReservation);
        Assert.False(Entry("N").appReservation);
        Assert.False(Entry("Yes").appReservation);
        Assert.True(new AppInfo("id", "1", "Y", "", "", "", "").appNotice);
        Assert.False(new AppInfo("id", "1", "y", "", "", "", "").appNotice);
    }
}
