using Microsoft.Extensions.Hosting;

namespace Zentari.RelayServer;

/// <summary>
/// Stops a <see cref="RelayServerHost"/> with the generic host. The program starts the relay
/// itself, before the host runs, so that a relay that cannot start ends the program with one
/// line instead of the host's report of a failed service.
/// </summary>
internal sealed class RelayServerService(RelayServerHost relay) : IHostedService
{
    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => relay.StopAsync(cancellationToken);
}
