using System.Text.Json;
using System.Text.Json.Serialization;

namespace Shimmora.Servers.Hosting;

/// <summary>How the services read their seed files: strict JSON (unknown members and missing required
/// values are faults) that may hold comments and trailing commas.</summary>
internal static class SeedFile
{
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
    };

    /// <summary>Reads a seed file; throws <see cref="InvalidDataException"/> naming <paramref name="what"/>,
    /// the file and the fault.</summary>
    public static T Read<T>(string file, string what) where T : class
    {
        T? seed;
        try
        {
            using var stream = File.OpenRead(file);
            seed = JsonSerializer.Deserialize<T>(stream, Options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{what} {file}: {e.Message}", e);
        }
        return seed ?? throw new InvalidDataException($"{what} {file}: empty");
    }
}
