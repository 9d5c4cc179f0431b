using Process = System.Diagnostics.Process;
using ProcessStartInfo = System.Diagnostics.ProcessStartInfo;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Shimmora.Engine.Core;
using Shimmora.Engine.Platform;
using Shimmora.Engine.Rendering;
using Shimmora.Engine.Storage;
using Shimmora.Engine.Testing;
using Shimmora.Engine.UI;
using Shimmora.Game.Ads.Promo;
using Shimmora.Game.Foundation;
using Shimmora.Game.Layout;
using Shimmora.Game.Play;
using Shimmora.Game.Scenes;
using Gender = Shimmora.Game.Data.DataManager.Gender_Type;

namespace Shimmora.Bench;

/// <summary>
/// The whole game: how fast the executable shows its first frame, how long the game screen takes to
/// rebuild its stage, and what a frame of the game screen costs, idle and while the item grid scrolls.
/// </summary>
public static class GameBenchmarks
{
    /// <summary>A game runtime on a fresh data folder, past the first run: a girl chosen, seven of her
    /// tabs styled, and for couple a styled man beside her.</summary>
    internal static TestDriver BootStyled(bool couple)
    {
        var driver = TestDriver.Start(rt =>
        {
            // nothing listens on port 1: the ad library gives up at once and the game goes on
            QelvoADLib.ServerBaseUrl = "http://127.0.0.1:1/";
            GameScenes.Register(rt.Scenes);
        }, firstScene: FirstScene.Name, systemLanguage: "en-US");
        driver.RunUntil(() => driver.Find(Strings.GAME_SCENE) is not null
            && VorSceneManager.Instance._currentAction == ACTION.ACTION_NONE, what: "the game screen");
        driver.Seconds(0.6);
        driver.Click("btn_girl");
        driver.Click("btn_start");
        driver.Frames(2);
        var game = Game(driver);
        Style(game, Strings.Category_Name_Girl);
        if (couple)
        {
            Prefs.SetInt(Prefs.Name(Prefs.CHAR_GENDER, 2), (int)Gender.Man);
            game.CoupleMode();
            Style(game, Strings.Category_Name_Man);
        }
        game.CategoryClick(0, "tap_top");
        // bubbles, toasts and the first layout settle
        driver.Seconds(3);
        return driver;
    }

    internal static GameScene Game(TestDriver driver) =>
        driver.Find(Strings.GAME_SCENE)?.GetComponent<GameScene>() ?? throw new InvalidOperationException("No game screen.");

    /// <summary>Puts the third item of each of the first seven tabs on the selected character.</summary>
    private static void Style(GameScene game, string[] categories)
    {
        for (var i = 0; i < 7 && i < categories.Length; i++)
        {
            game.CategoryClick(i, categories[i]);
            var items = game.mMyPageAdapter!.mItemList;
            if (items.Count > 2)
                game.Click_Item(items[2].image_name);
        }
    }

    internal static void DeleteFolder(string? dir)
    {
        if (dir is not null && Directory.Exists(dir))
            Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Process start to the first frame, measured from outside: each invocation launches
    /// <c>dotnet Shimmora.dll --headless --frames 1 --offline</c> (the Release build) on one data folder,
    /// so every measured launch after the warm-up ones is a returning player's start with its settings
    /// and stores in place. The app is not changed to report anything; two externally visible moments
    /// bound the first frame instead:
    /// <list type="bullet">
    /// <item><see cref="ToStartedLine"/>: launch until the "Shimmora started" line reaches our pipe.
    /// The app logs it right after loading the first scene and just before its first RunFrame, so this
    /// is a lower bound (runtime start, JIT, composition, no first frame).</item>
    /// <item><see cref="ToExit"/>: launch until the process has exited after that one frame, so an upper
    /// bound: it adds the shutdown (stores flushed, log closed) and the runtime's teardown.</item>
    /// </list>
    /// Launch and exit are timed around Process.Start and WaitForExit on our side, so the host's own
    /// start (muxer, runtime load, assembly probing) counts, as it does for a player. Each iteration is one
    /// launch (the iteration cleanup forces one invocation per iteration) and BenchmarkDotNet's median
    /// over the iterations is the figure to read. <see cref="ComposeToFirstFrame"/> gives the in-process
    /// part of the same start.
    /// </summary>
    [MemoryDiagnoser]
    [MedianColumn]
    public class Start
    {
        private string _dll = null!;
        private string _dataDir = null!;
        private Process? _process;

        [GlobalSetup]
        public void Setup()
        {
            var root = Path.GetDirectoryName(AppPaths.FindAssets())!;
            var project = Path.Combine(root, "src", "Shimmora", "Shimmora.csproj");
            _dll = Path.Combine(root, "src", "Shimmora", "bin", "Release", "net10.0", "Shimmora.dll");
            // built here so the measured executable is the Release build of this tree
            Run("dotnet", ["build", "-c", "Release", "--nologo", "-v", "q", project], TimeSpan.FromMinutes(5));
            _dataDir = Path.Combine(Path.GetTempPath(), "shimmora-bench-start-" + Guid.NewGuid().ToString("N"));
            // the first start on an empty folder writes the settings file and the stores; not what is measured
            Run("dotnet", [_dll, .. Arguments()], TimeSpan.FromMinutes(1));
        }

        [GlobalCleanup]
        public void Cleanup() => DeleteFolder(_dataDir);

        private string[] Arguments() => ["--headless", "--frames", "1", "--offline", "--data-dir", _dataDir];

        /// <summary>Launch until the line logged just before the first frame arrives.</summary>
        [Benchmark]
        public void ToStartedLine()
        {
            var process = Launch();
            _process = process;
            while (process.StandardOutput.ReadLine() is { } line)
            {
                if (line.Contains("Shimmora started", StringComparison.Ordinal))
                    return;
            }
            throw new InvalidOperationException($"The game ended (exit {WaitAndCode(process)}) without starting.");
        }

        /// <summary>Launch until the process has exited after its one frame.</summary>
        [Benchmark]
        public void ToExit()
        {
            using var process = Launch();
            // drained so that a full pipe never holds the app up
            process.StandardOutput.ReadToEnd();
            if (WaitAndCode(process) != 0)
                throw new InvalidOperationException("The game did not end cleanly.");
        }

        /// <summary>Outside the measured time: the launched game finishes and is reaped.</summary>
        [IterationCleanup]
        public void Reap()
        {
            if (_process is null)
                return;
            _process.StandardOutput.ReadToEnd();
            var code = WaitAndCode(_process);
            _process.Dispose();
            _process = null;
            if (code != 0)
                throw new InvalidOperationException($"The game ended with exit code {code}.");
        }

        private Process Launch()
        {
            var info = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = false,
                UseShellExecute = false,
            };
            info.ArgumentList.Add(_dll);
            foreach (var arg in Arguments())
                info.ArgumentList.Add(arg);
            return Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start.");
        }

        private static int WaitAndCode(Process process)
        {
            if (!process.WaitForExit(60_000))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException("The game did not end within a minute.");
            }
            return process.ExitCode;
        }

        private static void Run(string file, string[] args, TimeSpan limit)
        {
            var info = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true };
            foreach (var arg in args)
                info.ArgumentList.Add(arg);
            using var process = Process.Start(info) ?? throw new InvalidOperationException($"{file} did not start.");
            var output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(limit) || process.ExitCode != 0)
                throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed:\n{output}");
        }
    }

    /// <summary>
    /// The in-process part of the start: what the app's Main and host do, from the data folder and log
    /// file to the end of the first RunFrame (offline, headless on the CPU at the reference size; the
    /// settings file and console log are left out). Cold start: every launch is a new process and runs
    /// the composition once, so JIT and first-touch costs count as they do in the app; the median over
    /// the launches is the figure. Each launch starts on a new empty data folder.
    /// </summary>
    [MemoryDiagnoser]
    [MedianColumn]
    [SimpleJob(RunStrategy.ColdStart, launchCount: 9, warmupCount: 0, iterationCount: 1, id: "ColdStart")]
    public class Compose
    {
        private string _dataDir = null!;

        [IterationSetup]
        public void Fresh() => _dataDir = Path.Combine(Path.GetTempPath(), "shimmora-bench-compose-" + Guid.NewGuid().ToString("N"));

        [IterationCleanup]
        public void Remove() => DeleteFolder(_dataDir);

        [Benchmark]
        public int ComposeToFirstFrame()
        {
            var paths = AppPaths.ForApp(AppPaths.FindAssets(), _dataDir);
            Directory.CreateDirectory(paths.PersistentDataPath);
            using var log = new FileLogSink(Path.Combine(paths.PersistentDataPath, "Shimmora.log"));
            Debug.AddSink(log);
            try
            {
                using var runtime = new Runtime(new RuntimeOptions { Paths = paths, SystemLanguage = "en-US" });
                GameScenes.Register(runtime.Scenes);
                Font.SetDefaultFontPath(null);
                DevicePlatform.Configure(null, forceOffline: true);
                Prefs.Configure(PrefsSettings.Default);
                QelvoADLib.ServerBaseUrl = "";
                runtime.UI.Backend = new CpuRasterizer();
                runtime.UI.ScreenSize = new System.Numerics.Vector2(720, 1280);
                runtime.Scenes.LoadScene(FirstScene.Name);
                runtime.RunFrame();
                var drawn = runtime.UI.ScreenList.Count;
                runtime.Shutdown();
                return drawn;
            }
            finally
            {
                Debug.RemoveSink(log);
            }
        }
    }

    /// <summary>
    /// The game screen rebuilding its stage from the stored style: <c>GameInit(true)</c> alone, and the
    /// call together with the frame that follows (the new characters' Start calls, the first draw of the
    /// new stage), as the player sees it. The calls alone leave those Start calls waiting for a frame:
    /// 64 calls make an iteration and the frames after it run outside the measured time, so they never
    /// pile up, and the warm-up iterations are enough calls for the JIT to finish with the code.
    /// </summary>
    [MemoryDiagnoser]
    [InvocationCount(64)]
    public class Init
    {
        private TestDriver _driver = null!;
        private GameScene _game = null!;

        [Params("solo", "couple")]
        public string Mode { get; set; } = "solo";

        [GlobalSetup]
        public void Setup()
        {
            _driver = BootStyled(Mode == "couple");
            _game = Game(_driver);
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            var dir = _driver.DataDir;
            _driver.Dispose();
            DeleteFolder(dir);
        }

        [Benchmark]
        public void GameInit() => _game.GameInit(true);

        [IterationCleanup(Target = nameof(GameInit))]
        public void Settle() => _driver.Frames(2);

        [Benchmark]
        public void GameInitAndFrame()
        {
            _game.GameInit(true);
            _driver.Runtime.RunFrame();
        }
    }

    /// <summary>
    /// A frame of the game screen (solo, styled): the whole RunFrame with the CPU draw list and hit list
    /// built every frame, no backend drawing it. "scroll" moves the item grid's content every frame
    /// (its vertical position ping-pongs over the whole list), so cells are recycled and refilled.
    /// </summary>
    [MemoryDiagnoser]
    public class Frame
    {
        private TestDriver _driver = null!;
        private ScrollRect _scroll = null!;
        private float _position = 1f;
        private float _step = -0.01f;

        [Params("idle", "scroll")]
        public string Screen { get; set; } = "idle";

        [GlobalSetup]
        public void Setup()
        {
            _driver = BootStyled(couple: false);
            var grid = Game(_driver).mMyPageAdapter!.Grid!;
            _scroll = grid.ScrollRect!;
            // a full ping-pong first, so every cell model has been made and every pool has grown; the
            // first cells it passed show that the grid really scrolls
            var firsts = new HashSet<int>();
            for (var i = 0; i < 220; i++)
            {
                Step();
                firsts.Add(grid.FirstVisibleIndex);
            }
            var quads = _driver.Runtime.UI.ScreenList.Count;
            Console.WriteLine($"// game screen: {quads} quads, {grid.CellCount} items, {grid.CellObjects.Count} cells, {firsts.Count} first rows seen");
            if (quads < 50 || (Screen == "scroll" && firsts.Count < 3))
                throw new InvalidOperationException("The game screen is not the styled one with a scrolling grid.");
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            var dir = _driver.DataDir;
            _driver.Dispose();
            DeleteFolder(dir);
        }

        [Benchmark]
        public void RunFrame() => Step();

        private void Step()
        {
            if (Screen == "scroll")
            {
                _position += _step;
                if (_position is <= 0f or >= 1f)
                {
                    _position = Math.Clamp(_position, 0f, 1f);
                    _step = -_step;
                }
                _scroll.VerticalNormalizedPosition = _position;
            }
            _driver.Runtime.RunFrame();
        }
    }
}
