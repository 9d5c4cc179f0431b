using BenchmarkDotNet.Attributes;
using Shimmora.Engine.Testing;
using Shimmora.Game.Play;
using Shimmora.Game.Play.Edit;

namespace Shimmora.Bench;

/// <summary>
/// The editor on a styled couple stage, each step whole with the frame that follows it (the rebuilt
/// characters' Start calls and the first draw list of the new stage), as the player sees it: an undo
/// (and the redo that puts the step back, so every invocation finds the same history), and a randomize
/// of the selected character, with new items and with items already loaded. The goal is one frame:
/// under 5 ms. On a shared machine the minimum is the figure least bent by the other work on it.
/// </summary>
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
[InvocationCount(32)]
public class EditBenchmarks
{
    private TestDriver _driver = null!;
    private GameScene _game = null!;
    private StyleEditor _editor = null!;

    [GlobalSetup]
    public void Setup()
    {
        _driver = GameBenchmarks.BootStyled(couple: true);
        _game = GameBenchmarks.Game(_driver);
        _editor = _game.mEditor!;
        _editor.Seed(7);
        // a step to undo
        _editor.Randomize();
        _driver.Frames(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var dir = _driver.DataDir;
        _driver.Dispose();
        GameBenchmarks.DeleteFolder(dir);
    }

    /// <summary>One undo and one redo, each with its frame; the figure is per step.</summary>
    [Benchmark(OperationsPerInvoke = 2)]
    public void UndoAndRedoWithFrame()
    {
        _editor.Undo();
        _driver.Runtime.RunFrame();
        _editor.Redo();
        _driver.Runtime.RunFrame();
    }

    /// <summary>A randomize that picks new items: most of its time is the first load of their images.</summary>
    [Benchmark]
    public void RandomizeWithFrame()
    {
        _editor.Randomize();
        _driver.Runtime.RunFrame();
    }

    /// <summary>The same seed every time: after the first, the same items, already loaded; the editor's
    /// own work and the frame.</summary>
    [Benchmark]
    public void RandomizeLoadedItemsWithFrame()
    {
        _editor.Seed(7);
        _editor.Randomize();
        _driver.Runtime.RunFrame();
    }
}

/// <summary>
/// A randomize as a player presses it: after half a second of frames on the stage (in which the next
/// randomize's images are loaded on a worker), the press and its frame. One press an iteration.
/// </summary>
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
[InvocationCount(1)]
public class EditRandomizeBenchmarks
{
    private TestDriver _driver = null!;
    private StyleEditor _editor = null!;

    [GlobalSetup]
    public void Setup()
    {
        _driver = GameBenchmarks.BootStyled(couple: true);
        _editor = GameBenchmarks.Game(_driver).mEditor!;
        _editor.Seed(7);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var dir = _driver.DataDir;
        _driver.Dispose();
        GameBenchmarks.DeleteFolder(dir);
    }

    [IterationSetup]
    public void Pause() => _driver.Frames(30);

    [Benchmark]
    public void RandomizeAfterAPauseWithFrame()
    {
        _editor.Randomize();
        _driver.Runtime.RunFrame();
    }
}
