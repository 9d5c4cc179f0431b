using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Shimmora.Servers.Hosting;

namespace Shimmora.Servers.Ads;

/// <summary>The ad service's seed file: the apps and the four ad lists put into an empty database.</summary>
internal sealed partial record AdSeed(List<AppSeed> Apps, Dictionary<string, List<EntrySeed>> Lists)
{
    /// <summary>Reads and checks a seed file; throws <see cref="InvalidDataException"/> naming the file and the fault.</summary>
    public static AdSeed Load(string file)
    {
        var seed = SeedFile.Read<AdSeed>(file, "ad seed");
        try
        {
            return seed.Normalised();
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"ad seed {file}: {e.Message}", e);
        }
    }

    /// <summary>Checks every value and gives language keys their protocol spelling.</summary>
    private AdSeed Normalised()
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var packages = new HashSet<string>(StringComparer.Ordinal);
        var apps = new List<AppSeed>();
        foreach (var app in Apps)
        {
            // "_" joins the client's shown-history and "," its statistics pages: ids must hold neither
            Check(AppIdPattern().IsMatch(app.AppId), $"app id '{app.AppId}' must be 1 to 32 letters, digits or '-'");
            Check(ids.Add(app.AppId), $"app id '{app.AppId}' used twice");
            Check(PackagePattern().IsMatch(app.Package), $"app {app.AppId}: package '{app.Package}' is not a package name");
            Check(packages.Add(app.Package), $"package '{app.Package}' used twice");
            var names = Languages(app.Names, $"app {app.AppId} names");
            Check(names.Values.Any(n => n.Length > 0) || !string.IsNullOrEmpty(app.Name), $"app {app.AppId} has no name");
            NoticeSeed? notice = null;
            if (app.Notice is { } n)
            {
                Check(ParseDate(n.Start) < ParseDate(n.End), $"app {app.AppId}: notice start must be before its end");
                var images = Languages(n.Images, $"app {app.AppId} notice images");
                CheckFile(n.Image, app.AppId);
                foreach (var image in images.Values)
                {
                    CheckFile(image, app.AppId);
                }
                Check(!n.Enabled || !string.IsNullOrEmpty(n.Image) || images.Count > 0, $"app {app.AppId}: an enabled notice needs an image");
                notice = n with { Images = images };
            }
            apps.Add(app with { Names = names, Notice = notice });
        }

        var lists = new Dictionary<string, List<EntrySeed>>(StringComparer.Ordinal);
        foreach (var (type, entries) in Lists)
        {
            Check(AdProtocol.AdTypes.Contains(type), $"unknown ad list '{type}' (expected {string.Join(", ", AdProtocol.AdTypes)})");
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var checkedEntries = new List<EntrySeed>();
            foreach (var entry in entries)
            {
                var where = $"{type} list, app {entry.AppId}";
                Check(ids.Contains(entry.AppId), $"{where}: no such app");
                Check(seen.Add(entry.AppId), $"{where}: listed twice");
                Check(entry.AppRepeatCount >= 1, $"{where}: appRepeatCount must be at least 1");
                var languages = new Dictionary<string, CreativeSeed>(StringComparer.Ordinal);
                foreach (var (language, creative) in entry.Languages ?? [])
                {
                    Check(languages.TryAdd(Language(language, where), creative), $"{where}: language '{language}' given twice");
                    CheckFile(creative.Image, where);
                    CheckFile(creative.Graphic, where);
                }
                CheckFile(entry.Image, where);
                CheckFile(entry.Graphic, where);
                Check(!string.IsNullOrEmpty(entry.Image) || languages.Values.Any(c => !string.IsNullOrEmpty(c.Image)), $"{where}: no image");
                // the exit popup shows the large graphic of whichever entry ends up first
                Check(type != "end" || !string.IsNullOrEmpty(entry.Graphic) || languages.Values.Any(c => !string.IsNullOrEmpty(c.Graphic)),
                    $"{where}: exit entries need a graphic");
                checkedEntries.Add(entry with { Languages = languages });
            }
            lists[type] = checkedEntries;
        }
        return new AdSeed(apps, lists);
    }

    public static DateTime ParseDate(string text)
    {
        Check(DateTime.TryParseExact(text, AdProtocol.DateTimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var value),
            $"date '{text}' is not in the form {AdProtocol.DateTimeFormat}");
        return value;
    }

    private static Dictionary<string, T> Languages<T>(Dictionary<string, T>? byLanguage, string where)
    {
        var result = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var (language, value) in byLanguage ?? [])
        {
            Check(result.TryAdd(Language(language, where), value), $"{where}: language '{language}' given twice");
        }
        return result;
    }

    private static string Language(string key, string where) =>
        AdProtocol.Languages.FirstOrDefault(l => l.Equals(key, StringComparison.OrdinalIgnoreCase))
        ?? throw new InvalidDataException($"{where}: unknown language '{key}' (expected {string.Join(", ", AdProtocol.Languages)})");

    private static void CheckFile(string? file, string where) =>
        // the client names its cache file after the last part of the address and tells GIFs by the text after the first "."
        Check(file is null || file.Length == 0 || FilePattern().IsMatch(file), $"{where}: '{file}' must be a plain file name with an extension");

    private static void Check(bool condition, string message)
    {
        if (!condition)
        {
            throw new InvalidDataException(message);
        }
    }

    [GeneratedRegex("^[A-Za-z0-9-]{1,32}$")]
    private static partial Regex AppIdPattern();

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]*(\\.[A-Za-z][A-Za-z0-9_]*)+$")]
    private static partial Regex PackagePattern();

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9_-]*(\\.[A-Za-z0-9_-]+)+$")]
    private static partial Regex FilePattern();
}

/// <summary>An app known to the ad server: a client asking for lists, an advertised app, or both.</summary>
internal sealed record AppSeed(
    string AppId,
    string Package,
    string Brand = "",
    string Version = "",
    string UrlSchemes = "",
    string Link = "",
    bool Reservation = false,
    string? Name = null,
    Dictionary<string, string>? Names = null,
    NoticeSeed? Notice = null);

/// <summary>The notice window of a requesting app; the dates are server local time.</summary>
internal sealed record NoticeSeed(
    bool Enabled,
    string Start,
    string End,
    string? Image = null,
    Dictionary<string, string>? Images = null);

/// <summary>One app in one ad list; <see cref="Image"/> and <see cref="Graphic"/> serve every language without its own.</summary>
internal sealed record EntrySeed(
    string AppId,
    int OrderNo,
    int AppFirstOrder,
    int AppRepeatCount = 1,
    string? Image = null,
    string? Graphic = null,
    Dictionary<string, CreativeSeed>? Languages = null);

/// <summary>The creative files of one language.</summary>
internal sealed record CreativeSeed(string? Image = null, string? Graphic = null);
