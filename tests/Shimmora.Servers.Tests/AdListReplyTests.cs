/*
 * Checks the ad list reply of a running test server against what the client reads: member names,
 * value kinds, language choice, sorting and image addresses. Each test starts its own server, asks
 * for the lists through ListAsync and inspects the returned JSON. The first test asks as the
 * default app, 9000, in several languages; the second asks as an advertised app and shows how the
 * reply changes with the asker.
 */
using System.Text.Json;

namespace Shimmora.Servers.Tests;

public sealed class AdListReplyTests
{
    /// <summary>
    /// Compared in sequence, so the order of these names is part of the check; the entry members
    /// below are sorted first and may come in any order.
    /// </summary>
    private static readonly string[] DataMembers =
    [
        "appId", "appVersion", "appNotice", "appNoticeStartDate", "appNoticeEndDate", "appNoticeImageUrl", "serverTime",
        "frontAd", "mainAd", "midAd", "endAd",
    ];

    private static readonly string[] EntryStrings =
    [
        "appId", "appName", "appBrand", "appPackage", "urlSchemes", "appReservation", "appGraphicImageUrl", "appImageUrl", "urlLink",
    ];

    private static readonly string[] EntryNumbers = ["orderNo", "appFirstOrder", "appRepeatCount"];

    [Theory]
    [InlineData("KO", "가나", "바다", "Gamma", "front_a.png", "notice_all.png")]
    [InlineData("ko", "가나", "바다", "Gamma", "front_a.png", "notice_all.png")]
    [InlineData("EN", "Alpha", "Beta", "Gamma", "front_a_en.png", "notice_en.png")]
    [InlineData("JA", "Alpha", "Beta", "Gamma", "front_a.png", "notice_all.png")]
    public async Task Reply_carries_every_member_the_client_reads_in_the_asked_language(
        string language, string alpha, string beta, string gamma, string alphaImage, string noticeImage)
    {
        await using var server = await TestServer.StartAsync();
        // Image addresses must be absolute and lie under the base address of this very server, so
        // the expected prefix is built from it.
        var creatives = new Uri(server.Server.BaseUrl, "creatives/").ToString();

        // Case does not matter: "ko" gives the same reply as "KO". For JA the names are the
        // English ones, but the pictures are the general ones, so text and picture fall back
        // separately.
        var data = await server.ListAsync(language);

        Assert.Equal(DataMembers, data.EnumerateObject().Select(p => p.Name));
        Assert.Equal("9000", data.GetProperty("appId").GetString());
        Assert.Equal("2.3.4", data.GetProperty("appVersion").GetString());
        Assert.Equal("Y", data.GetProperty("appNotice").GetString());
        Assert.Equal("2026-03-01 00:00:00", data.GetProperty("appNoticeStartDate").GetString());
        Assert.Equal("2026-03-31 23:59:59", data.GetProperty("appNoticeEndDate").GetString());
        Assert.Equal(creatives + noticeImage, data.GetProperty("appNoticeImageUrl").GetString());
        Assert.Equal("2026-03-15 12:34:56", data.GetProperty("serverTime").GetString());

        foreach (var list in new[] { "frontAd", "mainAd", "midAd", "endAd" })
        {
            foreach (var entry in data.GetProperty(list).EnumerateArray())
            {
                Assert.Equal(EntryNumbers.Concat(EntryStrings).Order(), entry.EnumerateObject().Select(p => p.Name).Order());
                // A number sent as a quoted string fails here. Below, a null fails as well, so a
                // text without a value has to be sent as an empty string.
                Assert.All(EntryNumbers, n => Assert.Equal(JsonValueKind.Number, entry.GetProperty(n).ValueKind));
                Assert.All(EntryStrings, n => Assert.Equal(JsonValueKind.String, entry.GetProperty(n).ValueKind));
            }
        }

        // sorted as the client sorts: first order ascending, then order number descending; the asking app is left out
        var front = data.GetProperty("frontAd").EnumerateArray().ToArray();
        // First orders 0, 1, 1 put 9003 in front. The tie between 9002 and 9001 is settled by the
        // higher order number, 9 before 5. The asking app 9000 does not appear.
        Assert.Equal(["9003", "9002", "9001"], front.Select(e => e.GetProperty("appId").GetString()));
        Assert.Equal([0, 1, 1], front.Select(e => e.GetProperty("appFirstOrder").GetInt32()));
        Assert.Equal([1, 9, 5], front.Select(e => e.GetProperty("orderNo").GetInt32()));
        Assert.Equal([1, 1, 2], front.Select(e => e.GetProperty("appRepeatCount").GetInt32()));
        Assert.Equal([gamma, beta, alpha], front.Select(e => e.GetProperty("appName").GetString()));
        Assert.Equal(["N", "Y", "N"], front.Select(e => e.GetProperty("appReservation").GetString()));
        Assert.Equal(
            [creatives + "front_c.gif", creatives + "front_b.jpg", creatives + alphaImage],
            front.Select(e => e.GetProperty("appImageUrl").GetString()));

        // Alpha sorts last of the three, hence index 2.
        var alphaEntry = front[2];
        Assert.Equal("ORBAN", alphaEntry.GetProperty("appBrand").GetString());
        Assert.Equal("com.shimmora.demo.alpha", alphaEntry.GetProperty("appPackage").GetString());
        Assert.Equal("alpha://", alphaEntry.GetProperty("urlSchemes").GetString());
        Assert.Equal("https://shimmora.example/alpha", alphaEntry.GetProperty("urlLink").GetString());
        // Without a picture the field stays empty; the creatives prefix must not be added to
        // nothing.
        Assert.Equal("", alphaEntry.GetProperty("appGraphicImageUrl").GetString());

        Assert.Equal(3, data.GetProperty("midAd")[0].GetProperty("appRepeatCount").GetInt32());
        // The loop over entries above checks nothing for this list, so its being present but empty
        // is checked here.
        Assert.Equal(0, data.GetProperty("mainAd").GetArrayLength());
        var exit = Assert.Single(data.GetProperty("endAd").EnumerateArray());
        Assert.Equal(creatives + "icon_b.png", exit.GetProperty("appImageUrl").GetString());
        Assert.Equal(creatives + "exit_b.png", exit.GetProperty("appGraphicImageUrl").GetString());
    }

    [Fact]
    public async Task An_advertised_app_asking_for_its_own_lists_sees_the_others_and_no_notice()
    {
        await using var server = await TestServer.StartAsync();

        // The second argument is the asking app's package, the one Alpha's entry carries in the
        // other test.
        var data = await server.ListAsync("EN", "com.shimmora.demo.alpha");

        Assert.Equal("9001", data.GetProperty("appId").GetString());
        Assert.Equal("N", data.GetProperty("appNotice").GetString());
        Assert.Equal("", data.GetProperty("appNoticeImageUrl").GetString());
        // The default asker 9000 now shows up as an ad, while 9001 is left out of its own list.
        Assert.Equal(["9000", "9003", "9002"], data.GetProperty("frontAd").EnumerateArray().Select(e => e.GetProperty("appId").GetString()));
        // The default app got an entry in this list; leaving out the asking app empties it, and
        // the list is still sent as an array.
        Assert.Equal(0, data.GetProperty("midAd").GetArrayLength());
    }
}
