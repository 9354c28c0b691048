using Microsoft.Extensions.Logging;
using EngineLog = Velmora.Engine.Core.Log;
using EngineLevel = Velmora.Engine.Core.LogLevel;

namespace Velmora.App;

/// <summary>
/// Writes the embedded server's lines into the game's own log, so they follow its rules: warnings and errors
/// always (terminal and session file), information only with --log.
/// </summary>
sealed class ServerLog(EngineLog log) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Writer(log, "Server");

    public void Dispose() { }

    sealed class Writer(EngineLog log, string tag) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var level = logLevel switch
            {
                LogLevel.Information => EngineLevel.Info,
                LogLevel.Warning => EngineLevel.Warning,
                _ => EngineLevel.Error,
            };
            log.Write(level, tag, exception is null ? formatter(state, exception) : $"{formatter(state, exception)}: {exception.Message}");
        }
    }
}
