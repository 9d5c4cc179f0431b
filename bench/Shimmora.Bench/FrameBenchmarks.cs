/*
 * Times one RunFrame of an engine runtime that holds only synthetic load. Setup hangs 2,000 Ticker
 * objects under one root, starts the waiting routines on a RoutineHost there and runs three
 * frames, so the benchmark repeats a settled frame.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Shimmora.Engine.Core;
using Shimmora.Engine.Storage;

namespace Shimmora.Bench;

/// <summary>Engine overhead of one frame: 2,000 ticking components, and 500 routines waiting.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private Runtime _runtime = null!;
    private string _dir = null!;

    [Params(0, 500)]
    public int WaitingRoutines { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "shimmora-bench-" + Guid.NewGuid().ToString("N"));
        _runtime = new Runtime(new RuntimeOptions
        {
            Paths = AppPaths.UnderOneFolder(_dir, _dir),
            Clock = new ManualClock(),
        });
        var root = new GameObject("root");
        for (var i = 0; i < 2000; i++)
            new GameObject("c" + i, root.Transform).AddComponent<Ticker>();
        var host = root.AddComponent<RoutineHost>();
        // With 500 routines, kinds 0 and 1 get 167 each and kind 2 gets 166.
        for (var i = 0; i < WaitingRoutines; i++)
            host.StartCoroutine(RoutineHost.Wait(i % 3));
        // settle: Start calls and first waits
        for (var i = 0; i < 3; i++)
            _runtime.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    [Benchmark]
    public void Frame() => _runtime.RunFrame();

    private sealed class Ticker : Component
    {
        public int Count;

        protected override void Update() => Count++;
    }

    private sealed class RoutineHost : Component
    {
        /// <summary>
        /// The routines share both wait objects, so yielding them allocates nothing; 1e9 seconds is
        /// over 31 years, longer than a run lasts.
        /// </summary>
        private static readonly WaitForSeconds Long = new(1e9f);
        private static readonly WaitUntil Never = new(() => false);

        public static IEnumerator Wait(int kind)
        {
            // Without the loop a kind 2 routine would end after its first wait and drop out of the
            // load.
            while (true)
            {
                // a third wait for seconds, a third for a condition, a third for the next frame
                yield return kind switch
                {
                    0 => Long,
                    1 => Never,
                    _ => null,
                };
            }
        }
    }
}
