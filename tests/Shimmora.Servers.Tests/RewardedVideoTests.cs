/*
 * Posts form bodies to the rewarded video endpoint and checks which creative is served, the answer
 * without a video, and the refusals. Form builds a valid body whose varying fields a test can set,
 * and AskAsync posts it, requires success and returns the "data" element. The refusal test uses
 * neither, since it needs incomplete bodies and a 400 status. Each test starts its own server, so
 * the turn of the videos begins anew.
 */
using System.Text.Json;

namespace Shimmora.Servers.Tests;

public sealed class RewardedVideoTests
{
    /// <summary>
    /// Inside this class the name Path means this constant and hides System.IO.Path.
    /// </summary>
    private const string Path = "/qelvoAd/rewardedVideo";

    private static string Form(string npa = "0", string fill = "Y", string package = TestServer.HostPackage) =>
        $"adUnitId=rv-test-1&appPackage={package}&npa={npa}&fill={fill}";

    private static async Task<JsonElement> AskAsync(TestServer server, string form)
    {
        using var response = await server.PostAsync(Path, form);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, text);
        using var document = JsonDocument.Parse(text);
        // Clone detaches the element from the document, which is disposed of on return; without it
        // the caller's reads would throw.
        return document.RootElement.GetProperty("data").Clone();
    }

    [Fact]
    public async Task Videos_are_the_still_front_creatives_of_other_apps_in_turn_and_each_can_be_fetched()
    {
        await using var server = await TestServer.StartAsync();
        var creatives = new Uri(server.Server.BaseUrl, "creatives/").ToString();

        var served = new List<JsonElement>();
        // The requests are awaited one by one because the order of the videos is what is tested.
        // The second sends npa=1, which must be echoed without disturbing the turn.
        for (var i = 0; i < 3; i++)
            served.Add(await AskAsync(server, Form(npa: i == 1 ? "1" : "0")));

        // the front list sorts 9003 (a GIF, skipped), the asking app 9000 (never), 9002, 9001
        Assert.Equal(
            [creatives + "front_b.jpg", creatives + "front_a.png", creatives + "front_b.jpg"],
            served.Select(d => d.GetProperty("creativeUrl").GetString()));
        Assert.All(served, d =>
        {
            Assert.Equal("Y", d.GetProperty("fill").GetString());
            Assert.Equal(5, d.GetProperty("seconds").GetInt32());
            Assert.Equal("unlock", d.GetProperty("rewardType").GetString());
            Assert.Equal(1, d.GetProperty("rewardAmount").GetInt32());
        });
        Assert.Equal(["0", "1", "0"], served.Select(d => d.GetProperty("npa").GetString()));
        // The first and third video show the same creative but still need different ids: an id
        // belongs to one serving, not to the image.
        Assert.Equal(3, served.Select(d => d.GetProperty("videoId").GetString()).Distinct().Count());

        // Distinct leaves two addresses of the three. They are fetched exactly as the reply gave
        // them, so a wrong host or path in the reply fails here.
        foreach (var url in served.Select(d => d.GetProperty("creativeUrl").GetString()!).Distinct())
        {
            using var image = await server.Http.GetAsync(new Uri(url));
            Assert.True(image.IsSuccessStatusCode, url);
            Assert.NotEmpty(await image.Content.ReadAsByteArrayAsync());
        }
    }

    [Fact]
    public async Task A_request_for_no_fill_gets_no_video()
    {
        await using var server = await TestServer.StartAsync();

        // npa is "1" here, unlike the default of Form, so the last check proves that the value is
        // echoed even when no video is served.
        var data = await AskAsync(server, Form(npa: "1", fill: "N"));

        Assert.Equal("N", data.GetProperty("fill").GetString());
        Assert.Equal("", data.GetProperty("creativeUrl").GetString());
        Assert.Equal(0, data.GetProperty("seconds").GetInt32());
        Assert.Equal("1", data.GetProperty("npa").GetString());
    }

    /// <summary>
    /// Each body has one fault: a missing field, a value outside the allowed set, or an unknown
    /// app. The whole message is compared, including the list of allowed values.
    /// </summary>
    [Theory]
    [InlineData("adUnitId=rv&appPackage=com.shimmora.test&npa=0", "missing field fill")]
    [InlineData("adUnitId=rv&appPackage=com.shimmora.test&npa=2&fill=Y", "unknown value of field npa (expected 0, 1)")]
    [InlineData("adUnitId=rv&appPackage=com.nobody&npa=0&fill=Y", "unknown value of field appPackage (no such app)")]
    [InlineData("appPackage=com.shimmora.test&npa=0&fill=Y", "missing field adUnitId")]
    public async Task A_faulty_request_is_refused_with_its_reason(string form, string error)
    {
        await using var server = await TestServer.StartAsync();

        using var response = await server.PostAsync(Path, form);

        Assert.Equal(400, (int)response.StatusCode);
        using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal(error, document.RootElement.GetProperty("error").GetString());
    }
}
