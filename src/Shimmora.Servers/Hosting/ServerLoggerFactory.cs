using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Shimmora.Servers.Hosting;

/// <summary>
/// The server's loggers over the few providers it writes to (the console of the stand-alone process, the
/// game's log); each provider filters for itself. Made by hand: the framework's factory brings the DI container.
/// </summary>
internal sealed class ServerLoggerFactory : ILoggerFactory
{
    private readonly List<ILoggerProvider> _providers = [];

    /// <summary>The providers that <paramref name="options"/> ask for.</summary>
    public static ServerLoggerFactory For(ServerOptions options)
    {
        var factory = new ServerLoggerFactory();
        if (options.LogToConsole)
            factory.AddProvider(new ConsoleLogProvider());
        if (options.Log is { } log)
            factory.AddProvider(new ForwardingLoggerProvider(log));
        return factory;
    }

    public void AddProvider(ILoggerProvider provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        lock (_providers)
            _providers.Add(provider);
    }

    public ILogger CreateLogger(string categoryName)
    {
        lock (_providers)
        {
            return _providers.Count switch
            {
                0 => NullLogger.Instance,
                1 => _providers[0].CreateLogger(categoryName),
                _ => new FanOut([.. _providers.Select(p => p.CreateLogger(categoryName))]),
            };
        }
    }

    public void Dispose()
    {
        lock (_providers)
        {
            foreach (var provider in _providers)
                provider.Dispose();
            _providers.Clear();
        }
    }

    private sealed class FanOut(ILogger[] loggers) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => loggers.Any(l => l.IsEnabled(logLevel));

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            foreach (var logger in loggers)
                logger.Log(logLevel, eventId, state, exception, formatter);
        }
    }
}
