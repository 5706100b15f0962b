using Empinada.Engine.Core;
using Microsoft.Extensions.Logging;
using EngineLogLevel = Empinada.Engine.Core.LogLevel;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Empinada.Cli;

/// <summary>Writes the services' log lines into an engine log, so they land where the rest of this program's lines go.</summary>
internal sealed class EngineLogProvider(Logger log) : ILoggerProvider, ILogger
{
    /// <summary>A factory whose loggers all write into <paramref name="log"/>.</summary>
    public static ILoggerFactory Factory(Logger log) => new LoggerFactory([new EngineLogProvider(log)]);

    public ILogger CreateLogger(string categoryName) => this;

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    // The engine's log has no debug levels.
    public bool IsEnabled(LogLevel logLevel) => logLevel is >= LogLevel.Information and < LogLevel.None;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (!IsEnabled(logLevel))
            return;
        var message = formatter(state, exception);
        if (exception != null)
            message = $"{message}: {exception}";
        log.Write(logLevel switch
        {
            LogLevel.Information => EngineLogLevel.Info,
            LogLevel.Warning => EngineLogLevel.Warning,
            _ => EngineLogLevel.Error,
        }, message);
    }

    public void Dispose()
    {
    }
}
