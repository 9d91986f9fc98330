using Zentari.Engine;
using Zentari.Game.Match;
using Zentari.Networking;

namespace Zentari.Game.Lobby;

/// <summary>
/// The game's network manager: the networking layer's manager, whose server and client
/// starting and stopping also hide and show the lobby.
/// </summary>
public class ZentariNetworkManager : NetworkManager
{
    /// <summary>The lobby controller on the same object, found at creation.</summary>
    public ListServer? listServer;

    /// <summary>Finds the lobby on the same object.</summary>
    protected override void Awake()
    {
        base.Awake();
        listServer = GetComponent<ListServer>();
    }

    /// <summary>Hides the lobby, leaving its main screen in front for the player's return.</summary>
    public override void OnClientConnect()
    {
        base.OnClientConnect();
        listServer?.Hide();
        listServer?.ShowMainScreen();
    }

    /// <summary>Shows the lobby again with an empty status line.</summary>
    public override void OnStopClient()
    {
        base.OnStopClient();
        listServer?.Show();
        listServer?.ClearStatus();
    }

    /// <summary>Shows the lobby again.</summary>
    public override void OnStopServer()
    {
        base.OnStopServer();
        listServer?.Show();
    }

    /// <summary>Hides the lobby.</summary>
    public override void OnStartServer()
    {
        base.OnStartServer();
        listServer?.Hide();
    }

    // A joining player takes its turn's start position unless a living player stands near it.
    /// <summary>The start position in turn, unless a living enemy stands near it; then a free one.</summary>
    protected override Transform? StartPositionForNewPlayer()
    {
        var inTurn = GetStartPosition();
        return SpawnChoice.Pick(startPositions, inTurn, SpawnChoice.LivingEnemies(null, GameManager.GetAllPlayers()));
    }
}
