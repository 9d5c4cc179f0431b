/*
 * Builds a runtime with a manual clock over a uniquely named temporary folder and undoes the setup
 * on disposal. The log sink is added before the runtime is constructed, so messages from
 * construction reach it, and is removed only after the runtime is disposed.
 */
using Shimmora.Engine.Core;
using Shimmora.Engine.Storage;

namespace Shimmora.Game.Tests.Foundation;

/// <summary>A headless runtime on a fresh folder, with the log captured; disposing it removes both.</summary>
internal sealed class TestRuntime : IDisposable
{
    private readonly string _root;

    public TestRuntime()
    {
        _root = Path.Combine(Path.GetTempPath(), "shimmora-found-" + Guid.NewGuid().ToString("N"));
        var assets = Path.Combine(_root, "assets");
        Directory.CreateDirectory(assets);
        Log = new CapturingLogSink();
        Debug.AddSink(Log);
        Runtime = new Runtime(new RuntimeOptions
        {
            Paths = AppPaths.UnderOneFolder(assets, Path.Combine(_root, "run")),
            Clock = new ManualClock(),
        });
    }

    public Runtime Runtime { get; }

    public CapturingLogSink Log { get; }

    public void Dispose()
    {
        try
        {
            Runtime.Dispose();
        }
        finally
        {
            // Runs even if disposing the runtime throws, so the sink does not stay registered for
            // later tests.
            Debug.RemoveSink(Log);
            try
            {
                Directory.Delete(_root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
