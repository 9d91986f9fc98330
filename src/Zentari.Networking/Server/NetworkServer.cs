using System.Collections.ObjectModel;
using Zentari.Engine;

namespace Zentari.Networking;

/// <summary>The server side of the current world: its connections and spawned objects.</summary>
public static class NetworkServer
{
    /// <summary>A server is running in the current world.</summary>
    public static bool Active => NetworkContext.Current?.Server.Active ?? false;

    /// <summary>The current world also runs the host's own client.</summary>
    public static bool LocalClientActive => NetworkContext.Current?.Server.LocalConnection is not null;

    /// <summary>Connections by id; the host's own client is connection 0.</summary>
    public static IReadOnlyDictionary<int, NetworkConnectionToClient> Connections =>
        NetworkContext.Current?.Server.Connections ?? ReadOnlyDictionary<int, NetworkConnectionToClient>.Empty;

    /// <summary>
    /// Spawns an object on every ready client. It must carry a <see cref="NetworkIdentity"/> and come
    /// from a template registered with the network manager, or be a scene object.
    /// </summary>
    public static void Spawn(GameObject obj, NetworkConnectionToClient? owner = null)
    {
        ArgumentNullException.ThrowIfNull(obj);
        NetworkContext.Of(obj.World).Server.Spawn(obj, owner);
    }

    /// <summary>Removes the object from every client; the server keeps its copy.</summary>
    public static void UnSpawn(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        NetworkContext.Of(obj.World).Server.UnSpawn(obj, destroy: false);
    }

    /// <summary>Removes the object from every client and destroys it on the server.</summary>
    public static void Destroy(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        NetworkContext.Of(obj.World).Server.UnSpawn(obj, destroy: true);
    }

    /// <summary>Makes the object the connection's player object and spawns it with that owner.</summary>
    public static void AddPlayerForConnection(NetworkConnectionToClient conn, GameObject player)
    {
        ArgumentNullException.ThrowIfNull(conn);
        ArgumentNullException.ThrowIfNull(player);
        NetworkContext.Of(player.World).Server.AddPlayerForConnection(conn, player);
    }

    /// <summary>Marks the connection ready and sends it every spawned object with its full state.</summary>
    public static void SetClientReady(NetworkConnectionToClient conn)
    {
        ArgumentNullException.ThrowIfNull(conn);
        conn.Server.SetClientReady(conn);
    }

    /// <summary>The object spawned under that id on this world's server, if any.</summary>
    public static NetworkIdentity? FindSpawned(uint netId) => NetworkContext.Current?.Server.Find(netId);
}
