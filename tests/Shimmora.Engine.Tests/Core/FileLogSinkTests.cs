/*
 * Checks that a FileLogSink starts a new log for each run and keeps the one before it under a
 * second name. Each call of Run plays one whole run of the game, so calling it again shows what
 * opening the next sink does to the files, which Lines then reads back.
 */
using Shimmora.Engine.Core;
using Shimmora.Engine.Tests.Storage;

namespace Shimmora.Engine.Tests.Core;

public sealed class FileLogSinkTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private void Run(string line)
    {
        // The using closes the sink before Run returns, so the next sink and Lines find a finished
        // file. The fixed time makes the prefix 09:30:15.250 in every run.
        using var sink = new FileLogSink(_folder.File("Game.log"), _folder.File("Game.previous.log"));
        sink.Write(new LogEntry(LogType.Info, line, new DateTime(2026, 5, 1, 9, 30, 15, 250)));
    }

    private string[] Lines(string name) => File.ReadAllLines(_folder.File(name));

    [Fact]
    public void Each_run_starts_its_log_afresh_and_keeps_the_run_before_as_the_previous_log()
    {
        Run("first run");
        Assert.Equal(["Game.log"], _folder.FileNames());
        Assert.Equal(["09:30:15.250 first run"], Lines("Game.log"));

        Run("second run");
        Assert.Equal(["09:30:15.250 second run"], Lines("Game.log"));
        Assert.Equal(["09:30:15.250 first run"], Lines("Game.previous.log"));

        Run("third run");
        Assert.Equal(["09:30:15.250 third run"], Lines("Game.log"));
        Assert.Equal(["09:30:15.250 second run"], Lines("Game.previous.log"));
        Assert.Equal(["Game.log", "Game.previous.log"], _folder.FileNames());
    }

    [Fact]
    public void A_previous_log_that_cannot_be_kept_is_said_in_the_new_log_which_starts_all_the_same()
    {
        Run("first run");
        // A directory already has the previous log's name, so the first log cannot be kept there.
        // The warning must come before the run's own entry.
        Directory.CreateDirectory(_folder.File("Game.previous.log"));

        Run("second run");

        var lines = Lines("Game.log");
        Assert.Equal(2, lines.Length);
        Assert.Contains("[warning] The previous log could not be kept as '" + _folder.File("Game.previous.log") + "'", lines[0], StringComparison.Ordinal);
        Assert.Equal("09:30:15.250 second run", lines[1]);
    }
}
