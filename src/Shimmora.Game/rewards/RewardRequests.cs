using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Shimmora.Engine.Core;
using Shimmora.Engine.Net;

namespace Shimmora.Game.Rewards;

/// <summary>
/// The requests of the coupon and event clients: bounded in size and time, read into a JSON tree without
/// ever throwing, and aborted when the routine that sent them is stopped.
/// </summary>
internal sealed class RewardRequests
{
    /// <summary>Largest reply read; the servers' replies are a few hundred bytes.</summary>
    public const long MaxReplyBytes = 64 * 1024;

    /// <summary>Real seconds one request may take before it counts as a failed attempt.</summary>
    public const int TimeoutSeconds = 10;

    private readonly List<WebRequest> _open = [];

    /// <summary>A GET request to send, remembered until it is <see cref="Done"/> or <see cref="AbortAll"/>.</summary>
    public WebRequest Get(string url)
    {
        var request = WebRequest.Get(url);
        request.MaxResponseBytes = MaxReplyBytes;
        request.TimeoutSeconds = TimeoutSeconds;
        _open.Add(request);
        return request;
    }

    public void Done(WebRequest request)
    {
        _open.Remove(request);
        request.Dispose();
    }

    /// <summary>Ends every request still running; the routines that sent them have been stopped.</summary>
    public void AbortAll()
    {
        foreach (var request in _open)
            request.Dispose();
        _open.Clear();
    }

    /// <summary>
    /// The reply as a JSON object with a string "code", or null for a failed attempt, which is logged:
    /// "{prefix}www error:" and the error text, "{prefix}null text", or why the text could not be read.
    /// </summary>
    public static JsonObject? Read(WebRequest request, string prefix)
    {
        if (request.Error is { } error)
        {
            Debug.Log(prefix + "www error:" + error);
            return null;
        }
        var text = request.Text;
        if (string.IsNullOrEmpty(text))
        {
            Debug.Log(prefix + "null text");
            return null;
        }
        var json = Parse(text);
        if (json is null)
        {
            Debug.Log(prefix + "reply is not a JSON object with a code");
            return null;
        }
        return json;
    }

    /// <summary>
    /// The text as JSON: as it is first, since the JSON reader resolves its own escapes; only a text that is
    /// not JSON as it stands is put through regular-expression unescaping and read again.
    /// </summary>
    internal static JsonObject? Parse(string text)
    {
        var json = TryParse(text);
        if (json is not null)
            return json;
        string unescaped;
        try
        {
            unescaped = Regex.Unescape(text);
        }
        catch (ArgumentException)
        {
            return null;
        }
        return TryParse(unescaped);
    }

    private static JsonObject? TryParse(string text)
    {
        try
        {
            var node = JsonNode.Parse(text);
            ReadThrough(node);
            return node is JsonObject json && String(json, "code") is not null ? json : null;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            // ArgumentException: a duplicate member, or a lone surrogate the unescaping made;
            // InvalidOperationException: an escaped lone surrogate in a name or a text
            return null;
        }
    }

    /// <summary>Reads every name and text once: the node tree does that only when asked, so a bad one
    /// would otherwise fail later in whichever reader touched it. The parser's depth limit bounds the
    /// recursion.</summary>
    private static void ReadThrough(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var member in o)
                    ReadThrough(member.Value);
                break;
            case JsonArray a:
                foreach (var element in a)
                    ReadThrough(element);
                break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                v.GetValue<string>();
                break;
        }
    }

    /// <summary>A member's string value, or null when it is missing or not a string.</summary>
    public static string? String(JsonObject owner, string member) =>
        owner.TryGetPropertyValue(member, out var node) && node is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;

    /// <summary>A member's number read in single precision and truncated to an integer (within the integer range); 0 when it is missing or not a number.</summary>
    public static int Number(JsonObject owner, string member)
    {
        if (!owner.TryGetPropertyValue(member, out var node) || node is not JsonValue value || value.GetValueKind() != JsonValueKind.Number
            || !value.TryGetValue<double>(out var number))
            return 0;
        var single = (float)number;
        return single >= int.MaxValue ? int.MaxValue : single <= int.MinValue ? int.MinValue : (int)single;
    }

    /// <summary>A member's array, or null when it is missing or not an array.</summary>
    public static JsonArray? Array(JsonObject owner, string member) =>
        owner.TryGetPropertyValue(member, out var node) ? node as JsonArray : null;

    /// <summary>Scheme and host of a server address without its trailing "/".</summary>
    public static string Base(string serverBaseUrl) => serverBaseUrl.TrimEnd('/');

    /// <summary>Calls every listener of a callback; one that throws is logged and the others still get their call.</summary>
    public static void Raise<T>(Action<T>? handlers, T argument)
    {
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T>)handler)(argument);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
