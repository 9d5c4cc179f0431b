namespace Shimmora.Engine.Core;

/// <summary>
/// Appends every line with its time to a log file. The file is started afresh each run; given a
/// previous path, the last run's file is first moved there, so one earlier run stays readable.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    /// <summary>Starts the log file; throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>
    /// when it cannot be written (<see cref="TryOpen"/> says why instead).</summary>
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

    /// <summary>
    /// Starts the log file, or returns null with the words saying why it cannot be written (a folder
    /// or a link to nowhere in its place, a full disk): a log must never stop the app from starting.
    /// </summary>
    public static FileLogSink? TryOpen(string path, string? previousPath, out string? problem)
    {
        try
        {
            problem = null;
            return new FileLogSink(path, previousPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"The log file {Path.GetFullPath(path)} cannot be written ({Storage.PathObstacle.ForFile(path) ?? e.Message})";
            return null;
        }
    }

    public void Write(in LogEntry entry)
    {
        _writer.Write(entry.Time.ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture));
        _writer.Write(' ');
        _writer.WriteLine(entry.ToString());
    }

    public void Dispose() => _writer.Dispose();
}
