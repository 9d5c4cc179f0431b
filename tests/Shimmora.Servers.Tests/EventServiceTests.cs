/*
 * Lists and confirms events over HTTP on a TestServer started for each test, then counts the rows
 * in reward_event_confirmations. A confirmation is stored for a user and an event, and the listing
 * leaves out what that user has confirmed. Refusals come as status 200 with a code other than
 * 310000, so the tests read the code and not just the status.
 */
namespace Shimmora.Servers.Tests;

/// <summary>The event service: the running events of a user, confirmed once per user and event.</summary>
public sealed class EventServiceTests : IAsyncLifetime
{
    private const string List = "/morvexEventNew/evt/excuteGetEvt.ctv";
    private const string Confirm = "/morvexEventNew/evt/excuteConfEvtOne.ctv";

    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task A_running_event_is_listed_until_the_user_confirms_it_and_a_second_confirmation_changes_nothing()
    {
        var user = await _server.NewUserAsync();
        var other = await _server.NewUserAsync();

        var (_, list) = await _server.GetJsonAsync($"{List}?userId={user}&appPackage=com.shimmora.test");
        Assert.Equal("310000", list.GetProperty("code").GetString());
        // The raw text is compared, so the order of the properties and the spacing are fixed as
        // well. WINTER is missing here, although the confirmation test shows that it is known: it
        // gets 310300 where an unknown event gets 310200.
        Assert.Equal(
            """[{"evtId":"SPRING","evtName":"Spring","evtStartTime":"2026-03-01 00:00:00","evtEndTime":"2026-04-01 00:00:00","appId":"9000","compList":[{"compIdx":0,"compCnt":100,"compDesc":"100 gold"}]}]""",
            list.GetProperty("data").GetRawText());

        var confirm = $"{Confirm}?userId={user}&appPackage=com.shimmora.test&appId=9000&evtId=SPRING";
        Assert.Equal("310000", (await _server.GetJsonAsync(confirm)).Body.GetProperty("code").GetString());
        Assert.Equal("310000", (await _server.GetJsonAsync(confirm)).Body.GetProperty("code").GetString());

        Assert.Equal("[]", (await _server.GetJsonAsync($"{List}?userId={user}&appPackage=com.shimmora.test")).Body.GetProperty("data").GetRawText());
        // The first user's confirmation must not hide the event from the other user.
        Assert.Equal(1, (await _server.GetJsonAsync($"{List}?userId={other}&appPackage=com.shimmora.test")).Body.GetProperty("data").GetArrayLength());
        // Two confirmations were accepted but one row is stored, so repeating the request is
        // harmless.
        Assert.Equal([[1L]], _server.Query("SELECT COUNT(*) FROM reward_event_confirmations"));
    }

    /// <summary>
    /// Attribute arguments must be constants, so null asks for a user made at run time, while "U"
    /// is sent as it is and belongs to nobody. The third row names a real event under the wrong app
    /// and is treated like an unknown event.
    /// </summary>
    [Theory]
    [InlineData("U", "9000", "SPRING", "310100")]
    [InlineData(null, "9000", "NOPE", "310200")]
    [InlineData(null, "9999", "SPRING", "310200")]
    [InlineData(null, "9000", "WINTER", "310300")]
    public async Task Confirmations_of_no_user_no_event_or_an_event_over_are_refused(string? userId, string appId, string evtId, string code)
    {
        var user = userId ?? await _server.NewUserAsync();

        var (status, body) = await _server.GetJsonAsync($"{Confirm}?userId={user}&appPackage=com.shimmora.test&appId={appId}&evtId={evtId}");

        Assert.Equal((200, code), (status, body.GetProperty("code").GetString()));
        // A refusal must leave no row behind, not merely answer with another code.
        Assert.Equal([[0L]], _server.Query("SELECT COUNT(*) FROM reward_event_confirmations"));
    }
}
