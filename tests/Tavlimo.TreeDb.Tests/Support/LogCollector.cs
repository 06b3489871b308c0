/*
 * Gathers log text in one list shared by the loggers this provider creates: Log appends under the
 * list's lock and Snapshot copies under the same lock, so a test can read while a service is still
 * logging.
 */
using Microsoft.Extensions.Logging;

namespace Tavlimo.TreeDb.Tests.Support;

/// <summary>Keeps every line a service logs, for tests that check what an operator is told.</summary>
public sealed class LogCollector : ILoggerProvider
{
    private List<string> Lines { get; } = [];

    public List<string> Snapshot()
    {
        lock (Lines) return [.. Lines];
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void Dispose() { }

    private sealed class Logger(LogCollector owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // The exception's text follows the message, so a test can search for either.
            lock (owner.Lines) owner.Lines.Add(formatter(state, exception) + " " + exception);
        }
    }
}
