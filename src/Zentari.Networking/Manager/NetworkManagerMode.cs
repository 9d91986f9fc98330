namespace Zentari.Networking;

/// <summary>What the network manager is running.</summary>
public enum NetworkManagerMode
{
    Offline = 0,
    ServerOnly = 1,
    ClientOnly = 2,
    Host = 3,
}
