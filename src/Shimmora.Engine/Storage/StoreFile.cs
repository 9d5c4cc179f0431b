using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Shimmora.Engine.Core;

namespace Shimmora.Engine.Storage;

/// <summary>How a store's file was found when the store started.</summary>
internal enum StoreLoadOutcome
{
    /// <summary>No file yet: a first run.</summary>
    Fresh,

    /// <summary>The file was read.</summary>
    Loaded,

    /// <summary>The file was damaged or missing and its previous copy was read instead.</summary>
    FromBackup,

    /// <summary>The file was damaged, moved aside, and nothing usable was left: empty values.</summary>
    Damaged,

    /// <summary>The file could not be read or moved aside; it is left alone and never written this run.</summary>
    Untouchable,
}

/// <summary>
/// The file behind a store: a JSON document of type-tagged entries,
/// <c>{"version":1,"entries":{"key":{"type":"int","value":3}}}</c>, replaced atomically on every write.
/// A damaged file is moved aside under a time-stamped name and its previous copy is tried; nothing here
/// ever throws for a bad file or a failing disk, and nothing overwrites data that could not be read.
/// </summary>
internal sealed class StoreFile
{
    private const int FormatVersion = 1;

    // texts the player typed (Korean included) stay readable in the file
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    /// <summary>Seconds between two tries of a write that failed: a disk that refuses must not be asked
    /// sixty times a second.</summary>
    internal const double RetrySeconds = 5;

    private readonly IClock _clock;
    private bool _writeBlocked;
    private bool _failing;
    private double _nextTry;

    public StoreFile(string path, IClock clock)
    {
        FilePath = Path.GetFullPath(path);
        _clock = clock;
    }

    public string FilePath { get; }

    /// <summary>Successful writes so far.</summary>
    public int WriteCount { get; private set; }

    /// <summary>Writes tried so far, successful or not.</summary>
    public int WriteAttempts { get; private set; }

    /// <summary>
    /// Reads the file, or its previous copy when the file is damaged or missing, handing each entry to
    /// <paramref name="read"/>, which throws <see cref="FormatException"/> for a value that does not fit
    /// its type. <paramref name="clear"/> drops what a half-read damaged file delivered.
    /// </summary>
    public StoreLoadOutcome Load(Action<string, string, JsonElement> read, Action clear)
    {
        var backup = AtomicFile.BackupPath(FilePath);
        if (Directory.Exists(FilePath))
            return LoadPastDirectory(backup, read, clear);
        if (!File.Exists(FilePath))
        {
            if (!File.Exists(backup))
                return StoreLoadOutcome.Fresh;
            // a file lost after its previous copy was kept: the copy is the player's latest data
            switch (TryRead(backup, read, clear, out var backupProblem))
            {
                case ReadResult.Ok:
                    Debug.LogWarning($"Storage file {FilePath} is missing; loaded its previous copy {backup}.");
                    return StoreLoadOutcome.FromBackup;
                case ReadResult.Damaged:
                    return MoveAside(backup, backupProblem, "started from empty values")
                        ? StoreLoadOutcome.Fresh
                        : Block();
                default:
                    Debug.LogError($"Storage file {backup} could not be read ({backupProblem}); started {FilePath} from empty values and will not write it this run.");
                    return Block();
            }
        }

        switch (TryRead(FilePath, read, clear, out var problem))
        {
            case ReadResult.Ok:
                return StoreLoadOutcome.Loaded;
            case ReadResult.Unreadable:
                Debug.LogError($"Storage file {FilePath} could not be read ({problem}); started from empty values and will not write it this run.");
                return Block();
        }

        // The damaged file goes aside first, so whatever happens next cannot overwrite it.
        var damagedPath = AtomicFile.DamagedPath(FilePath);
        if (!TryMove(FilePath, damagedPath, out var moveProblem))
        {
            Debug.LogError($"Storage file {FilePath} is damaged ({problem}) and could not be moved aside ({moveProblem}); started from empty values and will not write it this run.");
            return Block();
        }

        if (File.Exists(backup))
        {
            switch (TryRead(backup, read, clear, out var backupProblem))
            {
                case ReadResult.Ok:
                    Debug.LogError($"Storage file {FilePath} is damaged ({problem}); moved it to {damagedPath} and loaded its previous copy {backup}.");
                    return StoreLoadOutcome.FromBackup;
                case ReadResult.Damaged:
                    Debug.LogError($"Storage file {FilePath} is damaged ({problem}); moved it to {damagedPath} and started from empty values.");
                    return MoveAside(backup, backupProblem, null) ? StoreLoadOutcome.Damaged : Block();
                default:
                    Debug.LogError($"Storage file {FilePath} is damaged ({problem}); moved it to {damagedPath}. Its previous copy {backup} could not be read ({backupProblem}); started from empty values and will not write it this run.");
                    return Block();
            }
        }

        Debug.LogError($"Storage file {FilePath} is damaged ({problem}); moved it to {damagedPath} and started from empty values.");
        return StoreLoadOutcome.Damaged;
    }

    /// <summary>
    /// A folder stands where the file should be: somebody else's, so it is left alone. The previous copy
    /// (or nothing) is used, and writes are tried now and then until the folder is gone.
    /// </summary>
    private StoreLoadOutcome LoadPastDirectory(string backup, Action<string, string, JsonElement> read, Action clear)
    {
        // the one line about it is this one, not the first failed write's
        _failing = true;
        var problem = $"Storage file {FilePath} cannot be used ({FilePath} is a directory)";
        const string Later = "the changes are kept in memory and written once the directory is gone";
        if (File.Exists(backup))
        {
            switch (TryRead(backup, read, clear, out var backupProblem))
            {
                case ReadResult.Ok:
                    Debug.LogError($"{problem}; loaded its previous copy {backup}; {Later}.");
                    return StoreLoadOutcome.FromBackup;
                case ReadResult.Damaged:
                    Debug.LogError($"{problem}; {Later}.");
                    return MoveAside(backup, backupProblem, "started from empty values") ? StoreLoadOutcome.Fresh : Block();
                default:
                    Debug.LogError($"{problem}. Its previous copy {backup} could not be read ({backupProblem}); started from empty values and will not write it this run.");
                    return Block();
            }
        }
        Debug.LogError($"{problem}; started from empty values; {Later}.");
        return StoreLoadOutcome.Fresh;
    }

    /// <summary>
    /// Writes the document whose entries <paramref name="writeEntries"/> produces. Returns false when the
    /// write did not happen; the caller keeps its changes and tries again at a later flush. After a
    /// failure the next try waits <see cref="RetrySeconds"/> unless <paramref name="now"/> is set (the
    /// last chance at quit). The first failure of a run of failures is logged, the recovery too.
    /// </summary>
    public bool Write(Action<Utf8JsonWriter> writeEntries, bool now = false)
    {
        if (_writeBlocked)
            return false;
        if (_failing && !now && _clock.Now < _nextTry)
            return false;

        WriteAttempts++;
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", FormatVersion);
            writer.WriteStartObject("entries");
            writeEntries(writer);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        try
        {
            AtomicFile.WriteAllBytes(FilePath, buffer.WrittenSpan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_failing)
                Debug.LogError($"Storage file {FilePath} could not be written ({PathObstacle.ForFile(FilePath) ?? e.Message}); the changes are kept in memory and written at the next chance.");
            _failing = true;
            _nextTry = _clock.Now + RetrySeconds;
            return false;
        }

        WriteCount++;
        if (_failing)
        {
            _failing = false;
            Debug.Log($"Storage file {FilePath} is written again.");
        }
        return true;
    }

    /// <summary>Writes a float; the non-finite ones, which JSON numbers cannot hold, as "NaN", "Infinity" or "-Infinity".</summary>
    public static void WriteFloatValue(Utf8JsonWriter writer, float value)
    {
        if (float.IsFinite(value))
            writer.WriteNumberValue(value);
        else
            writer.WriteStringValue(value.ToString(CultureInfo.InvariantCulture));
    }

    public static float ReadFloat(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f) && float.IsFinite(f))
            return f;
        if (value.ValueKind == JsonValueKind.String)
        {
            switch (value.GetString())
            {
                case "NaN": return float.NaN;
                case "Infinity": return float.PositiveInfinity;
                case "-Infinity": return float.NegativeInfinity;
            }
        }
        throw new FormatException($"{value.ValueKind} is not a float");
    }

    public static int ReadInt(JsonElement value) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i)
            ? i
            : throw new FormatException($"{Describe(value)} is not an int");

    public static bool ReadBool(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new FormatException($"{Describe(value)} is not a bool"),
    };

    public static string ReadString(JsonElement value) =>
        value.ValueKind == JsonValueKind.String
            ? value.GetString()!
            : throw new FormatException($"{Describe(value)} is not a text");

    public static JsonElement.ArrayEnumerator ReadArray(JsonElement value) =>
        value.ValueKind == JsonValueKind.Array
            ? value.EnumerateArray()
            : throw new FormatException($"{Describe(value)} is not a list");

    public static JsonElement.ObjectEnumerator ReadObject(JsonElement value) =>
        value.ValueKind == JsonValueKind.Object
            ? value.EnumerateObject()
            : throw new FormatException($"{Describe(value)} is not a map");

    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
        JsonValueKind.String => "a text",
        _ => value.ValueKind.ToString().ToLowerInvariant(),
    };

    private StoreLoadOutcome Block()
    {
        _writeBlocked = true;
        return StoreLoadOutcome.Untouchable;
    }

    private enum ReadResult
    {
        Ok,
        Damaged,
        Unreadable,
    }

    private static ReadResult TryRead(string path, Action<string, string, JsonElement> read, Action clear, out string problem)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // "could not find file" for a link to nowhere would name the wrong thing
            problem = PathObstacle.ForFile(path) ?? e.Message;
            return ReadResult.Unreadable;
        }

        try
        {
            Parse(bytes, read);
            problem = "";
            return ReadResult.Ok;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            // InvalidOperationException: a text that is not valid UTF-8
            clear();
            problem = e.Message;
            return ReadResult.Damaged;
        }
    }

    private static void Parse(byte[] bytes, Action<string, string, JsonElement> read)
    {
        var content = bytes.AsMemory();
        if (content.Span.StartsWith("\uFEFF"u8))
            content = content[3..];
        if (content.IsEmpty)
            throw new FormatException("the file is empty");

        using var document = JsonDocument.Parse(content);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new FormatException("the document is not an object");
        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number ||
            !version.TryGetInt32(out var v) || v != FormatVersion)
            throw new FormatException("the document has no known version");
        if (!root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object)
            throw new FormatException("the document has no entries");

        foreach (var entry in entries.EnumerateObject())
        {
            if (entry.Value.ValueKind != JsonValueKind.Object ||
                !entry.Value.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String ||
                !entry.Value.TryGetProperty("value", out var value))
                throw new FormatException($"entry \"{entry.Name}\" has no type and value");
            try
            {
                read(entry.Name, type.GetString()!, value);
            }
            catch (FormatException e)
            {
                throw new FormatException($"entry \"{entry.Name}\": {e.Message}", e);
            }
        }
    }

    /// <summary>Moves a damaged file aside and logs the one line that says where it went.</summary>
    private static bool MoveAside(string path, string problem, string? outcome)
    {
        var damagedPath = AtomicFile.DamagedPath(path);
        if (TryMove(path, damagedPath, out var moveProblem))
        {
            Debug.LogError(outcome is null
                ? $"Storage file {path} is damaged ({problem}); moved it to {damagedPath}."
                : $"Storage file {path} is damaged ({problem}); moved it to {damagedPath} and {outcome}.");
            return true;
        }
        Debug.LogError($"Storage file {path} is damaged ({problem}) and could not be moved aside ({moveProblem}); its store starts from empty values and is not written this run.");
        return false;
    }

    private static bool TryMove(string from, string to, out string problem)
    {
        try
        {
            File.Move(from, to);
            problem = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }
}
