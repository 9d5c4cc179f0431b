/*
 * Starts the app as a separate process on a private X server and checks what it leaves behind.
 * Each test writes a settings.json into a temporary data folder, runs a fixed number of frames
 * with that folder and display, then reads the settings back, and in the first test the screenshot
 * too. The server is local to the test method and the folder belongs to the test class, so the
 * server is stopped before the folder is deleted.
 */
using System.Diagnostics;
using Shimmora.Engine.Storage;

namespace Shimmora.Tests;

/// <summary>The real window, on a virtual screen of a known size: it opens where the last run left it,
/// brought back onto the screen when it no longer fits, and the end of the run keeps where it was.</summary>
public sealed class WindowMemoryTests : IDisposable
{
    private const int ScreenWidth = 800;
    private const int ScreenHeight = 600;

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string DataDir => _folder.File("home");

    /// <summary>
    /// Resolved through AppPaths from the same data folder that the run gets as --data-dir, so the
    /// test writes and reads the file the app itself uses.
    /// </summary>
    private string SettingsFile => Path.Combine(AppPaths.ForApp(AppPaths.FindAssets(), DataDir).PersistentDataPath, AppSettings.FileName);

    /// <summary>
    /// The second case in numbers: 3000 × 5000 becomes 342 × 570, which keeps the 3:5 ratio and
    /// takes 95 % of the 600 px screen height. X −900 is pulled to 0, and Y 4000 to 30, the lowest
    /// place where 570 px still fit (600 − 570).
    /// </summary>
    public static TheoryData<string, string, (int, int, int, int, bool), (int, int)> Runs => new()
    {
        // what, settings at start → kept placement (x, y, width, height, fullscreen), screenshot size
        {
            "fits: opens as it was left",
            """{"WindowWidth": 300, "WindowHeight": 500, "WindowX": 40, "WindowY": 30}""",
            (40, 30, 300, 500, false), (300, 500)
        },
        {
            "too big and off the screen: smaller in proportion, inside the screen",
            """{"WindowWidth": 3000, "WindowHeight": 5000, "WindowX": -900, "WindowY": 4000}""",
            (0, 30, 342, 570, false), (342, 570)
        },
        {
            "fullscreen: covers the screen, and keeps the window it goes back to",
            """{"WindowWidth": 300, "WindowHeight": 500, "WindowX": 40, "WindowY": 30, "Fullscreen": true}""",
            (40, 30, 300, 500, true), (ScreenWidth, ScreenHeight)
        },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_window_opens_where_it_was_left_inside_the_screen_and_the_run_keeps_it(string what,
        string settings, (int X, int Y, int Width, int Height, bool Fullscreen) kept, (int Width, int Height) shot)
    {
        // The app has not run yet, so its data folder must be made here; WriteAllText does not
        // create folders.
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsFile)!);
        File.WriteAllText(SettingsFile, settings);
        var screenshot = _folder.File("shot.png");
        using var screen = VirtualScreen.Start();

        var run = AppRun.Start(new Dictionary<string, string> { ["DISPLAY"] = screen.Display },
            "--data-dir", DataDir, "--offline", "--frames", "20", "--screenshot", screenshot);

        Assert.True(run.ExitCode == 0, $"{what}: exit code {run.ExitCode}: {run.Error}");
        // A warning while reading back fails the test, so the app must have written values that
        // load without complaint.
        var s = AppSettings.LoadOrCreate(Path.GetDirectoryName(SettingsFile)!, warning => Assert.Fail(warning));
        // WindowX and WindowY are nullable; a missing one becomes −1, which matches none of the
        // expected placements.
        Assert.Equal(kept, (s.WindowX ?? -1, s.WindowY ?? -1, s.WindowWidth, s.WindowHeight, s.Fullscreen));
        // The 1 × 1 size is only a start: the assertion below relies on LoadImage giving the
        // texture the size of the PNG.
        var picture = new Engine.Assets.Texture2D(1, 1);
        Assert.True(picture.LoadImage(File.ReadAllBytes(screenshot)));
        Assert.Equal(shot, (picture.Width, picture.Height));
    }

    [Fact]
    public void A_size_given_on_the_command_line_is_for_that_run_only()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsFile)!);
        File.WriteAllText(SettingsFile, """{"WindowWidth": 300, "WindowHeight": 500, "WindowX": 40, "WindowY": 30}""");
        using var screen = VirtualScreen.Start();

        // The run opens at 180 × 320, yet the file must still hold 300 × 500 at (40, 30)
        // afterwards.
        var run = AppRun.Start(new Dictionary<string, string> { ["DISPLAY"] = screen.Display },
            "--data-dir", DataDir, "--offline", "--frames", "5", "--window", "180x320");

        Assert.Equal(0, run.ExitCode);
        var s = AppSettings.LoadOrCreate(Path.GetDirectoryName(SettingsFile)!, warning => Assert.Fail(warning));
        Assert.Equal((40, 30, 300, 500), (s.WindowX, s.WindowY, s.WindowWidth, s.WindowHeight));
    }

    /// <summary>An X server of its own with one screen of <see cref="ScreenWidth"/> × <see cref="ScreenHeight"/>.</summary>
    private sealed class VirtualScreen : IDisposable
    {
        private readonly Process _server;

        private VirtualScreen(Process server, string display)
        {
            _server = server;
            Display = display;
        }

        public string Display { get; }

        public static VirtualScreen Start()
        {
            // With -displayfd 1 the server picks a free display number itself and prints it to
            // standard output, so parallel runs need no agreed number.
            var server = Process.Start(new ProcessStartInfo("Xvfb", $"-displayfd 1 -nolisten tcp -screen 0 {ScreenWidth}x{ScreenHeight}x24")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            }) ?? throw new InvalidOperationException("Xvfb did not start.");
            // Standard error is redirected, so it has to be drained: a full pipe would block the
            // server.
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            // Blocks until the server reports its number, which it does once it accepts
            // connections. It returns null if the server ends first, and that case is turned into
            // an exception below.
            var number = server.StandardOutput.ReadLine();
            if (string.IsNullOrWhiteSpace(number))
            {
                server.Kill();
                throw new InvalidOperationException("Xvfb gave no display number.");
            }
            return new VirtualScreen(server, ":" + number.Trim());
        }

        public void Dispose()
        {
            // Waiting after the kill makes sure the process is gone before its handle is released.
            if (!_server.HasExited)
                _server.Kill();
            _server.WaitForExit();
            _server.Dispose();
        }
    }
}
