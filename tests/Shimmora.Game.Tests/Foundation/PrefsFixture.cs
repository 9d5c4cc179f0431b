/*
 * Supplies the expected secrets and stored entries that the Prefs tests compare with, read from a
 * JSON file. Load builds one record whose entries pair a plain name and value with their stored
 * forms. Nothing is kept between calls.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Shimmora.Game.Tests.Foundation;

/// <summary>Derived secrets and stored entries computed outside .NET (fixtures/make_prefs_fixture.py).</summary>
internal sealed record PrefsFixture(
    [property: JsonPropertyName("namePassPhrase")] string NamePassPhrase,
    [property: JsonPropertyName("cipherPassPhrase")] string CipherPassPhrase,
    [property: JsonPropertyName("derivationSalt")] string DerivationSalt,
    [property: JsonPropertyName("saltForKey")] string SaltForKey,
    [property: JsonPropertyName("key")] string Key,
    [property: JsonPropertyName("iv")] string IV,
    [property: JsonPropertyName("entries")] IReadOnlyList<PrefsFixtureEntry> Entries)
{
    public static PrefsFixture Load()
    {
        // The JSON file must be copied beside the test assembly, or the read throws.
        var path = Path.Combine(AppContext.BaseDirectory, "Foundation", "fixtures", "prefs_fixture.json");
        // Null comes only from the JSON literal null; a file with no content throws JsonException.
        return JsonSerializer.Deserialize<PrefsFixture>(File.ReadAllText(path))
            ?? throw new InvalidDataException("empty fixture");
    }
}

internal sealed record PrefsFixtureEntry(
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("value")] string Value,
    [property: JsonPropertyName("storedName")] string StoredName,
    [property: JsonPropertyName("storedValue")] string StoredValue);
