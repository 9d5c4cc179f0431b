/*
 * Tests how the application's settings are loaded, written, defaulted and repaired, and how
 * AppHost checks two setting strings. Most tests put text into the settings file of a temporary
 * folder, call LoadOrCreate and compare the single line that Describe makes of the result with an
 * expected one, so one changed default shows up in many rows. Warnings arrive through the callback
 * given to LoadOrCreate: it either collects them or fails the test at once. Two tests hook into
 * static state, AtomicFile's callbacks and Debug's sinks, and take their hooks off again in a
 * finally block.
 */
using Shimmora.Engine.Storage;
using Shimmora.Game.Ads.Video;

namespace Shimmora.Tests;

public sealed class AppSettingsTests : IDisposable
{
    /// <summary>
    /// What Describe gives for settings nobody has changed. The expected lines in the tables below
    /// repeat this text with only the changed parts replaced, so a new default has to be entered
    /// there too.
    /// </summary>
    private const string Defaults = "lang= font= servers= offline=False window=0x0 fullscreen=False package=com.shimmora.desktop installed= viewer=True prefs=// video=shimmora-desktop-rewarded-0001/5f3c9a0e7b21d4c86e0a9f13/False,False,False/auto";

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each row of a theory starts
    /// with a folder of its own and no settings file from the row before.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Null and empty text both print as nothing here, so three unset Prefs values read "prefs=//"
    /// and the two cannot be told apart. Settings missing from this line, such as WindowX and
    /// SoundVolume, are compared only by the test that goes through the properties by reflection.
    /// </summary>
    private static string Describe(AppSettings s) =>
        $"lang={s.Language} font={s.FontPath} servers={s.ServersUrl} offline={s.Offline} window={s.WindowWidth}x{s.WindowHeight} " +
        $"fullscreen={s.Fullscreen} package={s.PackageIdentifier} installed={string.Join(",", s.InstalledApps)} viewer={s.OpenSavedPictures} " +
        $"prefs={s.PrefsNamePassPhrase}/{s.PrefsCipherPassPhrase}/{s.PrefsSaltHex} " +
        $"video={s.AdKey}/{s.AdxAppid}/{s.VideoNoFill},{s.VideoLoadFails},{s.VideoShowFails}/{s.ConsentRegion}";

    [Fact]
    public void A_missing_file_is_written_with_the_defaults_which_the_next_start_reads_back()
    {
        // The test does not create this folder itself, so the load has to cope with a data folder
        // that is not there yet.
        var folder = _folder.File("new/data");
        var warnings = new List<string>();

        var first = AppSettings.LoadOrCreate(folder, warnings.Add);
        var written = File.ReadAllText(Path.Combine(folder, AppSettings.FileName));
        // The second load finds the file the first one wrote. The shared warnings list must stay
        // empty over both, which shows that the written defaults are themselves a readable file.
        var second = AppSettings.LoadOrCreate(folder, warnings.Add);

        Assert.Equal(Defaults, Describe(first));
        Assert.Equal(Defaults, Describe(second));
        Assert.Empty(warnings);
        // These checks look at the raw text, including the space after the colon, because a
        // setting missing from the file would still read back as its default and go unnoticed by
        // Describe.
        Assert.Contains("\"PackageIdentifier\": \"com.shimmora.desktop\"", written, StringComparison.Ordinal);
        Assert.Contains("\"WindowWidth\": 0", written, StringComparison.Ordinal);
        Assert.Contains("\"ConsentRegion\": \"auto\"", written, StringComparison.Ordinal);
        // the secure store's keys are never written out, so the built-in ones stay in force
        Assert.DoesNotContain("Prefs", written, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row holds the file's text and the Describe line expected from it. A key the text does
    /// not name must come out as in Defaults: the first row changes language, window size, offline,
    /// installed apps and viewer, and the rest stays.
    /// </summary>
    public static TheoryData<string, string> ReadableFiles => new()
    {
        {
            """{"Language": "en", "WindowWidth": 540, "WindowHeight": 960, "Offline": true, "InstalledApps": ["com.a", "com.b"], "OpenSavedPictures": false}""",
            "lang=en font= servers= offline=True window=540x960 fullscreen=False package=com.shimmora.desktop installed=com.a,com.b viewer=False prefs=// video=shimmora-desktop-rewarded-0001/5f3c9a0e7b21d4c86e0a9f13/False,False,False/auto"
        },
        {
            // comments and a trailing comma, as a person edits the file
            "{\n  // my font\n  \"FontPath\": \"/fonts/a.ttf\",\n  \"ServersUrl\": \"http://127.0.0.1:5000\",\n}",
            "lang= font=/fonts/a.ttf servers=http://127.0.0.1:5000 offline=False window=0x0 fullscreen=False package=com.shimmora.desktop installed= viewer=True prefs=// video=shimmora-desktop-rewarded-0001/5f3c9a0e7b21d4c86e0a9f13/False,False,False/auto"
        },
        {
            // keys of another version are passed over
            """{"Language": "ko", "Colour": "pink", "Extras": {"x": [1, 2]}}""",
            "lang=ko font= servers= offline=False window=0x0 fullscreen=False package=com.shimmora.desktop installed= viewer=True prefs=// video=shimmora-desktop-rewarded-0001/5f3c9a0e7b21d4c86e0a9f13/False,False,False/auto"
        },
        {
            """{"PackageIdentifier": "com.other", "PrefsNamePassPhrase": "n", "PrefsCipherPassPhrase": "c", "PrefsSaltHex": "00ff"}""",
            "lang= font= servers= offline=False window=0x0 fullscreen=False package=com.other installed= viewer=True prefs=n/c/00ff video=shimmora-desktop-rewarded-0001/5f3c9a0e7b21d4c86e0a9f13/False,False,False/auto"
        },
        {
            """{"AdKey": "rv-2", "AdxAppid": "00112233445566778899aabb", "VideoNoFill": true, "VideoShowFails": true, "ConsentRegion": "eea"}""",
            "lang= font= servers= offline=False window=0x0 fullscreen=False package=com.shimmora.desktop installed= viewer=True prefs=// video=rv-2/00112233445566778899aabb/True,False,True/eea"
        },
    };

    [Theory]
    [MemberData(nameof(ReadableFiles))]
    public void A_readable_file_is_taken_as_it_is_and_left_unchanged(string text, string read)
    {
        File.WriteAllText(_folder.File(AppSettings.FileName), text);
        var warnings = new List<string>();

        var settings = AppSettings.LoadOrCreate(_folder.FullPath, warnings.Add);

        Assert.Equal(read, Describe(settings));
        Assert.Empty(warnings);
        // A readable file must not be written again by the load, or a person's comments, layout
        // and unknown keys would be lost.
        Assert.Equal(text, File.ReadAllText(_folder.File(AppSettings.FileName)));
    }

    [Fact]
    public void Every_setting_written_is_read_back()
    {
        // a value other than the default for each setting the file holds, so a setting the reader
        // does not know comes back as its default and fails here
        var written = new AppSettings();
        // Only properties with a public setter are taken; a computed one could not be given a
        // value. A setting added later is covered without a change here, as long as its type is in
        // the switch below.
        var properties = typeof(AppSettings).GetProperties()
            .Where(p => p.CanWrite && p.SetMethod!.IsPublic)
            .ToList();
        foreach (var property in properties)
        {
            // Numbers come from the name's length, so WindowWidth with 11 letters gets 77 and
            // WindowHeight with 12 gets 84. A bool is turned round from its default, and 0.25 has
            // an exact binary form, so it survives the way through text unchanged. A property of a
            // new type throws, which makes whoever adds it extend this switch.
            object value = property.PropertyType switch
            {
                var t when t == typeof(string) => property.Name + "-set",
                var t when t == typeof(bool) => !(bool)property.GetValue(written)!,
                var t when t == typeof(int) || t == typeof(int?) => property.Name.Length * 7,
                var t when t == typeof(float) => 0.25f,
                var t when t == typeof(List<string>) => new List<string> { "com.a", "com.b" },
                var t => throw new InvalidOperationException($"No test value for {property.Name} of {t}: add one here and to the reader."),
            };
            property.SetValue(written, value);
        }
        // Save reports through its return value; null stands for success.
        Assert.Null(written.Save(_folder.FullPath));

        var read = AppSettings.LoadOrCreate(_folder.FullPath, warning => Assert.Fail(warning));

        // Without this lower bound a filter that matched nothing would leave both loops empty and
        // the test would pass without comparing anything. Taking settings away may need a lower
        // number.
        Assert.True(properties.Count >= 23, "the settings' properties were not found");
        foreach (var property in properties)
        {
            var expected = property.GetValue(written);
            var actual = property.GetValue(read);
            // Lists compare by reference under Equals, so two with the same content would count as
            // different; Assert.Equal goes through the items instead. The boxed numbers, bools and
            // strings compare by value.
            if (expected is List<string> list)
                Assert.Equal(list, (List<string>)actual!);
            else
                Assert.True(Equals(expected, actual), $"{property.Name}: wrote {expected}, read {actual}");
        }
    }

    /// <summary>
    /// In the first row a null PackageIdentifier keeps its default and the null entry drops out of
    /// InstalledApps, leaving com.a. In the second the later Language replaces the earlier one, so
    /// en becomes ko. Neither counts as damage, hence the callback that fails on a warning.
    /// </summary>
    [Theory]
    [InlineData("""{"PackageIdentifier": null, "InstalledApps": ["com.a", null], "WindowX": null, "Language": null}""",
        "lang= font= servers= offline=False window=0x0 fullscreen=False package=com.shimmora.desktop installed=com.a viewer=True prefs=// video=shimmora-desktop-rewarded-0001/5f3c9a0e7b21d4c86e0a9f13/False,False,False/auto")]
    [InlineData("""{"Language": "en", "language": "ko", "Language": "ko"}""",
        "lang=ko font= servers= offline=False window=0x0 fullscreen=False package=com.shimmora.desktop installed= viewer=True prefs=// video=shimmora-desktop-rewarded-0001/5f3c9a0e7b21d4c86e0a9f13/False,False,False/auto")]
    public void Nulls_keep_what_must_have_a_value_and_names_count_as_written(string text, string read)
    {
        File.WriteAllText(_folder.File(AppSettings.FileName), text);

        Assert.Equal(read, Describe(AppSettings.LoadOrCreate(_folder.FullPath, warning => Assert.Fail(warning))));
    }

    /// <summary>
    /// One setting of the wrong type condemns the whole file, just as broken JSON does. The rows
    /// cover text cut off midway, wrong types, a fraction for a whole number, a second value after
    /// the first, a root that is no object, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("""{"Language": "en", """)]
    [InlineData("""{"Language": 5}""")]
    [InlineData("""{"InstalledApps": "com.a"}""")]
    [InlineData("""{"WindowX": true}""")]
    [InlineData("""{"SoundVolume": "loud"}""")]
    [InlineData("""{} {}""")]
    [InlineData("""{"Offline": "yes"}""")]
    [InlineData("""{"WindowWidth": 540.5}""")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void A_damaged_file_is_moved_aside_with_a_warning_and_the_defaults_are_written_in_its_place(string text)
    {
        var path = _folder.File(AppSettings.FileName);
        File.WriteAllText(path, text);
        var warnings = new List<string>();

        var settings = AppSettings.LoadOrCreate(_folder.FullPath, warnings.Add);

        Assert.Equal(Defaults, Describe(settings));
        // Exactly one file may carry the suffix, and its content is compared below, so the user's
        // text is kept although the defaults take its old place.
        var damaged = Assert.Single(Directory.GetFiles(_folder.FullPath, AppSettings.FileName + ".damaged-*"));
        Assert.Matches(@"\.damaged-\d{8}-\d{6}$", damaged);
        Assert.Equal(text, File.ReadAllText(damaged));
        var warning = Assert.Single(warnings);
        // The reason between the parentheses differs from row to row, so only the text before and
        // after it is checked.
        Assert.StartsWith($"Settings file '{path}' cannot be read (", warning, StringComparison.Ordinal);
        Assert.EndsWith($"); moved it to '{damaged}' and wrote the defaults.", warning, StringComparison.Ordinal);
        Assert.Equal(Defaults, Describe(AppSettings.LoadOrCreate(_folder.FullPath, warnings.Add)));
        // The same list was passed to the second load, so a count still at one means the rewritten
        // file was read without complaint.
        Assert.Single(warnings);
    }

    [Fact]
    public void The_defaults_are_written_atomically_and_the_folder_synced_after_the_rename()
    {
        var path = _folder.File(AppSettings.FileName);
        var steps = new List<string>();
        AtomicFile.AfterTempWritten = target => steps.Add("temp " + target);
        // File.Exists is asked at the moment of the callback, which is what proves the order: the
        // settings file already has its final name when the folder is synced.
        AtomicFile.AfterFolderSynced = (folder, synced) => steps.Add($"synced {folder} {synced} {File.Exists(path)}");
        try
        {
            AppSettings.LoadOrCreate(_folder.FullPath, _ => { });
        }
        finally
        {
            // The callbacks are static and would go on recording into this test's list during
            // later writes if they were left set, even after a failure.
            AtomicFile.AfterTempWritten = null;
            AtomicFile.AfterFolderSynced = null;
        }

        // The first True is the sync's own result, the second says that the settings file existed
        // by then.
        Assert.Equal(["temp " + path, $"synced {_folder.FullPath} True True"], steps);
    }

    /// <summary>
    /// Case and surrounding spaces do not matter, and an empty text means auto without a warning.
    /// An unknown word also gives auto, but with a warning that names the setting.
    /// </summary>
    [Theory]
    [InlineData("auto", ConsentRegion.Auto, false)]
    [InlineData("EEA", ConsentRegion.Eea, false)]
    [InlineData(" other ", ConsentRegion.Other, false)]
    [InlineData("", ConsentRegion.Auto, false)]
    [InlineData("europe", ConsentRegion.Auto, true)]
    public void The_consent_region_setting_is_read_and_a_wrong_one_is_reported(string text, ConsentRegion region, bool warned)
    {
        var log = new Shimmora.Engine.Core.CapturingLogSink();
        // The sink has to be in place before the parse, since the warning goes to the log and not
        // to the caller.
        Shimmora.Engine.Core.Debug.AddSink(log);
        try
        {
            Assert.Equal(region, AppHost.ParseConsentRegion(text));
        }
        finally
        {
            Shimmora.Engine.Core.Debug.RemoveSink(log);
        }
        Assert.Equal(warned, log.Messages(Shimmora.Engine.Core.LogType.Warning).Any(m => m.Contains("ConsentRegion", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The refused rows each break one rule: capitals, 23 characters instead of 24, a g at the
    /// right length, and null, which gives false and does not throw.
    /// </summary>
    [Theory]
    [InlineData("5f3c9a0e7b21d4c86e0a9f13", true)]
    [InlineData("5F3C9A0E7B21D4C86E0A9F13", false)]
    [InlineData("5f3c9a0e7b21d4c86e0a9f1", false)]
    [InlineData("5f3c9a0e7b21d4c86e0a9f1g", false)]
    [InlineData(null, false)]
    public void The_consent_app_id_must_be_24_lowercase_hexadecimal_characters(string? id, bool valid) =>
        Assert.Equal(valid, AppHost.IsConsentAppId(id));

    [Fact]
    public void The_settings_dialogs_choices_are_written_to_the_file_and_read_back_at_the_next_start()
    {
        var folder = _folder.File("data");
        // Each of the three values differs from its default (no language, viewer on, fullscreen
        // off), so a choice that was not saved would show at the next load.
        var store = new AppSettingsStore(AppSettings.LoadOrCreate(folder, _ => { }), folder)
        {
            Language = "ko",
            OpenSavedPictures = false,
            Fullscreen = true,
        };

        Assert.Null(store.Save());

        var next = AppSettings.LoadOrCreate(folder, warning => Assert.Fail(warning));
        Assert.Equal(("ko", false, true), (next.Language, next.OpenSavedPictures, next.Fullscreen));
    }
}
