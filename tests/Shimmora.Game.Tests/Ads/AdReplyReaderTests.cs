/*
 * Feeds ReadReply replies with a broken member name and expects null plus a failure text, not an
 * exception.
 */
using Shimmora.Engine.Core;
using Shimmora.Engine.Testing;
using Shimmora.Game.Ads.Promo;

namespace Shimmora.Game.Tests.Ads;

/// <summary>Replies whose member names hold an escaped lone surrogate, which the parser lets through.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class AdReplyReaderTests : IDisposable
{
    private readonly TestDriver _driver = TestDriver.Start();

    public void Dispose() => _driver.Dispose();

    /// <summary>
    /// Raw string literals leave the backslash escape untouched, so it is the JSON parser that
    /// decodes it. The bad name comes after a good member in one case and before it in the other.
    /// </summary>
    [Theory]
    [InlineData("""{"data":{"appId":"me","f\ud800rontA`":null}}""")]
    [InlineData("""{"data":{"\ud800":"x","appId":"me"}}""")]
    public void A_member_name_that_is_not_valid_text_makes_a_bad_reply(string text)
    {
        var lib = new GameObject("ads").AddComponent<QelvoADLib>();

        Assert.Null(lib.ReadReply(text, out var failure));
        Assert.Equal("a member name is not valid text", failure);
    }
}
