/*
 * Checks which font file FontLocator settles on and what it logs on the way. Two tests use the
 * fonts and the fontconfig of the machine; the others replace the setting, the fontconfig query
 * and the path lists so that each source can be made to fail. The result names its source and
 * tells whether the font has Hangul, and a usable Korean font further down the search wins over an
 * English one in the setting. The warnings are counted through a sink on the shared log.
 */
using Shimmora.Engine.Core;
using Shimmora.Engine.Rendering;

namespace Shimmora.Engine.Tests.Text;

// counts warnings of the shared log, so it runs apart from tests that might log at the same time
[Collection(RuntimeCollection.Name)]
public sealed class FontLocatorTests : IDisposable
{
    /// <summary>
    /// Stands for a path that leads to no file wherever a source has to fail.
    /// </summary>
    private const string Missing = "/nonexistent/shimmora/NoSuchFont.ttf";
    private readonly CapturingLogSink _log = new();

    public FontLocatorTests() => Debug.AddSink(_log);

    public void Dispose() => Debug.RemoveSink(_log);

    private string[] Warnings => [.. _log.Messages(LogType.Warning)];

    [Fact]
    public void The_default_search_finds_a_Korean_font_on_this_machine_without_a_warning()
    {
        var found = new FontLocator().Locate();

        Assert.True(found.HasHangul, "no font with Hangul found; install fonts-nanum");
        Assert.True(File.Exists(found.Path));
        Assert.Empty(Warnings);
        using var font = Font.FromLocation(found);
        Assert.True(font.HasHangul);
        Assert.True(font.GetAdvance('한') > 0.5f);
    }

    [Fact]
    public void Fontconfig_is_asked_for_a_Korean_match_with_the_pattern_as_an_argument()
    {
        // Runs the real query, so the test needs fontconfig and a Korean font on the machine.
        var file = FontLocator.QueryFontconfig(":lang=ko");

        Assert.NotNull(file);
        using var font = new Font(file);
        Assert.True(font.HasHangul, $"fc-match answered '{file}', which has no Hangul");
    }

    [Fact]
    public void A_setting_with_Hangul_is_used_first()
    {
        var asked = new List<string>();
        // The query only records that it was asked. The empty record below shows that a good
        // setting ends the search before fontconfig is consulted.
        var locator = new FontLocator
        {
            SettingPath = TestFonts.KoreanPath,
            Fontconfig = pattern =>
            {
                asked.Add(pattern);
                return null;
            },
            SystemPaths = [],
        };

        var found = locator.Locate();

        Assert.Equal(new FontLocation(TestFonts.KoreanPath, true, "setting"), found);
        Assert.Empty(asked);
        Assert.Empty(Warnings);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("english")]
    [InlineData("not a font")]
    public void A_setting_that_cannot_be_used_is_reported_once_and_a_Korean_font_of_the_system_is_used(string setting)
    {
        // Creates an empty file, which exists but cannot be read as a font. That sets this case
        // apart from the missing path.
        var notAFont = Path.GetTempFileName();
        try
        {
            var locator = new FontLocator
            {
                SettingPath = setting switch { "missing" => Missing, "english" => TestFonts.EnglishOnlyPath, _ => notAFont },
                Fontconfig = null,
                SystemPaths = [Missing, TestFonts.EnglishOnlyPath, TestFonts.KoreanPath],
            };

            var found = locator.Locate();

            // The Korean font is last in the system list, so a missing path and a font without
            // Hangul had to be passed over to reach it.
            Assert.Equal(new FontLocation(TestFonts.KoreanPath, true, "system"), found);
            // The single warning is about the setting; the two system paths that were passed over
            // are not reported.
            var warning = Assert.Single(Warnings);
            Assert.Contains(locator.SettingPath!, warning, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(notAFont);
        }
    }

    [Theory]
    [InlineData(Missing, "fallback")]
    [InlineData(null, "fallback")]
    [InlineData("english", "setting")]
    public void Without_any_Hangul_font_one_warning_is_logged_and_an_English_font_is_used(string? setting, string source)
    {
        var english = TestFonts.EnglishOnlyPath;
        var asked = new List<string>();
        // No source here offers Hangul, so the search runs to its end before an English font is
        // accepted.
        var locator = new FontLocator
        {
            SettingPath = setting == "english" ? english : setting,
            // fontconfig answers every question with its best match, here one without Hangul
            Fontconfig = pattern =>
            {
                asked.Add(pattern);
                return pattern == ":lang=ko" ? english : null;
            },
            SystemPaths = [Missing, english],
            FallbackPaths = [Missing, english],
        };

        var found = locator.Locate();

        // A readable English setting is kept for this last resort and goes before the fallback
        // list, so its source stays "setting".
        Assert.Equal(new FontLocation(english, false, source), found);
        Assert.Equal(":lang=ko", asked[0]);
        // The unusable setting and the lack of Hangul are covered by one warning, not one each.
        var warning = Assert.Single(Warnings);
        Assert.StartsWith("No font with Hangul was found", warning, StringComparison.Ordinal);
        Assert.Contains("Korean text will not show", warning, StringComparison.Ordinal);
        using var font = Font.FromLocation(found);
        Assert.False(font.HasHangul);
        Assert.True(font.GetAdvance('A') > 0.3f);
    }

    [Fact]
    public void With_no_font_file_at_all_the_built_in_typeface_is_used_after_one_warning()
    {
        var locator = new FontLocator { SettingPath = Missing, Fontconfig = null, SystemPaths = [Missing], FallbackPaths = [Missing] };

        var found = locator.Locate();

        // A null path means that no file is used; the font made from this location has no path
        // either.
        Assert.Equal(new FontLocation(null, false, "built-in"), found);
        var warning = Assert.Single(Warnings);
        Assert.Contains("the built-in typeface", warning, StringComparison.Ordinal);
        Assert.Contains(Missing, warning, StringComparison.Ordinal);
        using var font = Font.FromLocation(found);
        Assert.Null(font.Path);
    }
}
