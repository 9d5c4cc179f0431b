using System.Text.Json;
using Shimmora.Engine.Core;

namespace Shimmora.Engine.Storage;

/// <summary>
/// The typed save file: values by key (ordinal, case-sensitive) of the kinds int, bool, float, string,
/// <c>List&lt;int&gt;</c>, <c>List&lt;string&gt;</c>, <c>List&lt;List&lt;string&gt;&gt;</c> and
/// <c>Dictionary&lt;string, bool&gt;</c>. Each entry keeps its kind in the file, so reading it as another
/// kind is detected. Lists and maps are copied on the way in and out: changing a list after saving it,
/// or a loaded one, never changes the store behind its back. The file is read when the store is made
/// and rewritten atomically by <see cref="Flush"/> after a change; a damaged file never stops the game.
/// Main thread only.
/// </summary>
public sealed class SaveFileStore : IFlushable
{
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly StoreFile _file;
    private bool _dirty;

    /// <summary>Opens the save file at <paramref name="path"/>; a missing file is an empty store.</summary>
    /// <param name="path">The store's file.</param>
    /// <param name="clock">Paces retries after a failed write; the real clock when null.</param>
    public SaveFileStore(string path, IClock? clock = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        FilePath = path;
        _file = new StoreFile(path, clock ?? new RealClock());
        // values restored from the previous copy are written back as the file at the next flush
        _dirty = _file.Load(ReadEntry, _entries.Clear) == StoreLoadOutcome.FromBackup;
    }

    public string FilePath { get; }

    /// <summary>Times the file was written (for tests).</summary>
    internal int WriteCount => _file.WriteCount;

    /// <summary>Times a write was tried, successful or not (for tests).</summary>
    internal int WriteAttempts => _file.WriteAttempts;

    /// <summary>Stores a copy of <paramref name="value"/> under <paramref name="key"/>, replacing what
    /// was there. Throws <see cref="NotSupportedException"/> for a type the save file cannot hold and
    /// <see cref="ArgumentException"/> for a null value or a list holding null.</summary>
    public void Save<T>(string key, T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var kind = KindOf<T>.Value ?? throw Unsupported(typeof(T));
        if (value is null)
            throw new ArgumentNullException(nameof(value), $"The save file cannot hold null (key \"{key}\").");
        _entries[key] = new Entry(kind, CopyIn(kind, value, key));
        _dirty = true;
    }

    /// <summary>A copy of the value under <paramref name="key"/>. Throws <see cref="KeyNotFoundException"/>
    /// when there is none and <see cref="InvalidCastException"/> when it was saved as another type.</summary>
    public T Load<T>(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var kind = KindOf<T>.Value ?? throw Unsupported(typeof(T));
        if (!_entries.TryGetValue(key, out var entry))
            throw new KeyNotFoundException($"The save file has no entry \"{key}\".");
        if (entry.Kind != kind)
            throw new InvalidCastException($"The save-file entry \"{key}\" holds {Describe(entry.Kind)}, not {Describe(kind)}.");
        return (T)CopyOut(entry);
    }

    /// <summary>A copy of the value under <paramref name="key"/>, or <paramref name="defaultValue"/> when
    /// there is none, or (with a warning in the log) when it was saved as another type.</summary>
    public T Load<T>(string key, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        var kind = KindOf<T>.Value ?? throw Unsupported(typeof(T));
        if (!_entries.TryGetValue(key, out var entry))
            return defaultValue;
        if (entry.Kind != kind)
        {
            Debug.LogWarning($"The save-file entry \"{key}\" holds {Describe(entry.Kind)}, not {Describe(kind)}; using the default.");
            return defaultValue;
        }
        return (T)CopyOut(entry);
    }

    public bool KeyExists(string key) => _entries.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_entries.Remove(key))
            _dirty = true;
    }

    public void DeleteAll()
    {
        if (_entries.Count == 0)
            return;
        _entries.Clear();
        _dirty = true;
    }

    /// <summary>Writes the file when something changed since the last write. A write that fails is
    /// logged and tried again a few seconds later; the values stay in memory.</summary>
    public void Flush()
    {
        if (_dirty && _file.Write(WriteEntries))
            _dirty = false;
    }

    /// <summary>As <see cref="Flush"/>, but a failed write is tried again at once: it is the last chance.</summary>
    public void FlushAtQuit()
    {
        if (_dirty && _file.Write(WriteEntries, now: true))
            _dirty = false;
    }

    private static object CopyIn(SaveKind kind, object value, string key)
    {
        switch (kind)
        {
            case SaveKind.IntList:
                return new List<int>((List<int>)value);
            case SaveKind.StringList:
                return CopyTexts((List<string>)value, key);
            case SaveKind.StringListList:
                var lists = (List<List<string>>)value;
                var copy = new List<List<string>>(lists.Count);
                foreach (var list in lists)
                    copy.Add(CopyTexts(list ?? throw NullInside(key), key));
                return copy;
            case SaveKind.StringBoolMap:
                return new Dictionary<string, bool>((Dictionary<string, bool>)value, StringComparer.Ordinal);
            default:
                // numbers, bools and texts are immutable
                return value;
        }
    }

    private static object CopyOut(Entry entry) => entry.Kind switch
    {
        SaveKind.IntList => new List<int>((List<int>)entry.Value),
        SaveKind.StringList => new List<string>((List<string>)entry.Value),
        SaveKind.StringListList => ((List<List<string>>)entry.Value).ConvertAll(list => new List<string>(list)),
        SaveKind.StringBoolMap => new Dictionary<string, bool>((Dictionary<string, bool>)entry.Value, StringComparer.Ordinal),
        _ => entry.Value,
    };

    private static List<string> CopyTexts(List<string> texts, string key)
    {
        var copy = new List<string>(texts.Count);
        foreach (var text in texts)
            copy.Add(text ?? throw NullInside(key));
        return copy;
    }

    private static ArgumentException NullInside(string key) =>
        new($"The save file cannot hold null inside a list (key \"{key}\").", "value");

    private static NotSupportedException Unsupported(Type type) =>
        new($"The save file cannot hold {type.Name}; it holds int, bool, float, string, List<int>, List<string>, " +
            "List<List<string>> and Dictionary<string, bool>.");

    private static string Describe(SaveKind kind) => kind switch
    {
        SaveKind.Int => "an int",
        SaveKind.Bool => "a bool",
        SaveKind.Float => "a float",
        SaveKind.String => "a string",
        SaveKind.IntList => "a List<int>",
        SaveKind.StringList => "a List<string>",
        SaveKind.StringListList => "a List<List<string>>",
        _ => "a Dictionary<string, bool>",
    };

    private static string Tag(SaveKind kind) => kind switch
    {
        SaveKind.Int => "int",
        SaveKind.Bool => "bool",
        SaveKind.Float => "float",
        SaveKind.String => "string",
        SaveKind.IntList => "int-list",
        SaveKind.StringList => "string-list",
        SaveKind.StringListList => "string-list-list",
        _ => "string-bool-map",
    };

    private void ReadEntry(string key, string type, JsonElement value)
    {
        _entries[key] = type switch
        {
            "int" => new Entry(SaveKind.Int, StoreFile.ReadInt(value)),
            "bool" => new Entry(SaveKind.Bool, StoreFile.ReadBool(value)),
            "float" => new Entry(SaveKind.Float, StoreFile.ReadFloat(value)),
            "string" => new Entry(SaveKind.String, StoreFile.ReadString(value)),
            "int-list" => new Entry(SaveKind.IntList, ReadIntList(value)),
            "string-list" => new Entry(SaveKind.StringList, ReadStringList(value)),
            "string-list-list" => new Entry(SaveKind.StringListList, ReadStringListList(value)),
            "string-bool-map" => new Entry(SaveKind.StringBoolMap, ReadMap(value)),
            _ => throw new FormatException($"unknown type \"{type}\""),
        };
    }

    private static List<int> ReadIntList(JsonElement value)
    {
        var list = new List<int>(value.ValueKind == JsonValueKind.Array ? value.GetArrayLength() : 0);
        foreach (var item in StoreFile.ReadArray(value))
            list.Add(StoreFile.ReadInt(item));
        return list;
    }

    private static List<string> ReadStringList(JsonElement value)
    {
        var list = new List<string>(value.ValueKind == JsonValueKind.Array ? value.GetArrayLength() : 0);
        foreach (var item in StoreFile.ReadArray(value))
            list.Add(StoreFile.ReadString(item));
        return list;
    }

    private static List<List<string>> ReadStringListList(JsonElement value)
    {
        var list = new List<List<string>>();
        foreach (var item in StoreFile.ReadArray(value))
            list.Add(ReadStringList(item));
        return list;
    }

    private static Dictionary<string, bool> ReadMap(JsonElement value)
    {
        var map = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (var pair in StoreFile.ReadObject(value))
            map[pair.Name] = StoreFile.ReadBool(pair.Value);
        return map;
    }

    private void WriteEntries(Utf8JsonWriter writer)
    {
        foreach (var (key, entry) in _entries)
        {
            writer.WriteStartObject(key);
            writer.WriteString("type", Tag(entry.Kind));
            writer.WritePropertyName("value");
            switch (entry.Kind)
            {
                case SaveKind.Int:
                    writer.WriteNumberValue((int)entry.Value);
                    break;
                case SaveKind.Bool:
                    writer.WriteBooleanValue((bool)entry.Value);
                    break;
                case SaveKind.Float:
                    StoreFile.WriteFloatValue(writer, (float)entry.Value);
                    break;
                case SaveKind.String:
                    writer.WriteStringValue((string)entry.Value);
                    break;
                case SaveKind.IntList:
                    writer.WriteStartArray();
                    foreach (var i in (List<int>)entry.Value)
                        writer.WriteNumberValue(i);
                    writer.WriteEndArray();
                    break;
                case SaveKind.StringList:
                    WriteTexts(writer, (List<string>)entry.Value);
                    break;
                case SaveKind.StringListList:
                    writer.WriteStartArray();
                    foreach (var list in (List<List<string>>)entry.Value)
                        WriteTexts(writer, list);
                    writer.WriteEndArray();
                    break;
                default:
                    writer.WriteStartObject();
                    foreach (var (name, flag) in (Dictionary<string, bool>)entry.Value)
                        writer.WriteBoolean(name, flag);
                    writer.WriteEndObject();
                    break;
            }
            writer.WriteEndObject();
        }
    }

    private static void WriteTexts(Utf8JsonWriter writer, List<string> texts)
    {
        writer.WriteStartArray();
        foreach (var text in texts)
            writer.WriteStringValue(text);
        writer.WriteEndArray();
    }

    private enum SaveKind
    {
        Int,
        Bool,
        Float,
        String,
        IntList,
        StringList,
        StringListList,
        StringBoolMap,
    }

    private readonly record struct Entry(SaveKind Kind, object Value);

    // resolved once per type argument instead of comparing types on every call
    private static class KindOf<T>
    {
        public static readonly SaveKind? Value =
            typeof(T) == typeof(int) ? SaveKind.Int :
            typeof(T) == typeof(bool) ? SaveKind.Bool :
            typeof(T) == typeof(float) ? SaveKind.Float :
            typeof(T) == typeof(string) ? SaveKind.String :
            typeof(T) == typeof(List<int>) ? SaveKind.IntList :
            typeof(T) == typeof(List<string>) ? SaveKind.StringList :
            typeof(T) == typeof(List<List<string>>) ? SaveKind.StringListList :
            typeof(T) == typeof(Dictionary<string, bool>) ? SaveKind.StringBoolMap :
            null;
    }
}
