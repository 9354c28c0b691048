/*
 * Collects the server's log in memory for tests: the loggers of different categories append to the
 * one list of their provider, and take its lock to do so, because requests log from several
 * threads at once.
 */
using Microsoft.Extensions.Logging;

namespace Velmora.Server.Tests.Support;

/// <summary>Keeps every formatted log line, for tests that read what the server logs.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    private readonly List<string> _lines = [];

    public IReadOnlyList<string> Lines
    {
        // Copies under the lock, so a test can go through the result while the server keeps
        // logging.
        get { lock (_lines) return _lines.ToList(); }
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    private sealed class Logger(CapturedLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (log._lines) log._lines.Add($"{category}: {formatter(state, exception)}");
        }
    }
}
