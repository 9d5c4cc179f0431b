using Shimmora.Engine.Core;
using Shimmora.Engine.Storage;

namespace Shimmora;

/// <summary>Composes the runtime from settings and options and runs the frame loop until the app ends.</summary>
public static class AppHost
{
    public const string FirstScene = "BaseScene";

    public static int Run(CommandLine options, AppSettings settings, AppPaths paths)
    {
        using var runtime = new Runtime(new RuntimeOptions
        {
            Paths = paths,
            SystemLanguage = SystemLanguage(options, settings),
            PackageIdentifier = settings.PackageIdentifier,
        });
        RegisterScenes(runtime);
        runtime.Scenes.LoadScene(FirstScene);
        Debug.Log($"Shimmora started (data in {paths.PersistentDataPath}).");

        using var cancel = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            cancel.Cancel();
        };

        var frames = 0;
        while (!runtime.QuitRequested && !cancel.IsCancellationRequested)
        {
            runtime.RunFrame();
            frames++;
            if (options.Frames is { } limit && frames >= limit)
                break;
            // without a window there is no vsync to pace the loop
            Thread.Sleep(16);
        }
        runtime.Shutdown();
        Debug.Log("Shimmora ended.");
        return 0;
    }

    private static string SystemLanguage(CommandLine options, AppSettings settings) =>
        (options.Language ?? settings.Language) switch
        {
            "ko" => "ko-KR",
            "en" => "en-US",
            _ => System.Globalization.CultureInfo.CurrentUICulture.Name,
        };

    private static void RegisterScenes(Runtime runtime)
    {
        // the game's scenes arrive with the game; until then the first scene is empty
        runtime.Scenes.Register(FirstScene, _ => new GameObject(FirstScene));
    }
}
