/*
 * Forwards the embedded server's log entries to EngineLog: CreateLogger hands out a Logger that
 * drops what IsEnabled rejects and writes the rest as warnings or errors.
 */
using Microsoft.Extensions.Logging;
using Orbisvale.Engine.Platform;

namespace Orbisvale.Scripts;

/// <summary>The embedded server's warnings and errors, in the app's own log (its routine lines stay out).</summary>
internal sealed class EngineLogProvider : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Logger();

    public void Dispose()
    {
    }

    private sealed class Logger : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// None is the highest LogLevel value, so the lower bound alone would let it through.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
                return;
            var text = "Conversation server: " + formatter(state, exception);
            // Critical ranks above Error, so it is written as an error too.
            if (logLevel >= LogLevel.Error)
                EngineLog.Error(text);
            else
                EngineLog.Warning(text);
        }
    }
}
