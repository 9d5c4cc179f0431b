using System.Collections.Concurrent;

namespace Shimmora.Engine.Raylib.Tests;

/// <summary>
/// A hidden raylib window, for its GL context, on a thread of its own. GL contexts are bound to the thread
/// that made them while xunit moves tests between threads, so every GL call goes through <see cref="Run"/>.
/// Without a display the fixture fails, and with it every GPU test: they must not pass unseen.
/// </summary>
public sealed class GpuContext : IDisposable
{
    private readonly BlockingCollection<(Action Work, TaskCompletionSource Done)> _queue = new();
    private readonly Thread _thread;
    private RaylibWindow? _window;

    public GpuContext()
    {
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _thread = new Thread(() => Loop(ready)) { IsBackground = true, Name = "GL context" };
        _thread.Start();
        try
        {
            ready.Task.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            _thread.Join();
            _queue.Dispose();
            throw new InvalidOperationException(
                "The GPU tests need a display for an OpenGL context; run them under `xvfb-run -a dotnet test`. " + e.Message, e);
        }
    }

    /// <summary>The hidden window; use it only inside <see cref="Run(Action)"/>.</summary>
    public RaylibWindow Window => _window ?? throw new InvalidOperationException("The window is not open.");

    /// <summary>Runs work on the GL thread and waits for it; its exception is rethrown here.</summary>
    public void Run(Action work)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _queue.Add((work, done));
        done.Task.GetAwaiter().GetResult();
    }

    /// <inheritdoc cref="Run(Action)"/>
    public T Run<T>(Func<T> work)
    {
        T result = default!;
        Run(() => { result = work(); });
        return result;
    }

    private void Loop(TaskCompletionSource ready)
    {
        RaylibWindow? window = null;
        try
        {
            try
            {
                window = RaylibWindow.Open((90, 160), hidden: true);
                _window = window;
            }
            catch (Exception e)
            {
                ready.SetException(e);
                return;
            }
            ready.SetResult();
            foreach (var (work, done) in _queue.GetConsumingEnumerable())
            {
                try
                {
                    work();
                    done.SetResult();
                }
                catch (Exception e)
                {
                    done.SetException(e);
                }
            }
        }
        finally
        {
            window?.Dispose();
        }
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        _thread.Join();
        _queue.Dispose();
    }
}
