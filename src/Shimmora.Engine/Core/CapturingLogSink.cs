/*
 * Collects log entries in a list that doubles as its own lock, and answers queries from a copy, so
 * a write on another thread cannot break a reader's loop.
 */
namespace Shimmora.Engine.Core;

/// <summary>Keeps every entry in memory so that tests can read what was logged.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = [];

    public void Write(in LogEntry entry)
    {
        lock (_entries)
            _entries.Add(entry);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_entries)
                return [.. _entries];
        }
    }

    /// <summary>
    /// The copy is taken at the call, so entries written later stay out though the filter runs
    /// lazily.
    /// </summary>
    public IEnumerable<string> Messages(LogType? type = null) =>
        Entries.Where(e => type is null || e.Type == type).Select(e => e.Message);

    public bool Contains(string message, LogType? type = null) => Messages(type).Contains(message);

    public int Count(string message, LogType? type = null) => Messages(type).Count(m => m == message);

    public void Clear()
    {
        lock (_entries)
            _entries.Clear();
    }
}
