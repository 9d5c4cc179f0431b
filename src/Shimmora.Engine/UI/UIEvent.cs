using Shimmora.Engine.Core;

namespace Shimmora.Engine.UI;

/// <summary>An event of a UI element (a button's click): listeners in the order added; one failing
/// listener is logged and does not stop the others.</summary>
public sealed class UIEvent
{
    // copied on change, so that raising the event allocates nothing and listeners added or removed
    // while it is raised take effect from the next time
    private Action[] _listeners = [];

    public void AddListener(Action listener) => _listeners = [.. _listeners, listener];

    public void RemoveListener(Action listener)
    {
        var index = Array.IndexOf(_listeners, listener);
        if (index >= 0)
            _listeners = [.. _listeners.AsSpan(0, index), .. _listeners.AsSpan(index + 1)];
    }

    public void RemoveAllListeners() => _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void Invoke()
    {
        var listeners = _listeners;
        for (var i = 0; i < listeners.Length; i++)
        {
            try
            {
                listeners[i]();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}

/// <summary>A UI event with a value (an input field's end of edit, a scroll view's position).</summary>
public sealed class UIEvent<T>
{
    // copied on change: a scroll view raises its event every frame while it moves
    private Action<T>[] _listeners = [];

    public void AddListener(Action<T> listener) => _listeners = [.. _listeners, listener];

    public void RemoveListener(Action<T> listener)
    {
        var index = Array.IndexOf(_listeners, listener);
        if (index >= 0)
            _listeners = [.. _listeners.AsSpan(0, index), .. _listeners.AsSpan(index + 1)];
    }

    public void RemoveAllListeners() => _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void Invoke(T value)
    {
        var listeners = _listeners;
        for (var i = 0; i < listeners.Length; i++)
        {
            try
            {
                listeners[i](value);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
