namespace Shimmora.Engine.Core;

/// <summary>Appends every line with its time to a log file; the file is started afresh each run.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read))
        {
            AutoFlush = true,
        };
    }

    public void Write(in LogEntry entry)
    {
        _writer.Write(entry.Time.ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture));
        _writer.Write(' ');
        _writer.WriteLine(entry.ToString());
    }

    public void Dispose() => _writer.Dispose();
}
