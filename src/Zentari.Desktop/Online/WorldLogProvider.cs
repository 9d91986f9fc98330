/*
 * Passes the relay's log entries to the game's own log: each logger created here shares the
 * provider's one log, and the category name is dropped.
 */
using Microsoft.Extensions.Logging;
using Zentari.Engine;

namespace Zentari.Desktop;

/// <summary>Writes the embedded relay's log lines (information and above) into the game's log.</summary>
internal sealed class WorldLogProvider(Engine.Log log) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new WorldLogger(log);

    /// <summary>
    /// The log was passed in, so it stays open here.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class WorldLogger(Engine.Log log) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        /// <summary>
        /// None is the highest level, so the lower bound alone would let it through.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }

            var line = $"Relay: {formatter(state, exception)}";
            // Critical (5) is above Error (4) and becomes Error; past the check above, only
            // Information reaches the default.
            var level = logLevel switch
            {
                LogLevel.Warning => LogSeverity.Warning,
                >= LogLevel.Error => LogSeverity.Error,
                _ => LogSeverity.Info,
            };
            log.Write(level, line);
        }
    }
}
