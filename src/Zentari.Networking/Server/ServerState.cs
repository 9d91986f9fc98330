using Zentari.Engine;

namespace Zentari.Networking;

/// <summary>
/// The server side of one world: connections, spawned objects, incoming messages, and the
/// per-frame sending of change sets and transform snapshots. This file holds its state, start,
/// stop and the two network stages; the concerns live beside it in ServerState.Connections,
/// .Spawning, .Replication (change sets and snapshots going out), .Messages (what clients send)
/// and .Recovery (quick loss recovery of reliable messages, and pings answered).
/// </summary>
internal sealed partial class ServerState
{
    private readonly NetworkContext context;
    private readonly Dictionary<int, NetworkConnectionToClient> connections = [];
    private readonly List<NetworkConnectionToClient> connectionList = [];
    private readonly Dictionary<uint, NetworkIdentity> spawned = [];
    private readonly List<NetworkIdentity> spawnedList = [];
    private readonly List<NetworkTransform> transforms = [];
    private readonly LocalQueue fromLocalClient = new();
    private readonly NetworkWriter message = new();
    private readonly NetworkWriter block = new();
    private readonly NetworkWriter entry = new();
    private readonly NetworkWriter compactPass = new();
    private readonly Action<ArraySegment<byte>> receiveLocalPacket;
    private readonly TransportSink transportSink;
    private Transport? transport;
    private NetworkManager? manager;
    private uint nextNetId = 1;
    private double sendAccumulator;
    private double lastSendPass;

    public ServerState(NetworkContext context)
    {
        this.context = context;
        receiveLocalPacket = ReceiveLocalPacket;
        transportSink = new TransportSink(this);
    }

    public bool Active { get; private set; }

    /// <summary>True while this server runs as a host, from its start on: its own client comes right after.</summary>
    public bool ForHost { get; private set; }

    public NetworkConnectionToClient? LocalConnection { get; private set; }

    public IReadOnlyDictionary<int, NetworkConnectionToClient> Connections => connections;

    /// <summary>The packets the host's own client sends to this server.</summary>
    public LocalQueue FromLocalClient => fromLocalClient;

    private World World => context.World;

    private Log Log => context.World.Log;

    public NetworkIdentity? Find(uint netId) => spawned.GetValueOrDefault(netId);

    public bool Start(Transport serverTransport, NetworkManager? owner, bool forHost = false)
    {
        if (Active)
        {
            Log.Warning("The server is already running.");
            return false;
        }

        transport = serverTransport;
        manager = owner;
        transport.OnServerConnected = OnTransportConnected;
        transport.OnServerDataReceived = OnTransportData;
        transport.OnServerDisconnected = OnTransportDisconnected;
        transport.OnServerError = OnTransportError;
        transport.ServerStart();
        if (!transport.ServerActive())
        {
            Log.Error($"The server could not start on {transport.GetType().Name}.");
            Unbind();
            transport = null;
            manager = null;
            return false;
        }

        Active = true;
        ForHost = forHost;
        nextNetId = 1;
        sendAccumulator = 0;
        context.Clock.StartServer();
        lastSendPass = context.Clock.LocalNow;
        context.EnsureHooks();
        Log.Info($"Server started on {transport.GetType().Name}.");
        return true;
    }

    public void Stop()
    {
        if (!Active)
        {
            return;
        }

        // Spawned objects go first, newest first, while the server still counts as active.
        for (var i = spawnedList.Count - 1; i >= 0; i--)
        {
            var identity = spawnedList[i];
            RunStopServer(identity);
            identity.ClearServerState();
            if (!identity.IsSceneObject && identity.IsAlive())
            {
                World.Destroy(identity.GameObject);
            }
        }

        spawned.Clear();
        spawnedList.Clear();
        transforms.Clear();
        Active = false;
        ForHost = false;
        foreach (var connection in connectionList)
        {
            connection.IsClosed = true;
            connection.Reliable.Clear();
            connection.Unreliable.Clear();
            connection.Repeater.Clear();
            connection.ReceiveOrder.Clear();
            connection.ReliableArrivals.Clear();
        }

        pendingPongs.Clear();
        connections.Clear();
        connectionList.Clear();
        LocalConnection = null;
        fromLocalClient.Clear();
        if (transport is not null)
        {
            Unbind();
            transport.ServerStop();
        }

        transport = null;
        manager = null;
        context.Clock.StopServer();
        Log.Info("Server stopped.");
    }

    /// <summary>Network receive stage: the transport's messages, then the host client's.</summary>
    public void Receive()
    {
        if (!Active)
        {
            return;
        }

        transport?.ServerEarlyUpdate();
        if (LocalConnection is not null)
        {
            fromLocalClient.Drain(receiveLocalPacket);
        }
    }

    /// <summary>Network send stage: change sets and snapshots when a pass is due, then every batch.</summary>
    public void Send()
    {
        if (!Active)
        {
            return;
        }

        var localNow = context.Clock.LocalNow;
        DropUnready(localNow);
        var rate = manager?.SendRate ?? 60;
        var interval = rate > 0 ? 1.0 / rate : 0;
        sendAccumulator += localNow - lastSendPass;
        lastSendPass = localNow;
        if (sendAccumulator >= interval - 1e-6)
        {
            sendAccumulator = interval > 0 ? Math.Min(sendAccumulator - interval, interval) : 0;
            SendChangeSets();
            SendSnapshots(localNow);
        }

        QueueRepeatsAndPongs();
        for (var i = 0; i < connectionList.Count; i++)
        {
            var connection = connectionList[i];
            var sink = SinkOf(connection);
            connection.Reliable.Flush(sink);
            connection.Unreliable.Flush(sink);
        }

        transport?.ServerLateUpdate();
    }
}
