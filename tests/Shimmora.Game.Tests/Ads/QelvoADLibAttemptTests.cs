/*
 * Starts the ad library against a scripted server, or against a port nobody listens on, and checks
 * how the start ends when the ad list is late, refused, malformed or sparse. The tests that use
 * the server queue their replies before Init, because each attempt uses one up. An AdWorld then
 * advances frames until a completion is reported, and the test compares log times, request counts
 * and the library's fields. Two tables drive the reply tests: fault names that Faulty turns into
 * reply text, and rows of changes made to the plain reply.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Shimmora.Engine.Core;
using Shimmora.Game.Ads.Promo;

namespace Shimmora.Game.Tests.Ads;

/// <summary>The three attempts at the ad list: a server that is down, one that answers too late, replies that cannot be used.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class QelvoADLibAttemptTests : IAsyncLifetime
{
    /// <summary>Slack for "the next frame" on top of an exact game-time wait.</summary>
    private const double OneFrame = AdWorld.FrameStep + 1e-6;

    /// <summary>
    /// Filled by InitializeAsync, which xUnit runs before each test on a new instance of the class,
    /// so request counts and queued replies start afresh every time.
    /// </summary>
    private ScriptedAdServer _server = null!;

    public async Task InitializeAsync() => _server = await ScriptedAdServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Recognises the log line of a list request by the address and the blank after it. Both tests
    /// that use it set mDebugLog before Init.
    /// </summary>
    private static bool IsSend(LogEntry e) => e.Message.StartsWith(QelvoADLib.mApiUrl + " ", StringComparison.Ordinal);

    [Fact]
    public void Server_that_is_down_gets_three_attempts_one_second_apart_then_false()
    {
        // The connection is refused at once, so each attempt fails without waiting for its time
        // limit.
        using var world = new AdWorld("http://127.0.0.1:" + ClosedPort());
        world.Lib.mDebugLog = true;

        world.Init();
        world.RunUntil(() => world.Completions.Count > 0, "InitAdComplete");

        var sends = world.Log.TimesOf(IsSend);
        var failures = world.Log.TimesOf(e => e.Type == LogType.Error && e.Message == "Cannot connect to destination host");
        Assert.Equal(3, sends.Count);
        Assert.Equal(3, failures.Count);
        // Pairs each send with its own failure. With sends at about 0, 1 and 2 seconds, the
        // failures fall in the same frames and the completion comes at about 3.
        for (var i = 0; i < 3; i++)
        {
            // the request itself takes no game time here: only the pauses count
            Assert.InRange(failures[i] - sends[i], 0, OneFrame);
            // After the third failure there is no further send, so the pause is measured to the
            // completion: the library waits its second even when no attempt is left.
            var next = i < 2 ? sends[i + 1] : world.Completions[0].Time;
            Assert.InRange(next - failures[i], 1.0 - 1e-6, 1.0 + OneFrame);
        }
        Assert.False(world.Completions[0].Success);
        Assert.Single(world.Completions);
        // The counter runs down with the attempts: three failures bring it to 0, whereas a start
        // that succeeds at the first attempt leaves it at 2.
        Assert.Equal(0, world.Lib.retry);
        Assert.False(world.Lib.isInitSuccess);
        Assert.Equal("", world.Lib.getAppVersion());
        Assert.Contains("language:EN", world.Log.Lines.Where(l => l.Entry.Type == LogType.Error).Select(l => l.Entry.Message));

        // no attempt is left: a later start reports failure at once, without asking
        world.Init();
        // No frame has run since the second Init, so this completion was reported from within the
        // call itself.
        Assert.Equal(2, world.Completions.Count);
        Assert.False(world.Completions[1].Success);
        // Gives a wrongly started request a few frames to show up in the log before the sends are
        // counted again.
        world.Driver.Frames(3);
        Assert.Equal(3, world.Log.TimesOf(IsSend).Count);
    }

    [Fact]
    public async Task Reply_after_six_seconds_comes_too_late_the_attempt_ended_at_five()
    {
        // The first reply waits until release is set, and delivered tells whether it was sent in
        // full. The two 503 replies queued next are for the second and third attempts.
        var (release, delivered) = _server.ReplyHeld(AdReplies.Simple(_server.BaseUrl, version: "late").ToJsonString());
        _server.ReplyStatus(503);
        _server.ReplyStatus(503);
        using var world = new AdWorld(_server.BaseUrl);
        world.Lib.mDebugLog = true;
        // Game time has to go on while the reply is held back, or the six seconds awaited below
        // would not pass.
        world.TimeRunsWhileAsking = true;

        world.Init();
        // Single also checks that exactly one request has been logged by the time Init returns;
        // its time is the zero point for the limits below.
        var sent = world.Log.TimesOf(IsSend).Single();
        // The attempt ends at 5 seconds and the pause lasts until 6, so the reply is let go when
        // the library has already given up on it.
        world.RunUntil(() => world.Now >= sent + 6.0, "six seconds of game time");
        release.SetResult();
        world.TimeRunsWhileAsking = false;
        // Both conditions are needed: the completion alone could come before the late reply has
        // been delivered, and the test would then prove nothing about it.
        world.RunUntil(() => delivered.IsCompleted && world.Completions.Count > 0, "the late reply and InitAdComplete");
        // Further frames, so that anything the library did with the late reply would be visible to
        // the assertions.
        world.Driver.Frames(10);

        var overTimes = world.Log.TimesOf(e => e.Message == "[SERVER] Failed Send OverTimer");
        Assert.Single(overTimes);
        // The lower bound gives way only by rounding and the upper by one frame, because the limit
        // can be noticed only when a frame runs.
        Assert.InRange(overTimes[0] - sent, 5.0 - 1e-6, 5.0 + OneFrame);
        var sends = world.Log.TimesOf(IsSend);
        Assert.Equal(3, sends.Count);
        Assert.InRange(sends[1] - overTimes[0], 1.0 - 1e-6, 1.0 + OneFrame);
        Assert.Equal(3, _server.ListRequests);

        // the first request was not cancelled: its good reply arrived after the attempt's end and was never read
        Assert.True(await delivered);
        Assert.Equal([false], world.Completions.Select(c => c.Success));
        Assert.False(world.Lib.isInitSuccess);
        Assert.Empty(world.Lib.mFrontAdInfoArr);
        Assert.Equal("", world.Lib.mAppInfo.appVersion);
        // One line each for the second and third attempts; the first ended by its time limit and
        // has no status line.
        Assert.Equal(2, world.Log.Count(e => e.Type == LogType.Error && e.Message == "HTTP/1.1 503 Service Unavailable"));
    }

    /// <summary>
    /// Each name must have a case in Faulty, which throws on a name it does not know.
    /// </summary>
    public static TheoryData<string> UnusableReplies => new()
    {
        "no data",
        "data is not an object",
        "appId is a number",
        "appId is missing",
        "appId is null",
        "endAd is an object",
        "an entry lacks urlLink",
        "orderNo is a text",
        "appName is a number",
        "an entry is a number",
        "not JSON",
        "empty body",
        "JSON array",
        "appName holds a lone surrogate",
        "appId holds a lone surrogate",
        "appVersion holds a lone surrogate",
    };

    [Theory]
    [MemberData(nameof(UnusableReplies))]
    public void Unusable_reply_fails_the_attempt_and_changes_nothing(string fault)
    {
        // The same text is queued three times because a bad reply costs one attempt and the
        // library then asks again.
        var text = Faulty(fault);
        for (var i = 0; i < 3; i++)
            _server.ReplyJson(text);
        using var world = new AdWorld(_server.BaseUrl);

        world.Init();
        world.RunUntil(() => world.Completions.Count > 0, "InitAdComplete");
        // Runs on after the completion, so that image fetches begun from a partly read reply would
        // still be counted.
        world.Settle();

        Assert.Equal([false], world.Completions.Select(c => c.Success));
        Assert.Equal(3, _server.ListRequests);
        Assert.Equal(3, world.Log.Count(e => e.Type == LogType.Error && e.Message.StartsWith("[SERVER] ad list reply not used: ", StringComparison.Ordinal)));
        // A bad reply has to end as the "not used" line with its reason, not as a logged
        // exception.
        Assert.Equal(0, world.Log.Count(e => e.Message.Contains("Exception", StringComparison.Ordinal)));
        var lib = world.Lib;
        Assert.False(lib.isInitSuccess);
        Assert.Equal("", lib.mAppInfo.appId);
        Assert.Empty(lib.mFrontAdInfoArr.Concat(lib.mMainAdInfoArr).Concat(lib.mMidAdInfoArr).Concat(lib.mEndAdInfoArr));
        Assert.Equal([0, 0, 0, 0], lib.mCachingImgNos);
        // nothing of a half-read reply was fetched
        Assert.Equal(3, _server.Requests.Count);
        Assert.Empty(world.CachedFiles());
    }

    /// <summary>Members of "data" a server may leave out, and what the library then keeps.</summary>
    public static TheoryData<string[], bool, string, string, string, string[]> SparseReplies => new()
    {
        // changes ("name" left out, "name=null", "name=Y"); kept: notice flag, appVersion, notice start|end|image, serverTime, ids per list
        { ["appNoticeStartDate", "appNoticeEndDate", "appNoticeImageUrl"], false, "1.0.0", "||", "2026-03-15 12:34:56", ["9001", "9002", "9003", "9004"] },
        { ["appNotice", "appNoticeStartDate", "appNoticeEndDate", "appNoticeImageUrl"], false, "1.0.0", "||", "2026-03-15 12:34:56", ["9001", "9002", "9003", "9004"] },
        { ["appNotice=Y", "appNoticeImageUrl"], true, "1.0.0", "2026-03-01 00:00:00|2026-03-31 23:59:59|", "2026-03-15 12:34:56", ["9001", "9002", "9003", "9004"] },
        { ["appVersion"], false, "", "2026-03-01 00:00:00|2026-03-31 23:59:59|", "2026-03-15 12:34:56", ["9001", "9002", "9003", "9004"] },
        { ["serverTime", "appVersion=null"], false, "", "2026-03-01 00:00:00|2026-03-31 23:59:59|", "", ["9001", "9002", "9003", "9004"] },
        { ["midAd"], false, "1.0.0", "2026-03-01 00:00:00|2026-03-31 23:59:59|", "2026-03-15 12:34:56", ["9001", "9002", "", "9004"] },
        { ["frontAd=null", "endAd"], false, "1.0.0", "2026-03-01 00:00:00|2026-03-31 23:59:59|", "2026-03-15 12:34:56", ["", "9002", "9003", ""] },
        {
            ["appVersion", "appNotice", "appNoticeStartDate", "appNoticeEndDate", "appNoticeImageUrl", "serverTime", "frontAd", "mainAd", "midAd", "endAd"],
            false, "", "||", "", ["", "", "", ""]
        },
    };

    [Theory]
    [MemberData(nameof(SparseReplies))]
    public void Reply_without_optional_members_is_used_at_the_first_attempt(string[] changes, bool notice, string version,
        string noticeTexts, string serverTime, string[] listIds)
    {
        // Every row starts from a fresh plain reply, so its changes do not reach the next row.
        var reply = AdReplies.Simple(_server.BaseUrl);
        var data = reply["data"]!.AsObject();
        foreach (var change in changes)
        {
            // "midAd" removes the member, "appVersion=null" writes a JSON null and "appNotice=Y"
            // writes the text Y. The "null" pattern must stand before the general two-part one,
            // which would otherwise take null as a text.
            var (member, value) = change.Split('=') switch
            {
                [var m] => (m, (string?)"left out"),
                [var m, "null"] => (m, null),
                [var m, var v] => (m, v),
                _ => throw new ArgumentException(change),
            };
            // Remove returns false for a member that is not there, so a misspelt name in a row
            // fails the test instead of changing nothing.
            if (value == "left out")
                Assert.True(data.Remove(member), member);
            else
                data[member] = value;
        }
        _server.ReplyJson(reply.ToJsonString());
        using var world = new AdWorld(_server.BaseUrl);

        world.Init();
        world.RunUntil(() => world.Completions.Count > 0, "InitAdComplete");
        world.Settle();

        Assert.Equal([true], world.Completions.Select(c => c.Success));
        Assert.Equal(1, _server.ListRequests);
        var lib = world.Lib;
        Assert.True(lib.isInitSuccess);
        Assert.Equal(version, lib.getAppVersion());
        var info = lib.mAppInfo;
        Assert.Equal(("9000", notice), (info.appId, info.appNotice));
        Assert.Equal(noticeTexts, string.Join("|", info.appNoticeStartDate, info.appNoticeEndDate, info.appNoticeImageUrl));
        Assert.Equal(serverTime, info.serverTime);
        // The order is front, main, mid, end, as in the ids of each row: leaving out midAd empties
        // the third text, giving 9001, 9002, nothing, 9004.
        List<ADInfo>[] lists = [lib.mFrontAdInfoArr, lib.mMainAdInfoArr, lib.mMidAdInfoArr, lib.mEndAdInfoArr];
        Assert.Equal(listIds, lists.Select(l => string.Join(",", l.Select(a => a.appId))));
        // A member left out is no fault, so not even an error line may be written for it.
        Assert.Equal(0, world.Log.Count(e => e.Type == LogType.Error));
    }

    /// <summary>
    /// Builds the reply text for one fault. Most cases damage the plain reply and fall through to
    /// the serialising at the end; those whose text is not a plain JSON object, or needs an edit
    /// after serialising, return it themselves.
    /// </summary>
    private string Faulty(string fault)
    {
        var reply = AdReplies.Simple(_server.BaseUrl);
        var data = reply["data"]!.AsObject();
        var entry = data["frontAd"]![0]!.AsObject();
        switch (fault)
        {
            case "no data": reply.Remove("data"); reply["result"] = "Y"; break;
            case "data is not an object": reply["data"] = "9000"; break;
            case "appId is a number": data["appId"] = 9000; break;
            case "appId is missing": data.Remove("appId"); break;
            case "appId is null": data["appId"] = null; break;
            case "endAd is an object": data["endAd"] = new JsonObject(); break;
            case "an entry lacks urlLink": data["endAd"]![0]!.AsObject().Remove("urlLink"); break;
            case "orderNo is a text": data["mainAd"]![0]!["orderNo"] = "5"; break;
            case "appName is a number": entry["appName"] = 7; break;
            // The number is added behind a sound entry, so the list is good up to its last
            // element.
            case "an entry is a number": data["midAd"]!.AsArray().Add(3); break;
            case "not JSON": return "<html>maintenance</html>";
            case "empty body": return "";
            case "JSON array": return "[" + reply.ToJsonString() + "]";
            case "appName holds a lone surrogate": entry["appName"] = LoneSurrogate; return WithLoneSurrogate(reply);
            case "appId holds a lone surrogate": data["appId"] = LoneSurrogate; return WithLoneSurrogate(reply);
            case "appVersion holds a lone surrogate": data["appVersion"] = LoneSurrogate; return WithLoneSurrogate(reply);
            default: throw new ArgumentException(fault);
        }
        return reply.ToJsonString();
    }

    /// <summary>
    /// Put in as an ordinary text and swapped after serialising. It has only letters and hyphens,
    /// which the JSON writer leaves unescaped, so the replacement finds it.
    /// </summary>
    private const string LoneSurrogate = "lone-surrogate-here";

    /// <summary>The reply with a JSON escape of half a surrogate pair, which no writer would put out.</summary>
    private static string WithLoneSurrogate(JsonObject reply) =>
        reply.ToJsonString().Replace(LoneSurrogate, "A\\ud800", StringComparison.Ordinal);

    /// <summary>
    /// Lets the system pick a free loopback port by asking for port 0, then gives it up so that
    /// connecting to it is refused.
    /// </summary>
    private static int ClosedPort()
    {
        // a port that was free a moment ago: nothing listens there now
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Read while the listener is active, since only then does the endpoint hold the port
        // picked and not the 0 asked for.
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
