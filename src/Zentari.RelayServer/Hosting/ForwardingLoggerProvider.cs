using Microsoft.Extensions.Logging;

namespace Zentari.RelayServer;

/// <summary>Hands log lines to another logger factory, so that filters can be put in front of it.</summary>
internal sealed class ForwardingLoggerProvider(ILoggerFactory target) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => target.CreateLogger(categoryName);

    public void Dispose()
    {
    }
}
