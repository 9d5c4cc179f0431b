namespace Shimmora.Game.Tests;

/// <summary>Tests that run a whole runtime share this collection: one runtime at a time, after the parallel ones.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RuntimeCollection
{
    public const string Name = "Runtime";
}
