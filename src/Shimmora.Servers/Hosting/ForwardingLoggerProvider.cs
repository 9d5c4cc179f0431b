using Microsoft.Extensions.Logging;

namespace Shimmora.Servers.Hosting;

/// <summary>Hands the server's own log lines (information and up) to a callback, one line each: the game writes
/// them to its log beside its own.</summary>
internal sealed class ForwardingLoggerProvider(Action<LogLevel, string> log) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) =>
        categoryName.StartsWith(ServerHost.LogCategory, StringComparison.Ordinal) ? new Forwarder(log) : Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

    public void Dispose()
    {
    }

    private sealed class Forwarder(Action<LogLevel, string> log) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
            {
                var line = formatter(state, exception);
                log(logLevel, exception is null ? line : $"{line} ({exception.Message})");
            }
        }
    }
}
