/*
 * Posts faulty and correct forms to the ad list and statistics paths and checks the status and
 * JSON error of each reply. The tests share one server through Fixture, so rows written by one
 * test are still there for the next; AssertRejected therefore compares the row count before and
 * after its request instead of expecting a fixed number. That works because xUnit runs the tests
 * of one class one after another. Field faults are built from the Accepted requests, and ErrorOf
 * checks the content type before it returns the error text.
 */
using System.Net;
using System.Text.Json;

namespace Shimmora.Servers.Tests;

public sealed class FormValidationTests(FormValidationTests.Fixture fixture) : IClassFixture<FormValidationTests.Fixture>
{
    private const string List = "/qelvoAd/excuteGetADList";
    private const string Stats = "/qelvoAd/statistics";
    private const string Form = "application/x-www-form-urlencoded";

    /// <summary>
    /// xUnit creates this once for the class and awaits InitializeAsync before the first test, so
    /// Server is set by the time a test reads it.
    /// </summary>
    public sealed class Fixture : IAsyncLifetime
    {
        public TestServer Server { get; private set; } = null!;

        public async Task InitializeAsync() => Server = await TestServer.StartAsync();

        public async Task DisposeAsync() => await Server.DisposeAsync();
    }

    /// <summary>Accepted requests, one field each; every faulty request below changes exactly one of them.</summary>
    private static readonly Dictionary<string, string[]> Accepted = new()
    {
        [List] = ["appPackage=com.shimmora.test", "appOs=Android", "appOrientation=Portrait", "appLanguag=KO"],
        [Stats] = ["appId=9001", "adType=front", "actionType=View", "os=Android"],
    };

    /// <summary>
    /// Values are matched by case, as "portrait" shows. %2C is an encoded comma: "9001,9999," is
    /// refused for the unknown 9999 although 9001 is known and the list ends in a comma, while
    /// "9001,,9002," is refused for the gap between its commas.
    /// </summary>
    public static TheoryData<string, string, string, string> FieldFaults => new()
    {
        // path, field, what is sent in its place ("" leaves it out), the whole error
        { List, "appPackage", "", "missing field appPackage" },
        { List, "appOs", "", "missing field appOs" },
        { List, "appOrientation", "", "missing field appOrientation" },
        { List, "appLanguag", "", "missing field appLanguag" },
        { List, "appPackage", "appPackage=com.nobody.here", "unknown value of field appPackage (no such app)" },
        { List, "appOs", "appOs=iOS", "unknown value of field appOs (expected Android)" },
        { List, "appOrientation", "appOrientation=portrait", "unknown value of field appOrientation (expected Portrait, Landscape)" },
        { List, "appOrientation", "appOrientation=Sideways", "unknown value of field appOrientation (expected Portrait, Landscape)" },
        { List, "appLanguag", "appLanguag=FR", "unknown value of field appLanguag (expected EN, JA, KO, ZH-CHS, ZH-CHT)" },
        { List, "appLanguag", "appLanguag=", "field appLanguag is empty" },
        { List, "appOs", "appOs=Android&appOs=Android", "field appOs given more than once" },
        { Stats, "appId", "", "missing field appId" },
        { Stats, "adType", "", "missing field adType" },
        { Stats, "actionType", "", "missing field actionType" },
        { Stats, "os", "", "missing field os" },
        { Stats, "adType", "adType=banner", "unknown value of field adType (expected front, mid, main, end)" },
        { Stats, "actionType", "actionType=Click", "unknown value of field actionType (expected View)" },
        { Stats, "os", "os=Windows", "unknown value of field os (expected Android)" },
        { Stats, "appId", "appId=9999", "unknown value of field appId (no such app)" },
        { Stats, "appId", "appId=9001%2C9999%2C", "unknown value of field appId (no such app)" },
        { Stats, "appId", "appId=9001%2C%2C9002%2C", "field appId holds an empty id" },
    };

    [Theory]
    [MemberData(nameof(FieldFaults))]
    public async Task A_request_faulty_in_one_field_is_a_400_naming_that_field_and_fault(string path, string field, string sent, string error)
    {
        // Swaps the one field and drops it when nothing is sent in its place. For appOs with ""
        // the body becomes appPackage=com.shimmora.test&appOrientation=Portrait&appLanguag=KO. The
        // "=" in the comparison keeps a name from matching a longer one that starts the same way.
        var fields = Accepted[path].Select(f => f.StartsWith(field + "=", StringComparison.Ordinal) ? sent : f).Where(f => f.Length > 0);
        // Guards the table itself: a misspelt field name would replace nothing, and the unchanged,
        // valid request would be sent.
        Assert.Single(Accepted[path], f => f.StartsWith(field + "=", StringComparison.Ordinal));

        await AssertRejected(path, string.Join("&", fields), Form, error);
    }

    /// <summary>
    /// An empty form lacks all the fields, yet the error names a single one: appPackage for the
    /// list and appId for the statistics.
    /// </summary>
    [Theory]
    [InlineData(List, "{\"appPackage\":\"com.shimmora.test\"}", "application/json", "expected a URL-encoded form body")]
    [InlineData(List, "", Form, "missing field appPackage")]
    [InlineData(Stats, "", Form, "missing field appId")]
    public async Task A_body_that_is_no_form_is_a_400_with_a_JSON_error(string path, string body, string contentType, string error) =>
        await AssertRejected(path, body, contentType, error);

    /// <summary>
    /// The counterpart of the fault rows: if a starting request were itself refused, a 400 after
    /// changing one field would prove nothing about that field.
    /// </summary>
    [Theory]
    [InlineData(List)]
    [InlineData(Stats)]
    public async Task The_accepted_requests_the_faults_start_from_are_accepted(string path)
    {
        using var response = await fixture.Server.PostAsync(path, string.Join("&", Accepted[path]), Form);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // The two replies have different shapes, so each is checked by a value of its own. The
        // statistics request also adds a row to the shared database.
        if (path == List)
            Assert.Equal("9000", body.RootElement.GetProperty("data").GetProperty("appId").GetString());
        else
            Assert.Equal("Y", body.RootElement.GetProperty("result").GetString());
    }

    private async Task AssertRejected(string path, string body, string contentType, string error)
    {
        // Counted before the request, because accepted requests of other tests may already have
        // added rows.
        var recorded = StatisticsRows();
        using var response = await fixture.Server.PostAsync(path, body, contentType);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(error, await ErrorOf(response));
        // a rejected statistics request leaves no trace
        Assert.Equal(recorded, StatisticsRows());
    }

    /// <summary>
    /// A COUNT gives one row with one column, and SQLite hands its integer over as a long.
    /// </summary>
    private long StatisticsRows() => (long)fixture.Server.Query("SELECT COUNT(*) FROM ad_statistics;")[0][0]!;

    /// <summary>
    /// With a length, the server can refuse from the header; without one, it has to notice the
    /// excess while reading the body.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_body_past_the_size_limit_is_a_413_with_a_JSON_error(bool withLength)
    {
        // The body is 20,063 bytes long and has the four fields the path asks for. Its package is
        // unknown, which would be a 400 in a body of normal size, so the 413 shows that the size
        // decides first.
        var body = "appPackage=" + new string('a', 20_000) + "&appOs=Android&appOrientation=Portrait&appLanguag=KO";
        using var content = new BodyContent(System.Text.Encoding.UTF8.GetBytes(body), withLength);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(Form);

        // The leading slash is cut off so that the address is resolved below the client's base
        // address instead of replacing its path.
        using var response = await fixture.Server.Http.PostAsync(new Uri(List.TrimStart('/'), UriKind.Relative), content);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.NotEmpty(await ErrorOf(response));
    }

    /// <summary>
    /// The first two rows and the missing picture are unknown names and give 404. The ad list path
    /// exists and only the method is wrong, so it gives 405.
    /// </summary>
    [Theory]
    [InlineData("GET", "/nowhere", HttpStatusCode.NotFound)]
    [InlineData("POST", "/qelvoAd/getList", HttpStatusCode.NotFound)]
    [InlineData("GET", List, HttpStatusCode.MethodNotAllowed)]
    [InlineData("GET", "/creatives/missing.png", HttpStatusCode.NotFound)]
    public async Task Unknown_routes_answer_with_a_JSON_error(string method, string path, HttpStatusCode status)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), new Uri(path.TrimStart('/'), UriKind.Relative));
        using var response = await fixture.Server.Http.SendAsync(request);

        Assert.Equal(status, response.StatusCode);
        Assert.NotEmpty(await ErrorOf(response));
    }

    /// <summary>
    /// The HEAD row shows that a path answering GET does not answer HEAD by itself: the user-id
    /// path refuses it and names GET.
    /// </summary>
    [Theory]
    [InlineData("GET", List, "POST")]
    [InlineData("PUT", Stats, "POST")]
    [InlineData("HEAD", "/morvexCoupon/init/excuteGenerateUser.ctv", "GET")]
    [InlineData("POST", "/morvexEventNew/evt/excuteGetEvt.ctv", "GET")]
    public async Task A_known_path_asked_with_another_method_names_the_one_it_answers(string method, string path, string allowed)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), new Uri(path.TrimStart('/'), UriKind.Relative));
        using var response = await fixture.Server.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
        // HttpClient files Allow under the content headers, even when the reply has no body.
        Assert.Equal([allowed], response.Content.Headers.Allow);
        // A reply to HEAD carries no body, so there is no error text to read; the status and the
        // Allow header are all that can be checked.
        if (method != "HEAD")
        {
            Assert.Equal("method not allowed", await ErrorOf(response));
        }
    }

    /// <summary>
    /// Demands application/json first, so an HTML or plain text error page fails here with a clear
    /// message instead of inside the JSON parser. A body without an "error" property makes
    /// GetProperty throw, which fails the test too.
    /// </summary>
    private static async Task<string> ErrorOf(HttpResponseMessage response)
    {
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return body.RootElement.GetProperty("error").GetString()!;
    }

    /// <summary>A body sent with a length, or chunked when the length is withheld.</summary>
    private sealed class BodyContent(byte[] bytes, bool withLength) : HttpContent
    {
        protected override Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context) =>
            stream.WriteAsync(bytes).AsTask();

        /// <summary>
        /// Returning false tells HttpContent that the length is unknown, whatever the out value
        /// says, so no Content-Length header is sent.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = bytes.Length;
            return withLength;
        }
    }
}
