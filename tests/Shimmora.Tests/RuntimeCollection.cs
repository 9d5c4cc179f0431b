namespace Shimmora.Tests;

/// <summary>Tests that make a runtime share this collection: a process has one runtime at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RuntimeCollection
{
    public const string Name = "Runtime";
}
