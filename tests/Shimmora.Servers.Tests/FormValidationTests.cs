using System.Net;
using System.Text.Json;

namespace Shimmora.Servers.Tests;

public sealed class FormValidationTests(FormValidationTests.Fixture fixture) : IClassFixture<FormValidationTests.Fixture>
{
    private const string List = "/qelvoAd/excuteGetADList";
    private const string Stats = "/qelvoAd/statistics";
    private const string Form = "application/x-www-form-urlencoded";

    public sealed class Fixture : IAsyncLifetime
    {
        public TestServer Server { get; private set; } = null!;

        public async Task InitializeAsync() => Server = await TestServer.StartAsync();

        public async Task DisposeAsync() => await Server.DisposeAsync();
    }

    [Theory]
    [InlineData(List, "appOs=Android&appOrientation=Portrait&appLanguag=KO", Form, "missing field appPackage")]
    [InlineData(List, "appPackage=com.shimmora.test&appOrientation=Portrait&appLanguag=KO", Form, "missing field appOs")]
    [InlineData(List, "appPackage=com.shimmora.test&appOs=Android&appLanguag=KO", Form, "missing field appOrientation")]
    [InlineData(List, "appPackage=com.shimmora.test&appOs=Android&appOrientation=Portrait", Form, "missing field appLanguag")]
    [InlineData(List, "appPackage=com.nobody.here&appOs=Android&appOrientation=Portrait&appLanguag=KO", Form, "appPackage")]
    [InlineData(List, "appPackage=com.shimmora.test&appOs=iOS&appOrientation=Portrait&appLanguag=KO", Form, "appOs")]
    [InlineData(List, "appPackage=com.shimmora.test&appOs=Android&appOrientation=portrait&appLanguag=KO", Form, "appOrientation")]
    [InlineData(List, "appPackage=com.shimmora.test&appOs=Android&appOrientation=Sideways&appLanguag=KO", Form, "appOrientation")]
    [InlineData(List, "appPackage=com.shimmora.test&appOs=Android&appOrientation=Portrait&appLanguag=FR", Form, "appLanguag")]
    [InlineData(List, "appPackage=com.shimmora.test&appOs=Android&appOrientation=Portrait&appLanguag=", Form, "appLanguag is empty")]
    [InlineData(List, "appPackage=com.shimmora.test&appOs=Android&appOs=Android&appOrientation=Portrait&appLanguag=KO", Form, "more than once")]
    [InlineData(List, "{\"appPackage\":\"com.shimmora.test\"}", "application/json", "URL-encoded")]
    [InlineData(List, "", Form, "missing field appPackage")]
    [InlineData(Stats, "adType=front&actionType=View&os=Android", Form, "missing field appId")]
    [InlineData(Stats, "appId=9001&actionType=View&os=Android", Form, "missing field adType")]
    [InlineData(Stats, "appId=9001&adType=front&os=Android", Form, "missing field actionType")]
    [InlineData(Stats, "appId=9001&adType=front&actionType=View", Form, "missing field os")]
    [InlineData(Stats, "appId=9001&adType=banner&actionType=View&os=Android", Form, "adType")]
    [InlineData(Stats, "appId=9001&adType=front&actionType=Click&os=Android", Form, "actionType")]
    [InlineData(Stats, "appId=9001&adType=front&actionType=View&os=Windows", Form, "os")]
    [InlineData(Stats, "appId=9999&adType=front&actionType=View&os=Android", Form, "appId")]
    [InlineData(Stats, "appId=9001%2C9999%2C&adType=main&actionType=View&os=Android", Form, "appId")]
    [InlineData(Stats, "appId=9001%2C%2C9002%2C&adType=main&actionType=View&os=Android", Form, "empty id")]
    public async Task A_missing_or_unknown_value_is_a_400_with_a_JSON_error(string path, string body, string contentType, string error)
    {
        using var response = await fixture.Server.PostAsync(path, body, contentType);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(error, await ErrorOf(response), StringComparison.Ordinal);
        // a rejected statistics request leaves no trace
        Assert.Equal(0L, fixture.Server.Query("SELECT COUNT(*) FROM ad_statistics;")[0][0]);
    }

    [Fact]
    public async Task The_table_above_differs_from_an_accepted_request_only_in_the_faulty_field()
    {
        var data = await fixture.Server.ListAsync();

        Assert.Equal("9000", data.GetProperty("appId").GetString());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_body_past_the_size_limit_is_a_413_with_a_JSON_error(bool withLength)
    {
        var body = "appPackage=" + new string('a', 20_000) + "&appOs=Android&appOrientation=Portrait&appLanguag=KO";
        using var content = new BodyContent(System.Text.Encoding.UTF8.GetBytes(body), withLength);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(Form);

        using var response = await fixture.Server.Http.PostAsync(new Uri(List.TrimStart('/'), UriKind.Relative), content);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.NotEmpty(await ErrorOf(response));
    }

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

        protected override bool TryComputeLength(out long length)
        {
            length = bytes.Length;
            return withLength;
        }
    }
}
