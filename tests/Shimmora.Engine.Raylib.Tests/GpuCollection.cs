namespace Shimmora.Engine.Raylib.Tests;

/// <summary>Every test that touches the GPU: one hidden window for the whole run, one test at a time.
/// Tests that build a runtime are in it too, as runtimes come one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GpuCollection : ICollectionFixture<GpuContext>
{
    public const string Name = "GPU";
}
