namespace Zentari.Networking;

/// <summary>How <see cref="NetworkManager.GetStartPosition"/> picks the next start position.</summary>
public enum PlayerSpawnMethod
{
    /// <summary>Any registered position, drawn from the world's random source (so a seeded world repeats its picks).</summary>
    Random,
    /// <summary>Each position in registration order, then from the first again.</summary>
    RoundRobin,
}
