namespace Shimmora.Servers.Tests;

public sealed class StatisticsTests
{
    [Fact]
    public async Task Every_statistics_request_is_recorded_with_its_ids_in_page_order()
    {
        await using var server = await TestServer.StartAsync();
        string[] bodies =
        [
            "appId=9002&adType=front&actionType=View&os=Android",
            // a page of icons: every id followed by ",", as a form encoder writes it
            "appId=9003%2C9001%2C9002%2C&adType=main&actionType=View&os=Android",
        ];

        foreach (var body in bodies)
        {
            using var response = await server.PostAsync("/qelvoAd/statistics", body);
            Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
        }

        var rows = server.Query("SELECT stat_id, received_at, app_ids, ad_type, action_type, os, raw_form FROM ad_statistics ORDER BY stat_id;");
        Assert.Equal(2, rows.Count);
        Assert.Equal(["2026-03-15T12:34:56.0000000+00:00", "9002", "front", "View", "Android", bodies[0]], rows[0][1..]);
        Assert.Equal(["2026-03-15T12:34:56.0000000+00:00", "9003,9001,9002,", "main", "View", "Android", bodies[1]], rows[1][1..]);

        var ids = server.Query("SELECT stat_id, position, app_id FROM ad_statistics_apps ORDER BY stat_id, position;");
        Assert.Equal(
            [[rows[0][0], 0L, "9002"], [rows[1][0], 0L, "9003"], [rows[1][0], 1L, "9001"], [rows[1][0], 2L, "9002"]],
            ids);
    }
}
