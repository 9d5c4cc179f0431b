using Microsoft.AspNetCore.Http;

namespace Shimmora.Servers.Hosting;

/// <summary>Checked access to the query of a GET request: each key once, not empty, not too long.</summary>
internal sealed class QueryArgs(IQueryCollection query)
{
    /// <summary>Longest value taken; ids, packages and codes are far shorter.</summary>
    public const int MaxLength = 128;

    /// <summary>The one non-empty value of <paramref name="name"/>; a missing, empty, repeated or overlong key is rejected.</summary>
    public string Required(string name, int maxLength = MaxLength)
    {
        if (!query.TryGetValue(name, out var values) || values.Count == 0)
        {
            throw FormBody.Bad($"missing query key {name}");
        }
        if (values.Count > 1)
        {
            throw FormBody.Bad($"query key {name} given more than once");
        }
        var value = values[0];
        if (string.IsNullOrEmpty(value))
        {
            throw FormBody.Bad($"query key {name} is empty");
        }
        if (value.Length > maxLength)
        {
            throw FormBody.Bad($"query key {name} is longer than {maxLength} characters");
        }
        // control characters have no place in any of the protocol's values
        if (value.Any(char.IsControl))
        {
            throw FormBody.Bad($"query key {name} holds control characters");
        }
        return value;
    }

    /// <summary>The value of <paramref name="name"/>, which must be <paramref name="expected"/>.</summary>
    public void Exactly(string name, string expected)
    {
        if (!string.Equals(Required(name), expected, StringComparison.Ordinal))
        {
            throw FormBody.Bad($"unknown value of query key {name} (expected {expected})");
        }
    }
}
