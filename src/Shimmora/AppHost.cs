using System.Runtime.InteropServices;
using Shimmora.Engine.Audio;
using Shimmora.Engine.Core;
using Shimmora.Engine.Raylib;
using Shimmora.Engine.Rendering;
using Shimmora.Engine.UI;
using Shimmora.Engine.Platform;
using Shimmora.Engine.Storage;
using Shimmora.Game.Ads.Promo;
using Shimmora.Game.Ads.Video;
using Shimmora.Game.Foundation;
using Shimmora.Game.Layout;
using Shimmora.Game.Rewards;
using Shimmora.Game.Settings;
using Shimmora.Game.Scenes;

namespace Shimmora;

/// <summary>Composes the runtime from settings and options and runs the frame loop until the app ends:
/// in the window on the GPU, or headless on the CPU.</summary>
public static class AppHost
{
    /// <summary>What the start reads before anything else: where the data goes and the settings.</summary>
    public sealed record StartFiles(AppPaths Paths, AppSettings Settings);

    public const string FirstScene = Shimmora.Game.Layout.FirstScene.Name;

    /// <summary>The screen of a headless run when no size is given: the reference layout.</summary>
    public static readonly (int Width, int Height) HeadlessSize = (720, 1280);

    /// <summary>The window's icon, in the assets folder: the desktop icon at a size the window system scales well.</summary>
    public const string WindowIcon = "Desktop/icons/hicolor/128x128/apps/shimmora.png";

    /// <summary>What the first scene and its first frames run: compiled ahead while the settings are read
    /// and the window opens.</summary>
    private static readonly Type[] FirstFrameTypes =
    [
        // in the order they are needed: the window's placing and the renderer's making come first
        typeof(RaylibWindow), typeof(WindowPlacement), typeof(RaylibHost), typeof(RaylibRenderer),
        typeof(Runtime), typeof(SceneManager), typeof(UISystem), typeof(Component), typeof(GameObject), typeof(Transform),
        typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler), typeof(Image), typeof(CanvasGroup),
        typeof(Animation), typeof(AnimationClip), typeof(Text), typeof(DrawList),
        typeof(Shimmora.Game.Layout.FirstScene), typeof(VorSceneManager), typeof(AdCanvas), typeof(VideoAdCanvas),
        typeof(RewardObjects), typeof(BaseScene), typeof(LogoScene), typeof(LogoSceneLayout),
        typeof(RaylibInput), typeof(InputState), typeof(PreferenceStore), typeof(Prefs),
    ];

    /// <summary>Starts compiling the engine's and the game's code on a worker, the first frames' first.
    /// Headless runs are scripts and tests: nobody waits on their frames.</summary>
    public static void WarmUp(CommandLine options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!options.Headless)
            CodeWarmUp.Begin(FirstFrameTypes, typeof(Runtime).Assembly, typeof(RaylibHost).Assembly, typeof(GameScenes).Assembly);
    }

    /// <summary>Runs the game. <paramref name="readFiles"/> opens the data folder, the log and the settings
    /// (null when the game cannot start; it has said why); in the window it runs on a worker while the
    /// window opens, together with the servers' start and the runtime's making.</summary>
    public static int Run(CommandLine options, Func<StartFiles?> readFiles)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(readFiles);
        var meter = options.Perf ? new FrameMeter() : null;
        if (meter is not null)
        {
            Debug.AddSink(meter);
            meter.Milestone("start");
        }
        try
        {
            return options.Headless ? RunHeadless(options, readFiles, meter) : RunWindow(options, readFiles, meter);
        }
        finally
        {
            if (meter is not null)
                Debug.RemoveSink(meter);
        }
    }

    /// <summary>The servers and the runtime made from the settings, stopped in that order's reverse.</summary>
    private sealed class Started(StartFiles files, EmbeddedServers servers, Runtime runtime) : IDisposable
    {
        public StartFiles Files { get; } = files;
        public EmbeddedServers Servers { get; } = servers;
        public Runtime Runtime { get; } = runtime;

        public void Dispose()
        {
            // the servers stop after the runtime has shut down
            Runtime.Dispose();
            Servers.Dispose();
        }
    }

    /// <summary>Starts the servers and makes the runtime; null when the settings do not allow a start
    /// (said in the log).</summary>
    private static Started? Prepare(CommandLine options, StartFiles files, FrameMeter? meter)
    {
        var (settings, paths) = (files.Settings, files.Paths);
        // the servers' socket and network check go on beside the runtime's making
        var serversStarting = Task.Run(() => EmbeddedServers.Start(options, settings, paths));
        EmbeddedServers? servers = null;
        Runtime? runtime = null;
        try
        {
            runtime = new Runtime(new RuntimeOptions
            {
                Paths = paths,
                SystemLanguage = SystemLanguage(options, settings),
                PackageIdentifier = settings.PackageIdentifier,
                Clock = HeadlessLoop.ClockFor(options),
            });
            RegisterScenes(runtime, options.TestPattern);
            servers = serversStarting.GetAwaiter().GetResult();
            meter?.Milestone("servers starting");
            if (!ConfigureGame(options, settings, servers.NoNetwork))
                return null;
            PopSettings.Store = new AppSettingsStore(settings, paths.PersistentDataPath);
            SoundSettings.Attach(runtime, settings);
            QelvoADLib.ServerBaseUrl = servers.BaseUrl ?? "";
            VideoAdSettings.ServerBaseUrl = servers.BaseUrl ?? "";
            CouponID.ServerBaseUrl = servers.BaseUrl ?? "";
            TimeEventManager.ServerBaseUrl = servers.BaseUrl ?? "";
            if (meter is not null)
                runtime.AddDrawStage(new GameScreenWatch(meter));
            meter?.Milestone("runtime made");
            var started = new Started(files, servers, runtime);
            (servers, runtime) = (null, null);
            return started;
        }
        catch when (servers is null)
        {
            // the runtime failed while the servers started: they stop too
            ((IAsyncResult)serversStarting).AsyncWaitHandle.WaitOne();
            servers = serversStarting.IsCompletedSuccessfully ? serversStarting.Result : null;
            throw;
        }
        finally
        {
            runtime?.Dispose();
            servers?.Dispose();
        }
    }

    /// <summary>Ctrl+C, a terminal that goes away and a polite kill end the run like the close button:
    /// after the frame, with the stores flushed.</summary>
    private sealed class StopSignals : IDisposable
    {
        private readonly CancellationTokenSource _cancel = new();
        private readonly PosixSignalRegistration _interrupt;
        private readonly PosixSignalRegistration _terminate;
        private readonly PosixSignalRegistration _hangUp;

        public StopSignals()
        {
            _interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
            _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
            _hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, Stop);
        }

        public CancellationToken Token => _cancel.Token;

        private void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            _cancel.Cancel();
        }

        public void Dispose()
        {
            _interrupt.Dispose();
            _terminate.Dispose();
            _hangUp.Dispose();
            _cancel.Dispose();
        }
    }

    /// <summary>A size from the settings file counts when the command line would have taken it.</summary>
    private static (int, int)? WindowSize(CommandLine options, AppSettings settings) =>
        options.Window
        ?? (settings.WindowWidth is >= 90 and <= 16384 && settings.WindowHeight is >= 160 and <= 16384
            ? (settings.WindowWidth, settings.WindowHeight)
            : null);

    private static int Ended(int result)
    {
        if (result == 0)
            Debug.Log("Shimmora ended.");
        return result;
    }

    private static int RunWindow(CommandLine options, Func<StartFiles?> readFiles, FrameMeter? meter)
    {
        // the window and its GL context take the longest of the start: they open here while a worker
        // reads the files, starts the servers and makes the runtime
        var preparing = Task.Run(() => readFiles() is { } files ? Prepare(options, files, meter) : null);
        RaylibWindow? window = null;
        string? windowProblem = null;
        try
        {
            try
            {
                window = RaylibWindow.Create(options.Window);
            }
            catch (InvalidOperationException e)
            {
                windowProblem = e.Message;
            }
            using var started = preparing.GetAwaiter().GetResult();
            if (started is null)
                return 2;
            if (window is null)
            {
                Debug.LogError(windowProblem!);
                return 1;
            }
            using var signals = new StopSignals();
            var owned = window;
            window = null;
            return Ended(RunWindow(started, owned, options, meter, signals.Token));
        }
        finally
        {
            window?.Dispose();
        }
    }

    /// <summary>Runs the loop in <paramref name="window"/>, which it owns from here on.</summary>
    private static int RunWindow(Started started, RaylibWindow window, CommandLine options, FrameMeter? meter, CancellationToken cancel)
    {
        var (runtime, settings) = (started.Runtime, started.Files.Settings);
        RaylibHost? host = null;
        RaylibSoundPlayer? sounds = null;
        try
        {
            try
            {
                // a size given on the command line goes where the window system puts it
                (int, int)? position = options.Window is null && settings.WindowX is { } x && settings.WindowY is { } y ? (x, y) : null;
                window.Place(WindowSize(options, settings), options.Fullscreen || settings.Fullscreen, position,
                    Path.Combine(runtime.Paths.DataPath, WindowIcon));
                host = RaylibHost.On(window);
            }
            catch
            {
                window.Dispose();
                throw;
            }
            // the window shows its first, empty picture from here: the first scene's first frame is empty too
            meter?.Milestone("first frame");
            DevicePlatform.Window = host.Window;
            sounds = OpenSounds(runtime);
            host.Meter = meter;
            var renderer = host.Renderer;
            // what a popup or a tab freed stays in the C library's free lists until asked for
            host.Stilled = () => NativeHeap.Trim();
            runtime.AddDrawStage(new MemorySettle(runtime, () =>
            {
                renderer.ReleaseScratch();
                runtime.Resources.ReleaseDecodedPixels();
            }));
            // the scene is built against the real screen size
            host.Attach(runtime);
            Start(runtime);
            meter?.Milestone("first scene built");
            host.Run(runtime, options.Frames, options.Screenshot, cancel);
            RememberWindow(host.Window, options, settings, runtime.Paths.PersistentDataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the only file the window loop writes is the screenshot
            Debug.LogError($"The screenshot could not be written to {options.Screenshot}: {e.Message}");
            return 1;
        }
        finally
        {
            runtime.Audio.Player = SilentSoundPlayer.Instance;
            sounds?.Dispose();
            host?.Dispose();
        }
        return 0;
    }

    /// <summary>Keeps the window's size, position and fullscreen state for the next run, except what the
    /// command line set for this run only.</summary>
    private static void RememberWindow(RaylibWindow window, CommandLine options, AppSettings settings, string folder)
    {
        var placed = window.WindowedPlacement;
        var changed = false;
        if (options.Window is null && placed.Width > 0 && placed.Height > 0)
        {
            changed |= (settings.WindowWidth, settings.WindowHeight, settings.WindowX, settings.WindowY) != (placed.Width, placed.Height, placed.X, placed.Y);
            (settings.WindowWidth, settings.WindowHeight, settings.WindowX, settings.WindowY) = (placed.Width, placed.Height, placed.X, placed.Y);
        }
        if (!options.Fullscreen && settings.Fullscreen != window.IsFullscreen)
        {
            settings.Fullscreen = window.IsFullscreen;
            changed = true;
        }
        if (changed && settings.Save(folder) is { } failure)
            Debug.LogWarning($"The window's size and place could not be kept in {AppSettings.FileName}: {failure}");
    }

    /// <summary>The audio device's player for the runtime's sounds; without a device the game stays silent
    /// and says so once.</summary>
    private static RaylibSoundPlayer? OpenSounds(Runtime runtime)
    {
        var player = RaylibSoundPlayer.TryOpen(effect => AudioSystem.FilePath(runtime.Paths, effect), out var problem);
        if (player is null)
        {
            Debug.LogWarning($"No sound: {problem}; the game plays silently.");
            return null;
        }
        runtime.Audio.Player = player;
        return player;
    }

    private static int RunHeadless(CommandLine options, Func<StartFiles?> readFiles, FrameMeter? meter)
    {
        if (readFiles() is not { } files)
            return 2;
        using var started = Prepare(options, files, meter);
        if (started is null)
            return 2;
        using var signals = new StopSignals();
        var size = WindowSize(options, files.Settings) ?? HeadlessSize;
        return Ended(RunHeadless(started.Runtime, options, size, meter, signals.Token));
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
    private static bool ConfigureGame(CommandLine options, AppSettings settings, bool noNetwork)
    {
        // the font was chosen with the language, before the runtime was made
        DevicePlatform.Configure(settings.InstalledApps, forceOffline: options.Offline || settings.Offline || noNetwork);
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
                    DerivationSalt = settings.PrefsSaltHex is { } hex ? Convert.FromHexString(hex) : prefs.DerivationSalt,
                };
            }
            Prefs.Configure(prefs);
            // the first scene's first frame reads stored values; in the window the keys are ready by then
            if (!options.Headless)
                _ = Task.Run(Prefs.Prepare);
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
        VideoAdSettings.SystemRegionCulture = SystemLocale.Name;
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

    private static string SystemLanguage(CommandLine options, AppSettings settings)
    {
        var language = (options.Language ?? settings.Language) switch
        {
            "ko" => "ko-KR",
            "en" => "en-US",
            _ => SystemLocale.Name,
        };
        Font.SetDefaultFontPath(options.FontPath ?? settings.FontPath);
        return LanguageFor(language, () => Font.Default.HasHangul);
    }

    /// <summary>The language the texts are shown in: Korean only with a font that has Hangul, else
    /// English, so that no screen is left without words (the font's own warning says what is missing).</summary>
    public static string LanguageFor(string language, Func<bool> fontHasHangul)
    {
        ArgumentNullException.ThrowIfNull(fontHasHangul);
        if (BaseScene.LanguageIndex(language) != 0 || fontHasHangul())
            return language;
        Debug.Log("Without a font with Hangul the texts are shown in English.");
        return "en-US";
    }

    private static void RegisterScenes(Runtime runtime, bool testPattern)
    {
        if (testPattern)
            runtime.Scenes.Register(FirstScene, _ => TestPattern.Build());
        else
            GameScenes.Register(runtime.Scenes);
    }
}
