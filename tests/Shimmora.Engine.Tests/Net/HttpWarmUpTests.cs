using Shimmora.Engine.Net;

namespace Shimmora.Engine.Tests.Net;

public sealed class HttpWarmUpTests : IClassFixture<LoopbackServer>
{
    private readonly LoopbackServer _server;

    public HttpWarmUpTests(LoopbackServer server) => _server = server;

    [Fact]
    public async Task The_warm_up_gets_its_reply_and_the_shared_client_serves_the_next_request()
    {
        Assert.True(await HttpWarmUp.RunAsync());

        // its listener is gone and its connection closed: the next request goes where it is sent
        using var request = WebRequest.Get(_server.Url("/text"));
        request.SendWebRequest();
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(20)));
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(LoopbackServer.TextBody, request.Text);
    }
}
