using System.Runtime.InteropServices;
using Shimmora.Engine.Core;
using Shimmora.Engine.Raylib;
using Shimmora.Engine.Rendering;
using Shimmora.Engine.Platform;
using Shimmora.Engine.Storage;
using Shimmora.Game.Ads.Promo;
using Shimmora.Game.Ads.Video;
using Shimmora.Game.Foundation;
using Shimmora.Game.Layout;
using Shimmora.Game.Rewards;

namespace Shimmora;

/// <summary>Composes the runtime from settings and options and runs the frame loop until the app ends:
/// in the window on the GPU, or headless on the CPU.</summary>
public static class AppHost
{
    public const string FirstScene = Shimmora.Game.Layout.FirstScene.Name;

    /// <summary>The screen of a headless run when no size is given: the reference layout.</summary>
    public static readonly (int Width, int Height) HeadlessSize = (720, 1280);

    public static int Run(CommandLine options, AppSettings settings, AppPaths paths)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!options.Perf)
            return Run(options, settings, paths, meter: null);
        var meter = new FrameMeter();
        Debug.AddSink(meter);
        try
        {
            meter.Milestone("start");
            return Run(options, settings, paths, meter);
        }
        finally
        {
            Debug.RemoveSink(meter);
        }
    }

    private static int Run(CommandLine options, AppSettings settings, AppPaths paths, FrameMeter? meter)
    {
        // headless runs are scripts and tests: nobody waits on their frames
        if (!options.Headless)
            CodeWarmUp.Begin(typeof(Runtime).Assembly, typeof(RaylibHost).Assembly, typeof(GameScenes).Assembly);
        // declared first so that the servers stop after the runtime has shut down
        using var servers = EmbeddedServers.Start(options, settings, paths);
        meter?.Milestone("servers starting");
        using var runtime = new Runtime(new RuntimeOptions
        {
            Paths = paths,
            SystemLanguage = SystemLanguage(options, settings),
            PackageIdentifier = settings.PackageIdentifier,
            Clock = HeadlessLoop.ClockFor(options),
        });
        RegisterScenes(runtime, options.TestPattern);
        if (!ConfigureGame(options, settings))
            return 2;
        QelvoADLib.ServerBaseUrl = servers.BaseUrl ?? "";
        VideoAdSettings.ServerBaseUrl = servers.BaseUrl ?? "";
        CouponID.ServerBaseUrl = servers.BaseUrl ?? "";
        TimeEventManager.ServerBaseUrl = servers.BaseUrl ?? "";
        meter?.Milestone("runtime made");

        // Ctrl+C, a terminal that goes away and a polite kill end the run like the close button: after the
        // frame, with the stores flushed
        using var cancel = new CancellationTokenSource();
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            cancel.Cancel();
        }
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var onHangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, Stop);

        // a size from the settings file counts when the command line would have taken it
        (int, int)? size = options.Window
            ?? (settings.WindowWidth is >= 90 and <= 16384 && settings.WindowHeight is >= 160 and <= 16384
                ? (settings.WindowWidth, settings.WindowHeight)
                : null);
        if (meter is not null)
            runtime.AddDrawStage(new GameScreenWatch(meter));
        var result = options.Headless
            ? RunHeadless(runtime, options, size ?? HeadlessSize, meter, cancel.Token)
            : RunWindow(runtime, options, size, options.Fullscreen || settings.Fullscreen, meter, cancel.Token);
        if (result == 0)
            Debug.Log("Shimmora ended.");
        return result;
    }

    private static int RunWindow(Runtime runtime, CommandLine options, (int, int)? size, bool fullscreen, FrameMeter? meter, CancellationToken cancel)
    {
        RaylibHost? host = null;
        try
        {
            try
            {
                host = RaylibHost.Open(size, fullscreen);
            }
            catch (InvalidOperationException e)
            {
                Debug.LogError(e.Message);
                return 1;
            }
            meter?.Milestone("window opened");
            host.Meter = meter;
            runtime.AddDrawStage(new MemorySettle(runtime));
            // the scene is built against the real screen size
            host.Attach(runtime);
            Start(runtime);
            meter?.Milestone("first scene built");
            host.Run(runtime, options.Frames, options.Screenshot, cancel);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the only file the window loop writes is the screenshot
            Debug.LogError($"The screenshot could not be written to {options.Screenshot}: {e.Message}");
            return 1;
        }
        finally
        {
            host?.Dispose();
        }
        return 0;
    }

    private static int RunHeadless(Runtime runtime, CommandLine options, (int Width, int Height) size, FrameMeter? meter, CancellationToken cancel)
    {
        // nobody looks at a headless screen: the draw list is built every frame (pointer hits need it),
        // but it is rasterized only for the screenshot
        var cpu = new CpuRasterizer();
        runtime.UI.ScreenSize = new System.Numerics.Vector2(size.Width, size.Height);
        meter?.Attach(runtime, backend: null);
        Start(runtime);
        var frames = HeadlessLoop.Run(runtime, options.Frames, cancel, meter);
        var result = 0;
        if (options.Screenshot is { } path && frames > 0)
        {
            cpu.Present(runtime.UI.ScreenList);
            var shot = cpu.ScreenToTexture();
            try
            {
                var folder = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(folder))
                    Directory.CreateDirectory(folder);
                File.WriteAllBytes(path, shot.EncodeToPNG());
                Debug.Log($"Screenshot of {shot.Width}×{shot.Height} written to {path}.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"The screenshot could not be written to {path}: {e.Message}");
                result = 1;
            }
        }
        runtime.Shutdown();
        return result;
    }

    private static void Start(Runtime runtime)
    {
        runtime.Scenes.LoadScene(FirstScene);
        Debug.Log($"Shimmora started (data in {runtime.Paths.PersistentDataPath}).");
    }

    /// <summary>Settings the game's statics read; set after the runtime has started (which resets statics).</summary>
    private static bool ConfigureGame(CommandLine options, AppSettings settings)
    {
        Font.SetDefaultFontPath(options.FontPath ?? settings.FontPath);
        DevicePlatform.Configure(settings.InstalledApps, forceOffline: options.Offline || settings.Offline);
        DevicePlatform.OpenSavedPictures = settings.OpenSavedPictures;
        ConfigureVideo(settings);
        var prefs = PrefsSettings.Default;
        try
        {
            if (settings.PrefsNamePassPhrase is not null || settings.PrefsCipherPassPhrase is not null || settings.PrefsSaltHex is not null)
            {
                prefs = new PrefsSettings
                {
                    NamePassPhrase = settings.PrefsNamePassPhrase ?? prefs.NamePassPhrase,
                    CipherPassPhrase = settings.PrefsCipherPassPhrase ?? prefs.CipherPassPhrase,
                    DerivationSalt = settings.PrefsSaltHex is { } hex ? [.. Convert.FromHexString(hex)] : prefs.DerivationSalt,
                };
            }
            Prefs.Configure(prefs);
        }
        catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException)
        {
            // starting with other keys would make the stored style unreadable: stop instead
            Debug.LogError($"The secure store settings in {AppSettings.FileName} are not valid ({e.Message}).");
            return false;
        }
        return true;
    }

    /// <summary>The rewarded video's account ids and test switches. A value that cannot be right is
    /// reported and its default used: nothing stored depends on them.</summary>
    private static void ConfigureVideo(AppSettings settings)
    {
        VideoAdSettings.PackageIdentifier = settings.PackageIdentifier;
        if (!string.IsNullOrWhiteSpace(settings.AdKey))
            VideoAdSettings.AdKey = settings.AdKey.Trim();
        else
            Debug.LogWarning($"The AdKey setting in {AppSettings.FileName} is empty; using the built-in ad unit.");
        if (IsConsentAppId(settings.AdxAppid))
            VideoAdSettings.AdxAppid = settings.AdxAppid;
        else
            Debug.LogWarning($"The AdxAppid setting in {AppSettings.FileName} is not 24 lowercase hexadecimal characters; using the built-in id.");
        VideoAdSettings.NoFill = settings.VideoNoFill;
        VideoAdSettings.LoadFails = settings.VideoLoadFails;
        VideoAdSettings.ShowFails = settings.VideoShowFails;
        VideoAdSettings.ConsentRegion = ParseConsentRegion(settings.ConsentRegion);
        VideoAdSettings.SystemRegionCulture = System.Globalization.CultureInfo.CurrentCulture.Name;
    }

    /// <summary>24 lowercase hexadecimal characters.</summary>
    public static bool IsConsentAppId(string? id) =>
        id is { Length: 24 } && id.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f'));

    /// <summary>"auto", "eea" or "other" (any case); anything else is reported and read as "auto".</summary>
    public static ConsentRegion ParseConsentRegion(string? text)
    {
        switch ((text ?? "").Trim().ToLowerInvariant())
        {
            case "" or "auto":
                return ConsentRegion.Auto;
            case "eea":
                return ConsentRegion.Eea;
            case "other":
                return ConsentRegion.Other;
            default:
                Debug.LogWarning($"The ConsentRegion setting in {AppSettings.FileName} must be auto, eea or other; using auto.");
                return ConsentRegion.Auto;
        }
    }

    private static string SystemLanguage(CommandLine options, AppSettings settings) =>
        (options.Language ?? settings.Language) switch
        {
            "ko" => "ko-KR",
            "en" => "en-US",
            _ => System.Globalization.CultureInfo.CurrentUICulture.Name,
        };

    private static void RegisterScenes(Runtime runtime, bool testPattern)
    {
        if (testPattern)
            runtime.Scenes.Register(FirstScene, _ => TestPattern.Build());
        else
            GameScenes.Register(runtime.Scenes);
    }
}
