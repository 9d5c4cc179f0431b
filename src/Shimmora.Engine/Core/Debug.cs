namespace Shimmora.Engine.Core;

/// <summary>
/// The engine log. Behaviours of the game are defined by the lines they write, so every line goes to
/// every sink exactly as given; sinks are added by the app (console, file) or by tests (capture).
/// </summary>
public static class Debug
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [];

    public static void AddSink(ILogSink sink)
    {
        lock (Gate)
        {
            _sinks = [.. _sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            _sinks = Array.FindAll(_sinks, s => !ReferenceEquals(s, sink));
        }
    }

    public static void Log(object? message) => Write(LogType.Info, message);

    public static void LogWarning(object? message) => Write(LogType.Warning, message);

    public static void LogError(object? message) => Write(LogType.Error, message);

    /// <summary>Logs an exception that was caught so that the frame loop can go on.</summary>
    public static void LogException(Exception exception) => Write(LogType.Error, exception.ToString());

    private static void Write(LogType type, object? message)
    {
        var entry = new LogEntry(type, message?.ToString() ?? "Null", DateTime.Now);
        lock (Gate)
        {
            foreach (var sink in _sinks)
            {
                try
                {
                    sink.Write(entry);
                }
                catch (IOException)
                {
                    // a full disk must not take the game down with it
                }
            }
        }
    }
}
