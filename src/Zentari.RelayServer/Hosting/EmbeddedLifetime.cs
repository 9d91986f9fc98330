using Microsoft.Extensions.Hosting;

namespace Zentari.RelayServer;

/// <summary>A host lifetime that reacts to no signal: the relay's owner starts and stops it.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
