/*
 * Exercises the coupon, event and ad endpoints on PostgreSQL, on a database that each test creates
 * for itself and drops at its end. One test starts two server processes on that database, one
 * starts two TestServer instances on it, and one sends the same requests to a PostgreSQL server
 * and to a server started without a postgres argument. CodeAsync and CodeAsync400 reduce a reply
 * to a single string, and QueryAsync then reads the tables for what the replies do not show. The
 * database is declared before the servers, so await using disposes of it last, once they have
 * stopped.
 */
using System.Text.Json;

namespace Shimmora.Servers.Tests;

/// <summary>
/// The servers on PostgreSQL: the same schema and seeds, and two server processes on one database
/// (as behind a load balancer) that together never take more uses than a code has.
/// </summary>
public sealed class PostgresTests
{
    private static readonly string Folder = TestServer.NewFolder();

    /// <summary>
    /// Folder is shared by the cases of the theory, so the GUID keeps their seed files apart. Both
    /// processes of one case get the same argument array and so read the same file.
    /// </summary>
    private static string SeedFile(string name, string text)
    {
        var file = Path.Combine(Folder, name + "-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, text);
        return file;
    }

    private static async Task<string> CodeAsync(HttpClient http, string pathAndQuery)
    {
        // Without its leading slash the path resolves below the client's BaseAddress instead of
        // replacing any path that address has.
        using var response = await http.GetAsync(new Uri(pathAndQuery.TrimStart('/'), UriKind.Relative));
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"{(int)response.StatusCode}: {text}");
        using var document = JsonDocument.Parse(text);
        // A successful reply without a "code" member is read by its "error" member, so an
        // unexpected error shows up as the actual value in the failed comparison. A reply with
        // neither throws.
        return document.RootElement.GetProperty(document.RootElement.TryGetProperty("code", out _) ? "code" : "error").GetString()!;
    }

    private static async Task<string> NewUserAsync(HttpClient http)
    {
        using var response = await http.GetAsync(new Uri("morvexCoupon/init/excuteGenerateUser.ctv?packageNm=com.shimmora.test", UriKind.Relative));
        using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // The new user's id comes back in "desc", not in a member of its own.
        return document.RootElement.GetProperty("desc").GetString()!;
    }

    [PostgresTheory]
    [InlineData("FIRST1", 1)]
    [InlineData("TEN", 10)]
    public async Task Two_server_processes_on_one_database_never_take_more_uses_than_a_code_has(string code, int uses)
    {
        await using var database = await PostgresDatabase.CreateAsync();
        string[] args = ["--postgres", database.ConnectionString, "--seed", SeedFile("ads", TestServer.Seed), "--reward-seed", SeedFile("rewards", TestServer.RewardSeed)];
        // both start at once on the empty database: one creates and seeds the tables, the other waits and finds them
        var startingA = ServerProcess.StartAsync(args);
        var startingB = ServerProcess.StartAsync(args);
        await using var a = await startingA;
        await using var b = await startingB;
        var servers = new[] { a.Http, b.Http };

        var users = new List<string>();
        // User i is created on server i % 2 and later redeems there too, so each process handles
        // 50 of the 100 users.
        for (var i = 0; i < 100; i++)
            users.Add(await NewUserAsync(servers[i % 2]));
        // WhenAll enumerates the lazy Select at once, so all 100 requests are started before any
        // is awaited. Each user asks only once, which leaves the code's total as the limit under
        // test.
        var results = await Task.WhenAll(users.Select((user, i) => CodeAsync(servers[i % 2],
            $"/morvexCoupon/couponUs/excuteUseCoupon.ctv?userId={user}&packageNm=com.shimmora.test&couponNum={code}&certFlag=Y")));

        // For TEN this means 10 replies of "Y" and 90 of "CLE"; for FIRST1, 1 and 99.
        Assert.Equal(uses, results.Count(r => r == "Y"));
        Assert.All(results.Where(r => r != "Y"), r => Assert.Equal("CLE", r));
        // The counter on the coupon and the rows in coupon_uses must agree, or a use was counted
        // without being recorded, or the reverse. The cast brings the counter back as a long, like
        // COUNT(*).
        Assert.Equal([[(long)uses, (long)uses]], await database.QueryAsync(
            $"SELECT (SELECT used_count FROM coupons WHERE code = '{code}')::bigint, (SELECT COUNT(*) FROM coupon_uses WHERE code = '{code}')"));
        // seeded once, not twice
        Assert.Equal([[5L, 4L]], await database.QueryAsync("SELECT (SELECT COUNT(*) FROM coupons), (SELECT COUNT(*) FROM ad_apps)"));
    }

    [PostgresFact]
    public async Task One_user_asking_both_servers_a_hundred_times_at_once_uses_a_code_once()
    {
        await using var database = await PostgresDatabase.CreateAsync();
        await using var a = await TestServer.StartAsync(postgres: database.ConnectionString);
        await using var b = await TestServer.StartAsync(postgres: database.ConnectionString);
        // The user is created through server a only; b knows the id because both share the
        // database.
        var user = await a.NewUserAsync();

        var results = await Task.WhenAll(Enumerable.Range(0, 100).Select(i => CodeAsync(i % 2 == 0 ? a.Http : b.Http,
            $"/morvexCoupon/couponUs/excuteUseCoupon.ctv?userId={user}&packageNm=com.shimmora.test&couponNum=HELLO500&certFlag=Y")));

        // One request of the 100 wins whichever server it reached, and the other 99 get "CAU", the
        // refusal for this user, not the "CLE" of a code that is used up.
        Assert.Equal(1, results.Count(r => r == "Y"));
        Assert.All(results.Where(r => r != "Y"), r => Assert.Equal("CAU", r));
    }

    [PostgresFact]
    public async Task The_whole_protocol_answers_on_PostgreSQL_as_on_SQLite()
    {
        await using var database = await PostgresDatabase.CreateAsync();
        await using var server = await TestServer.StartAsync(postgres: database.ConnectionString);
        await using var lite = await TestServer.StartAsync();

        foreach (var s in new[] { server, lite })
        {
            var user = await s.NewUserAsync();
            var list = await s.ListAsync("EN");
            Assert.Equal("9000", list.GetProperty("appId").GetString());
            Assert.Equal(["9003", "9002", "9001"], list.GetProperty("frontAd").EnumerateArray().Select(e => e.GetProperty("appId").GetString()));
            // The form value decodes to "9001,9002,". The trailing comma must not count as a third
            // app: the query after the loop expects two rows in ad_statistics_apps.
            using (var stats = await s.PostAsync("/qelvoAd/statistics", "appId=9001%2C9002%2C&adType=mid&actionType=View&os=Android"))
                Assert.True(stats.IsSuccessStatusCode);
            Assert.Equal("NUC", await CodeAsync(s.Http, $"/morvexCoupon/couponUs/excuteChkCoupon.ctv?userId={user}&packageNm=com.shimmora.test&couponNum=HELLO500"));
            Assert.Equal("CEX", await CodeAsync(s.Http, $"/morvexCoupon/couponUs/excuteChkCoupon.ctv?userId={user}&packageNm=com.shimmora.test&couponNum=OLD"));
            // The order matters: the check above answers "NUC" while the code is still unused, and
            // the confirmation below needs the use made here.
            Assert.Equal("Y", await CodeAsync(s.Http, $"/morvexCoupon/couponUs/excuteUseCoupon.ctv?userId={user}&packageNm=com.shimmora.test&couponNum=HELLO500&certFlag=Y"));
            Assert.Equal("Y", await CodeAsync(s.Http, $"/morvexCoupon/couponUs/excuteUseCouponConf.ctv?userId={user}&packageNm=com.shimmora.test&couponNum=HELLO500"));
            Assert.Equal("310000", await CodeAsync(s.Http, $"/morvexEventNew/evt/excuteConfEvtOne.ctv?userId={user}&appPackage=com.shimmora.test&appId=9000&evtId=SPRING"));
            Assert.Equal("missing query key couponNum", await CodeAsync400(s.Http, $"/morvexCoupon/couponUs/excuteChkCoupon.ctv?userId={user}&packageNm=com.shimmora.test"));
        }
        // Only the PostgreSQL database is queried, so the counts come from one pass of the loop:
        // one confirmed use, two apps in the statistics, one event confirmation.
        Assert.Equal([[1L, 2L, 1L]], await database.QueryAsync(
            "SELECT (SELECT COUNT(*) FROM coupon_uses WHERE confirmed_at IS NOT NULL), (SELECT COUNT(*) FROM ad_statistics_apps), (SELECT COUNT(*) FROM reward_event_confirmations)"));
    }

    private static async Task<string> CodeAsync400(HttpClient http, string pathAndQuery)
    {
        using var response = await http.GetAsync(new Uri(pathAndQuery.TrimStart('/'), UriKind.Relative));
        Assert.Equal(400, (int)response.StatusCode);
        using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return document.RootElement.GetProperty("error").GetString()!;
    }
}
