namespace Shimmora.Engine.Raylib.Tests;

/// <summary>The test assembly doubles as a tiny program that opens the window, runs a couple of frames and
/// closes it, so <see cref="WindowStartTests"/> can watch a start in a process of its own: a crash there
/// must not take the test run with it. Ends like the game: 0, or the message and 1.</summary>
public static class WindowStartProgram
{
    public const string Command = "open-window";

    public static int Main(string[] args)
    {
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
}
