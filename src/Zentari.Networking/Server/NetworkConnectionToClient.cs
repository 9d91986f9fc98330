namespace Zentari.Networking;

/// <summary>The server's view of one connected client.</summary>
public sealed class NetworkConnectionToClient
{
    internal NetworkConnectionToClient(ServerState server, int connectionId, string address, bool isLocal)
    {
        Server = server;
        ConnectionId = connectionId;
        Address = address;
        IsLocal = isLocal;
        Reliable = new MessageBatch(Channels.Reliable);
        Unreliable = new MessageBatch(Channels.Unreliable);
    }

    /// <summary>The transport's id of this connection; 0 for the host's own client.</summary>
    public int ConnectionId { get; }

    /// <summary>The client's address as the transport reports it.</summary>
    public string Address { get; }

    /// <summary>The client has asked for the spawned objects and receives their changes.</summary>
    public bool IsReady { get; internal set; }

    /// <summary>The connection's player object, if it has one.</summary>
    public NetworkIdentity? Identity { get; internal set; }

    /// <summary>Bytes of the packets the server has handed to the transport (or the host's queue) for this client.</summary>
    public long BytesSent { get; private set; }

    /// <summary>Packets the server has handed over for this client; each holds one or more messages.</summary>
    public long PacketsSent { get; private set; }

    /// <summary>
    /// Seconds from a reliable message to this client until its acknowledgement is read: the
    /// round trip as the server measures it, with the frames either side waits. NaN until
    /// measured (also when reliable messages are not repeated, since then none is acknowledged).
    /// </summary>
    public double RoundTrip => Repeater.RoundTrip;

    internal ServerState Server { get; }

    /// <summary>When the connection opened, on the server's local clock.</summary>
    internal double OpenedAt { get; init; }

    internal bool IsLocal { get; }

    internal bool IsClosed { get; set; }

    internal MessageBatch Reliable { get; }

    internal MessageBatch Unreliable { get; }

    /// <summary>Numbers and repeats the reliable messages sent to this client.</summary>
    internal ReliableRepeater Repeater { get; } = new();

    /// <summary>Puts this client's reliable messages, from either road, back in order.</summary>
    internal ReliableReceiveOrder ReceiveOrder { get; } = new();

    /// <summary>Numbers this client's reliable messages as the reliable channel hands them up.</summary>
    internal ReliableSequence ReliableArrivals { get; } = new();

    /// <summary>The next number acknowledged to this client last, and the passes since.</summary>
    internal ulong AcknowledgedToClient { get; set; }

    internal int PassesSinceAcknowledgement { get; set; }

    /// <summary>The client has said it reads poses in their short form.</summary>
    internal bool ReadsCompactPoses { get; set; }

    /// <summary>Pongs to this client that may still carry the notice that the server reads the short form.</summary>
    internal int FeatureNoticesLeft { get; set; } = PeerFeatures.NoticeAttempts;

    /// <summary>Pings received from this client.</summary>
    internal long PingsReceived { get; set; }

    internal MessageBatch Batch(int channel) => channel == Channels.Unreliable ? Unreliable : Reliable;

    internal void CountSent(int bytes)
    {
        BytesSent += bytes;
        PacketsSent++;
    }

    /// <summary>Closes the connection; the server forgets it and its player object goes.</summary>
    public void Disconnect() => Server.Disconnect(this);

    /// <summary>"connection 0 (host)" for the host's own client, else the id and the address: how logs name the connection.</summary>
    public override string ToString() => IsLocal ? "connection 0 (host)" : $"connection {ConnectionId} ({Address})";
}
