using Microsoft.Extensions.Logging;

namespace Shimmora.Servers.Hosting;

/// <summary>
/// The stand-alone server's console log, one line an entry: "info: Shimmora.Servers[0] Seeded the ad service from …".
/// Information and up; of the framework's own categories ("Microsoft…") only warnings and up.
/// </summary>
internal sealed class ConsoleLogProvider : ILoggerProvider
{
    private static readonly object Writing = new();

    public ILogger CreateLogger(string categoryName) =>
        new Writer(categoryName, categoryName.StartsWith("Microsoft", StringComparison.Ordinal) ? LogLevel.Warning : LogLevel.Information);

    public void Dispose()
    {
    }

    private sealed class Writer(string category, LogLevel least) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= least && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
                return;
            var line = $"{Label(logLevel)}: {category}[{eventId.Id}] {OneLine(formatter(state, exception))}";
            if (exception is not null)
                line += " " + OneLine(exception.ToString());
            // one lock for all categories: the lines of two requests never interleave
            lock (Writing)
                Console.Out.WriteLine(line);
        }

        private static string OneLine(string text) => text.Replace(Environment.NewLine, " ", StringComparison.Ordinal);

        private static string Label(LogLevel level) => level switch
        {
            LogLevel.Trace => "trce",
            LogLevel.Debug => "dbug",
            LogLevel.Information => "info",
            LogLevel.Warning => "warn",
            LogLevel.Error => "fail",
            _ => "crit",
        };
    }
}
