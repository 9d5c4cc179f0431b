namespace Shimmora.Engine.Raylib.Tests;

/// <summary>The test assembly doubles as a tiny program that opens the window, runs a couple of frames and
/// closes it, so <see cref="WindowStartTests"/> can watch a start in a process of its own: a crash there
/// must not take the test run with it. Ends like the game: 0, or the message and 1.</summary>
public static class WindowStartProgram
{
    public const string Command = "open-window";

    /// <summary>Opens the audio device, plays every sound of the assets folder given and closes it again:
    /// 0 when played, 4 with the reason on standard output when there is no device.</summary>
    public const string SoundCommand = "play-sounds";

    /// <summary>Runs a few frames of a scene that draws nothing until the frame given (0: never) in a shown
    /// window, and prints how many frames were drawn and whether the first draw was prepared meanwhile.</summary>
    public const string EmptyStartCommand = "empty-start";

    public static int Main(string[] args)
    {
        if (args is [SoundCommand, var assets])
            return PlaySounds(assets);
        if (args is [EmptyStartCommand, var shownFrom])
            return EmptyStart(int.Parse(shownFrom, System.Globalization.CultureInfo.InvariantCulture));
        if (args is [EmptyStartCommand, var first, "then-empty"])
            return EmptyAfterDrawn(int.Parse(first, System.Globalization.CultureInfo.InvariantCulture));
        if (args is not [Command])
            return 2;
        try
        {
            using var driver = Testing.TestDriver.Start(runtime => runtime.Scenes.Register("Pattern", _ => TestScene.Build()), "Pattern");
            using var host = RaylibHost.Open((90, 160));
            var frames = host.Run(driver.Runtime, frameLimit: 2);
            return frames == 2 ? 0 : 3;
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    private static int EmptyStart(int shownFrom)
    {
        using var driver = Testing.TestDriver.Start(runtime => runtime.Scenes.Register("Empty", _ => ShowLater.Build(shownFrom)), "Empty");
        using var host = RaylibHost.Open((90, 160));
        host.Run(driver.Runtime, frameLimit: 6);
        Console.WriteLine($"drawn={host.DrawnFrames} prepared={host.FirstDrawPrepared}");
        return 0;
    }

    /// <summary>Runs the scene of <see cref="EmptyStart"/> (a picture from frame <paramref name="shownFrom"/>), then
    /// an empty one with a second host on the same window, and prints what the second drew.</summary>
    private static int EmptyAfterDrawn(int shownFrom)
    {
        using var host = RaylibHost.Open((90, 160));
        using (var driver = Testing.TestDriver.Start(runtime => runtime.Scenes.Register("Shown", _ => ShowLater.Build(shownFrom)), "Shown"))
            host.Run(driver.Runtime, frameLimit: 6);
        using var again = Testing.TestDriver.Start(runtime => runtime.Scenes.Register("Empty", _ => ShowLater.Build(0)), "Empty");
        using var second = RaylibHost.ForWindow(host.Window);
        second.Run(again.Runtime, frameLimit: 3);
        Console.WriteLine($"drawn={second.DrawnFrames}");
        return 0;
    }

    /// <summary>An empty canvas that shows a picture from the given frame on; every frame asks for the
    /// next one a tenth of a second later, so that the loop naps between them.</summary>
    private sealed class ShowLater : Core.Component
    {
        private int _frames;
        private int _shownFrom;
        private UI.Image? _picture;

        public static Core.GameObject Build(int shownFrom)
        {
            var canvas = new Core.GameObject("Canvas", null, rect: true);
            canvas.AddComponent<UI.Canvas>();
            var picture = new Core.GameObject("Picture", canvas.Transform);
            picture.RectTransform!.SizeDelta = new System.Numerics.Vector2(40, 40);
            var later = canvas.AddComponent<ShowLater>();
            later._shownFrom = shownFrom;
            later._picture = picture.AddComponent<UI.Image>();
            later._picture.Enabled = false;
            return canvas;
        }

        protected override void Update()
        {
            Core.Runtime.Require().RequestFrameIn(0.1);
            if (++_frames == _shownFrom)
                _picture!.Enabled = true;
        }
    }

    private static int PlaySounds(string assets)
    {
        // a sound that cannot be loaded is reported through the log: the test reads it here
        Core.Debug.AddSink(new Core.ConsoleLogSink());
        var paths = new Storage.AppPaths(assets, "", "", "");
        using var player = RaylibSoundPlayer.TryOpen(effect => Audio.AudioSystem.FilePath(paths, effect), out var problem);
        if (player is null)
        {
            Console.WriteLine("silent: " + problem);
            return 4;
        }
        foreach (var effect in Enum.GetValues<Audio.SoundEffect>())
        {
            player.Play(effect, 1f);
            // the device plays on a thread of its own; each sound gets a moment to start
            Thread.Sleep(30);
        }
        Thread.Sleep(300);
        return 0;
    }
}
