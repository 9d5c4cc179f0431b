using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Microsoft.AspNetCore.Http;

namespace Shimmora.Servers.Hosting;

/// <summary>Writes the JSON bodies of every service: replies and {"error": "..."}.</summary>
internal static class JsonReply
{
    // Hangul and other letters stay readable; HTML-sensitive characters are still escaped
    private static readonly JsonSerializerOptions Options = new()
    {
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    public static Task WriteAsync<T>(HttpContext context, T value, int statusCode = StatusCodes.Status200OK)
    {
        context.Response.StatusCode = statusCode;
        return context.Response.WriteAsJsonAsync(value, Options, "application/json; charset=utf-8", context.RequestAborted);
    }

    public static Task WriteErrorAsync(HttpContext context, int statusCode, string message) =>
        WriteAsync(context, new ErrorBody(message), statusCode);

    private sealed record ErrorBody(string error);
}
