using Microsoft.Extensions.Logging;
using Zentari.RelayServer;

namespace Zentari.Benchmarks.Relay;

/// <summary>The real relay, started in-process on loopback, as the middle of the four hops.</summary>
internal sealed class InProcessRelay : IForwardingMiddle
{
    public const string Password = "bench";

    // Warnings show a relay that drops what the rig sends, which would spoil the figures.
    private static readonly ILoggerFactory Warnings = LoggerFactory.Create(logging => logging.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning));

    private readonly RelayServerHost relay;

    /// <param name="managers">The UDP managers sharing the relay's port (0: the relay's default).</param>
    public InProcessRelay(int managers = 0)
    {
        // The rate limit is for misbehaving games; this rig sends far above any game on purpose.
        relay = new RelayServerHost(
            new RelayServerOptions { BindAddress = "127.0.0.1", Port = 0, Password = Password, MessagesPerSecond = 10_000_000, MessageBurst = 10_000_000, UdpManagers = managers },
            Warnings);
        relay.StartAsync().GetAwaiter().GetResult();
    }

    public string Name => "relay";

    public int Port => relay.Port;

    public void Dispose() => relay.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
