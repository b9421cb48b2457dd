/*
 * Collects log lines from a server under test: each category's Logger adds to the one queue of the
 * LogCapture that made it. The queue is concurrent because requests log from many threads while a
 * test reads.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Cubby.Server.Tests.Fixtures;

/// <summary>Every line a server logs, kept for the test to read.</summary>
public sealed class LogCapture : ILoggerProvider
{
    public sealed record Line(string Category, LogLevel Level, string Text, Exception? Exception);

    public ConcurrentQueue<Line> Lines { get; } = new();

    public IEnumerable<Line> Of(string category) => Lines.Where(l => l.Category == category);

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    /// <summary>
    /// Leaves Lines alone, so they can still be read after disposal.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class Logger(LogCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// Formats at once, so Line holds finished text and not the state object.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue(new Line(category, logLevel, formatter(state, exception), exception));
    }
}
