using Zentari.Engine;

namespace Zentari.Networking;

/// <summary>The client side of the current world.</summary>
public static class NetworkClient
{
    /// <summary>A client is running (connecting or connected) in the current world.</summary>
    public static bool Active => NetworkContext.Current?.Client.Active ?? false;

    /// <summary>The client's connection to its server is open.</summary>
    public static bool IsConnected => NetworkContext.Current?.Client.IsConnected ?? false;

    /// <summary>The client has told the server it is ready for the spawned objects.</summary>
    public static bool Ready => NetworkContext.Current?.Client.Ready ?? false;

    /// <summary>This client's player object; a destroyed one counts as absent.</summary>
    public static NetworkIdentity? LocalPlayer
    {
        get
        {
            var player = NetworkContext.Current?.Client.LocalPlayer;
            return player.IsAlive() ? player : null;
        }
    }

    /// <summary>
    /// Why the client's last connection was lost (its server stopped answering, the network
    /// failed), kept after the client stops; null when it was closed on purpose by either side.
    /// </summary>
    public static string? LostReason => NetworkContext.Current?.Client.LostReason;

    /// <summary>Sends what this frame has queued at once, such as a last word before the client stops.</summary>
    public static void SendNow() => NetworkContext.Current?.Client.Send();

    /// <summary>Tells the server that this client is ready to receive the spawned objects.</summary>
    public static void SendReady() => NetworkContext.Of(World.Current).Client.SendReady();

    /// <summary>Asks the server to create this client's player object.</summary>
    public static void AddPlayer() => NetworkContext.Of(World.Current).Client.AddPlayer();

    /// <summary>The object this client holds under that id, if any.</summary>
    public static NetworkIdentity? FindSpawned(uint netId) => NetworkContext.Current?.Client.Find(netId);
}
