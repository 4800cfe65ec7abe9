/*
 * Collects a host's log output in memory: the loggers it creates for the various categories all
 * append to one concurrent queue, which Lines exposes live.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Tornvale.Services.Tests.Support;

/// <summary>Keeps every log line of a host, with its structured values, for tests that check what gets written.</summary>
public sealed class CapturedLogs : ILoggerProvider
{
    private readonly ConcurrentQueue<string> m_Lines = new();

    public IReadOnlyCollection<string> Lines => m_Lines;

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    private sealed class Logger(CapturedLogs owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Structured state is a sequence of name and value pairs. Writing them after the
            // message lets a test find a value that the formatted text leaves out; other state
            // leaves this part empty.
            string values = state is IEnumerable<KeyValuePair<string, object?>> pairs ? string.Join(" ", pairs.Select(p => $"{p.Key}={p.Value}")) : "";
            owner.m_Lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} | {values} {exception}");
        }
    }
}
