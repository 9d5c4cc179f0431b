using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Shimmora.Engine.Storage;
using Shimmora.Game.Ads.Video;

namespace Shimmora;

/// <summary>
/// The app's settings file (settings.json in the persistent data folder), created with the defaults on
/// first run. Command-line options override it for one run without writing it back.
/// </summary>
public sealed class AppSettings
{
    public const string FileName = "settings.json";

    /// <summary>"ko" or "en"; the system language decides when empty.</summary>
    public string? Language { get; set; }

    /// <summary>A TrueType font with Hangul; found among the system's fonts when empty.</summary>
    public string? FontPath { get; set; }

    /// <summary>Base address of the maker's servers; the embedded stand-in servers are used when empty.</summary>
    public string? ServersUrl { get; set; }

    public bool Offline { get; set; }

    /// <summary>The window's client size in pixels as it was last left; 0 fits it to the monitor.</summary>
    public int WindowWidth { get; set; }

    public int WindowHeight { get; set; }

    /// <summary>The window's top-left corner on the desktop as it was last left; centred when absent.</summary>
    public int? WindowX { get; set; }

    public int? WindowY { get; set; }

    public bool Fullscreen { get; set; }

    public string PackageIdentifier { get; set; } = "com.shimmora.desktop";

    /// <summary>The interface sounds are off.</summary>
    public bool SoundMuted { get; set; }

    /// <summary>Volume of the interface sounds, 0 to 1.</summary>
    public float SoundVolume { get; set; } = Shimmora.Engine.Audio.AudioSystem.DefaultVolume;

    /// <summary>A saved picture is opened in the system's picture viewer.</summary>
    public bool OpenSavedPictures { get; set; } = true;

    /// <summary>Package ids that count as installed apps on this machine.</summary>
    public List<string> InstalledApps { get; set; } = [];

    /// <summary>The rewarded video ad unit of the advertising account.</summary>
    public string AdKey { get; set; } = VideoAdSettings.DefaultAdKey;

    /// <summary>The consent service's id of the game: 24 lowercase hexadecimal characters.</summary>
    public string AdxAppid { get; set; } = VideoAdSettings.DefaultAdxAppid;

    /// <summary>For testing: the ad server answers every video request with no fill.</summary>
    public bool VideoNoFill { get; set; }

    /// <summary>For testing: every video load fails.</summary>
    public bool VideoLoadFails { get; set; }

    /// <summary>For testing: every show of a loaded video fails.</summary>
    public bool VideoShowFails { get; set; }

    /// <summary>"auto" (the system's region decides whether the consent question is asked), "eea" (always
    /// asked until answered) or "other" (never asked).</summary>
    public string ConsentRegion { get; set; } = "auto";

    /// <summary>The secure store's pass phrases and salt (hex). Left out, the built-in defaults apply;
    /// they are never written here, and once data is stored they must not change.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? PrefsNamePassPhrase { get; set; }

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? PrefsCipherPassPhrase { get; set; }

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? PrefsSaltHex { get; set; }

    /// <summary>The file there could not be read, so it is never written over in this run: these are
    /// the defaults, and the player's own file stays as it is.</summary>
    [JsonIgnore]
    public bool KeepFileAsItIs { get; private set; }

    /// <summary>Reads the settings file, or writes the defaults when there is none. A damaged file is moved
    /// aside under a time-stamped name and the defaults are written in its place; a file that cannot be
    /// read at all is reported and left alone. Writes are atomic.</summary>
    public static AppSettings LoadOrCreate(string folder, Action<string> warn)
    {
        var path = Path.Combine(folder, FileName);
        if (File.Exists(path))
        {
            string text;
            try
            {
                text = File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                warn($"Settings file '{path}' cannot be read ({e.Message}); using the defaults for this run.");
                return new AppSettings { KeepFileAsItIs = true };
            }
            try
            {
                return Read(text);
            }
            catch (JsonException e)
            {
                var damaged = AtomicFile.DamagedPath(path);
                try
                {
                    File.Move(path, damaged);
                }
                catch (Exception again) when (again is IOException or UnauthorizedAccessException)
                {
                    warn($"Settings file '{path}' cannot be read ({e.Message}) nor moved aside ({again.Message}); using the defaults for this run.");
                    return new AppSettings { KeepFileAsItIs = true };
                }
                var defaults = new AppSettings();
                var outcome = Write(path, defaults) is { } problem
                    ? $"the defaults could not be written ({problem})"
                    : "wrote the defaults";
                warn($"Settings file '{path}' cannot be read ({e.Message}); moved it to '{damaged}' and {outcome}.");
                return defaults;
            }
        }

        var settings = new AppSettings();
        if (Write(path, settings) is { } failure)
            warn($"Settings file '{path}' cannot be written ({failure}).");
        return settings;
    }

    /// <summary>The settings in <paramref name="text"/>, as the serializer would read them: names as written,
    /// other names passed over, the last of a name repeated counts. Read by hand, since the serializer's first
    /// read costs the start some 50 ms before the servers can start; the round-trip test keeps it in step
    /// with the writer. A value of the wrong kind throws <see cref="JsonException"/>.</summary>
    internal static AppSettings Read(string text)
    {
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text), new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException("The settings are not a JSON object.");
        var settings = new AppSettings();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = reader.GetString()!;
            reader.Read();
            switch (name)
            {
                case nameof(Language): settings.Language = Text(ref reader, name); break;
                case nameof(FontPath): settings.FontPath = Text(ref reader, name); break;
                case nameof(ServersUrl): settings.ServersUrl = Text(ref reader, name); break;
                case nameof(Offline): settings.Offline = Flag(ref reader, name); break;
                case nameof(WindowWidth): settings.WindowWidth = Whole(ref reader, name); break;
                case nameof(WindowHeight): settings.WindowHeight = Whole(ref reader, name); break;
                case nameof(WindowX): settings.WindowX = reader.TokenType == JsonTokenType.Null ? null : Whole(ref reader, name); break;
                case nameof(WindowY): settings.WindowY = reader.TokenType == JsonTokenType.Null ? null : Whole(ref reader, name); break;
                case nameof(Fullscreen): settings.Fullscreen = Flag(ref reader, name); break;
                case nameof(PackageIdentifier): settings.PackageIdentifier = Text(ref reader, name) ?? settings.PackageIdentifier; break;
                case nameof(SoundMuted): settings.SoundMuted = Flag(ref reader, name); break;
                case nameof(SoundVolume): settings.SoundVolume = reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out var volume) ? volume : throw Wrong(name); break;
                case nameof(OpenSavedPictures): settings.OpenSavedPictures = Flag(ref reader, name); break;
                case nameof(InstalledApps): settings.InstalledApps = Texts(ref reader, name) ?? settings.InstalledApps; break;
                case nameof(AdKey): settings.AdKey = Text(ref reader, name) ?? settings.AdKey; break;
                case nameof(AdxAppid): settings.AdxAppid = Text(ref reader, name) ?? settings.AdxAppid; break;
                case nameof(VideoNoFill): settings.VideoNoFill = Flag(ref reader, name); break;
                case nameof(VideoLoadFails): settings.VideoLoadFails = Flag(ref reader, name); break;
                case nameof(VideoShowFails): settings.VideoShowFails = Flag(ref reader, name); break;
                case nameof(ConsentRegion): settings.ConsentRegion = Text(ref reader, name) ?? settings.ConsentRegion; break;
                case nameof(PrefsNamePassPhrase): settings.PrefsNamePassPhrase = Text(ref reader, name); break;
                case nameof(PrefsCipherPassPhrase): settings.PrefsCipherPassPhrase = Text(ref reader, name); break;
                case nameof(PrefsSaltHex): settings.PrefsSaltHex = Text(ref reader, name); break;
                default: reader.Skip(); break;
            }
        }
        if (reader.TokenType != JsonTokenType.EndObject || reader.Read())
            throw new JsonException("The settings file holds more than one JSON object.");
        return settings;
    }

    private static string? Text(ref Utf8JsonReader reader, string name) => reader.TokenType switch
    {
        JsonTokenType.String => reader.GetString(),
        JsonTokenType.Null => null,
        _ => throw Wrong(name),
    };

    private static bool Flag(ref Utf8JsonReader reader, string name) => reader.TokenType switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        _ => throw Wrong(name),
    };

    private static int Whole(ref Utf8JsonReader reader, string name) =>
        reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var value) ? value : throw Wrong(name);

    private static List<string>? Texts(ref Utf8JsonReader reader, string name)
    {
        if (reader.TokenType == JsonTokenType.Null)
            return null;
        if (reader.TokenType != JsonTokenType.StartArray)
            throw Wrong(name);
        var list = new List<string>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // a null names no app: passed over, where the serializer would have kept it for a later crash
            if (reader.TokenType != JsonTokenType.Null)
                list.Add(reader.TokenType == JsonTokenType.String ? reader.GetString()! : throw Wrong(name));
        }
        return list;
    }

    private static JsonException Wrong(string name) => new($"The setting {name} has a value of the wrong kind.");

    /// <summary>Writes these settings to settings.json in <paramref name="folder"/> (atomically); null, or why it failed.</summary>
    public string? Save(string folder) =>
        KeepFileAsItIs ? "the settings file could not be read at start, so it is left as it is" : Write(Path.Combine(folder, FileName), this);

    /// <summary>Writes <paramref name="settings"/> to <paramref name="path"/>; null, or why it failed.</summary>
    private static string? Write(string path, AppSettings settings)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(settings, AppSettingsJson.Default.AppSettings));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return PathObstacle.ForFile(path) ?? e.Message;
        }
    }
}

/// <summary>The settings file's writer, made at build time: the reflection-based serializer's first use
/// would cost some 25 ms more.</summary>
[JsonSourceGenerationOptions(WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(AppSettings))]
internal sealed partial class AppSettingsJson : JsonSerializerContext;
