using BenchmarkDotNet.Attributes;
using Shimmora.Engine.Core;
using Shimmora.Engine.Storage;
using Shimmora.Game.Data;

namespace Shimmora.Bench;

/// <summary>
/// The start-up catalog load of both genders on the installed assets: both files parsed, every category
/// list completed and every icon decoded, on a fresh runtime each time so no icon comes from a cache.
/// The assets are the repository's, or the folder named by SHIMMORA_ASSETS.
/// </summary>
[MemoryDiagnoser]
public class CatalogBenchmarks
{
    private static long _maxRetained;

    private string _assets = null!;
    private string _dir = null!;
    private Runtime? _runtime;
    private long _before;

    [GlobalSetup]
    public void Setup()
    {
        var fromEnvironment = Environment.GetEnvironmentVariable("SHIMMORA_ASSETS");
        _assets = string.IsNullOrEmpty(fromEnvironment) ? AppPaths.FindAssets() : Path.GetFullPath(fromEnvironment);
        if (!File.Exists(Path.Combine(_assets, "data", "CategoryManData.json")))
            throw new InvalidOperationException($"No catalog under {_assets}; set SHIMMORA_ASSETS to an assets folder.");
        _dir = Path.Combine(Path.GetTempPath(), "shimmora-bench-" + Guid.NewGuid().ToString("N"));
    }

    [IterationSetup]
    public void StartRuntime()
    {
        _runtime = new Runtime(new RuntimeOptions
        {
            Paths = AppPaths.UnderOneFolder(_assets, _dir),
            Clock = new ManualClock(),
        });
        _ = DataManager.Instance;
        _before = GC.GetTotalMemory(forceFullCollection: true);
    }

    [Benchmark]
    public int CategoryItemInit_both_genders()
    {
        var data = DataManager.Instance!;
        data.CategoryItemInit(DataManager.Gender_Type.Man);
        data.CategoryItemInit(DataManager.Gender_Type.Girl);
        return data.mItemMan.Count + data.mItemGirl.Count;
    }

    [IterationCleanup]
    public void StopRuntime()
    {
        // what the run keeps: the catalogs and every decoded icon
        var retained = GC.GetTotalMemory(forceFullCollection: true) - _before;
        _maxRetained = Math.Max(_maxRetained, retained);
        _runtime?.Dispose();
        _runtime = null;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// Retained by the loaded catalogs and icons: {_maxRetained / (1024.0 * 1024.0):0.0} MB (largest of all iterations)");
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }
}
