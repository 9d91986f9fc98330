using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Zentari.RelayServer.Tests.Support;

/// <summary>A relay server on a free loopback port, with its log lines captured.</summary>
internal sealed class RelayFixture : IAsyncDisposable
{
    public const string Password = "correct horse battery";

    private RelayFixture(RelayServerHost host, CapturingLoggerProvider logs)
    {
        Host = host;
        Logs = logs;
    }

    public RelayServerHost Host { get; }

    public CapturingLoggerProvider Logs { get; }

    public int Port => Host.Port;

    /// <summary>Starts a relay; with <paramref name="time"/>, its time-outs, budgets and periodic work run on that clock.</summary>
    public static async Task<RelayFixture> StartAsync(Action<RelayServerOptions>? configure = null, TimeProvider? time = null)
    {
        // Test peers answer at once, but a thread of a busy machine may not run for seconds: tests
        // that are not about the authentication time-out get a generous one.
        var options = new RelayServerOptions { BindAddress = "127.0.0.1", Port = 0, Password = Password, AuthenticationTimeoutSeconds = 10 };
        configure?.Invoke(options);
        var logs = new CapturingLoggerProvider();
        var factory = LoggerFactory.Create(builder => builder.AddProvider(logs).SetMinimumLevel(LogLevel.Debug));
        var host = new RelayServerHost(options, factory, time);
        await host.StartAsync();
        return new RelayFixture(host, logs);
    }

    public TestPeer Peer(Transport transport) => TestPeer.Authenticated(transport, Port, Password);

    public ValueTask DisposeAsync() => Host.DisposeAsync();
}

/// <summary>Keeps every log line written, for assertions.</summary>
internal sealed class CapturingLoggerProvider : ILoggerProvider
{
    private readonly ConcurrentQueue<string> lines = new();

    public IReadOnlyCollection<string> Lines => lines;

    /// <summary>The lines that contain <paramref name="text"/>.</summary>
    public int Count(string text) => lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void Dispose()
    {
    }

    private sealed class Logger(CapturingLoggerProvider owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            => owner.lines.Enqueue($"{logLevel}: {formatter(state, exception)}");
    }
}
