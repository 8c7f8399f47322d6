/*
 * Keeps the server's log in memory: the loggers the provider hands out all append to its one
 * queue, which tests search.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Quorvia.Server.Tests.TestSupport;

/// <summary>Every log line the server writes, with its category.</summary>
public sealed class LogCapture : ILoggerProvider
{
    public readonly ConcurrentQueue<string> lines = new();
    public ILogger CreateLogger(string category) => new Logger(this, category);
    public void Dispose() { }

    private sealed class Logger(LogCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel level) => true;
        /// <summary>
        /// The exception's full text is kept too, so a secret carried only in an exception would
        /// still be found.
        /// </summary>
        public void Log<TState>(LogLevel level, EventId id, TState state, Exception? e, Func<TState, Exception?, string> format) =>
            owner.lines.Enqueue($"{level} {category}: {format(state, e)} {e}");
    }
}
