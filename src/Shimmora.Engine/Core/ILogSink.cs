namespace Shimmora.Engine.Core;

/// <summary>Receives every log entry. Called from any thread, under the log's lock.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
