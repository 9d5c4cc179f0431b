namespace Shimmora.Engine.Core;

/// <summary>
/// A template of objects: a builder that creates a fresh object tree under a parent each time it is
/// instantiated (our stand-in for a stored prefab).
/// </summary>
public sealed class Prefab
{
    private readonly Func<Transform?, GameObject> _build;

    public Prefab(string name, Func<Transform?, GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    internal GameObject Build(Transform? parent) => _build(parent);
}
