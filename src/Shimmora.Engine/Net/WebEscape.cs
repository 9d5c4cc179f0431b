using System.Text;

namespace Shimmora.Engine.Net;

/// <summary>
/// Percent-encoding of texts as query and form values take them: UTF-8 bytes, letters, digits and
/// <c>* - . _</c> kept, a space written as <c>+</c>, every other byte as <c>%XX</c>.
/// </summary>
public static class WebEscape
{
    private const string Hex = "0123456789ABCDEF";

    /// <summary>Escapes <paramref name="text"/> for use as one query or form value (or name).</summary>
    public static string EscapeUrl(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var bytes = Encoding.UTF8.GetBytes(text);
        var sb = new StringBuilder(bytes.Length * 3);
        foreach (var b in bytes)
        {
            if (IsKept(b))
            {
                sb.Append((char)b);
            }
            else if (b == (byte)' ')
            {
                sb.Append('+');
            }
            else
            {
                sb.Append('%').Append(Hex[b >> 4]).Append(Hex[b & 0xF]);
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Turns <c>+</c> into a space and <c>%XX</c> sequences back into bytes, read as UTF-8. A <c>%</c>
    /// not followed by two hex digits stays as it is; bytes that are not valid UTF-8 become U+FFFD.
    /// </summary>
    public static string UnescapeUrl(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.IndexOfAny(['%', '+']) < 0)
            return text;

        // characters outside ASCII stand for themselves: their UTF-8 bytes join the decoded ones
        var source = Encoding.UTF8.GetBytes(text);
        var decoded = new byte[source.Length];
        var n = 0;
        for (var i = 0; i < source.Length; i++)
        {
            var b = source[i];
            if (b == (byte)'+')
            {
                decoded[n++] = (byte)' ';
            }
            else if (b == (byte)'%' && i + 2 < source.Length && HexValue(source[i + 1]) is var hi and >= 0
                     && HexValue(source[i + 2]) is var lo and >= 0)
            {
                decoded[n++] = (byte)((hi << 4) | lo);
                i += 2;
            }
            else
            {
                decoded[n++] = b;
            }
        }
        return Encoding.UTF8.GetString(decoded, 0, n);
    }

    private static bool IsKept(byte b) =>
        b is >= (byte)'a' and <= (byte)'z'
        or >= (byte)'A' and <= (byte)'Z'
        or >= (byte)'0' and <= (byte)'9'
        or (byte)'*' or (byte)'-' or (byte)'.' or (byte)'_';

    private static int HexValue(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };
}
