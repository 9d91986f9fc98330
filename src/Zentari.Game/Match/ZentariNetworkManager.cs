using Zentari.Engine;
using Zentari.Game.Lobby;
using Zentari.Networking;

namespace Zentari.Game.Match;

/// <summary>
/// The game's network manager: the networking layer's manager, whose server and client
/// starting and stopping also hide and show the lobby.
/// </summary>
public class ZentariNetworkManager : NetworkManager
{
    /// <summary>The lobby controller on the same object, found at creation.</summary>
    public ListServer? listServer;

    protected override void Awake()
    {
        base.Awake();
        listServer = GetComponent<ListServer>();
    }

    public override void OnClientConnect()
    {
        base.OnClientConnect();
        listServer?.Hide();
        listServer?.ShowMainScreen();
    }

    public override void OnStopClient()
    {
        base.OnStopClient();
        listServer?.Show();
        listServer?.ClearStatus();
    }

    public override void OnStopServer()
    {
        base.OnStopServer();
        listServer?.Show();
    }

    public override void OnStartServer()
    {
        base.OnStartServer();
        listServer?.Hide();
    }

    // A joining player takes its turn's start position unless a living player stands near it.
    protected override Transform? StartPositionForNewPlayer()
    {
        var inTurn = GetStartPosition();
        return SpawnChoice.Pick(startPositions, inTurn, SpawnChoice.LivingEnemies(null, GameManager.GetAllPlayers()));
    }
}
