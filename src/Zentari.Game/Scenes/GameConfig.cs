using Zentari.Engine;
using Zentari.Networking;

namespace Zentari.Game.Scenes;

/// <summary>What the process that runs the game chooses: match length and the transport.</summary>
public sealed record GameConfig
{
    public float MatchSeconds { get; init; } = Tuning.MatchSeconds;

    /// <summary>Adds the transport to the network manager's object.</summary>
    public required Func<GameObject, Transport> CreateTransport { get; init; }

    /// <summary>Address joined from the start screen when the player types none.</summary>
    public string DefaultJoinAddress { get; init; } = LobbyLayout.DefaultJoinAddress;

    /// <summary>The advertising service's game id; a setting.</summary>
    public string AdvertisingGameId { get; init; } = "zentari-desktop";

    public bool AdvertisingTestMode { get; init; } = true;
}
