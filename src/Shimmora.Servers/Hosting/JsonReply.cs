using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using System.Text.Unicode;
using Microsoft.AspNetCore.Http;
using Shimmora.Servers.Ads;
using Shimmora.Servers.Rewards;

namespace Shimmora.Servers.Hosting;

/// <summary>Writes the JSON bodies of every service: replies and {"error": "..."}.</summary>
internal static class JsonReply
{
    private const string ContentType = "application/json; charset=utf-8";

    // Hangul and other letters stay readable; HTML-sensitive characters are still escaped
    private static readonly JsonSerializerOptions Options = new()
    {
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
        // the replies' writers are generated with the code: none is made by reflection and emitted code at
        // run time, which cost memory for as long as the servers run. Reflection is left for a reply not listed
        TypeInfoResolver = JsonTypeInfoResolver.Combine(ReplyJson.Default, new DefaultJsonTypeInfoResolver()),
    };

    /// <summary>Every reply the services write; <see cref="ReplyJson"/> below lists the same.</summary>
    private static readonly Type[] Replies =
    [
        typeof(AdListReply), typeof(AdService.StatisticsReply), typeof(RewardedVideoReply), typeof(EventListReply),
        typeof(CodeReply), typeof(CheckReply), typeof(ErrorBody),
    ];

    /// <summary>Makes the replies' type information ahead of the first requests that write them, which
    /// would otherwise wait for it (and for the compiling of its generated code).</summary>
    public static void Prepare()
    {
        foreach (var type in Replies)
            _ = Options.GetTypeInfo(type);
    }

    public static Task WriteAsync<T>(HttpContext context, T value, int statusCode = StatusCodes.Status200OK)
    {
        context.Response.StatusCode = statusCode;
        return context.Response.WriteAsJsonAsync(value, Options, ContentType, context.RequestAborted);
    }

    /// <summary>Writes a reply as the services do, to <paramref name="stream"/> instead of a response.</summary>
    public static Task SerializeAsync<T>(Stream stream, T value) => JsonSerializer.SerializeAsync(stream, value, Options);

    /// <summary>The bytes of a reply that never changes, serialized once.</summary>
    public static byte[] Fixed<T>(T value) => JsonSerializer.SerializeToUtf8Bytes(value, Options);

    /// <summary>Writes a reply made by <see cref="Fixed"/>, with its length: no serializing and no chunks.</summary>
    public static Task WriteFixedAsync(HttpContext context, byte[] body)
    {
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = ContentType;
        context.Response.ContentLength = body.Length;
        return context.Response.Body.WriteAsync(body, context.RequestAborted).AsTask();
    }

    public static Task WriteErrorAsync(HttpContext context, int statusCode, string message) =>
        WriteAsync(context, new ErrorBody(message), statusCode);

    internal sealed record ErrorBody(string error);
}

[JsonSerializable(typeof(AdListReply))]
[JsonSerializable(typeof(AdService.StatisticsReply))]
[JsonSerializable(typeof(RewardedVideoReply))]
[JsonSerializable(typeof(EventListReply))]
[JsonSerializable(typeof(CodeReply))]
[JsonSerializable(typeof(CheckReply))]
[JsonSerializable(typeof(JsonReply.ErrorBody))]
internal sealed partial class ReplyJson : JsonSerializerContext;
