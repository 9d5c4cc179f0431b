using Shimmora.Engine.Core;

namespace Shimmora.Engine.UI;

/// <summary>An event of a UI element (a button's click): listeners in the order added; one failing
/// listener is logged and does not stop the others.</summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = [];

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public int ListenerCount => _listeners.Count;

    public void Invoke()
    {
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener();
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
    private readonly List<Action<T>> _listeners = [];

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public int ListenerCount => _listeners.Count;

    public void Invoke(T value)
    {
        if (_listeners.Count == 0)
            return;
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
