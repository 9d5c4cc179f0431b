using Shimmora.Engine.Rendering;
using SkiaSharp;

namespace Shimmora.Engine.Tests.Text;

/// <summary>Fonts of this machine for the text tests: CI installs a Korean font (fonts-nanum).</summary>
internal static class TestFonts
{
    private static readonly Lazy<string> Korean = new(() =>
    {
        var found = new FontLocator().Locate();
        Assert.True(found.HasHangul, "These tests need a font with Hangul (install fonts-nanum).");
        return found.Path!;
    });

    private static readonly Lazy<string?> English = new(() =>
    {
        if (!Directory.Exists("/usr/share/fonts"))
            return null;
        foreach (var file in Directory.EnumerateFiles("/usr/share/fonts", "*.ttf", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            using var typeface = SKTypeface.FromFile(file);
            if (typeface is not null && typeface.ContainsGlyph('A') && !typeface.ContainsGlyph('한'))
                return file;
        }
        return null;
    });

    private static readonly Lazy<Font> SharedFont = new(() => new Font(KoreanPath));

    public static string KoreanPath => Korean.Value;

    /// <summary>A font file with Latin letters and no Hangul (DejaVu on Debian).</summary>
    public static string EnglishOnlyPath => English.Value
        ?? throw new InvalidOperationException("These tests need a TrueType font without Hangul (e.g. fonts-dejavu-core).");

    /// <summary>One Korean font for the layout tests (thread-safe, never disposed).</summary>
    public static Font Shared => SharedFont.Value;
}
