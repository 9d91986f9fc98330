/*
 * Adapts the logging library's provider interface to the game's log. CreateLogger gives each
 * category its own logger over the one shared log, ignoring the category name; an entry that
 * passes the level check is formatted, prefixed with "Relay: " and written at the matching game
 * level. Scopes are not supported.
 */
using Microsoft.Extensions.Logging;
using Zentari.Engine;
using EngineLog = Zentari.Engine.Log;
using MsLogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Zentari.Desktop;

/// <summary>Writes the embedded relay's log lines (information and above) into the game's log.</summary>
internal sealed class WorldLogProvider(EngineLog log) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new WorldLogger(log);

    public void Dispose()
    {
    }

    private sealed class WorldLogger(EngineLog log) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        /// <summary>
        /// None is the highest value of the enum, so the minimum check alone would let it through.
        /// </summary>
        public bool IsEnabled(MsLogLevel logLevel) => logLevel >= MsLogLevel.Information && logLevel != MsLogLevel.None;

        public void Log<TState>(MsLogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }

            var line = $"Relay: {formatter(state, exception)}";
            // Critical is above Error and becomes Error.
            var level = logLevel switch
            {
                MsLogLevel.Warning => Engine.LogLevel.Warning,
                >= MsLogLevel.Error => Engine.LogLevel.Error,
                _ => Engine.LogLevel.Info,
            };
            log.Write(level, line);
        }
    }
}
