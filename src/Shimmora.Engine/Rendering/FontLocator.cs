using System.ComponentModel;
using System.Diagnostics;
using Debug = Shimmora.Engine.Core.Debug;
using SkiaSharp;

namespace Shimmora.Engine.Rendering;

/// <summary>
/// Finds the font the UI draws with: the configured file, then fontconfig's Korean match, then the
/// usual places of Korean fonts on Linux, Windows and macOS. Without any font that has Hangul it logs
/// one warning and settles for a font that at least shows English. Every list it searches can be
/// replaced, so a machine without a Korean font can be imitated.
/// </summary>
public sealed class FontLocator
{
    /// <summary>Syllables a font must have to count as a Korean font.</summary>
    public const string HangulProbe = "가한힣";

    /// <summary>The font file from the settings (<c>--font</c>), tried first; null for none.</summary>
    public string? SettingPath { get; init; }

    /// <summary>Asks fontconfig for the file that best matches a pattern (":lang=ko", "sans-serif");
    /// null when there is no answer. Null turns fontconfig off.</summary>
    public Func<string, string?>? Fontconfig { get; init; } = QueryFontconfig;

    /// <summary>Korean font files tried after fontconfig, in order.</summary>
    public IReadOnlyList<string> SystemPaths { get; init; } = DefaultSystemPaths();

    /// <summary>Font files for English when no Korean font exists, in order.</summary>
    public IReadOnlyList<string> FallbackPaths { get; init; } = DefaultFallbackPaths();

    /// <summary>Picks the font. Logs at most one warning: the setting could not be used, or no font
    /// with Hangul exists (then the result has <see cref="FontLocation.HasHangul"/> false).</summary>
    public FontLocation Locate()
    {
        var rejected = new List<string>();
        string? settingProblem = null;
        if (!string.IsNullOrWhiteSpace(SettingPath))
        {
            var (found, problem) = Check(SettingPath);
            if (found is { HasHangul: true })
                return found;
            settingProblem = $"The font setting '{SettingPath}' {problem ?? "has no Hangul"}";
            rejected.Add(SettingPath);
        }

        var korean = Fontconfig?.Invoke(":lang=ko");
        if (korean is not null)
        {
            // fontconfig always answers with its best match, which need not have Hangul at all
            var (found, _) = Check(korean);
            if (found is { HasHangul: true })
                return Settle(found with { Source = "fontconfig" }, settingProblem);
            rejected.Add(korean);
        }

        foreach (var path in SystemPaths)
        {
            if (!File.Exists(path))
                continue;
            var (found, _) = Check(path);
            if (found is { HasHangul: true })
                return Settle(found with { Source = "system" }, settingProblem);
            rejected.Add(path);
        }

        var english = FindEnglish();
        var tried = rejected.Count == 0 ? "" : $" (also tried: {string.Join(", ", rejected.Distinct())})";
        Debug.LogWarning(
            $"No font with Hangul was found{tried}; Korean text will not show. Install a Korean font " +
            $"(e.g. the fonts-nanum package) or pass --font FILE. Using {english.Describe()} for English." +
            (settingProblem is null ? "" : $" {settingProblem}."));
        return english;
    }

    private FontLocation FindEnglish()
    {
        // a readable file the player chose is still their choice for English
        if (!string.IsNullOrWhiteSpace(SettingPath) && Check(SettingPath).Found is { } setting)
            return setting;
        var general = Fontconfig?.Invoke("sans-serif");
        if (general is not null && Check(general).Found is { } matched)
            return matched with { Source = "fontconfig" };
        foreach (var path in FallbackPaths)
        {
            if (File.Exists(path) && Check(path).Found is { } fallback)
                return fallback with { Source = "fallback" };
        }
        return new FontLocation(null, false, "built-in");
    }

    private static FontLocation Settle(FontLocation found, string? settingProblem)
    {
        if (settingProblem is not null)
            Debug.LogWarning($"{settingProblem}; using {found.Describe()} instead.");
        return found;
    }

    /// <summary>Opens a font file and tells whether it has Hangul; a problem text when it cannot be used.</summary>
    private static (FontLocation? Found, string? Problem) Check(string path)
    {
        if (!File.Exists(path))
            return (null, "was not found");
        using var typeface = SKTypeface.FromFile(path);
        if (typeface is null)
            return (null, "is not a font file that can be read");
        return (new FontLocation(path, HasHangul(typeface), "setting"), null);
    }

    internal static bool HasHangul(SKTypeface typeface) => typeface.ContainsGlyphs(HangulProbe);

    /// <summary>Runs <c>fc-match -f %{file} PATTERN</c> (no shell); null when fontconfig is missing or silent.</summary>
    public static string? QueryFontconfig(string pattern)
    {
        var start = new ProcessStartInfo("fc-match")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add("-f");
        start.ArgumentList.Add("%{file}");
        start.ArgumentList.Add(pattern);
        try
        {
            using var process = Process.Start(start);
            if (process is null)
                return null;
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return null;
            }
            var file = output.GetAwaiter().GetResult().Trim();
            return process.ExitCode == 0 && file.Length > 0 ? file : null;
        }
        catch (Win32Exception)
        {
            // no fontconfig on this system (Windows, most Macs)
            return null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static string[] DefaultSystemPaths()
    {
        var windowsFonts = OperatingSystem.IsWindows() ? Environment.GetFolderPath(Environment.SpecialFolder.Fonts) : "";
        return
        [
            "/usr/share/fonts/truetype/nanum/NanumGothic.ttf",
            "/usr/share/fonts/nanum/NanumGothic.ttf",
            "/usr/share/fonts/naver-nanum/NanumGothic.ttf",
            "/usr/share/fonts/TTF/NanumGothic.ttf",
            "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
            "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
            "/usr/share/fonts/google-noto-cjk/NotoSansCJK-Regular.ttc",
            "/usr/share/fonts/truetype/unfonts-core/UnDotum.ttf",
            .. OperatingSystem.IsWindows()
                ? new[] { Path.Combine(windowsFonts, "malgun.ttf"), Path.Combine(windowsFonts, "gulim.ttc"), Path.Combine(windowsFonts, "batang.ttc") }
                : [],
            "/System/Library/Fonts/AppleSDGothicNeo.ttc",
            "/System/Library/Fonts/Supplemental/AppleGothic.ttf",
            "/Library/Fonts/AppleGothic.ttf",
        ];
    }

    private static string[] DefaultFallbackPaths()
    {
        var windowsFonts = OperatingSystem.IsWindows() ? Environment.GetFolderPath(Environment.SpecialFolder.Fonts) : "";
        return
        [
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/TTF/DejaVuSans.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
            .. OperatingSystem.IsWindows()
                ? new[] { Path.Combine(windowsFonts, "segoeui.ttf"), Path.Combine(windowsFonts, "arial.ttf") }
                : [],
            "/System/Library/Fonts/Helvetica.ttc",
            "/Library/Fonts/Arial.ttf",
        ];
    }
}

/// <summary>The font file chosen (null: the graphics library's built-in typeface), whether it has Hangul,
/// and where it was found ("setting", "fontconfig", "system", "fallback", "built-in").</summary>
public sealed record FontLocation(string? Path, bool HasHangul, string Source)
{
    internal string Describe() => Path is null ? "the built-in typeface" : $"'{Path}'";
}
