/*
 * Checks how AppPaths.XdgPicturesDir picks the pictures folder: the XDG_PICTURES_DIR variable
 * first, then the entry in user-dirs.dirs, else Pictures under the home folder. Each case builds a
 * temporary home with an optional user-dirs file, points the environment at it, makes the call and
 * puts the environment back.
 */
using Shimmora.Engine.Storage;
using Shimmora.Engine.Tests.Storage;

namespace Shimmora.Engine.Tests.Platform;

// Changes the process's environment, so it runs alone.
[Collection(RuntimeCollection.Name)]
public sealed class PicturesFolderTests
{
    /// <summary>
    /// Each row holds the environment value, the user-dirs text and the expected path; {0} becomes
    /// the temporary home, whose path is known only at run time.
    /// </summary>
    public static TheoryData<string?, string?, string> Cases => new()
    {
        // the user-dirs file names the folder
        { null, "XDG_PICTURES_DIR=\"{0}/Bilder\"\n", "{0}/Bilder" },
        // no file, or one that names no pictures folder: the tool answers the home folder itself
        { null, null, "{0}/Pictures" },
        { null, "XDG_MUSIC_DIR=\"{0}/Musik\"\n", "{0}/Pictures" },
        // the environment wins over the file
        { "{0}/FromEnvironment", "XDG_PICTURES_DIR=\"{0}/Bilder\"\n", "{0}/FromEnvironment" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_pictures_folder_comes_from_the_environment_then_the_user_dirs_tool_else_Pictures(
        string? environment, string? userDirs, string expected)
    {
        Assert.NotNull(Shimmora.Engine.Platform.DesktopClipboard.FindTool("xdg-user-dir"));
        using var home = new TempFolder();
        string Fill(string text) => string.Format(System.Globalization.CultureInfo.InvariantCulture, text, home.FullPath);
        var config = Path.Combine(home.FullPath, ".config");
        Directory.CreateDirectory(config);
        if (userDirs is not null)
            File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), Fill(userDirs));

        var saved = (Home: Environment.GetEnvironmentVariable("HOME"), Config: Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"),
            Pictures: Environment.GetEnvironmentVariable("XDG_PICTURES_DIR"));
        try
        {
            Environment.SetEnvironmentVariable("HOME", home.FullPath);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", config);
            // Null removes the variable, so a value set on the machine running the tests cannot
            // decide a row.
            Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", environment is null ? null : Fill(environment));

            Assert.Equal(Fill(expected), AppPaths.XdgPicturesDir(home.FullPath));
        }
        finally
        {
            // The environment belongs to the whole process, so it is restored even when the
            // assertion fails; a saved null unsets the variable again.
            Environment.SetEnvironmentVariable("HOME", saved.Home);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", saved.Config);
            Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", saved.Pictures);
        }
    }
}
