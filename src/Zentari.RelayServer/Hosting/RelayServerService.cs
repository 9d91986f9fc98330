using Microsoft.Extensions.Hosting;

namespace Zentari.RelayServer;

/// <summary>Runs a <see cref="RelayServerHost"/> as a service of the generic host.</summary>
internal sealed class RelayServerService(RelayServerHost relay) : IHostedService
{
    public Task StartAsync(CancellationToken cancellationToken) => relay.StartAsync(cancellationToken);

    public Task StopAsync(CancellationToken cancellationToken) => relay.StopAsync(cancellationToken);
}
