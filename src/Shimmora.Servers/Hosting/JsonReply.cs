using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Microsoft.AspNetCore.Http;

namespace Shimmora.Servers.Hosting;

/// <summary>Writes the JSON bodies of every service: replies and {"error": "..."}.</summary>
internal static class JsonReply
{
    private const string ContentType = "application/json; charset=utf-8";

    // Hangul and other letters stay readable; HTML-sensitive characters are still escaped
    private static readonly JsonSerializerOptions Options = new()
    {
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
        // the serializer's own default, named so that Prepare can ask it before the first reply
        TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver(),
    };

    /// <summary>Works out how the replies are written ahead of the first requests that write them: found
    /// by reflection, that takes longer than all the rest of a first request.</summary>
    public static void Prepare(IEnumerable<Type> replies)
    {
        foreach (var type in replies.Append(typeof(ErrorBody)))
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

    private sealed record ErrorBody(string error);
}
