namespace Zentari.Networking;

/// <summary>
/// Links worlds inside one process: a server registers under <see cref="serverName"/> and
/// clients connect with that name as their address. Messages are copied on send and delivered
/// when the receiving side polls, once <see cref="latency"/> has passed on the receiver's
/// <see cref="clock"/>; <see cref="lossProbability"/> drops unreliable messages at random
/// from a seeded generator, so runs repeat exactly.
/// </summary>
public sealed class MemoryTransport : Transport
{
    public const string Scheme = "memory";

    /// <summary>The name a server registers under, and the address clients connect with.</summary>
    public string serverName = "memory-host";

    /// <summary>One-way delay in seconds of every message this transport sends.</summary>
    public double latency;

    /// <summary>Chance from 0 to 1 that an unreliable message this transport sends is lost.</summary>
    public double lossProbability;

    /// <summary>Seed of the loss generator.</summary>
    public int randomSeed = 1;

    public int maxReliablePacketSize = TransportLimits.DefaultMaxReliablePacketSize;

    public int maxUnreliablePacketSize = TransportLimits.DefaultMaxUnreliablePacketSize;

    /// <summary>Seconds on which delays are measured; the world's real time when not set.</summary>
    public Func<double>? clock;

    private readonly Dictionary<int, MemoryLink> connections = [];
    private readonly List<MemoryLink> pollList = [];
    private readonly Lock connectionsGate = new();
    private Random? lossRandom;
    private string? registeredName;
    private int nextConnectionId = 1;

    private MemoryLink? clientLink;
    private ClientState clientState;
    private Exception? pendingClientFailure;

    private enum ClientState
    {
        Idle,
        Connecting,
        Connected,
    }

    internal double Now => clock?.Invoke() ?? World.Time.RealtimeSinceStartup;

    public override bool Available() => true;

    public override bool ClientConnected() => clientState == ClientState.Connected;

    public override void ClientConnect(string address)
    {
        if (clientState != ClientState.Idle || pendingClientFailure is not null)
        {
            LogWarning($"the client is already connecting or connected; the connect to \"{address}\" was ignored.");
            return;
        }

        string name = address?.Trim() ?? string.Empty;
        MemoryTransport? server = name.Length == 0 ? null : MemoryServerRegistry.Find(name);
        if (server is null)
        {
            pendingClientFailure = new InvalidOperationException($"No memory server is listening under \"{name}\".");
            LogWarning(pendingClientFailure.Message);
            return;
        }

        clientLink = server.Accept(this);
        if (clientLink is null)
        {
            pendingClientFailure = new InvalidOperationException($"The memory server \"{name}\" has stopped.");
            LogWarning(pendingClientFailure.Message);
            return;
        }

        clientState = ClientState.Connecting;
    }

    public override void ClientConnect(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        if (clientState != ClientState.Idle || pendingClientFailure is not null)
        {
            LogWarning($"the client is already connecting or connected; the connect to \"{uri}\" was ignored.");
            return;
        }

        if (!string.Equals(uri.Scheme, Scheme, StringComparison.OrdinalIgnoreCase))
        {
            pendingClientFailure = new ArgumentException($"A memory transport cannot reach \"{uri}\"; its addresses start with {Scheme}://.", nameof(uri));
            LogWarning(pendingClientFailure.Message);
            return;
        }

        // The name is taken from the original text: a URI lowercases its host.
        string text = uri.OriginalString;
        string name = text[(text.IndexOf("://", StringComparison.Ordinal) + 3)..].TrimEnd('/');
        ClientConnect(name);
    }

    public override void ClientSend(ArraySegment<byte> segment, int channelId = Channels.Reliable)
    {
        MemoryLink? link = clientLink;
        if (clientState != ClientState.Connected || link is null)
        {
            LogWarning("the client is not connected; a message was dropped.");
            return;
        }

        if (!CheckOutgoing(segment, channelId, "client") || IsLost(channelId))
        {
            return;
        }

        link.ToServer.EnqueueCopy(segment, channelId, link.Server.Now + latency);
    }

    public override void ClientDisconnect()
    {
        // A connect that failed but was not reported yet counts as one being made.
        bool wasOpen = clientState != ClientState.Idle || pendingClientFailure is not null;
        pendingClientFailure = null;
        MemoryLink? link = clientLink;
        clientLink = null;
        clientState = ClientState.Idle;
        if (link is not null)
        {
            // What was sent before still arrives; the disconnect follows it.
            link.ToServer.Enqueue(MemoryMessageKind.Disconnected, link.Server.Now + latency);
            link.ToClient.Close();
        }

        if (wasOpen)
        {
            RaiseClientDisconnected();
        }
    }

    public override void ClientEarlyUpdate()
    {
        if (pendingClientFailure is { } failure)
        {
            pendingClientFailure = null;
            RaiseClientError(failure);
            RaiseClientDisconnected();
            return;
        }

        double now = Now;
        while (clientLink is { } link && link.ToClient.TryTake(now, out MemoryMessage message))
        {
            switch (message.Kind)
            {
                case MemoryMessageKind.Connected:
                    clientState = ClientState.Connected;
                    RaiseClientConnected();
                    break;
                case MemoryMessageKind.Data:
                    RaiseClientData(message.Segment, message.ChannelId);
                    message.Release();
                    break;
                case MemoryMessageKind.Disconnected:
                    clientLink = null;
                    clientState = ClientState.Idle;
                    link.ToClient.Close();
                    RaiseClientDisconnected();
                    break;
            }
        }
    }

    public override Uri ServerUri() => new($"{Scheme}://{serverName}");

    public override bool ServerActive() => registeredName is not null;

    public override void ServerStart()
    {
        if (registeredName is not null)
        {
            LogWarning($"the server is already listening under \"{registeredName}\".");
            return;
        }

        string name = serverName?.Trim() ?? string.Empty;
        if (name.Length == 0 || !MemoryServerRegistry.TryRegister(name, this))
        {
            var error = new InvalidOperationException(name.Length == 0
                ? "The memory server has no name to listen under."
                : $"Another memory server is already listening under \"{name}\".");
            LogError(error.Message);
            RaiseServerError(0, error);
            return;
        }

        registeredName = name;
        nextConnectionId = 1;
    }

    public override void ServerSend(int connectionId, ArraySegment<byte> segment, int channelId = Channels.Reliable)
    {
        MemoryLink? link;
        lock (connectionsGate)
        {
            connections.TryGetValue(connectionId, out link);
        }

        if (link is null)
        {
            LogWarning($"no connection {connectionId}; a message was dropped.");
            return;
        }

        if (!CheckOutgoing(segment, channelId, "server") || IsLost(channelId))
        {
            return;
        }

        link.ToClient.EnqueueCopy(segment, channelId, link.Client.Now + latency);
    }

    public override void ServerDisconnect(int connectionId)
    {
        MemoryLink? link;
        lock (connectionsGate)
        {
            connections.Remove(connectionId, out link);
        }

        if (link is null)
        {
            LogWarning($"no connection {connectionId} to disconnect.");
            return;
        }

        link.ToClient.Enqueue(MemoryMessageKind.Disconnected, link.Client.Now + latency);
        link.ToServer.Close();
        RaiseServerDisconnected(connectionId);
    }

    public override string ServerGetClientAddress(int connectionId)
    {
        lock (connectionsGate)
        {
            return connections.ContainsKey(connectionId) ? $"{Scheme}:{connectionId}" : string.Empty;
        }
    }

    public override void ServerStop()
    {
        if (registeredName is null)
        {
            return;
        }

        MemoryServerRegistry.Unregister(registeredName, this);
        registeredName = null;
        lock (connectionsGate)
        {
            foreach (MemoryLink link in connections.Values)
            {
                link.ToClient.Enqueue(MemoryMessageKind.Disconnected, link.Client.Now + latency);
                link.ToServer.Close();
            }

            connections.Clear();
        }
    }

    public override void ServerEarlyUpdate()
    {
        lock (connectionsGate)
        {
            pollList.Clear();
            pollList.AddRange(connections.Values);
        }

        double now = Now;
        foreach (MemoryLink link in pollList)
        {
            PollServerLink(link, now);
        }

        pollList.Clear();
    }

    public override int GetMaxPacketSize(int channelId = Channels.Reliable) =>
        channelId == Channels.Unreliable ? maxUnreliablePacketSize : maxReliablePacketSize;

    public override void Shutdown()
    {
        ClientDisconnect();
        ServerStop();
    }

    /// <summary>Opens a connection for a client; null when this server no longer listens.</summary>
    internal MemoryLink? Accept(MemoryTransport client)
    {
        MemoryLink link;
        lock (connectionsGate)
        {
            if (registeredName is null)
            {
                return null;
            }

            link = new MemoryLink(nextConnectionId++, client, this);
            connections.Add(link.ConnectionId, link);
        }

        link.ToServer.Enqueue(MemoryMessageKind.Connected, Now + client.latency);
        link.ToClient.Enqueue(MemoryMessageKind.Connected, client.Now + client.latency + latency);
        return link;
    }

    private void PollServerLink(MemoryLink link, double now)
    {
        while (link.ToServer.TryTake(now, out MemoryMessage message))
        {
            switch (message.Kind)
            {
                case MemoryMessageKind.Connected:
                    RaiseServerConnected(link.ConnectionId);
                    break;
                case MemoryMessageKind.Data:
                    RaiseServerData(link.ConnectionId, message.Segment, message.ChannelId);
                    message.Release();
                    break;
                case MemoryMessageKind.Disconnected:
                    bool removed;
                    lock (connectionsGate)
                    {
                        removed = connections.Remove(link.ConnectionId);
                    }

                    link.ToServer.Close();
                    if (removed)
                    {
                        RaiseServerDisconnected(link.ConnectionId);
                    }

                    return;
            }

            // A handler may have closed this connection meanwhile.
            lock (connectionsGate)
            {
                if (!connections.ContainsKey(link.ConnectionId))
                {
                    return;
                }
            }
        }
    }

    private bool IsLost(int channelId)
    {
        if (channelId != Channels.Unreliable || lossProbability <= 0)
        {
            return false;
        }

        lossRandom ??= new Random(randomSeed);
        return lossRandom.NextDouble() < lossProbability;
    }
}
