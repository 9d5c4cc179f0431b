using Shimmora;
using Shimmora.Engine.Core;
using Shimmora.Engine.Storage;

// before the threads that would each make a heap of their own start
NativeHeap.ShareArenas();
CommandLine options;
try
{
    options = CommandLine.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}

// the code of the first frames compiles on a worker while the settings are read and the window opens
AppHost.WarmUp(options);
var assets = AppPaths.FindAssets();
if (!AppPaths.HasAssets(assets))
{
    // without its images every screen would be empty: say so instead of opening a blank window
    Console.Error.WriteLine($"The game's assets folder was not found: neither {assets} nor an assets folder above it holds Resources/. Run the game from its published folder, or reinstall it.");
    return 2;
}
FileLogSink? logFile = null;
try
{
    return AppHost.Run(options, () => ReadFiles(options, assets, out logFile));
}
finally
{
    logFile?.Dispose();
}

// the data folder, the log and the settings; null when nothing could be kept (said on standard error)
static AppHost.StartFiles? ReadFiles(CommandLine options, string assets, out FileLogSink? logFile)
{
    logFile = null;
    var paths = AppPaths.ForApp(assets, options.DataDir);
    if (DataFolderProblem(paths.PersistentDataPath) is { } problem)
    {
        // nothing could be kept: the player must hear it before anything else happens
        Console.Error.WriteLine(problem);
        return null;
    }
    var console = new ConsoleLogSink();
    Debug.AddSink(console);
    logFile = FileLogSink.TryOpen(Path.Combine(paths.PersistentDataPath, "Shimmora.log"),
        Path.Combine(paths.PersistentDataPath, "Shimmora.previous.log"), out var logProblem);
    if (logFile is not null)
    {
        Debug.AddSink(logFile);
    }
    else
    {
        console.AllToStandardError = true;
        Debug.LogWarning(logProblem + "; the log goes to standard error.");
    }
    return new AppHost.StartFiles(paths, AppSettings.LoadOrCreate(paths.PersistentDataPath, Debug.LogWarning));
}

static string? DataFolderProblem(string folder)
{
    try
    {
        Directory.CreateDirectory(folder);
        // a folder that takes no files would lose everything the player does: find out before playing
        var probe = Path.Combine(folder, $".write-test-{Environment.ProcessId}");
        using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
        {
        }
        return null;
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        return $"The data folder {folder} cannot be used: {PathObstacle.ForFolder(folder) ?? PathObstacle.NotWritable(folder, e)}.";
    }
}
