using System.Text;
using System.Text.Json;

namespace Shimmora.Game.Data;

/// <summary>
/// Reads one gender's catalog file: a JSON object whose keys are the list names of
/// <see cref="ItemData"/>, each an array of objects with the text "image_name". Reading never
/// throws: whatever cannot be used is left out and described in the problems handed back, so the
/// caller can report a damaged file once and go on with what it has.
/// </summary>
internal static class CatalogFile
{
    // the files are written by hand as much as by tools: comments and trailing commas are forgiven
    private static readonly JsonDocumentOptions Lenient = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// The catalog in <paramref name="path"/>; an unusable file gives a record with every list absent.
    /// <paramref name="problems"/> receives one phrase per fault, including each of
    /// <paramref name="requiredLists"/> that the file does not give.
    /// </summary>
    public static ItemData Read(string path, IReadOnlyList<string> requiredLists, List<string> problems)
    {
        var data = new ItemData();
        string text;
        try
        {
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            // the system names the wrong thing for a folder or a link to nowhere in the file's place
            problems.Add($"could not be read ({Shimmora.Engine.Storage.PathObstacle.ForFile(path) ?? e.Message}), so no list was loaded");
            return data;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, Lenient);
        }
        catch (JsonException e)
        {
            problems.Add($"is not valid JSON ({e.Message}), so no list was loaded");
            return data;
        }

        using (document)
        {
            var before = problems.Count;
            try
            {
                return ReadLists(document.RootElement, requiredLists, problems);
            }
            catch (InvalidOperationException)
            {
                // the parser lets an escaped lone surrogate through; only reading that name or text fails
                problems.RemoveRange(before, problems.Count - before);
                problems.Add("holds an escaped text that is not valid Unicode, so no list was loaded");
                return new ItemData();
            }
        }
    }

    private static ItemData ReadLists(JsonElement root, IReadOnlyList<string> requiredLists, List<string> problems)
    {
        var data = new ItemData();
        if (root.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"holds {Describe(root.ValueKind)} instead of an object, so no list was loaded");
            return data;
        }

        var wrongType = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in root.EnumerateObject())
        {
            var name = property.Name;
            if (!ItemData.IsListName(name))
                continue;
            var value = property.Value;
            if (value.ValueKind == JsonValueKind.Null)
            {
                data.SetList(name, null);
                continue;
            }
            if (value.ValueKind != JsonValueKind.Array)
            {
                problems.Add($"has {Describe(value.ValueKind)} instead of an array for the list \"{name}\"");
                wrongType.Add(name);
                data.SetList(name, null);
                continue;
            }
            wrongType.Remove(name);
            data.SetList(name, ReadItems(name, value, problems));
        }

        var missing = new List<string>();
        foreach (var name in requiredLists)
        {
            if (data.GetList(name) is null && !wrongType.Contains(name))
                missing.Add("\"" + name + "\"");
        }
        if (missing.Count == 1)
            problems.Add("has no list " + missing[0]);
        else if (missing.Count > 1)
            problems.Add("has no lists " + string.Join(", ", missing));
        return data;
    }

    private static List<ItemData.Item> ReadItems(string listName, JsonElement array, List<string> problems)
    {
        var items = new List<ItemData.Item>(array.GetArrayLength());
        var index = 0;
        foreach (var entry in array.EnumerateArray())
        {
            if (entry.ValueKind == JsonValueKind.Object
                && entry.TryGetProperty("image_name", out var imageName)
                && imageName.ValueKind == JsonValueKind.String
                && imageName.GetString() is { Length: > 0 } name)
            {
                // an "isNew" in the file is not read: only the built-in items carry the badge
                items.Add(new ItemData.Item { image_name = name });
            }
            else
            {
                problems.Add($"skips entry {index} of the list \"{listName}\", which has no text \"image_name\"");
            }
            index++;
        }
        return items;
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a bool",
        _ => "null",
    };
}
