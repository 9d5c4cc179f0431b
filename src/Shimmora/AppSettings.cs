using System.Text.Json;
using System.Text.Json.Serialization;
using Shimmora.Game.Ads.Video;

namespace Shimmora;

/// <summary>
/// The app's settings file (settings.json in the persistent data folder), created with the defaults on
/// first run. Command-line options override it for one run without writing it back.
/// </summary>
public sealed class AppSettings
{
    public const string FileName = "settings.json";

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>"ko" or "en"; the system language decides when empty.</summary>
    public string? Language { get; set; }

    /// <summary>A TrueType font with Hangul; found among the system's fonts when empty.</summary>
    public string? FontPath { get; set; }

    /// <summary>Base address of the maker's servers; the embedded stand-in servers are used when empty.</summary>
    public string? ServersUrl { get; set; }

    public bool Offline { get; set; }

    public int WindowWidth { get; set; }

    public int WindowHeight { get; set; }

    public bool Fullscreen { get; set; }

    public string PackageIdentifier { get; set; } = "com.shimmora.desktop";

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

    /// <summary>Reads the settings file, or writes the defaults when there is none. A file that cannot be
    /// read is reported and the defaults are used for this run (the file is left as it is).</summary>
    public static AppSettings LoadOrCreate(string folder, Action<string> warn)
    {
        var path = Path.Combine(folder, FileName);
        if (File.Exists(path))
        {
            try
            {
                return JsonSerializer.Deserialize<AppSettings>(File.ReadAllText(path), Json) ?? new AppSettings();
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                warn($"Settings file '{path}' cannot be read ({e.Message}); using the defaults for this run.");
                return new AppSettings();
            }
        }

        var settings = new AppSettings();
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(path, JsonSerializer.Serialize(settings, Json));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"Settings file '{path}' cannot be written ({e.Message}).");
        }
        return settings;
    }
}
