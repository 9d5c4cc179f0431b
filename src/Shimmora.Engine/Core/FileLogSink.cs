namespace Shimmora.Engine.Core;

/// <summary>
/// Appends every line with its time to a log file. The file is started afresh each run; given a
/// previous path, the last run's file is first moved there, so one earlier run stays readable.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path, string? previousPath = null)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        string? notKept = null;
        if (previousPath is not null && File.Exists(path))
        {
            try
            {
                File.Move(path, previousPath, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                notKept = $"The previous log could not be kept as '{previousPath}' ({e.Message}).";
            }
        }
        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read))
        {
            AutoFlush = true,
        };
        // nobody else can hear about it yet: the log is the place
        if (notKept is not null)
            Write(new LogEntry(LogType.Warning, notKept, DateTime.Now));
    }

    public void Write(in LogEntry entry)
    {
        _writer.Write(entry.Time.ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture));
        _writer.Write(' ');
        _writer.WriteLine(entry.ToString());
    }

    public void Dispose() => _writer.Dispose();
}
