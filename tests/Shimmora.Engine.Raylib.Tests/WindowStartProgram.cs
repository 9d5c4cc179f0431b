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

    public static int Main(string[] args)
    {
        if (args is [SoundCommand, var assets])
            return PlaySounds(assets);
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
