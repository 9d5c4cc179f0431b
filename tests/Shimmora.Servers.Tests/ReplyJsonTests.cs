/*
 * Serializes sample replies twice, once with contracts built by reflection and once with those of
 * ReplyJson.Default, and requires identical JSON. Both option sets share one encoder, so a
 * difference can only come from the contracts. Replies supplies the samples, and a reply type
 * without a sample there is not covered.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using System.Text.Unicode;
using Shimmora.Servers.Ads;
using Shimmora.Servers.Hosting;
using Shimmora.Servers.Rewards;

namespace Shimmora.Servers.Tests;

public sealed class ReplyJsonTests
{
    /// <summary>
    /// Must stay above Generated: static fields are initialized in textual order, and Generated
    /// copies these options.
    /// </summary>
    private static readonly JsonSerializerOptions ByReflection = new()
    {
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
    };

    // the generated writers alone: a reply missing from them throws instead of falling back to reflection
    private static readonly JsonSerializerOptions Generated = new(ByReflection) { TypeInfoResolver = ReplyJson.Default };

    // Hangul stays as it is, HTML-sensitive characters are escaped, empty lists are written
    private const string Text = "겨울 <파티> & \"friends\"";

    public static TheoryData<object> Replies() =>
    [
        new AdListReply(new AdListData("id1", "1.0", "Y", "2026-12-01 00:00:00", "2027-01-31 23:59:59", "http://127.0.0.1/n.png", "2026-12-25 06:00:00",
            [new AdEntryReply(1, "a1", Text, "brand", "com.x", "x://", "N", 0, 3, "http://127.0.0.1/g.gif", "http://127.0.0.1/i.png", "http://127.0.0.1/")],
            [], [], [])),
        new AdService.StatisticsReply("Y"),
        new RewardedVideoReply(new RewardedVideoData("Y", "v1", "http://127.0.0.1/v.png", 15, "coin", 10, "0")),
        new EventListReply("1", Text, [new EventReply("e1", Text, "2026-12-01 00:00:00", "2026-12-31 23:59:59", "id1", [new RewardReply(3, 2, Text)])]),
        new CodeReply("Y", Text),
        new CheckReply("Y", Text, [new RewardReply(1, 5, Text), new RewardReply(2, 1, "")]),
        new JsonReply.ErrorBody(Text),
    ];

    [Theory]
    [MemberData(nameof(Replies))]
    public void Every_reply_is_written_byte_for_byte_as_reflection_writes_it(object reply)
    {
        // The parameter is typed object, so the runtime type is passed to make both serializers
        // look up the contract of the concrete reply.
        Assert.Equal(JsonSerializer.Serialize(reply, reply.GetType(), ByReflection), JsonSerializer.Serialize(reply, reply.GetType(), Generated));
    }
}
