using System.Text;

namespace Shimmora.Engine.Net;

/// <summary>
/// Fields of a form sent by <see cref="WebRequest.Post"/>, kept in the order they were added and sent as
/// an <c>application/x-www-form-urlencoded</c> body.
/// </summary>
public sealed class WebForm
{
    /// <summary>The content type of <see cref="Data"/>.</summary>
    public const string ContentType = "application/x-www-form-urlencoded";

    private readonly List<KeyValuePair<string, string>> _fields = [];

    /// <summary>The fields in the order they were added; a name may occur more than once.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public void AddField(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _fields.Add(new(name, value ?? ""));
    }

    public void AddField(string name, int value) =>
        AddField(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The encoded body: <c>name=value</c> pairs joined by <c>&amp;</c>, both sides escaped.</summary>
    public byte[] Data => Encoding.ASCII.GetBytes(Encode());

    /// <summary>The encoded body as text (it is plain ASCII).</summary>
    public string Encode()
    {
        var sb = new StringBuilder();
        for (var i = 0; i < _fields.Count; i++)
        {
            if (i > 0)
                sb.Append('&');
            sb.Append(WebEscape.EscapeUrl(_fields[i].Key)).Append('=').Append(WebEscape.EscapeUrl(_fields[i].Value));
        }
        return sb.ToString();
    }
}
