namespace Shimmora.Engine.Core;

/// <summary>Writes info lines to standard output and warnings and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    /// <summary>Info lines go to standard error too: it stands in for a log file that cannot be written,
    /// so one stream holds the whole log.</summary>
    public bool AllToStandardError { get; set; }

    public void Write(in LogEntry entry)
    {
        if (entry.Type == LogType.Info && !AllToStandardError)
            Console.Out.WriteLine(entry.ToString());
        else
            Console.Error.WriteLine(entry.ToString());
    }
}
