namespace Zentari.Networking;

/// <summary>How <see cref="NetworkManager.GetStartPosition"/> picks the next start position.</summary>
public enum PlayerSpawnMethod
{
    Random,
    RoundRobin,
}
