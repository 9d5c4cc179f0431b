namespace Shimmora.Servers;

/// <summary>How a <see cref="ServerHost"/> binds, where it keeps its data and what it seeds and serves.</summary>
public sealed class ServerOptions
{
    /// <summary>Port used when none is given.</summary>
    public const int DefaultPort = 5197;

    /// <summary>File name of the database when no data file is given.</summary>
    public const string DefaultDataFileName = "shimmora-servers.db";

    /// <summary>Addresses Kestrel listens on; loopback on <see cref="DefaultPort"/> unless set. Port 0 picks a free port.</summary>
    public IReadOnlyList<string> Urls { get; init; } = [LoopbackUrl(DefaultPort)];

    /// <summary>
    /// A TCP socket already bound and listening; when set, the server serves on it instead of <see cref="Urls"/>
    /// and owns it from then on. Its address is known before the server is ready, and connections made
    /// meanwhile wait in its backlog until the server takes them.
    /// </summary>
    public System.Net.Sockets.Socket? ListenSocket { get; init; }

    /// <summary>SQLite file; null means <see cref="DefaultDataFile"/>. Not used with <see cref="PostgresConnectionString"/>.</summary>
    public string? DataFile { get; init; }

    /// <summary>A PostgreSQL connection string; when set, the data lives there instead of in an SQLite file, so
    /// several server processes can share it.</summary>
    public string? PostgresConnectionString { get; init; }

    /// <summary>Seed of the ad service, read only while the database holds no apps; null means the bundled seed.</summary>
    public string? AdSeedFile { get; init; }

    /// <summary>Seed of the coupon and event services, read only while the database holds no coupon and no event; null means the bundled seed.</summary>
    public string? RewardSeedFile { get; init; }

    /// <summary>Folder served under "/creatives"; null means the first "assets/Server/creatives" above the app.</summary>
    public string? ContentDirectory { get; init; }

    /// <summary>Clock of the replies' server time and of the statistics records.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Seconds every rewarded video plays.</summary>
    public int RewardedVideoSeconds { get; init; } = 5;

    /// <summary>Once started, the server asks itself for this app's ad list, so that the first request of a client
    /// that starts with it (the game it runs in) is answered as fast as the later ones; null asks nothing.</summary>
    public string? WarmUpPackage { get; init; }

    /// <summary>Let Ctrl+C and SIGTERM stop the server; only for the stand-alone process, never when embedded.</summary>
    public bool UseConsoleLifetime { get; init; }

    /// <summary>Write the few log lines to the console; embedded runs and tests keep quiet.</summary>
    public bool LogToConsole { get; init; }

    /// <summary>Also receives the server's own log lines (information and up: the seeds read, a damaged database
    /// moved aside, statistics that could not be written), one line each; the game hands them to its log.</summary>
    public Action<Microsoft.Extensions.Logging.LogLevel, string>? Log { get; init; }

    /// <summary>The loopback address on <paramref name="port"/>.</summary>
    public static string LoopbackUrl(int port) => $"http://127.0.0.1:{port}";

    /// <summary>The database under the user's data folder, or in the working folder when there is none.</summary>
    public static string DefaultDataFile()
    {
        var dataRoot = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return string.IsNullOrEmpty(dataRoot)
            ? Path.GetFullPath(DefaultDataFileName)
            : Path.Combine(dataRoot, "Shimmora", DefaultDataFileName);
    }

    /// <summary>The seed copied next to the assembly at build time.</summary>
    public static string DefaultAdSeedFile() => Path.Combine(AppContext.BaseDirectory, "seed", "ads.json");

    /// <summary>The coupon and event seed copied next to the assembly at build time.</summary>
    public static string DefaultRewardSeedFile() => Path.Combine(AppContext.BaseDirectory, "seed", "rewards.json");

    /// <summary>The first "assets/Server/creatives" folder in the app's folder or above it; null when there is none.</summary>
    public static string? FindContentDirectory()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "Server", "creatives");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}
