using System.Buffers;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;

namespace Shimmora.Servers.Hosting;

/// <summary>A URL-encoded form body as sent, with checked access to its fields.</summary>
internal sealed class FormBody
{
    /// <summary>Largest body read; the clients' forms are a few hundred bytes.</summary>
    public const int MaxBytes = 16 * 1024;

    private readonly Dictionary<string, StringValues> _fields;

    private FormBody(string raw, Dictionary<string, StringValues> fields)
    {
        Raw = raw;
        _fields = fields;
    }

    /// <summary>The body text exactly as received (still URL-encoded).</summary>
    public string Raw { get; }

    public static async Task<FormBody> ReadAsync(HttpRequest request)
    {
        if (request.ContentType is { } contentType
            && (!MediaTypeHeaderValue.TryParse(contentType, out var media)
                || !media.MediaType.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase)))
        {
            throw new RequestRejectedException(StatusCodes.Status400BadRequest, "expected a URL-encoded form body");
        }
        if (request.ContentLength > MaxBytes)
        {
            throw TooLarge();
        }

        // pooled: a request's buffer is not garbage for the collector, which would pause every request
        var buffer = ArrayPool<byte>.Shared.Rent(MaxBytes + 1);
        string raw;
        try
        {
            var length = 0;
            int read;
            while (length <= MaxBytes
                   && (read = await request.Body.ReadAsync(buffer.AsMemory(length, MaxBytes + 1 - length), request.HttpContext.RequestAborted).ConfigureAwait(false)) > 0)
            {
                length += read;
            }
            if (length > MaxBytes)
            {
                throw TooLarge();
            }
            raw = Encoding.UTF8.GetString(buffer, 0, length);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        Dictionary<string, StringValues> fields;
        try
        {
            using var reader = new FormReader(raw) { ValueCountLimit = 64 };
            fields = reader.ReadForm();
        }
        catch (InvalidDataException)
        {
            throw new RequestRejectedException(StatusCodes.Status400BadRequest, "too many form fields");
        }
        return new FormBody(raw, fields);
    }

    /// <summary>The one non-empty value of <paramref name="name"/>; a missing, empty or repeated field is rejected.</summary>
    public string Required(string name)
    {
        if (!_fields.TryGetValue(name, out var values) || values.Count == 0)
        {
            throw Bad($"missing field {name}");
        }
        if (values.Count > 1)
        {
            throw Bad($"field {name} given more than once");
        }
        var value = values[0];
        if (string.IsNullOrEmpty(value))
        {
            throw Bad($"field {name} is empty");
        }
        return value;
    }

    /// <summary>The value of <paramref name="name"/> as the allowed spelling it matches.</summary>
    public string OneOf(string name, IReadOnlyList<string> allowed, StringComparison comparison = StringComparison.Ordinal)
    {
        var value = Required(name);
        foreach (var candidate in allowed)
        {
            if (string.Equals(candidate, value, comparison))
            {
                return candidate;
            }
        }
        // the value itself is not echoed: it is the client's text, not ours
        throw Bad($"unknown value of field {name} (expected {string.Join(", ", allowed)})");
    }

    public static RequestRejectedException Bad(string message) =>
        new(StatusCodes.Status400BadRequest, message);

    private static RequestRejectedException TooLarge() =>
        new(StatusCodes.Status413PayloadTooLarge, $"form body larger than {MaxBytes} bytes");
}
