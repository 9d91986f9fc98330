/*
 * Keeps the callbacks of a network manager as plain text lines in one list, so a test can compare
 * a whole sequence, order included. Each override calls the default reaction and adds one line,
 * with the connection id where a server-side connection is concerned. Callbacks that a default
 * raises from inside itself are therefore listed ahead of the one that caused them. Lines are only
 * appended here, so a second start adds to those of the first.
 */
namespace Zentari.Networking.Tests.Support;

/// <summary>A network manager that writes down each reaction it gets, after the default ran.</summary>
public sealed class RecordingManager : NetworkManager
{
    public List<string> Events { get; } = [];

    /// <summary>Run when the server has started, before the host's own client exists.</summary>
    public Action? AtServerStart { get; set; }

    public override void OnStartServer()
    {
        base.OnStartServer();
        Events.Add("start server");
        // Runs after the entry is added, so whatever the hook causes is listed behind "start
        // server".
        AtServerStart?.Invoke();
    }

    public override void OnStopServer()
    {
        base.OnStopServer();
        Events.Add("stop server");
    }

    public override void OnStartClient()
    {
        base.OnStartClient();
        Events.Add("start client");
    }

    public override void OnStopClient()
    {
        base.OnStopClient();
        Events.Add("stop client");
    }

    public override void OnStartHost()
    {
        base.OnStartHost();
        Events.Add("start host");
    }

    public override void OnStopHost()
    {
        base.OnStopHost();
        Events.Add("stop host");
    }

    public override void OnServerConnect(NetworkConnectionToClient conn)
    {
        base.OnServerConnect(conn);
        Events.Add($"server connect {conn.ConnectionId}");
    }

    public override void OnServerDisconnect(NetworkConnectionToClient conn)
    {
        base.OnServerDisconnect(conn);
        Events.Add($"server disconnect {conn.ConnectionId}");
    }

    public override void OnServerReady(NetworkConnectionToClient conn)
    {
        base.OnServerReady(conn);
        Events.Add($"server ready {conn.ConnectionId}");
    }

    public override void OnServerAddPlayer(NetworkConnectionToClient conn)
    {
        base.OnServerAddPlayer(conn);
        Events.Add($"server add player {conn.ConnectionId}");
    }

    public override void OnClientConnect()
    {
        base.OnClientConnect();
        Events.Add("client connect");
    }

    public override void OnClientDisconnect()
    {
        // Recorded ahead of the default, unlike in the other overrides, so entries caused by the
        // default's own reaction follow this one.
        Events.Add("client disconnect");
        base.OnClientDisconnect();
    }
}
