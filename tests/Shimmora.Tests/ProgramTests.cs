/*
 * Starts the real executable through AppRun and judges it from outside, by its exit code, its two
 * output streams and the files it leaves. Each run gets a data folder inside the test's temporary
 * folder, and tests that need a settings file or an obstacle put it there before the start. Code 0
 * is a normal end, and code 2 means that options, settings or the data folder were refused.
 * Refused options and folders are reported on standard error, while faulty secure store settings
 * are reported in the log.
 */
using Shimmora.Engine.Storage;

namespace Shimmora.Tests;

/// <summary>The executable as a player starts it: options, settings file and log file.</summary>
public sealed class ProgramTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Only a path: the folder is not created here, because two tests check that the run leaves it
    /// uncreated.
    /// </summary>
    private string DataDir => _folder.File("home");

    /// <summary>Where the run keeps settings.json and its log under <see cref="DataDir"/>.</summary>
    private string Persistent => AppPaths.ForApp(AppPaths.FindAssets(), DataDir).PersistentDataPath;

    /// <summary>
    /// Ends each line, the last one included, with a line break, as writing line by line to the
    /// console does.
    /// </summary>
    private static string Lines(params string[] lines) => string.Concat(lines.Select(l => l + Environment.NewLine));

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_prints_the_options_and_quits_without_touching_the_data_folder(string help)
    {
        // The data folder comes before the help option, which shows that help wins even after
        // other options were read.
        var run = AppRun.Start("--data-dir", DataDir, help);

        Assert.Equal(0, run.ExitCode);
        Assert.Equal(Lines(CommandLine.Usage), run.Output);
        Assert.Equal("", run.Error);
        Assert.False(Directory.Exists(DataDir));
    }

    [Fact]
    public void A_bad_option_prints_why_and_the_options_and_ends_with_code_2()
    {
        var run = AppRun.Start("--data-dir", DataDir, "--window", "wide");

        Assert.Equal(2, run.ExitCode);
        // The reason comes first and the usage after it, both on standard error, so a script
        // reading standard output gets nothing.
        Assert.Equal(Lines("--window needs WIDTHxHEIGHT (e.g. 540x960), not 'wide'.", CommandLine.Usage), run.Error);
        Assert.Equal("", run.Output);
        Assert.False(Directory.Exists(DataDir));
    }

    [Fact]
    public void The_settings_file_is_used_and_each_run_keeps_the_one_before_as_the_previous_log()
    {
        Directory.CreateDirectory(Persistent);
        // The unknown key Colour must not make the file count as damaged, or the defaults would
        // replace it and the run would not be offline.
        File.WriteAllText(Path.Combine(Persistent, AppSettings.FileName), """{"Offline": true, "Colour": "pink"}""");

        var first = AppRun.Start("--data-dir", DataDir, "--headless", "--frames", "1");
        // Has to be read before the second run, which moves this log to the previous name and
        // begins a new one.
        var firstLog = File.ReadAllText(Path.Combine(Persistent, "Shimmora.log"));
        var second = AppRun.Start("--data-dir", DataDir, "--headless", "--frames", "2");

        Assert.Equal((0, 0), (first.ExitCode, second.ExitCode));
        // offline from the file alone: no servers were started
        Assert.Contains(" Offline: no maker servers.", firstLog, StringComparison.Ordinal);
        Assert.Contains(" Shimmora ended.", firstLog, StringComparison.Ordinal);
        Assert.Equal(firstLog, File.ReadAllText(Path.Combine(Persistent, "Shimmora.previous.log")));
        var secondLog = File.ReadAllText(Path.Combine(Persistent, "Shimmora.log"));
        Assert.Contains(" Shimmora ended.", secondLog, StringComparison.Ordinal);
        Assert.NotEqual(firstLog, secondLog);
    }

    [Fact]
    public void A_scripted_headless_run_with_the_built_in_servers_reaches_the_game_screen_on_game_time()
    {
        // Without --offline the embedded servers start, and --perf adds the timing lines checked
        // below. English texts keep the run independent of a font with Hangul.
        var run = AppRun.Start("--data-dir", DataDir, "--headless", "--frames", "600", "--perf", "--lang", "en");

        Assert.Equal(0, run.ExitCode);
        var log = File.ReadAllText(Path.Combine(Persistent, "Shimmora.log"));
        // the ad list came from the embedded server before its time-out, so the logo and the game followed
        Assert.Contains(" response time : ", log, StringComparison.Ordinal);
        // Game time could outrun the server on a manual clock; this line in the log would mean
        // that the ad list timed out.
        Assert.DoesNotContain("Failed Send OverTimer", log, StringComparison.Ordinal);
        Assert.Contains(" perf: scene LogoScene loaded at ", log, StringComparison.Ordinal);
        Assert.Contains(" perf: game screen ready at ", log, StringComparison.Ordinal);
        // 600 steps of 1/60 s, however long they took
        Assert.Matches(@" perf: 600 frames in [0-9.]+ s of real time, 10\.000 s of game time", log);
    }

    [Fact]
    public void Secure_store_settings_that_are_not_valid_stop_the_start_with_a_clear_error()
    {
        Directory.CreateDirectory(Persistent);
        // The file is sound JSON and the salt is text, so the settings load without complaint. The
        // value fails only when it is used, which ends the start with code 2 instead of moving the
        // file aside.
        File.WriteAllText(Path.Combine(Persistent, AppSettings.FileName), """{"Offline": true, "PrefsSaltHex": "not hex"}""");

        var run = AppRun.Start("--data-dir", DataDir, "--headless", "--frames", "1");

        Assert.Equal(2, run.ExitCode);
        var log = File.ReadAllText(Path.Combine(Persistent, "Shimmora.log"));
        Assert.Contains(" [error] The secure store settings in settings.json are not valid (", log, StringComparison.Ordinal);
        // The refusal must come before the game reports its start.
        Assert.DoesNotContain("Shimmora started", log, StringComparison.Ordinal);
    }
    /// <summary>Log files the run cannot write: what is put in the log's place, and under which name.</summary>
    public static TheoryData<string, string> UnusableLogs => new()
    {
        { "a folder", "is a directory" },
        // the old log cannot be kept either, so the link is still there when the log is opened
        { "a link to a missing folder", "is a link to /nonexistent-shimmora/x.log, which does not exist" },
    };

    [Theory]
    [MemberData(nameof(UnusableLogs))]
    public void A_log_file_that_cannot_be_written_sends_the_log_to_standard_error_with_one_warning(string kind, string why)
    {
        Directory.CreateDirectory(Persistent);
        var log = Path.Combine(Persistent, "Shimmora.log");
        if (kind == "a folder")
        {
            Directory.CreateDirectory(log);
        }
        else
        {
            File.CreateSymbolicLink(log, "/nonexistent-shimmora/x.log");
            // A folder that is not empty cannot be replaced by a rename, so the link stays where
            // the log is to be opened. If it could be moved away, a new log file would be created
            // and there would be nothing to warn about.
            Directory.CreateDirectory(Path.Combine(Persistent, "Shimmora.previous.log", "in the way"));
        }

        var run = AppRun.Start("--data-dir", DataDir, "--headless", "--frames", "1", "--offline");

        // A log that cannot be written does not stop the game, unlike a data folder that cannot be
        // used.
        Assert.Equal(0, run.ExitCode);
        // Single also fails on a second warning, so nothing else may be reported at this level
        // during the run.
        var warning = Assert.Single(run.Error.Split(Environment.NewLine), l => l.StartsWith("[warning]", StringComparison.Ordinal));
        Assert.Equal($"[warning] The log file {log} cannot be written ({log} {why}); the log goes to standard error.", warning);
        // The closing line of the log shows that all of the run, not just the warning, went to
        // standard error.
        Assert.Contains("Shimmora ended.", run.Error, StringComparison.Ordinal);
        Assert.Equal("", run.Output);
    }

    /// <summary>Data folders the run cannot use, and the obstacle the message names.</summary>
    public static TheoryData<string, string> UnusableDataFolders => new()
    {
        { "home", "home is a file" },
        { "home/data", "home/data is a file" },
        { "link", "home/data is a link to /nonexistent-shimmora/data, which does not exist" },
    };

    [Theory]
    [MemberData(nameof(UnusableDataFolders))]
    public void A_data_folder_that_cannot_be_used_is_refused_with_one_message_and_code_2(string blocked, string obstacle)
    {
        if (blocked == "link")
        {
            // The link needs its parent folder, so here home is real and only the data folder
            // inside it leads nowhere.
            Directory.CreateDirectory(DataDir);
            File.CreateSymbolicLink(Persistent, "/nonexistent-shimmora/data");
        }
        else
        {
            // For "home" the parent is the temporary folder, which already exists, so this does
            // nothing; for "home/data" it creates home. The file then takes the place where the
            // run needs a folder.
            Directory.CreateDirectory(Path.GetDirectoryName(_folder.File(blocked))!);
            File.WriteAllText(_folder.File(blocked), "not a folder");
        }

        var run = AppRun.Start("--data-dir", DataDir, "--headless", "--frames", "1", "--offline");

        Assert.Equal(2, run.ExitCode);
        // The obstacle text begins with a relative path, so File puts the temporary folder in
        // front and "home is a file" becomes the full path followed by the reason. The message
        // always opens with the data folder, even when the obstacle is the folder above it.
        Assert.Equal(Lines($"The data folder {Persistent} cannot be used: {_folder.File(obstacle)}."), run.Error);
        Assert.Equal("", run.Output);
    }
}
