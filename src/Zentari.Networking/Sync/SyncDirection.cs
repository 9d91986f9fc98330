namespace Zentari.Networking;

/// <summary>Who decides a synchronised transform.</summary>
public enum SyncDirection
{
    /// <summary>The server moves the object; clients follow.</summary>
    ServerToClient,

    /// <summary>The owning client moves the object; the server and the other clients follow.</summary>
    ClientToServer,
}
