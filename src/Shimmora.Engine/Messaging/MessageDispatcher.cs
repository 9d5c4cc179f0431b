using Shimmora.Engine.Core;

namespace Shimmora.Engine.Messaging;

/// <summary>
/// The global publish/subscribe dispatcher keyed by message type texts. A message is delivered at once,
/// to the listeners of its type in the order they were added; listeners may add or remove listeners
/// (themselves included) while a message is being delivered.
/// </summary>
public static class MessageDispatcher
{
    private static readonly Dictionary<string, List<Action<Message>>> Listeners = new(StringComparer.Ordinal);

    static MessageDispatcher() => StaticReset.Register(Listeners.Clear);

    public static void AddListener(string type, Action<Message> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!Listeners.TryGetValue(type, out var list))
            Listeners[type] = list = [];
        list.Add(handler);
    }

    /// <summary>Removes one registration of the handler; nothing happens if it is not registered.</summary>
    public static void RemoveListener(string type, Action<Message> handler)
    {
        if (Listeners.TryGetValue(type, out var list))
            list.Remove(handler);
    }

    public static int ListenerCount(string type) => Listeners.TryGetValue(type, out var list) ? list.Count : 0;

    /// <summary>Delivers a message to the listeners registered when the send started, except those removed
    /// before their turn came.</summary>
    public static void SendMessage(string type, object? data = null)
    {
        if (!Listeners.TryGetValue(type, out var list) || list.Count == 0)
            return;
        var message = new Message(type, data);
        var snapshot = list.ToArray();
        foreach (var handler in snapshot)
        {
            if (!list.Contains(handler))
                continue;
            try
            {
                handler(message);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
