using Shimmora;
using Shimmora.Engine.Core;
using Shimmora.Engine.Storage;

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

var paths = AppPaths.ForApp(AppPaths.FindAssets(), options.DataDir);
var console = new ConsoleLogSink();
Debug.AddSink(console);
Directory.CreateDirectory(paths.PersistentDataPath);
using var logFile = new FileLogSink(Path.Combine(paths.PersistentDataPath, "Shimmora.log"),
    Path.Combine(paths.PersistentDataPath, "Shimmora.previous.log"));
Debug.AddSink(logFile);

var settings = AppSettings.LoadOrCreate(paths.PersistentDataPath, Debug.LogWarning);
return AppHost.Run(options, settings, paths);
