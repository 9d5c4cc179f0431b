using System.Collections.Concurrent;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;

namespace Shimmora.Engine.Rendering;

/// <summary>
/// Textures that are to be on the GPU before they are first drawn. Their pixels are decoded on a worker
/// as they are queued; a GPU backend then uploads the ready ones a few each frame, within a time budget,
/// so that a screen that comes later finds its pictures there and no frame does all the uploading at
/// once. Headless, nothing takes them and they simply stay prepared.
/// </summary>
public sealed class TextureUploadQueue
{
    private readonly ConcurrentQueue<Texture2D> _ready = new();
    private int _preparing;

    /// <summary>Textures queued and not yet taken, those still decoding included.</summary>
    public int Pending => _ready.Count + Volatile.Read(ref _preparing);

    /// <summary>Queues textures in the order given; their pixels are decoded on a worker first. Safe on any thread.</summary>
    public void Enqueue(IEnumerable<Texture2D?> textures)
    {
        ArgumentNullException.ThrowIfNull(textures);
        // one already on the GPU would only be decoded again: its upload finds it there and keeps the pixels
        var list = textures.OfType<Texture2D>().Where(t => t.GpuHandle is null).Distinct().ToList();
        if (list.Count == 0)
            return;
        Interlocked.Add(ref _preparing, list.Count);
        _ = Task.Run(() =>
        {
            foreach (var texture in list)
            {
                try
                {
                    if (!texture.IsDestroyed)
                        texture.Prepare();
                }
                catch (Exception e)
                {
                    // the rest are still prepared and counted: a count left up would keep the loop awake
                    Debug.LogWarning($"Texture '{texture.Name}' could not be prepared for the GPU: {e.Message}");
                }
                finally
                {
                    _ready.Enqueue(texture);
                    Interlocked.Decrement(ref _preparing);
                }
            }
        });
    }

    /// <summary>The next texture whose pixels are ready, in queue order; false when none is ready yet.</summary>
    public bool TryTake(out Texture2D texture)
    {
        while (_ready.TryDequeue(out var next))
        {
            if (next.IsDestroyed)
                continue;
            texture = next;
            return true;
        }
        texture = null!;
        return false;
    }
}
