namespace Shimmora.Engine.Core;

/// <summary>Writes info lines to standard output and warnings and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        if (entry.Type == LogType.Info)
            Console.Out.WriteLine(entry.ToString());
        else
            Console.Error.WriteLine(entry.ToString());
    }
}
