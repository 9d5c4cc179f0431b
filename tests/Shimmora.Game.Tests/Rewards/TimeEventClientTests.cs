/*
 * Checks how the event client lists, announces and confirms events, by counting the requests that
 * reach the proxy and reading the world's recorded callbacks and log. Each test gets fresh servers
 * from InitializeAsync and builds its own RewardWorld, starts a check or a confirmation, then runs
 * frames until no routine is left. Faulty replies come from StandIn, and an unreachable server
 * from ClosedServer. The tests pin down the retry rule: one try and up to three more, then a
 * single connection failure.
 */
using Shimmora.Game.Rewards;

namespace Shimmora.Game.Tests.Rewards;

/// <summary>The event client against the real event service on loopback, on the manual clock.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class TimeEventClientTests : IAsyncLifetime
{
    private const string ListPath = "/morvexEventNew/evt/excuteGetEvt.ctv";
    private const string ConfirmPath = "/morvexEventNew/evt/excuteConfEvtOne.ctv";

    /// <summary>
    /// xUnit makes a new instance for each test, so request counts start from zero.
    /// </summary>
    private RewardServers _servers = null!;

    public async Task InitializeAsync() => _servers = await RewardServers.StartAsync();

    public async Task DisposeAsync() => await _servers.DisposeAsync();

    [Fact]
    public void An_empty_list_announces_nothing_confirms_nothing_and_is_not_retried()
    {
        using var world = new RewardWorld(_servers.BaseUrl, RewardServers.QuietPackage);
        world.FetchUser();

        world.Events.CheckEvent();
        world.Settle();

        Assert.True(world.Events.checkSuccess);
        Assert.Empty(world.Announced);
        // One request shows that an empty list is taken as a success and not as a reason to retry.
        Assert.Equal(1, _servers.Count(ListPath));
        Assert.Equal(0, _servers.Count(ConfirmPath));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Two_running_events_come_in_two_frames_each_confirmed_once_and_are_not_listed_again()
    {
        using var world = new RewardWorld(_servers.BaseUrl);

        // no user id yet: it is fetched first, then the list is asked for
        world.Events.CheckEvent();
        world.RunUntil(() => world.Announced.Count == 2, "two announcements");
        world.Settle();

        Assert.Equal(["EVT-A", "EVT-B"], world.Announced.Select(a => a.Event.evtId));
        // The second announcement must come exactly one frame after the first, though both events
        // arrive in one reply.
        Assert.Equal(world.Announced[0].Frame + 1, world.Announced[1].Frame);
        var b = world.Announced[1].Event;
        Assert.Equal(("Bubbles & more", "2026-03-10 00:00:00", "2026-04-01 00:00:00", "9000"), (b.evtName, b.evtStartTime, b.evtEndTime, b.appId));
        Assert.Equal(["2:1:bubbles"], b.compList.Select(r => $"{r.compIdx}:{r.compCnt}:{r.compDesc}"));
        // The first recorded target is the user id request and is skipped below. The rest must be
        // the list, then the confirmations in the order of the list.
        var user = world.Id.UserID;
        Assert.Equal(
            [$"{ListPath}?userId={user}&appPackage={RewardServers.Package}",
             $"{ConfirmPath}?userId={user}&appPackage={RewardServers.Package}&appId=9000&evtId=EVT-A",
             $"{ConfirmPath}?userId={user}&appPackage={RewardServers.Package}&appId=9000&evtId=EVT-B"],
            _servers.Targets.Skip(1));
        Assert.Empty(world.Events.confirmTryDict);
        // the reference component: gold by amount, and the item kind its table does not know
        Assert.Contains("골드 지급 : 100", world.Lines);
        Assert.Equal(["TimeEventReward itemID error. itemID :  rewardIdx : 2"], world.Errors);

        // The second check does ask for the list again, which brings the count to 2, but it brings
        // no new announcement.
        world.Events.CheckEvent();
        world.Settle();
        Assert.Equal(2, world.Announced.Count);
        Assert.Equal(2, _servers.Count(ListPath));
    }

    [Fact]
    public void A_confirmation_refused_three_times_succeeds_at_the_fourth_without_an_error()
    {
        using var world = new RewardWorld(_servers.BaseUrl);
        var user = world.FetchUser();
        // Three refusals are queued, so the fourth request falls through to the real service and
        // is accepted.
        _servers.StandIn(ConfirmPath, """{"code":"310999","desc":"busy"}""", count: 3);
        var url = $"{_servers.BaseUrl.TrimEnd('/')}{ConfirmPath}?userId={user}&appPackage={RewardServers.Package}&appId=9000&evtId=EVT-A";

        world.Events.ConfirmEvent(url);
        world.Settle();

        Assert.Equal(4, _servers.Count(ConfirmPath));
        // Each refusal logs its code once, but no "over retry" line follows.
        Assert.Equal(Enumerable.Repeat("TimeEventManager ConfirmEvent_Process. code result : 310999", 3), world.Errors);
        Assert.Equal(0, world.ConnectionFailures);
        Assert.Empty(world.Events.confirmTryDict);
    }

    [Fact]
    public void With_the_server_unreachable_the_list_is_asked_four_times_then_the_failure_is_raised_once()
    {
        using var world = new RewardWorld(RewardServers.ClosedServer());
        // Set by hand, because a closed port cannot supply a user id and the check would not get
        // as far as the list.
        world.Id.UserID = "U1";

        world.Events.CheckEvent();
        world.Settle();

        Assert.Equal(1, world.ConnectionFailures);
        // Four lines are the first try plus three retries, which is why checkRetry stands at 3
        // below.
        Assert.Equal(4, world.Lines.Count(l => l == "TimeEventManager CheckEvent_Process www error:Cannot connect to destination host"));
        Assert.Equal(["TimeEventManager CheckEvent_Process. over retry"], world.Errors);
        Assert.Equal(3, world.Events.checkRetry);
    }

    [Fact]
    public void A_list_with_another_code_is_retried_and_an_event_listed_twice_is_announced_once()
    {
        using var world = new RewardWorld(_servers.BaseUrl);
        world.FetchUser();
        _servers.StandIn(ListPath, """{"code":"310100","desc":"later"}""");
        _servers.StandIn(ListPath, """
            {"code":"310000","data":[
              {"evtId":"EVT-A","evtName":"Spring","evtStartTime":"","evtEndTime":"","appId":"9000","compList":[{"compIdx":0,"compCnt":7.9,"compDesc":"x"}]},
              {"evtId":"EVT-A","evtName":"Spring","appId":"9000"},
              {"evtId":"EVT-C"}]}
            """);

        world.Events.CheckEvent();
        world.Settle();

        // Only the first error is compared, since the refused confirmations of EVT-C log more
        // after it.
        Assert.Equal(["TimeEventManager CheckEvent_Process. code result : 310100"], world.Errors.Take(1));
        Assert.Equal(["EVT-A", "EVT-C"], world.Announced.Select(a => a.Event.evtId));
        // The count 7.9 in the reply is cut down to 7, not rounded to 8.
        Assert.Equal(7, world.Announced[0].Event.compList.Single().compCnt);
        // EVT-C came without a reward list, which must read as an empty list. Its missing appId
        // likewise shows as an empty value in the confirmation's query.
        Assert.Empty(world.Announced[1].Event.compList);
        // A once; C is no event of the service's, so its confirmation is refused four times and fails alone
        Assert.Single(_servers.Targets, t => t.EndsWith("&appId=9000&evtId=EVT-A", StringComparison.Ordinal));
        Assert.Equal(4, _servers.Targets.Count(t => t.EndsWith("&appId=&evtId=EVT-C", StringComparison.Ordinal)));
        Assert.Equal(1, world.ConnectionFailures);
        Assert.Contains("TimeEventManager ConfirmEvent_Process. over retry", world.Errors);
    }
}
