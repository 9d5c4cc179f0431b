using System.Text.Json;
using Shimmora.Engine.Core;

namespace Shimmora.Engine.Storage;

/// <summary>
/// Plain preferences: texts, integers and floats by key (ordinal, case-sensitive), kept in one JSON file
/// that is read when the store is made and rewritten atomically by <see cref="Flush"/> after a change.
/// Each value keeps its kind: a value read as another kind gives the caller's default. A damaged file
/// never stops the game: it is moved aside, logged, and the previous copy or empty values are used.
/// Main thread only.
/// </summary>
public sealed class PreferenceStore : IFlushable
{
    private const string StringTag = "string";
    private const string IntTag = "int";
    private const string FloatTag = "float";

    private readonly Dictionary<string, Preference> _values = new(StringComparer.Ordinal);
    private readonly StoreFile _file;
    private bool _dirty;

    /// <summary>Opens the store kept in <paramref name="path"/>; a missing file is an empty store.</summary>
    /// <param name="path">The store's file.</param>
    /// <param name="clock">Paces retries after a failed write; the real clock when null.</param>
    public PreferenceStore(string path, IClock? clock = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        FilePath = path;
        _file = new StoreFile(path, clock ?? new RealClock());
        // values restored from the previous copy are written back as the file at the next flush
        _dirty = _file.Load(ReadEntry, _values.Clear) == StoreLoadOutcome.FromBackup;
    }

    public string FilePath { get; }

    /// <summary>Times the file was written (for tests).</summary>
    internal int WriteCount => _file.WriteCount;

    /// <summary>Times a write was tried, successful or not (for tests).</summary>
    internal int WriteAttempts => _file.WriteAttempts;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Preference(PreferenceKind.String, 0, 0, value));
    }

    /// <summary>The text under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is
    /// none or the key holds a number.</summary>
    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.String ? v.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Preference(PreferenceKind.Int, value, 0, null));

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int ? v.Int : defaultValue;

    public void SetFloat(string key, float value) => Set(key, new Preference(PreferenceKind.Float, 0, value, null));

    public float GetFloat(string key, float defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float ? v.Float : defaultValue;

    /// <summary>Whether <paramref name="key"/> holds a value of any kind.</summary>
    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
            _dirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0)
            return;
        _values.Clear();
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

    private void Set(string key, Preference value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // the game writes every change through; an unchanged value must not cost a file write
        if (_values.TryGetValue(key, out var old) && old.Equals(value))
            return;
        _values[key] = value;
        _dirty = true;
    }

    private void ReadEntry(string key, string type, JsonElement value)
    {
        _values[key] = type switch
        {
            StringTag => new Preference(PreferenceKind.String, 0, 0, StoreFile.ReadString(value)),
            IntTag => new Preference(PreferenceKind.Int, StoreFile.ReadInt(value), 0, null),
            FloatTag => new Preference(PreferenceKind.Float, 0, StoreFile.ReadFloat(value), null),
            _ => throw new FormatException($"unknown type \"{type}\""),
        };
    }

    private void WriteEntries(Utf8JsonWriter writer)
    {
        foreach (var (key, value) in _values)
        {
            writer.WriteStartObject(key);
            switch (value.Kind)
            {
                case PreferenceKind.String:
                    writer.WriteString("type", StringTag);
                    writer.WriteString("value", value.Text);
                    break;
                case PreferenceKind.Int:
                    writer.WriteString("type", IntTag);
                    writer.WriteNumber("value", value.Int);
                    break;
                default:
                    writer.WriteString("type", FloatTag);
                    writer.WritePropertyName("value");
                    StoreFile.WriteFloatValue(writer, value.Float);
                    break;
            }
            writer.WriteEndObject();
        }
    }

    private enum PreferenceKind
    {
        String,
        Int,
        Float,
    }

    // a struct so that setting a number does not box it
    private readonly record struct Preference(PreferenceKind Kind, int Int, float Float, string? Text);
}
