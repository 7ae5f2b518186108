/*
 * Gives each category a logger that formats its entries into one shared queue, which tests then
 * search as plain strings.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Bivu.Servers.Home.Tests.Support;

/// <summary>Keeps every line the server logs, with its category, for checks on what reaches the log.</summary>
public sealed class CollectingLogs : ILoggerProvider
{
    /// <summary>
    /// Server threads may log while a test reads, so the queue must be concurrent.
    /// </summary>
    public ConcurrentQueue<string> Queue { get; } = new();

    public IEnumerable<string> Lines => Queue;

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    private sealed class Logger(CollectingLogs owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The exception's full text is appended, so searches also cover its message and stack
        /// trace.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            => owner.Queue.Enqueue($"{category} {formatter(state, exception)} {exception}");
    }
}
