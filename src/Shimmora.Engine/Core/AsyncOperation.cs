namespace Shimmora.Engine.Core;

/// <summary>
/// Work that finishes later (a scene load, a web request). Routines wait on it by yielding it; its
/// completion may be signalled from any thread and is observed on the main thread.
/// </summary>
public class AsyncOperation
{
    private volatile bool _isDone;
    private float _progress;

    public bool IsDone => _isDone;

    /// <summary>From 0 to 1; 1 once done.</summary>
    public float Progress => _isDone ? 1f : Volatile.Read(ref _progress);

    protected internal void SetProgress(float value) => Volatile.Write(ref _progress, Math.Clamp(value, 0f, 1f));

    /// <summary>Marks the operation finished. Safe to call from a worker thread.</summary>
    protected internal void MarkDone()
    {
        _isDone = true;
        // a routine waits on it: the loop may be asleep
        Runtime.Current?.Wake();
    }
}
