/*
 * Keeps log output in memory as entries. Each logger from CreateLogger holds the same LogCapture
 * and adds to its Entries queue, which Lines filters by level.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Orbisvale.ConversationServer.Tests.Support;

/// <summary>Collects what the server logs, one entry per line it would print.</summary>
public sealed class LogCapture : ILoggerProvider
{
    public ConcurrentQueue<(LogLevel Level, string Category, string Text, Exception? Error)> Entries { get; } = new();

    /// <summary>
    /// Evaluated when enumerated, so enumerating the result again also sees entries added since.
    /// </summary>
    public IEnumerable<string> Lines(LogLevel atLeast) => Entries.Where(e => e.Level >= atLeast).Select(e => e.Text);

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(LogCapture capture, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// Formats at once, so Text is the finished message, and keeps the exception beside it.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            capture.Entries.Enqueue((logLevel, category, formatter(state, exception), exception));
    }
}
