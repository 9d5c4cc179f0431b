/*
 * Drives the coupon client through its exchange with the service: fetch a user id if none is held,
 * check the code, use it, hand out the rewards, then confirm the use. RewardServers records the
 * requests that arrive, and RewardWorld gathers the rewards, failures and log lines that the
 * client produces. StandIn replaces the reply of a single path, which places a failure at a chosen
 * step. The closing theories call RewardRequests.Parse directly, without a client.
 */
using Shimmora.Game.Rewards;

namespace Shimmora.Game.Tests.Rewards;

/// <summary>The coupon client against the real coupon service on loopback, on the manual clock.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class CouponClientTests : IAsyncLifetime
{
    private const string UserPath = "/morvexCoupon/init/excuteGenerateUser.ctv";
    private const string CheckPath = "/morvexCoupon/couponUs/excuteChkCoupon.ctv";
    private const string UsePath = "/morvexCoupon/couponUs/excuteUseCoupon.ctv";
    private const string ConfirmPath = "/morvexCoupon/couponUs/excuteUseCouponConf.ctv";

    private RewardServers _servers = null!;

    /// <summary>
    /// xUnit makes a new instance for each test case, so the recorded requests and their counts
    /// start from nothing every time.
    /// </summary>
    public async Task InitializeAsync() => _servers = await RewardServers.StartAsync();

    public async Task DisposeAsync() => await _servers.DisposeAsync();

    /// <summary>
    /// The second value is the code as it must stand in the query: a space becomes +, while &amp;
    /// and = become %26 and %3D, which keeps "A&amp;B=C" a single value. The flag decides whether
    /// the id is already held or has to be fetched by the check itself.
    /// </summary>
    [Theory]
    [InlineData("A B", "A+B", false)]
    [InlineData("A&B=C", "A%26B%3DC", false)]
    [InlineData("A B", "A+B", true)]
    [InlineData("쿠폰 100%", "%EC%BF%A0%ED%8F%B0+100%25", true)]
    public void An_unknown_code_is_checked_four_times_escaped_once_then_reported_with_the_last_reply(string typed, string sent, bool userFirst)
    {
        using var world = new RewardWorld(_servers.BaseUrl);
        if (userFirst)
            world.FetchUser();

        world.Coupons.CouponCheck(typed);
        world.RunUntil(() => world.Failures.Count > 0, "OnFailed");
        // Settling after the first failure lets a fifth check or a second failure show up before
        // anything is counted.
        world.Settle();

        var userId = world.Id.UserID;
        Assert.Matches("^[0-9A-F]{24}$", userId);
        var expected = $"{CheckPath}?userId={userId}&packageNm={RewardServers.Package}&couponNum={sent}";
        var checks = _servers.Targets.Where(t => t.StartsWith(CheckPath, StringComparison.Ordinal)).ToList();
        // Comparing all four targets in full catches a code escaped anew at each retry, where
        // A%26B would turn into A%2526B.
        Assert.Equal(Enumerable.Repeat(expected, 4), checks);
        // the id is fetched once, before the first check, and the check goes on without the code being entered again
        Assert.Equal(1, _servers.Count(UserPath));
        Assert.Equal(UserPath, _servers.Targets[0].Split('?')[0]);
        Assert.Equal([("CNF", "no coupon has the code")], world.Failures);
        Assert.Equal(1, world.Driver.Log.Count("CouponManager CouponCheck. over retry"));
        Assert.Empty(world.Rewards);
        Assert.Equal(0, _servers.Count(UsePath));
        // The counter holds retries, not attempts: four checks are one first try and three
        // retries.
        Assert.Equal(3, world.Coupons.CouponCheckRetry);
        Assert.False(world.Coupons.CouponCheckSuccess);
    }

    [Fact]
    public void With_no_server_at_all_the_check_reports_a_connection_error_after_four_attempts()
    {
        using var world = new RewardWorld(RewardServers.ClosedServer());
        // With an id already present the client goes straight to the check, so the failure belongs
        // to that step and not to the id fetch.
        world.Id.UserID = "U1";

        world.Coupons.CouponCheck("GOLD500");
        world.RunUntil(() => world.Failures.Count > 0, "OnFailed");
        world.Settle();

        // No reply exists to take a code and text from, so the client reports its own pair.
        Assert.Equal([("ConnectionError", "통신 중 오류가 발생했습니다.")], world.Failures);
        Assert.Equal(4, world.Lines.Count(l => l == "www error:Cannot connect to destination host"));
        Assert.Equal(["CouponManager CouponCheck. over retry"], world.Errors);
    }

    [Fact]
    public void A_gold_coupon_grants_through_the_reference_component_then_is_confirmed_and_cannot_be_used_again()
    {
        using var world = new RewardWorld(_servers.BaseUrl);
        world.FetchUser();
        var sample = world.Driver.Find("Rewards")!.GetComponent<RewardSample>()!;

        // codes are matched in any case
        sample.checkCoupon("gold500");
        world.RunUntil(() => world.Coupons.confirmCouponSuccess, "the confirmation");

        // Single also demands that the reward event was raised only once.
        Assert.Equal(["0:500:500 gold"], world.Rewards.Single().Select(r => r.ToString()));
        var lines = world.Lines.ToList();
        var order = new[] { "골드 지급 : 500", "500 엽전을 획득했습니다.", "close", "CouponManager confirmCoupon. Y : 성공 하였습니다." }
            .Select(l => lines.IndexOf(l)).ToList();
        // IndexOf gives -1 for a line that was not logged. This has to be ruled out first, since a
        // missing first line could give -1, 4, 7, 9, which still passes as ascending.
        Assert.DoesNotContain(-1, order);
        Assert.Equal(order.Order(), order);
        // FetchUser made the first request, so it is skipped here. In the full list the check is
        // at index 1 and the use at index 2, which the next assertion reads; the code travels as
        // typed, in lower case.
        Assert.Equal([CheckPath, UsePath, ConfirmPath], _servers.Targets.Skip(1).Select(t => t.Split('?')[0]));
        Assert.EndsWith("&couponNum=gold500&certFlag=Y", _servers.Targets[2], StringComparison.Ordinal);
        Assert.Empty(world.Errors);

        // The same code in capitals counts as the same coupon, so this is a second use by the same
        // user and is refused without another reward.
        sample.checkCoupon("GOLD500");
        world.RunUntil(() => world.Failures.Count > 0, "OnFailed");

        Assert.Equal([("CAU", "this user has used the coupon already")], world.Failures);
        Assert.Contains("this user has used the coupon already\n(CAU)", world.Lines);
        Assert.Single(world.Rewards);
    }

    [Fact]
    public void An_item_coupon_gives_the_reference_item_and_gold_and_the_reward_lines_in_order()
    {
        using var world = new RewardWorld(_servers.BaseUrl);
        world.FetchUser();

        world.Driver.Find("Rewards")!.GetComponent<RewardSample>()!.checkCoupon("BUNDLE");
        world.RunUntil(() => world.Coupons.confirmCouponSuccess, "the confirmation");

        // Only the lines about rewards are kept, so the comparison below fixes their order and
        // their number. The word 엽전 is searched for anywhere in the line because the amount comes
        // before it.
        var granted = world.Lines.Where(l => l.StartsWith("골드", StringComparison.Ordinal) || l.StartsWith("아이템", StringComparison.Ordinal)
            || l.Contains("엽전", StringComparison.Ordinal) || l.StartsWith("축하", StringComparison.Ordinal)).ToList();
        Assert.Equal(
            ["아이템 지급 : 100024", "골드 지급 : 2000", "축하합니다!\n보상이 지급되었습니다.\ngold : 2000 item : 100024", "골드 지급 : 30", "30 엽전을 획득했습니다."],
            granted);
    }

    [Fact]
    public void A_confirmation_that_fails_after_the_rewards_raises_OnFailed_after_OnReward()
    {
        using var world = new RewardWorld(_servers.BaseUrl);
        world.FetchUser();
        // Four refusals cover the first confirmation and its three retries, so none of them
        // reaches the service's own answer.
        _servers.StandIn(ConfirmPath, """{"code":"N","desc":"confirm refused"}""", count: 4);

        world.Coupons.CouponCheck("GOLD500");
        world.RunUntil(() => world.Failures.Count > 0, "OnFailed");
        world.Settle();

        Assert.Single(world.Rewards);
        Assert.Equal([("N", "confirm refused")], world.Failures);
        Assert.Equal(4, _servers.Count(ConfirmPath));
        // The use stays successful and its reward stays granted; only the confirmation is reported
        // as failed.
        Assert.True(world.Coupons.useCouponSuccess);
        Assert.False(world.Coupons.confirmCouponSuccess);
        Assert.Equal(["CouponManager confirmCoupon. over retry"], world.Errors);
    }

    [Fact]
    public void A_check_reply_without_a_reward_list_ends_the_exchange_without_an_event()
    {
        using var world = new RewardWorld(_servers.BaseUrl);
        world.FetchUser();
        _servers.StandIn(CheckPath, """{"code":"NUC","desc":"ok"}""");

        world.Coupons.CouponCheck("GOLD500");
        // Neither a reward nor a failure is raised here, so there is no event to wait for and the
        // test settles instead.
        world.Settle();

        Assert.Contains("CouponServerData json [data].list is null", world.Lines);
        Assert.Equal(["CouponManager useCoupon. rewardData.data is null"], world.Errors);
        Assert.Empty(world.Rewards);
        Assert.Empty(world.Failures);
        Assert.Equal(0, _servers.Count(UsePath));
    }

    [Fact]
    public void Without_a_package_name_nothing_is_sent()
    {
        // The empty name stops the check before the id fetch too, which is why the whole list of
        // targets must be empty and not just the checks.
        using var world = new RewardWorld(_servers.BaseUrl, package: "");

        world.Coupons.CouponCheck("GOLD500");
        world.Driver.Frames(3);

        Assert.Equal(["CouponManager CouponCheck error. Empty package name."], world.Errors);
        Assert.Empty(_servers.Targets);
    }

    /// <summary>
    /// Each first reply withholds the id in its own way: a code other than Y, an empty desc, and no
    /// desc at all. The id is read from desc, and only under code Y.
    /// </summary>
    [Theory]
    [InlineData("""{"code":"N","desc":"busy"}""")]
    [InlineData("""{"code":"Y","desc":""}""")]
    [InlineData("""{"code":"Y"}""")]
    public void A_user_id_fetched_only_at_a_retry_is_stored_but_the_check_waiting_for_it_is_not_sent(string firstReply)
    {
        using var world = new RewardWorld(_servers.BaseUrl);
        _servers.StandIn(UserPath, firstReply);

        world.Coupons.CouponCheck("GOLD500");
        world.Settle();

        Assert.Equal(2, _servers.Count(UserPath));
        Assert.Matches("^[0-9A-F]{24}$", world.Id.UserID);
        Assert.Equal((1, true), (world.Id.getUserIDRetry, world.Id.getUserIDSuccess));
        Assert.Equal(0, _servers.Count(CheckPath));
        Assert.Empty(world.Failures);
    }

    [Fact]
    public void A_user_id_that_cannot_be_fetched_ends_in_the_over_retry_error_and_nothing_else()
    {
        using var world = new RewardWorld(RewardServers.ClosedServer());

        // No id is set beforehand, unlike in the closed-server test above, so the four attempts
        // are spent on fetching it. The check never begins, and OnFailed stays silent.
        world.Coupons.CouponCheck("GOLD500");
        world.Settle();

        Assert.Equal(["CouponID getUserID. over retry"], world.Errors);
        Assert.Equal(4, world.Lines.Count(l => l.StartsWith("www error:", StringComparison.Ordinal)));
        Assert.Equal("", world.Id.UserID);
        Assert.Empty(world.Failures);
    }

    public static TheoryData<string, string> UnusableReplies => new()
    {
        { "not JSON", "<html>busy</html>" },
        { "a JSON array", "[1,2]" },
        { "a number code", """{"code":5,"desc":"x"}""" },
        { "no code", """{"desc":"x"}""" },
        { "a broken escape", """{"code":"N\u12"}""" },
        { "larger than a reply may be", "{\"code\":\"N\",\"desc\":\"" + new string('x', 70_000) + "\"}" },
    };

    [Theory]
    [MemberData(nameof(UnusableReplies))]
    public void Unusable_replies_are_failed_attempts_read_without_throwing(string what, string reply)
    {
        using var world = new RewardWorld(_servers.BaseUrl);
        world.FetchUser();
        _servers.StandIn(CheckPath, reply, count: 4);

        world.Coupons.CouponCheck("GOLD500");
        world.RunUntil(() => world.Failures.Count > 0, what);

        // A reply that cannot be read is reported just like a lost connection, not with a code
        // taken from the body.
        Assert.Equal([("ConnectionError", "통신 중 오류가 발생했습니다.")], world.Failures);
        Assert.Equal(4, _servers.Count(CheckPath));
        Assert.Equal(["CouponManager CouponCheck. over retry"], world.Errors);
    }

    /// <summary>
    /// The first text is valid JSON, and unescaping it beforehand would end the string at the quote
    /// before hi. The second has a backslash before every quote, is not JSON as it stands, and
    /// becomes readable only after unescaping.
    /// </summary>
    [Theory]
    [InlineData("""{"code":"Y","desc":"say \"hi\""}""", "Y", "say \"hi\"")]
    [InlineData("""{\"code\":\"CAU\",\"desc\":\"\uc644\ub8cc\"}""", "CAU", "완료")]
    [InlineData("""{"code":"Y","desc":"\u0026 \ud55c"}""", "Y", "& 한")]
    public void A_reply_is_read_as_JSON_first_and_unescaped_only_when_it_is_not(string text, string code, string desc)
    {
        var json = RewardRequests.Parse(text)!;

        Assert.Equal((code, desc), (RewardRequests.String(json, "code"), RewardRequests.String(json, "desc")));
    }

    /// <summary>
    /// The cases put the fault at the top level, inside the nested data, in a value, in a member
    /// name, and in a text that must be unescaped before it can be read. Parse answers each with
    /// null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("""{"code":"Y","desc":"a","desc":"b"}""")]
    [InlineData("""{"code":"Y","data":[{"compIdx":1,"compIdx":2}]}""")]
    [InlineData("""{"code":"Y","desc":"A\ud800"}""")]
    [InlineData("""{"code":"Y","A\udfff":1}""")]
    [InlineData("""{\"code\":\"Y\",\"desc\":\"\ud800\"}""")]
    public void A_reply_with_a_duplicate_member_or_a_lone_surrogate_is_not_read(string text)
    {
        Assert.Null(RewardRequests.Parse(text));
    }
}
