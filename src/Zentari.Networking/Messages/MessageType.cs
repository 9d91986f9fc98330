namespace Zentari.Networking;

/// <summary>Type ids of the layer's messages, written as a packed unsigned value at their start.</summary>
internal enum MessageType : uint
{
    /// <summary>Server to client: an object with its template or scene id, pose and full state.</summary>
    Spawn = 1,

    /// <summary>Server to client: the object is no longer replicated (clients remove their copy).</summary>
    Unspawn = 2,

    /// <summary>Server to client: the changed fields of every object that changed, per object and component.</summary>
    ChangeSet = 3,

    /// <summary>Client to server: a command on an owned object.</summary>
    Command = 4,

    /// <summary>Server to client: a client call on an object.</summary>
    ClientRpc = 5,

    /// <summary>Client to server: send me the spawned objects.</summary>
    Ready = 6,

    /// <summary>Client to server: create my player object.</summary>
    AddPlayer = 7,

    /// <summary>Server to client: load this scene.</summary>
    SceneChange = 8,

    /// <summary>Client to server: the client's clock, for network time.</summary>
    Ping = 9,

    /// <summary>Server to client: the ping's clock and the server's clock.</summary>
    Pong = 10,

    /// <summary>Either way, unreliable: one pose of a synchronised transform.</summary>
    TransformSnapshot = 11,

    /// <summary>Server to client, unreliable: the poses the server decided in one pass, under one time stamp.</summary>
    TransformSnapshots = 12,

    /// <summary>Either way, unreliable: recent reliable messages sent again, from a first number on.</summary>
    ReliableRepeat = 13,

    /// <summary>Either way, unreliable: the number of the next reliable message the sender expects, so repeats of the earlier ones can stop.</summary>
    ReliableAck = 14,

    /// <summary>
    /// Server to client, unreliable, only to a client that has said it reads them: the poses of one
    /// pass in their short form (see <see cref="CompactPoses"/>), in place of <see cref="TransformSnapshots"/>.
    /// </summary>
    CompactTransformSnapshots = 15,

    /// <summary>
    /// Client to server, unreliable, only to a server that has said it reads them: one pose of a
    /// client-driven transform in the short form (see <see cref="CompactPoses"/>), in place of <see cref="TransformSnapshot"/>.
    /// </summary>
    CompactTransformSnapshot = 16,
}
