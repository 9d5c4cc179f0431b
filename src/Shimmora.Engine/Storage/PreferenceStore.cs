using Shimmora.Engine.Core;

namespace Shimmora.Engine.Storage;

// Placeholder shape; the storage work replaces it.
public sealed class PreferenceStore(string path) : IFlushable
{
    public string FilePath { get; } = path;

    public void Flush()
    {
    }
}
