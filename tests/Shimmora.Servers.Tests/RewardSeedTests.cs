/*
 * Checks the reward seed and the reward commands by what a started server then stores and serves.
 * The first test starts a server on the bundled seed and reads its tables and event list, and the
 * theory starts servers on seeds with one fault each and expects the start to fail. The last test
 * runs RewardCommands on a data file with no server on it, then starts a server in the same folder
 * and asks for the coupon and event over HTTP.
 */
using Shimmora.Servers;
using Shimmora.Servers.Rewards;

namespace Shimmora.Servers.Tests;

/// <summary>The bundled coupon and event seed, seed faults, and the verbs that add coupons and events.</summary>
public sealed class RewardSeedTests
{
    [Fact]
    public async Task The_bundled_seed_has_the_demo_coupons_and_a_running_event()
    {
        var folder = TestServer.NewFolder();
        // The block disposes of the server before its folder is deleted below.
        await using (var server = await TestServer.StartAsync(folder, rewardSeed: File.ReadAllText(ServerOptions.DefaultRewardSeedFile())))
        {
            // ToDictionary throws on a repeated key, so this also requires each code to occur once
            // in the package. The limit stays an object because it can be null.
            var coupons = server.Query("SELECT code, total_limit, valid_until FROM coupons WHERE package = 'com.shimmora.desktop' ORDER BY code")
                .ToDictionary(r => (string)r[0]!, r => (r[1], (string)r[2]!));
            Assert.Null(coupons["HELLO500"].Item1);
            Assert.Equal(1L, coupons["FIRST1"].Item1);
            // The times are text in the form yyyy-MM-dd HH:mm:ss, whose ordinal order is their
            // order in time. At least one coupon must have ended before TestServer.Now, so that
            // the demo has an expired code to show.
            Assert.Contains(coupons.Values, c => string.CompareOrdinal(c.Item2, "2026-03-15 12:34:56") < 0);
            Assert.Equal([[0L, 500L]], server.Query("SELECT comp_idx, comp_cnt FROM coupon_rewards WHERE code = 'HELLO500'"));
            Assert.Equal([[1L]], server.Query("SELECT comp_idx FROM coupon_rewards WHERE code = 'FIRST1'"));

            var user = await server.NewUserAsync("com.shimmora.desktop");
            var (_, events) = await server.GetJsonAsync($"/morvexEventNew/evt/excuteGetEvt.ctv?userId={user}&appPackage=com.shimmora.desktop");
            Assert.Equal(1, events.GetProperty("data").GetArrayLength());
        }
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Each seed has one fault, and the second argument is the part of the message that tells it
    /// from the others. The last case has no bad value but an unknown member, which must be
    /// reported by its name.
    /// </summary>
    [Theory]
    [InlineData("""{"coupons":[{"code":"a b","package":"a.b","from":"2026-01-01 00:00:00","until":"2027-01-01 00:00:00","rewards":[{"compIdx":0,"compCnt":1}]}],"events":[]}""", "a code is 1 to 32")]
    [InlineData("""{"coupons":[{"code":"X","package":"a.b","from":"2027-01-01 00:00:00","until":"2026-01-01 00:00:00","rewards":[{"compIdx":0,"compCnt":1}]}],"events":[]}""", "'from' must be before 'until'")]
    [InlineData("""{"coupons":[{"code":"X","package":"a.b","from":"2026-01-01","until":"2027-01-01 00:00:00","rewards":[{"compIdx":0,"compCnt":1}]}],"events":[]}""", "is not in the form")]
    [InlineData("""{"coupons":[{"code":"X","package":"a.b","total":0,"from":"2026-01-01 00:00:00","until":"2027-01-01 00:00:00","rewards":[{"compIdx":0,"compCnt":1}]}],"events":[]}""", "'total' must be at least 1")]
    [InlineData("""{"coupons":[{"code":"X","package":"a.b","from":"2026-01-01 00:00:00","until":"2027-01-01 00:00:00","rewards":[]}],"events":[]}""", "needs 1 to 16 rewards")]
    [InlineData("""{"coupons":[],"events":[{"evtId":"E","name":"","package":"a.b","appId":"1","start":"2026-01-01 00:00:00","end":"2027-01-01 00:00:00","rewards":[{"compIdx":0,"compCnt":1}]}]}""", "a name is 1 to 64")]
    [InlineData("""{"coupons":[],"events":[],"extra":1}""", "extra")]
    public async Task A_faulty_seed_stops_the_start_naming_the_fault(string seed, string fault)
    {
        var folder = TestServer.NewFolder();
        // The start itself throws, so there is no server to dispose of before the folder is
        // deleted.
        var error = await Assert.ThrowsAsync<InvalidDataException>(() => TestServer.StartAsync(folder, rewardSeed: seed));

        Assert.Contains(fault, error.Message, StringComparison.Ordinal);
        Assert.StartsWith("reward seed ", error.Message, StringComparison.Ordinal);
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task The_verbs_add_a_coupon_and_an_event_that_a_server_on_the_same_file_then_serves()
    {
        var folder = TestServer.NewFolder();
        var data = Path.Combine(folder, "servers.db");
        using var output = new StringWriter();
        using var error = new StringWriter();
        // The verbs take the current time from here, which makes the default validity in the
        // output predictable.
        var time = new FixedTime(TestServer.Now);

        // No validity is given, so the coupon runs for 30 days from the fixed time: 2026-03-15 to
        // 2026-04-14, as the output below states. The code is typed in lower case and reported as
        // PARTY10.
        var added = await RewardCommands.RunAsync(
            ["coupon", "add", "party10", "--reward", "0:50:fifty", "--reward", "2:1", "--total", "10", "--package", "com.shimmora.test", "--data", data],
            output, error, time);
        // The same code in upper case is a duplicate of party10, so nothing is added.
        var again = await RewardCommands.RunAsync(["coupon", "add", "PARTY10", "--reward", "0:1", "--package", "com.shimmora.test", "--data", data], output, error, time);
        var evt = await RewardCommands.RunAsync(
            ["event", "add", "FAIR", "--name", "Fair", "--reward", "0:5", "--app-id", "9000", "--package", "com.shimmora.test", "--data", data],
            output, error, time);
        var bad = await RewardCommands.RunAsync(["coupon", "add", "X", "--reward", "gold", "--data", data], output, error, time);

        // The exit codes are 0 for added, 1 for a coupon that already exists and 2 for an argument
        // that cannot be parsed.
        Assert.Equal((0, 1, 0, 2), (added, again, evt, bad));
        Assert.Contains("added coupon PARTY10 of com.shimmora.test (10 uses in all, 2026-03-15 12:34:56 to 2026-04-14 12:34:56)", output.ToString(), StringComparison.Ordinal);
        Assert.Contains("not added: coupon PARTY10", error.ToString(), StringComparison.Ordinal);
        Assert.Contains("--reward wants KIND:COUNT[:DESC], not 'gold'", error.ToString(), StringComparison.Ordinal);

        await using var server = await TestServer.StartAsync(folder);
        var user = await server.NewUserAsync();
        // A third spelling, Party10, must find the coupon as well: the case of a code does not
        // matter when it is looked up.
        var (_, check) = await server.GetJsonAsync($"/morvexCoupon/couponUs/excuteChkCoupon.ctv?userId={user}&packageNm=com.shimmora.test&couponNum=Party10");
        Assert.Equal("CTBU", check.GetProperty("code").GetString());
        // The raw text pins the order of the rewards and members too. The reward "2:1" was given
        // without a description and is served with an empty one, not null.
        Assert.Equal("""[{"compIdx":0,"compCnt":50,"compDesc":"fifty"},{"compIdx":2,"compCnt":1,"compDesc":""}]""", check.GetProperty("data").GetRawText());
        var (_, events) = await server.GetJsonAsync($"/morvexEventNew/evt/excuteGetEvt.ctv?userId={user}&appPackage=com.shimmora.test");
        Assert.Equal(["FAIR"], events.GetProperty("data").EnumerateArray().Select(e => e.GetProperty("evtId").GetString()));
        // the verb prepared the empty file as a server would: the bundled seed went in before the coupon
        Assert.NotEmpty(server.Query("SELECT 1 FROM coupons WHERE code = 'HELLO500' AND package = 'com.shimmora.desktop'"));
    }

    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;

        /// <summary>
        /// Local time is derived from this zone, so the expected dates do not depend on the machine
        /// that runs the test.
        /// </summary>
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }
}
