namespace Shimmora.Engine.Storage;

/// <summary>
/// Where the app reads and writes: read-only data (the assets folder), persistent data, the temporary
/// cache and the folder for saved pictures. With a data folder given (<c>--data-dir</c>, and always in
/// tests) everything the app writes goes under that one folder.
/// </summary>
public sealed class AppPaths
{
    public AppPaths(string dataPath, string persistentDataPath, string temporaryCachePath, string picturesPath)
    {
        DataPath = dataPath;
        PersistentDataPath = persistentDataPath;
        TemporaryCachePath = temporaryCachePath;
        PicturesPath = picturesPath;
    }

    /// <summary>Read-only data installed with the app (catalog files, Resources).</summary>
    public string DataPath { get; }

    public string ResourcesPath => Path.Combine(DataPath, "Resources");

    public string PersistentDataPath { get; }

    public string TemporaryCachePath { get; }

    /// <summary>The user's pictures folder for the app; created only when a picture is saved.</summary>
    public string PicturesPath { get; }

    /// <summary>Paths for the app: under <paramref name="dataDir"/> when given, else the platform's usual folders.</summary>
    public static AppPaths ForApp(string assetsPath, string? dataDir, string appName = "Shimmora")
    {
        if (!string.IsNullOrEmpty(dataDir))
            return UnderOneFolder(assetsPath, dataDir);

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string persistent, cache, pictures;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            persistent = Path.Combine(XdgDir("XDG_DATA_HOME", Path.Combine(home, ".local", "share")), appName);
            cache = Path.Combine(XdgDir("XDG_CACHE_HOME", Path.Combine(home, ".cache")), appName);
            pictures = Path.Combine(XdgPicturesDir(home), appName);
        }
        else if (OperatingSystem.IsMacOS())
        {
            persistent = Path.Combine(home, "Library", "Application Support", appName);
            cache = Path.Combine(home, "Library", "Caches", appName);
            pictures = Path.Combine(home, "Pictures", appName);
        }
        else
        {
            persistent = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), appName);
            cache = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), appName, "Cache");
            pictures = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.MyPictures), appName);
        }
        return new AppPaths(assetsPath, persistent, cache, pictures);
    }

    /// <summary>Everything written goes under one folder (tests, <c>--data-dir</c>).</summary>
    public static AppPaths UnderOneFolder(string assetsPath, string dataDir)
    {
        var root = Path.GetFullPath(dataDir);
        return new AppPaths(assetsPath, Path.Combine(root, "data"), Path.Combine(root, "cache"), Path.Combine(root, "Pictures", "Shimmora"));
    }

    /// <summary>The user's pictures folder on a free desktop: the environment, then the user-dirs tool,
    /// else ~/Pictures.</summary>
    public static string XdgPicturesDir(string home)
    {
        var fromEnvironment = XdgDir("XDG_PICTURES_DIR", "");
        if (fromEnvironment.Length > 0)
            return fromEnvironment;
        var fromTool = AskUserDirs("PICTURES");
        // the tool answers the home folder itself when no pictures folder is configured
        if (fromTool is not null && Path.IsPathRooted(fromTool)
            && !string.Equals(Path.TrimEndingDirectorySeparator(fromTool), Path.TrimEndingDirectorySeparator(home), StringComparison.Ordinal))
        {
            return fromTool;
        }
        return Path.Combine(home, "Pictures");
    }

    // NOTE: the folder name travels as one argument of its own; no shell is involved
    private static string? AskUserDirs(string name)
    {
        try
        {
            var start = new System.Diagnostics.ProcessStartInfo("xdg-user-dir")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            start.ArgumentList.Add(name);
            using var process = System.Diagnostics.Process.Start(start);
            if (process is null)
                return null;
            var answer = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(2000))
            {
                process.Kill();
                return null;
            }
            if (!answer.Wait(500) || process.ExitCode != 0)
                return null;
            var line = answer.Result.Trim();
            return line.Length == 0 ? null : line;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // no such tool: the usual folder serves
            return null;
        }
    }

    private static string XdgDir(string variable, string fallback)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        return string.IsNullOrWhiteSpace(value) || !Path.IsPathRooted(value) ? fallback : value;
    }

    /// <summary>The assets folder next to the executable (a published folder), else the nearest one up the
    /// tree (runs from a build folder); the one next to the executable when there is none, which
    /// <see cref="HasAssets"/> then answers false for.</summary>
    public static string FindAssets(string? start = null)
    {
        var dir = new DirectoryInfo(start ?? AppContext.BaseDirectory);
        for (var d = dir; d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "assets");
            if (HasAssets(candidate))
                return candidate;
        }
        return Path.Combine(dir.FullName, "assets");
    }

    /// <summary>Whether <paramref name="assetsPath"/> holds the game's images (its Resources folder).</summary>
    public static bool HasAssets(string assetsPath) => Directory.Exists(Path.Combine(assetsPath, "Resources"));
}
