/*
 * Sends user-id and coupon requests to a TestServer over HTTP and compares the reply codes with
 * the rows left in its database. xUnit makes a new instance for each test and awaits
 * InitializeAsync before it and DisposeAsync after it, so each test runs against a server of its
 * own; the exact counts depend on that. Most requests go through CodeAsync, which lets Query build
 * the address, demands status 200 and returns the reply's code. A coupon that is refused is
 * therefore still a 200, while a malformed query is a 400 with an error text.
 */
using System.Text.Json;

namespace Shimmora.Servers.Tests;

/// <summary>The coupon service's replies: user ids, and a code through check, use and confirm.</summary>
public sealed class CouponServiceTests : IAsyncLifetime
{
    private const string Check = "/morvexCoupon/couponUs/excuteChkCoupon.ctv";
    private const string Use = "/morvexCoupon/couponUs/excuteUseCoupon.ctv";
    private const string Confirm = "/morvexCoupon/couponUs/excuteUseCouponConf.ctv";

    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The code is escaped because one case holds a space. certFlag=Y is added for the use path
    /// alone, which answers 400 when the key is missing.
    /// </summary>
    private static string Query(string path, string user, string code, string package = TestServer.HostPackage) =>
        $"{path}?userId={user}&packageNm={package}&couponNum={Uri.EscapeDataString(code)}" + (path == Use ? "&certFlag=Y" : "");

    /// <summary>
    /// Status 200 is asserted before the code is read, so a test that expects CNF or CAU also
    /// proves that the refusal did not come as an HTTP error.
    /// </summary>
    private async Task<string> CodeAsync(string path, string user, string code, string package = TestServer.HostPackage)
    {
        var (status, body) = await _server.GetJsonAsync(Query(path, user, code, package));
        Assert.Equal(200, status);
        return body.GetProperty("code").GetString()!;
    }

    [Fact]
    public async Task Each_user_id_is_new_and_kept()
    {
        var a = await _server.NewUserAsync();
        var b = await _server.NewUserAsync();

        Assert.NotEqual(a, b);
        Assert.Matches("^[0-9A-F]{24}$", a);
        // Both users can carry the same created_at, so rowid settles the order in which they were
        // inserted.
        Assert.Equal([a, b], _server.Query("SELECT user_id FROM reward_users ORDER BY created_at, rowid").Select(r => (string)r[0]!));
    }

    [Fact]
    public async Task A_code_once_per_user_is_checked_used_and_confirmed_then_refused_to_that_user_only()
    {
        var user = await _server.NewUserAsync();
        var other = await _server.NewUserAsync();

        // The code goes out in lower case here and in upper case below; both must find the same
        // coupon.
        var (_, check) = await _server.GetJsonAsync(Query(Check, user, "hello500"));
        Assert.Equal("NUC", check.GetProperty("code").GetString());
        Assert.Equal("""[{"compIdx":0,"compCnt":500,"compDesc":"500 gold"}]""", check.GetProperty("data").GetRawText());
        // A confirmation needs an earlier use: before it the answer is CNU, and the same request
        // gives Y once the use below has gone through.
        Assert.Equal("CNU", await CodeAsync(Confirm, user, "HELLO500"));
        Assert.Equal("Y", await CodeAsync(Use, user, "HELLO500"));
        Assert.Equal("Y", await CodeAsync(Confirm, user, "HELLO500"));
        // a confirmation that comes again (its reply was lost) is still a success
        Assert.Equal("Y", await CodeAsync(Confirm, user, "HELLO500"));

        // The use now counts against this user, so check and use both turn to CAU, while the other
        // user's check still gives NUC.
        Assert.Equal("CAU", await CodeAsync(Check, user, "HELLO500"));
        Assert.Equal("CAU", await CodeAsync(Use, user, "HELLO500"));
        Assert.Equal("NUC", await CodeAsync(Check, other, "HELLO500"));
        // SQLite integers arrive as long, hence 1L. One row after two successful confirmations
        // shows that the repeated one added nothing.
        Assert.Equal([[1L]], _server.Query("SELECT COUNT(*) FROM coupon_uses WHERE confirmed_at IS NOT NULL"));
    }

    /// <summary>
    /// The row with a space shows that a code is not squeezed together before the lookup: "HELLO
    /// 500" is not taken for HELLO500.
    /// </summary>
    [Theory]
    [InlineData("FIRST1", "CTBU")]
    [InlineData("OLD", "CEX")]
    [InlineData("SOON", "CEX")]
    [InlineData("NOPE", "CNF")]
    [InlineData("HELLO 500", "CNF")]
    public async Task Codes_are_judged_by_their_window_and_existence(string code, string result)
    {
        var user = await _server.NewUserAsync();

        Assert.Equal(result, await CodeAsync(Check, user, code));
        // CTBU is an answer of the check that does not stop a use: FIRST1 gives CTBU and then Y.
        // The other rows are refused by both paths with the same code, for example CEX and CEX.
        Assert.Equal(result == "CTBU" ? "Y" : result, await CodeAsync(Use, user, code));
    }

    [Fact]
    public async Task A_user_of_another_app_or_an_unknown_id_is_no_user_here()
    {
        // This id exists, but it was made for another package. The first check below sends it with
        // the host package and gets UNF, so a user is looked up together with the package.
        var stranger = await _server.NewUserAsync("com.shimmora.other");

        Assert.Equal("UNF", await CodeAsync(Check, stranger, "HELLO500"));
        // An id of the right form that was not handed out gets the same answer as the stranger's.
        Assert.Equal("UNF", await CodeAsync(Use, "0123456789ABCDEF01234567", "HELLO500"));
        // the code belongs to the host app only
        Assert.Equal("CNF", await CodeAsync(Check, stranger, "HELLO500", "com.shimmora.other"));
    }

    [Theory]
    [InlineData("FIRST1", 1)]
    [InlineData("TEN", 10)]
    public async Task Many_users_at_once_never_take_more_uses_than_a_code_has(string code, int uses)
    {
        // The users are made one after another beforehand, so that the uses alone compete with
        // each other.
        var users = new List<string>();
        for (var i = 0; i < 100; i++)
            users.Add(await _server.NewUserAsync());

        // Select is lazy; WhenAll runs through it and starts the hundred requests before the first
        // result is awaited, which is what makes them overlap.
        var results = await Task.WhenAll(users.Select(u => CodeAsync(Use, u, code)));

        // For TEN this means 10 replies of Y and 90 of CLE; for FIRST1 it means 1 and 99.
        Assert.Equal(uses, results.Count(r => r == "Y"));
        Assert.All(results.Where(r => r != "Y"), r => Assert.Equal("CLE", r));
        // The counter on the coupon and the rows of uses are stored separately and must agree, so
        // TEN has to give the single row 10, 10. A lost update would show here even if the replies
        // looked right.
        Assert.Equal([[(long)uses, (long)uses]], _server.Query(
            $"SELECT (SELECT used_count FROM coupons WHERE code = '{code}'), (SELECT COUNT(*) FROM coupon_uses WHERE code = '{code}')"));
    }

    [Fact]
    public async Task One_user_asking_a_hundred_times_at_once_uses_a_code_once()
    {
        var user = await _server.NewUserAsync();

        // With one user the limit per user decides, not the number of uses left: one Y and 99
        // times CAU, and the counter rises by one.
        var results = await Task.WhenAll(Enumerable.Range(0, 100).Select(_ => CodeAsync(Use, user, "HELLO500")));

        Assert.Equal(1, results.Count(r => r == "Y"));
        Assert.All(results.Where(r => r != "Y"), r => Assert.Equal("CAU", r));
        Assert.Equal([[1L]], _server.Query("SELECT used_count FROM coupons WHERE code = 'HELLO500'"));
    }

    /// <summary>
    /// Each row is a path with its query and the exact error text. The code of 65 characters is one
    /// past the limit of 64, and %00 decodes to a control character. The last row is different:
    /// %FF%FE is not valid UTF-8, yet the request is accepted, which its "no error" text marks.
    /// </summary>
    public static TheoryData<string, string> BadQueries => new()
    {
        { "/morvexCoupon/init/excuteGenerateUser.ctv", "missing query key packageNm" },
        { "/morvexCoupon/init/excuteGenerateUser.ctv?packageNm=", "query key packageNm is empty" },
        { "/morvexCoupon/init/excuteGenerateUser.ctv?packageNm=not%20a%20package", "query key packageNm is not a package name" },
        { "/morvexCoupon/init/excuteGenerateUser.ctv?packageNm=a.b&packageNm=a.b", "query key packageNm given more than once" },
        { $"{Check}?userId=U&packageNm=com.shimmora.test", "missing query key couponNum" },
        { $"{Check}?userId=U&packageNm=com.shimmora.test&couponNum=" + new string('A', 65), "query key couponNum is longer than 64 characters" },
        { $"{Check}?userId=U%00&packageNm=com.shimmora.test&couponNum=A", "query key userId holds control characters" },
        { $"{Use}?userId=U&packageNm=com.shimmora.test&couponNum=A", "missing query key certFlag" },
        { $"{Use}?userId=U&packageNm=com.shimmora.test&couponNum=A&certFlag=N", "unknown value of query key certFlag (expected Y)" },
        { $"{Confirm}?packageNm=com.shimmora.test&couponNum=A", "missing query key userId" },
        { "/morvexEventNew/evt/excuteGetEvt.ctv?userId=U", "missing query key appPackage" },
        { "/morvexEventNew/evt/excuteConfEvtOne.ctv?userId=U&appPackage=com.shimmora.test&appId=9000", "missing query key evtId" },
        { "/morvexEventNew/evt/excuteConfEvtOne.ctv?userId=U&appPackage=com.shimmora.test&appId=9000&evtId=%FF%FE", "no error: an id that is no event's" },
    };

    [Theory]
    [MemberData(nameof(BadQueries))]
    public async Task Bad_queries_are_a_400_with_a_JSON_reason_never_a_500(string pathAndQuery, string error)
    {
        var (status, body) = await _server.GetJsonAsync(pathAndQuery);

        // The rest of such a text is a note for the reader and is not compared with the reply;
        // status 200 is enough.
        if (error.StartsWith("no error", StringComparison.Ordinal))
        {
            Assert.Equal(200, status);
            return;
        }
        Assert.Equal(400, status);
        Assert.Equal(error, body.GetProperty("error").GetString());
    }

    [Fact]
    public async Task A_post_to_a_coupon_path_is_refused_as_a_method_not_allowed()
    {
        using var response = await _server.PostAsync(Check, "userId=U");

        Assert.Equal(405, (int)response.StatusCode);
        // The kind of the error value is checked, not its wording, so the message may change as
        // long as it stays a JSON string.
        Assert.Equal(JsonValueKind.String, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("error").ValueKind);
    }
}
