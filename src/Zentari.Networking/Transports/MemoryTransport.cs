namespace Zentari.Networking;

/// <summary>
/// Links worlds inside one process: a server registers under <see cref="ServerName"/> and
/// clients connect with that name as their address. Messages are copied on send and delivered
/// when the receiving side polls, once <see cref="Latency"/> (give or take <see cref="Jitter"/>)
/// has passed on the receiver's <see cref="Clock"/>; <see cref="LossProbability"/> drops
/// unreliable messages at random, and with <see cref="ReliableResendDelay"/> also holds lost
/// reliable ones back as a resend would. One seeded generator decides, so runs repeat exactly.
/// </summary>
public sealed class MemoryTransport : Transport
{
    /// <summary>URI scheme of <see cref="ServerUri"/>: memory://name.</summary>
    public const string Scheme = "memory";

    /// <summary>The name a server registers under, and the address clients connect with.</summary>
    public string ServerName { get; set; } = "memory-host";

    /// <summary>One-way delay in seconds of every message this transport sends.</summary>
    public double Latency { get => simulator.Latency; set => simulator.Latency = value; }

    /// <summary>Seconds by which a message's delay may differ from <see cref="Latency"/> either way (uniform); messages keep their order.</summary>
    public double Jitter { get => simulator.Jitter; set => simulator.Jitter = value; }

    /// <summary>Chance from 0 to 1 that an unreliable message this transport sends is lost.</summary>
    public double LossProbability { get => simulator.LossProbability; set => simulator.LossProbability = value; }

    /// <summary>
    /// When above 0, a reliable message is lost with <see cref="LossProbability"/> too and arrives
    /// this many seconds later for each lost attempt; the reliable messages behind it wait for it.
    /// </summary>
    public double ReliableResendDelay { get => simulator.ReliableResendDelay; set => simulator.ReliableResendDelay = value; }

    /// <summary>
    /// Hands every message up on the reliable channel, whatever channel it was sent on, as a relay
    /// reached over a WebSocket does (its frames carry no send mode).
    /// </summary>
    public bool DeliverEverythingReliably { get; set; }

    /// <summary>Seed of the loss generator.</summary>
    public int RandomSeed { get => simulator.RandomSeed; set => simulator.RandomSeed = value; }

    /// <summary>Largest message in bytes accepted on the reliable channel; larger ones are refused with an error.</summary>
    public int MaxReliablePacketSize { get; set; } = TransportLimits.DefaultMaxReliablePacketSize;

    /// <summary>Largest message in bytes accepted on the unreliable channel; larger ones are refused with an error.</summary>
    public int MaxUnreliablePacketSize { get; set; } = TransportLimits.DefaultMaxUnreliablePacketSize;

    /// <summary>Seconds on which delays are measured; the world's real time when not set.</summary>
    public Func<double>? Clock { get; set; }

    private readonly LinkSimulator simulator = new();
    private readonly Dictionary<int, MemoryLink> connections = [];
    private readonly List<MemoryLink> pollList = [];
    private readonly Lock connectionsGate = new();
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

    internal double Now => Clock?.Invoke() ?? World.Time.RealtimeSinceStartup;

    /// <summary>Always true: nothing of the machine is needed.</summary>
    public override bool Available() => true;

    /// <inheritdoc/>
    public override bool ClientConnected() => clientState == ClientState.Connected;

    /// <summary>Connects to the server registered under the name <paramref name="address"/> in this process (case matters); an unknown name fails through the notifications at the next poll.</summary>
    public override void ClientConnect(string address)
    {
        if (clientState != ClientState.Idle || pendingClientFailure is not null)
        {
            LogWarning($"the client is already connecting or connected; the connect to \"{address}\" was ignored.");
            return;
        }

        var name = address?.Trim() ?? string.Empty;
        var server = name.Length == 0 ? null : MemoryServerRegistry.Find(name);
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

    /// <summary>Connects to memory://name; another scheme fails through the notifications at the next poll.</summary>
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
        var text = uri.OriginalString;
        var name = text[(text.IndexOf("://", StringComparison.Ordinal) + 3)..].TrimEnd('/');
        ClientConnect(name);
    }

    /// <summary>Copies the message towards the server, due after <see cref="Latency"/>; dropped with a warning when not connected, and at random on the unreliable channel by <see cref="LossProbability"/>.</summary>
    public override void ClientSend(ArraySegment<byte> segment, int channelId = Channels.Reliable)
    {
        var link = clientLink;
        if (clientState != ClientState.Connected || link is null)
        {
            LogWarning("the client is not connected; a message was dropped.");
            return;
        }

        if (!CheckOutgoing(segment, channelId, "client") || !simulator.TrySchedule(channelId, out var delay, out var resend))
        {
            return;
        }

        link.ToServer.EnqueueCopy(segment, DeliverEverythingReliably ? Channels.Reliable : channelId, link.Server.Now + delay, resend);
    }

    /// <inheritdoc/>
    public override void ClientDisconnect()
    {
        // A connect that failed but was not reported yet counts as one being made.
        var wasOpen = clientState != ClientState.Idle || pendingClientFailure is not null;
        pendingClientFailure = null;
        var link = clientLink;
        clientLink = null;
        clientState = ClientState.Idle;
        if (link is not null)
        {
            // What was sent before still arrives; the disconnect follows it.
            link.ToServer.Enqueue(MemoryMessageKind.Disconnected, link.Server.Now + Latency);
            link.ToClient.Close();
        }

        if (wasOpen)
        {
            RaiseClientDisconnected();
        }
    }

    /// <summary>Delivers the client's messages and notifications that are due on <see cref="Clock"/>.</summary>
    public override void ClientEarlyUpdate()
    {
        if (pendingClientFailure is { } failure)
        {
            pendingClientFailure = null;
            RaiseClientError(failure);
            RaiseClientDisconnected();
            return;
        }

        var now = Now;
        while (clientLink is { } link && link.ToClient.TryTake(now, out var message))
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

    /// <summary>memory://<see cref="ServerName"/>.</summary>
    public override Uri ServerUri() => new($"{Scheme}://{ServerName}");

    /// <inheritdoc/>
    public override bool ServerActive() => registeredName is not null;

    /// <summary>Registers under <see cref="ServerName"/> in this process; an empty name or one already taken fails as the remarks of <see cref="Transport"/> describe.</summary>
    public override void ServerStart()
    {
        if (registeredName is not null)
        {
            LogWarning($"the server is already listening under \"{registeredName}\".");
            return;
        }

        var name = ServerName?.Trim() ?? string.Empty;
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

    /// <summary>Copies the message towards the client, due after <see cref="Latency"/>; dropped with a warning for an unknown connection, and at random on the unreliable channel by <see cref="LossProbability"/>.</summary>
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

        if (!CheckOutgoing(segment, channelId, "server") || !simulator.TrySchedule(channelId, out var delay, out var resend))
        {
            return;
        }

        link.ToClient.EnqueueCopy(segment, DeliverEverythingReliably ? Channels.Reliable : channelId, link.Client.Now + delay, resend);
    }

    /// <inheritdoc/>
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

        link.ToClient.Enqueue(MemoryMessageKind.Disconnected, link.Client.Now + Latency);
        link.ToServer.Close();
        RaiseServerDisconnected(connectionId);
    }

    /// <summary>"memory:" and the connection id, or an empty text for an unknown connection.</summary>
    public override string ServerGetClientAddress(int connectionId)
    {
        lock (connectionsGate)
        {
            return connections.ContainsKey(connectionId) ? $"{Scheme}:{connectionId}" : string.Empty;
        }
    }

    /// <inheritdoc/>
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
            foreach (var link in connections.Values)
            {
                link.ToClient.Enqueue(MemoryMessageKind.Disconnected, link.Client.Now + Latency);
                link.ToServer.Close();
            }

            connections.Clear();
        }
    }

    /// <summary>Delivers the server's messages and notifications that are due on <see cref="Clock"/>.</summary>
    public override void ServerEarlyUpdate()
    {
        lock (connectionsGate)
        {
            pollList.Clear();
            pollList.AddRange(connections.Values);
        }

        var now = Now;
        foreach (var link in pollList)
        {
            PollServerLink(link, now);
        }

        pollList.Clear();
    }

    /// <see cref="MaxUnreliablePacketSize"/> for the unreliable channel, else <see cref="MaxReliablePacketSize"/>.
    public override int GetMaxPacketSize(int channelId = Channels.Reliable) =>
        channelId == Channels.Unreliable ? MaxUnreliablePacketSize : MaxReliablePacketSize;

    /// <inheritdoc/>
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

        link.ToServer.Enqueue(MemoryMessageKind.Connected, Now + client.Latency);
        link.ToClient.Enqueue(MemoryMessageKind.Connected, client.Now + client.Latency + Latency);
        return link;
    }

    private void PollServerLink(MemoryLink link, double now)
    {
        while (link.ToServer.TryTake(now, out var message))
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
}
