using System.Diagnostics;

namespace Shimmora.Tests;

/// <summary>A player's first start on a machine that lacks something: each gives one clear message.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class FirstStartTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        foreach (var dir in Directory.GetDirectories(_folder.FullPath, "*", SearchOption.AllDirectories).Prepend(_folder.FullPath))
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        _folder.Dispose();
    }

    private string DataDir => _folder.File("home");

    private string Persistent => Path.Combine(DataDir, "data");

    private static bool IsRoot => Environment.UserName == "root";

    /// <summary>Folders that are there but take no files (the last one given is made read-only), and which
    /// folder the message names: the data folder itself, or the one above a data folder still to be made.</summary>
    public static TheoryData<string, string> ReadOnlyFolders => new()
    {
        { "home/data", "home/data" },
        { "home", "home" },
    };

    [ReadOnlyFolderTheory]
    [MemberData(nameof(ReadOnlyFolders))]
    public void A_data_folder_that_takes_no_files_is_refused_naming_the_folder_with_code_2(string readOnly, string named)
    {
        var folder = _folder.File(readOnly);
        Directory.CreateDirectory(folder);
        if (readOnly == "home/data")
            File.WriteAllText(Path.Combine(folder, AppSettings.FileName), """{"Offline": true}""");
        var before = Directory.GetFileSystemEntries(DataDir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();

        AppRun run;
        string why;
        if (IsRoot)
        {
            // root writes through any file mode: the folder is mounted read-only for the run instead
            run = AppRun.Through(["unshare", "-m", "sh", "-c", "mount --bind \"$0\" \"$0\" && mount -o remount,bind,ro \"$0\" && exec \"$@\"", folder],
                "--data-dir", DataDir, "--headless", "--frames", "1", "--offline");
            why = "is on a read-only file system";
        }
        else
        {
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            run = AppRun.Start("--data-dir", DataDir, "--headless", "--frames", "1", "--offline");
            why = "is not writable for this user";
        }

        Assert.Equal(2, run.ExitCode);
        Assert.Equal($"The data folder {Persistent} cannot be used: {_folder.File(named)} {why}." + Environment.NewLine, run.Error);
        Assert.Equal("", run.Output);
        Assert.Equal(before, Directory.GetFileSystemEntries(DataDir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal));
    }

    [NamespaceFact]
    public void Without_any_network_the_game_runs_offline_and_says_so_once()
    {
        // a network namespace of its own has a loopback interface that is down and nothing else
        string[] noNetwork = IsRoot ? ["unshare", "-n"] : ["unshare", "-r", "-n"];

        var run = AppRun.Through(noNetwork, "--data-dir", DataDir, "--headless", "--frames", "300");

        Assert.Equal(0, run.ExitCode);
        var log = File.ReadAllLines(Path.Combine(Persistent, "Shimmora.log"));
        var warning = Assert.Single(log, l => l.Contains(" [warning] No network: ", StringComparison.Ordinal));
        Assert.EndsWith("cannot be reached (Network is unreachable); the game runs offline, without ads, coupons and events.", warning, StringComparison.Ordinal);
        // no request was even tried
        Assert.DoesNotContain(log, l => l.Contains("Cannot connect", StringComparison.Ordinal) || l.Contains("www error", StringComparison.Ordinal));
        Assert.Contains(log, l => l.EndsWith(" Shimmora ended.", StringComparison.Ordinal));
    }

    public static TheoryData<string, bool, string> Languages => new()
    {
        { "ko-KR", true, "ko-KR" },
        { "ko-KR", false, "en-US" },
        { "ko", false, "en-US" },
        { "en-US", false, "en-US" },
        { "de-DE", true, "de-DE" },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void Korean_texts_need_a_font_with_Hangul_else_the_texts_are_English(string asked, bool fontHasHangul, string shown)
    {
        var fontLooked = false;

        var language = AppHost.LanguageFor(asked, () =>
        {
            fontLooked = true;
            return fontHasHangul;
        });

        Assert.Equal(shown, language);
        // only Korean makes the font matter
        Assert.Equal(asked.StartsWith("ko", StringComparison.Ordinal), fontLooked);
    }
}

/// <summary>A test that runs the game in namespaces of its own (unshare): skipped with the reason where
/// the system does not allow them, except under CI, whose machine does.</summary>
public sealed class NamespaceFactAttribute : FactAttribute
{
    public NamespaceFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("CI") != "true" && !ReadOnlyFolderTheoryAttribute.Allowed(Environment.UserName == "root" ? "-n true" : "-r -n true"))
            Skip = "unshare is not allowed here: a machine without network cannot be imitated";
    }
}

/// <summary>A theory that takes a folder's rights away: by its mode for a user, by a read-only mount for
/// root (where mounts are allowed, which CI's machine does; elsewhere it is skipped with the reason).</summary>
public sealed class ReadOnlyFolderTheoryAttribute : TheoryAttribute
{
    public ReadOnlyFolderTheoryAttribute()
    {
        if (Environment.UserName == "root" && Environment.GetEnvironmentVariable("CI") != "true" && !Allowed("-m sh -c \"mount -t tmpfs none /mnt\""))
            Skip = "running as root without the right to mount: a read-only folder cannot be made for root";
    }

    /// <summary>Whether <c>unshare</c> with these arguments runs here.</summary>
    internal static bool Allowed(string unshareArguments)
    {
        try
        {
            using var probe = Process.Start(new ProcessStartInfo("unshare", unshareArguments) { RedirectStandardError = true });
            if (probe is null)
                return false;
            probe.WaitForExit();
            return probe.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
