namespace Zentari.RelayServer;

/// <summary>The end points of a host's direct-connect socket: as it reports its own, as the relay sees it, and when.</summary>
internal sealed record HostRegistration(System.Net.IPEndPoint Internal, System.Net.IPEndPoint External, long At);
