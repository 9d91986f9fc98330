using Zentari.Engine;
using Zentari.Networking;

namespace Zentari.Game.Scenes;

/// <summary>What the process that runs the game chooses: match length, the transports and online play.</summary>
public sealed record GameConfig
{
    /// <summary>Length of a match's playing phase, in seconds.</summary>
    public float MatchSeconds { get; init; } = Tuning.MatchSeconds;

    /// <summary>
    /// Longest rewind, in seconds, of the targets a member's shot is judged against (as the member
    /// saw them); 0 judges every shot against the targets as they are on the host.
    /// </summary>
    public float MaxRewind { get; init; } = Tuning.MaxRewind;

    /// <summary>Adds the transport of direct (LAN) play to the network manager's object.</summary>
    public required Func<GameObject, Transport> CreateTransport { get; init; }

    /// <summary>Address joined from the LAN panel when the player types none.</summary>
    public string DefaultJoinAddress { get; init; } = LobbyLayout.DefaultJoinAddress;

    /// <summary>Play through the relay: the lobby downloads the game info and offers quick play. None: LAN play only.</summary>
    public OnlineConfig? Online { get; init; }

    /// <summary>The public chat group's invite link; none hides the menu's invite button.</summary>
    public string? InviteLink { get; init; }

    /// <summary>The advertising service's game id; a setting.</summary>
    public string AdvertisingGameId { get; init; } = "zentari-desktop";

    /// <summary>Whether the advertising service is asked for test videos only.</summary>
    public bool AdvertisingTestMode { get; init; } = true;

    /// <summary>Show the stand-in advertisement after a match; none reads the "testAds" setting and ZENTARI_TEST_ADS.</summary>
    public bool? TestAds { get; init; }
}

/// <summary>How the lobby reaches the relay.</summary>
public sealed record OnlineConfig
{
    /// <summary>The game-info document's address up to its id.</summary>
    public string StartUrl { get; init; } = Lobby.TextDownloader.DefaultStartUrl;

    /// <summary>The game-info document's id.</summary>
    public string Id { get; init; } = Lobby.TextDownloader.DefaultId;

    /// <summary>The join code the run plays with, asked of the game-info document so that it names the relay holding the room.</summary>
    public string? JoinCode { get; init; }

    /// <summary>When hosting, offer no direct connection.</summary>
    public bool ForceRelay { get; init; }

    /// <summary>
    /// Take part in host handovers: a room outlives its host (a member takes it over and the match
    /// goes on); off, a room whose host goes closes as with an older relay.
    /// </summary>
    public bool HostHandover { get; init; } = true;

    /// <summary>Reach the relay over WebSocket.</summary>
    public bool UseWebSockets { get; init; }

    /// <summary>
    /// Seconds of silence after which the relay connection counts as lost (a shorter silence only
    /// interrupts it); null takes the settings file's <c>relayStallSeconds</c>, else the default.
    /// </summary>
    public float? RelayStallSeconds { get; init; }

    /// <summary>Seconds a host holds a dropped member's seat, and a dropped member tries to get back in; null for the default.</summary>
    public double? SeatHoldSeconds { get; init; }

    /// <summary>Adds the transport of direct connections between host and member to the given object; none means relay only.</summary>
    public Func<GameObject, Transport>? CreateDirectTransport { get; init; }

    /// <summary>Runs before each game-info download and is waited for (the desktop's own relay starts here).</summary>
    public Func<string, Task>? PrepareDownload { get; init; }

    /// <summary>The relay transport's diagnostic lines.</summary>
    public bool ShowDebugLogs { get; init; }
}
