using System.Numerics;
using Zentari.Engine;

namespace Zentari.Networking;

/// <summary>
/// The server side of one world: connections, spawned objects, incoming messages, and the
/// per-frame sending of change sets and transform snapshots.
/// </summary>
internal sealed class ServerState
{
    /// <summary>The most bytes a batch spends on one message's length.</summary>
    private const int MaxLengthPrefix = 5;

    /// <summary>A change-set message that has grown this large is sent before the next object is added.</summary>
    private const int ChangeSetMessageTarget = 8 * 1024;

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
        for (int i = spawnedList.Count - 1; i >= 0; i--)
        {
            NetworkIdentity identity = spawnedList[i];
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
        foreach (NetworkConnectionToClient connection in connectionList)
        {
            connection.IsClosed = true;
            connection.Reliable.Clear();
            connection.Unreliable.Clear();
        }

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

    /// <summary>Spawns the networked objects placed in the loaded scene.</summary>
    public void SpawnSceneObjects()
    {
        foreach (NetworkIdentity identity in World.FindObjectsOfType<NetworkIdentity>(includeInactive: true))
        {
            if (identity.IsSceneObject && !identity.IsServer && identity.IsAlive())
            {
                Spawn(identity.GameObject, null);
            }
        }
    }

    /// <summary>Host mode: opens connection 0 to the world's own client, in memory.</summary>
    public void ConnectLocalClient(ClientState client)
    {
        var connection = new NetworkConnectionToClient(this, 0, "localhost", isLocal: true);
        LocalConnection = connection;
        connections[0] = connection;
        connectionList.Add(connection);
        client.ConnectLocal(this);
        if (manager is not null)
        {
            manager.Guard(manager.OnServerConnect, connection, nameof(NetworkManager.OnServerConnect));
        }

        client.RaiseLocalConnected();
    }

    /// <summary>Host mode: the world's own client has stopped.</summary>
    public void DisconnectLocalClient()
    {
        if (LocalConnection is { } connection)
        {
            fromLocalClient.Clear();
            CloseConnection(connection);
        }
    }

    public void Spawn(GameObject obj, NetworkConnectionToClient? owner)
    {
        if (!Active)
        {
            Log.Warning("[Server] function 'NetworkServer.Spawn' called when server was not active");
            return;
        }

        NetworkIdentity? identity = obj.GetComponent<NetworkIdentity>();
        if (identity is null)
        {
            Log.Error($"Cannot spawn '{obj.Name}': it has no NetworkIdentity.");
            return;
        }

        if (identity.IsServer)
        {
            Log.Warning($"'{obj.Name}' is already spawned as {identity.NetId}.");
            return;
        }

        if (!identity.IsSceneObject && !ResolveTemplate(identity))
        {
            return;
        }

        if (owner is not null && (owner.IsClosed || !ReferenceEquals(owner.Server, this)))
        {
            Log.Warning($"Cannot spawn '{obj.Name}' for {owner}: the connection is closed.");
            return;
        }

        identity.RefreshBehaviours();
        identity.NetId = nextNetId++;
        identity.IsServer = true;
        identity.ConnectionToClient = owner;
        spawned[identity.NetId] = identity;
        spawnedList.Add(identity);
        double now = context.Clock.Now;
        IReadOnlyList<NetworkBehaviour> behaviours = identity.Behaviours;
        for (int i = 0; i < behaviours.Count; i++)
        {
            NetworkBehaviour behaviour = behaviours[i];
            behaviour.ClearDirtyBits();
            behaviour.LastSyncTime = now;
            if (behaviour is NetworkTransform networkTransform)
            {
                networkTransform.ResetSync();
                transforms.Add(networkTransform);
            }
        }

        for (int i = 0; i < behaviours.Count; i++)
        {
            NetworkBehaviour behaviour = behaviours[i];
            try
            {
                behaviour.OnStartServer();
            }
            catch (Exception exception)
            {
                behaviour.LogException(exception, nameof(NetworkBehaviour.OnStartServer));
            }
        }

        // OnStartServer may already have removed the object again.
        if (!identity.IsServer)
        {
            return;
        }

        for (int i = 0; i < connectionList.Count; i++)
        {
            if (connectionList[i].IsReady)
            {
                SendSpawn(identity, connectionList[i]);
            }
        }
    }

    public void UnSpawn(GameObject obj, bool destroy)
    {
        if (!Active)
        {
            Log.Warning($"[Server] function 'NetworkServer.{(destroy ? "Destroy" : "UnSpawn")}' called when server was not active");
            return;
        }

        NetworkIdentity? identity = obj.GetComponent<NetworkIdentity>();
        if (identity is null || !identity.IsServer || !spawned.ContainsKey(identity.NetId))
        {
            if (destroy)
            {
                World.Destroy(obj);
            }
            else
            {
                Log.Warning($"'{obj.Name}' is not spawned; nothing to unspawn.");
            }

            return;
        }

        Remove(identity);
        if (destroy)
        {
            World.Destroy(obj);
        }
    }

    public void AddPlayerForConnection(NetworkConnectionToClient connection, GameObject player)
    {
        if (!Active)
        {
            Log.Warning("[Server] function 'NetworkServer.AddPlayerForConnection' called when server was not active");
            return;
        }

        NetworkIdentity? identity = player.GetComponent<NetworkIdentity>();
        if (identity is null)
        {
            Log.Error($"Cannot make '{player.Name}' the player of {connection}: it has no NetworkIdentity.");
            return;
        }

        if (connection.Identity.IsAlive())
        {
            Log.Warning($"{connection} already has the player object '{connection.Identity!.GameObject.Name}'; '{player.Name}' was not added.");
            return;
        }

        if (identity.IsServer)
        {
            Log.Warning($"'{player.Name}' is already spawned and cannot become the player of {connection}.");
            return;
        }

        connection.Identity = identity;
        Spawn(player, connection);
        if (!identity.IsServer)
        {
            connection.Identity = null;
        }
    }

    public void SetClientReady(NetworkConnectionToClient connection)
    {
        if (connection.IsReady || connection.IsClosed)
        {
            return;
        }

        connection.IsReady = true;
        for (int i = 0; i < spawnedList.Count; i++)
        {
            SendSpawn(spawnedList[i], connection);
        }
    }

    public void Disconnect(NetworkConnectionToClient connection)
    {
        if (connection.IsClosed)
        {
            return;
        }

        if (connection.IsLocal)
        {
            context.Client.RequestLocalDisconnect();
            DisconnectLocalClient();
            return;
        }

        transport?.ServerDisconnect(connection.ConnectionId);

        // A transport that reports the close later must not leave the connection behind.
        if (!connection.IsClosed)
        {
            CloseConnection(connection);
        }
    }

    /// <summary>A writer holding a client call's header, or null (logged) when it cannot be sent.</summary>
    public NetworkWriter? BeginClientRpc(ClientRpcCallBase call)
    {
        NetworkBehaviour owner = call.Owner;
        if (!Active)
        {
            Log.Warning($"ClientRpc '{call.Name}' called without an active server");
            return null;
        }

        NetworkIdentity? identity = owner.Identity;
        if (identity is null || !identity.IsServer)
        {
            Log.Warning($"ClientRpc '{call.Name}' on '{owner.GameObject.Name}' was not sent: the object is not spawned.");
            return null;
        }

        PooledNetworkWriter writer = NetworkWriterPool.Get();
        writer.WritePackedUInt32((uint)MessageType.ClientRpc);
        writer.WritePackedUInt32(identity.NetId);
        writer.WritePackedUInt32((uint)owner.ComponentIndex);
        writer.WritePackedUInt32((uint)call.Index);
        return writer;
    }

    public void FinishClientRpc(ClientRpcCallBase call, NetworkWriter writer)
    {
        // Fields changed before the call go out ahead of it, so that a client handling the call
        // sees the state the server had when it made it (the scores a match end shows, say).
        SendChangeSets();

        NetworkIdentity? identity = call.Owner.Identity;
        ArraySegment<byte> bytes = writer.ToArraySegment();
        for (int i = 0; i < connectionList.Count; i++)
        {
            NetworkConnectionToClient connection = connectionList[i];
            if (!connection.IsReady || (call.ExcludeOwner && ReferenceEquals(connection, identity?.ConnectionToClient)))
            {
                continue;
            }

            Send(connection, bytes, call.Channel, "client call");
        }

        context.AbandonMessage(writer);
    }

    public void OnIdentityDestroyed(NetworkIdentity identity)
    {
        if (Active && identity.IsServer && spawned.TryGetValue(identity.NetId, out NetworkIdentity? known) && ReferenceEquals(known, identity))
        {
            Remove(identity);
        }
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

        double localNow = context.Clock.LocalNow;
        int rate = manager?.sendRate ?? 60;
        double interval = rate > 0 ? 1.0 / rate : 0;
        sendAccumulator += localNow - lastSendPass;
        lastSendPass = localNow;
        if (sendAccumulator >= interval - 1e-6)
        {
            sendAccumulator = interval > 0 ? Math.Min(sendAccumulator - interval, interval) : 0;
            SendChangeSets();
            SendSnapshots(localNow);
        }

        for (int i = 0; i < connectionList.Count; i++)
        {
            NetworkConnectionToClient connection = connectionList[i];
            IPacketSink sink = SinkOf(connection);
            connection.Reliable.Flush(sink);
            connection.Unreliable.Flush(sink);
        }

        transport?.ServerLateUpdate();
    }

    private static void RunStopServer(NetworkIdentity identity)
    {
        IReadOnlyList<NetworkBehaviour> behaviours = identity.Behaviours;
        for (int i = 0; i < behaviours.Count; i++)
        {
            try
            {
                behaviours[i].OnStopServer();
            }
            catch (Exception exception)
            {
                behaviours[i].LogException(exception, nameof(NetworkBehaviour.OnStopServer));
            }
        }
    }

    private bool ResolveTemplate(NetworkIdentity identity)
    {
        // An object instantiated from a template needs no id written into its template by hand.
        identity.TemplateId ??= identity.GameObject.Template?.Id;

        if (identity.TemplateId is null)
        {
            Log.Error($"Cannot spawn '{identity.GameObject.Name}': it was not instantiated from a template and has no template id or scene id.");
            return false;
        }

        if (!context.Templates.Contains(identity.TemplateId))
        {
            Log.Error($"Cannot spawn '{identity.GameObject.Name}': its template '{identity.TemplateId}' is not registered with the network manager.");
            return false;
        }

        return true;
    }

    private void Remove(NetworkIdentity identity)
    {
        uint netId = identity.NetId;
        for (int i = 0; i < connectionList.Count; i++)
        {
            NetworkConnectionToClient connection = connectionList[i];
            if (connection.IsReady && !connection.IsLocal)
            {
                message.Reset();
                message.WritePackedUInt32((uint)MessageType.Unspawn);
                message.WritePackedUInt32(netId);
                Send(connection, message.ToArraySegment(), Channels.Reliable, "unspawn");
            }
        }

        // The host's own client lets go of the object before it is destroyed.
        context.Client.ReleaseHostObject(identity);
        RunStopServer(identity);
        spawned.Remove(netId);
        spawnedList.Remove(identity);
        IReadOnlyList<NetworkBehaviour> behaviours = identity.Behaviours;
        for (int i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is NetworkTransform networkTransform)
            {
                transforms.Remove(networkTransform);
            }
        }

        if (identity.ConnectionToClient is { } owner && ReferenceEquals(owner.Identity, identity))
        {
            owner.Identity = null;
        }

        identity.ClearServerState();
    }

    private void SendSpawn(NetworkIdentity identity, NetworkConnectionToClient connection)
    {
        var flags = SpawnFlags.None;
        if (ReferenceEquals(identity.ConnectionToClient, connection))
        {
            flags |= SpawnFlags.Owned;
        }

        if (ReferenceEquals(connection.Identity, identity))
        {
            flags |= SpawnFlags.LocalPlayer;
        }

        if (identity.IsSceneObject)
        {
            flags |= SpawnFlags.SceneObject;
        }

        message.Reset();
        message.WritePackedUInt32((uint)MessageType.Spawn);
        message.WritePackedUInt32(identity.NetId);
        message.WriteByte((byte)flags);
        if (!connection.IsLocal)
        {
            // The host's client shares the server's object; only remote clients need its state.
            message.WriteString(identity.IsSceneObject ? identity.SceneId : identity.TemplateId);
            message.WriteVector3(identity.Transform.Position);
            message.WriteFloat(identity.Transform.Rotation);
            IReadOnlyList<NetworkBehaviour> behaviours = identity.Behaviours;
            message.WritePackedUInt32((uint)behaviours.Count);
            for (int i = 0; i < behaviours.Count; i++)
            {
                block.Reset();
                try
                {
                    behaviours[i].OnSerialize(block, true);
                }
                catch (Exception exception)
                {
                    behaviours[i].LogException(exception, "full state writer");
                    block.Reset();
                }

                message.WritePackedUInt32((uint)block.Position);
                message.WriteBytes(block.ToArraySegment());
            }
        }

        Send(connection, message.ToArraySegment(), Channels.Reliable, "spawn");
    }

    /// <summary>
    /// One change-set message carries every object that changed, each as its network id, the
    /// number of its changed components, then each component's index, block length and block;
    /// a message is sent before the next object would take it past the transport's limit.
    /// </summary>
    private void SendChangeSets()
    {
        double now = context.Clock.Now;
        int reliableLimit = transport?.GetMaxPacketSize(Channels.Reliable) ?? TransportLimits.DefaultMaxReliablePacketSize;
        int limit = Math.Min(ChangeSetMessageTarget, reliableLimit - MaxLengthPrefix);
        bool open = false;
        for (int i = 0; i < spawnedList.Count; i++)
        {
            NetworkIdentity identity = spawnedList[i];
            if (!WriteChangedObject(identity, now))
            {
                continue;
            }

            if (open && message.Position + entry.Position > limit)
            {
                SendToRemoteReady(message.ToArraySegment(), Channels.Reliable, null, "change set");
                open = false;
            }

            if (!open)
            {
                message.Reset();
                message.WritePackedUInt32((uint)MessageType.ChangeSet);
                open = true;
            }

            message.WriteBytes(entry.ToArraySegment());
        }

        if (open)
        {
            SendToRemoteReady(message.ToArraySegment(), Channels.Reliable, null, "change set");
        }
    }

    /// <summary>Writes one object's part of a change set into <see cref="entry"/>; false when nothing of it is due.</summary>
    private bool WriteChangedObject(NetworkIdentity identity, double now)
    {
        IReadOnlyList<NetworkBehaviour> behaviours = identity.Behaviours;
        int due = 0;
        for (int b = 0; b < behaviours.Count; b++)
        {
            if (IsDue(behaviours[b], now))
            {
                due++;
            }
        }

        if (due == 0)
        {
            return false;
        }

        entry.Reset();
        entry.WritePackedUInt32(identity.NetId);
        entry.WritePackedUInt32((uint)due);
        for (int b = 0; b < behaviours.Count; b++)
        {
            NetworkBehaviour behaviour = behaviours[b];
            if (!IsDue(behaviour, now))
            {
                continue;
            }

            block.Reset();
            try
            {
                behaviour.OnSerialize(block, false);
            }
            catch (Exception exception)
            {
                // The count is written already: an empty block stands for the failed one.
                behaviour.LogException(exception, "change set writer");
                block.Reset();
            }

            entry.WritePackedUInt32((uint)b);
            entry.WritePackedUInt32((uint)block.Position);
            entry.WriteBytes(block.ToArraySegment());
            behaviour.ClearDirtyBits();
            behaviour.LastSyncTime = now;
        }

        return true;
    }

    private static bool IsDue(NetworkBehaviour behaviour, double now) =>
        behaviour.SyncVarDirtyBits != 0 && now - behaviour.LastSyncTime >= behaviour.SyncInterval;

    /// <summary>
    /// The poses the server decides go out together under one time stamp, in as few messages as
    /// the unreliable channel allows; an owner's pose goes on to the others alone, with the
    /// owner's own time stamp and not back to the owner.
    /// </summary>
    private void SendSnapshots(double localNow)
    {
        double networkTime = context.Clock.Now;
        int limit = (transport?.GetMaxPacketSize(Channels.Unreliable) ?? TransportLimits.DefaultMaxUnreliablePacketSize) - MaxLengthPrefix;
        bool passOpen = false;
        for (int i = 0; i < transforms.Count; i++)
        {
            NetworkTransform networkTransform = transforms[i];
            if (!networkTransform.IsActiveAndEnabled)
            {
                continue;
            }

            if (networkTransform.ServerDecides)
            {
                if (!networkTransform.TryTakeSnapshot(localNow, networkTime, out TransformSnapshot snapshot))
                {
                    continue;
                }

                if (passOpen && message.Position + SnapshotMessage.MaxPoseSize > limit)
                {
                    SendToRemoteReady(message.ToArraySegment(), Channels.Unreliable, null, "transform snapshots");
                    passOpen = false;
                }

                if (!passOpen)
                {
                    message.Reset();
                    SnapshotMessage.WritePassHeader(message, networkTime);
                    passOpen = true;
                }

                SnapshotMessage.WritePose(message, networkTransform.NetId, networkTransform.ComponentIndex, snapshot, networkTransform.SyncPosition, networkTransform.SyncRotation);
            }
            else if (networkTransform.PendingForward is { } forward)
            {
                networkTransform.PendingForward = null;
                block.Reset();
                SnapshotMessage.Write(block, networkTransform.NetId, networkTransform.ComponentIndex, forward, networkTransform.SyncPosition, networkTransform.SyncRotation);
                SendToRemoteReady(block.ToArraySegment(), Channels.Unreliable, networkTransform.ConnectionToClient, "transform snapshot");
            }
        }

        if (passOpen)
        {
            SendToRemoteReady(message.ToArraySegment(), Channels.Unreliable, null, "transform snapshots");
        }
    }

    private void SendToRemoteReady(ArraySegment<byte> bytes, int channel, NetworkConnectionToClient? skip, string what)
    {
        for (int c = 0; c < connectionList.Count; c++)
        {
            NetworkConnectionToClient connection = connectionList[c];
            if (connection.IsReady && !connection.IsLocal && !ReferenceEquals(connection, skip))
            {
                Send(connection, bytes, channel, what);
            }
        }
    }

    private void Send(NetworkConnectionToClient connection, ArraySegment<byte> bytes, int channel, string what)
    {
        if (connection.IsClosed)
        {
            return;
        }

        int limit = connection.IsLocal || transport is null
            ? TransportLimits.DefaultMaxReliablePacketSize
            : transport.GetMaxPacketSize(channel);
        MessageBatch batch = connection.Batch(channel);
        if (!batch.Add(bytes, limit, SinkOf(connection)))
        {
            Log.Error($"A {what} message of {bytes.Count} bytes for {connection} exceeds the transport's limit of {limit} bytes on channel {channel} and was not sent.");
        }
    }

    private IPacketSink SinkOf(NetworkConnectionToClient connection) => transportSink.For(connection);

    private void OnTransportConnected(int connectionId)
    {
        if (connections.ContainsKey(connectionId))
        {
            Log.Warning($"The transport reported connection {connectionId} twice; the second report was ignored.");
            return;
        }

        int limit = manager?.maxConnections ?? int.MaxValue;
        int remote = LocalConnection is null ? connections.Count : connections.Count - 1;
        if (remote >= limit)
        {
            Log.Warning($"Connection {connectionId} refused: the server already has {remote} of at most {limit} connections.");
            transport?.ServerDisconnect(connectionId);
            return;
        }

        string address = transport?.ServerGetClientAddress(connectionId) ?? string.Empty;
        var connection = new NetworkConnectionToClient(this, connectionId, address, isLocal: false);
        connections[connectionId] = connection;
        connectionList.Add(connection);
        Log.Info($"Client connected: {connection}.");
        if (manager is { onlineScene: { Length: > 0 } scene })
        {
            message.Reset();
            message.WritePackedUInt32((uint)MessageType.SceneChange);
            message.WriteString(scene);
            Send(connection, message.ToArraySegment(), Channels.Reliable, "scene");
        }

        if (manager is not null)
        {
            manager.Guard(manager.OnServerConnect, connection, nameof(NetworkManager.OnServerConnect));
        }
    }

    private void OnTransportDisconnected(int connectionId)
    {
        if (connections.TryGetValue(connectionId, out NetworkConnectionToClient? connection) && !connection.IsLocal)
        {
            CloseConnection(connection);
        }
    }

    private void OnTransportError(int connectionId, Exception exception)
    {
        NetworkConnectionToClient? connection = connectionId == 0 ? null : connections.GetValueOrDefault(connectionId);
        if (manager is not null)
        {
            manager.OnServerErrorGuarded(connection, exception);
        }
        else
        {
            Log.Warning($"Server transport error: {exception.Message}");
        }
    }

    private void CloseConnection(NetworkConnectionToClient connection)
    {
        if (connection.IsClosed)
        {
            return;
        }

        connection.IsClosed = true;
        connections.Remove(connection.ConnectionId);
        connectionList.Remove(connection);
        if (ReferenceEquals(connection, LocalConnection))
        {
            LocalConnection = null;
        }

        connection.Reliable.Clear();
        connection.Unreliable.Clear();
        Log.Info($"Client disconnected: {connection}.");
        if (manager is not null)
        {
            manager.Guard(manager.OnServerDisconnect, connection, nameof(NetworkManager.OnServerDisconnect));
        }
        else if (connection.Identity.IsAlive())
        {
            UnSpawn(connection.Identity!.GameObject, destroy: true);
        }

        // Objects it owned stay on the server but no longer take its commands.
        for (int i = 0; i < spawnedList.Count; i++)
        {
            if (ReferenceEquals(spawnedList[i].ConnectionToClient, connection))
            {
                spawnedList[i].ConnectionToClient = null;
            }
        }
    }

    private void Drop(NetworkConnectionToClient connection, string reason)
    {
        Log.Warning($"Dropping {connection}: {reason}");
        if (connection.IsLocal)
        {
            // The host's own client cannot be dropped; its bad message is only skipped.
            return;
        }

        Disconnect(connection);
    }

    private void OnTransportData(int connectionId, ArraySegment<byte> packet, int channel)
    {
        if (!connections.TryGetValue(connectionId, out NetworkConnectionToClient? connection) || connection.IsLocal)
        {
            Log.Warning($"Data from unknown connection {connectionId} was ignored.");
            return;
        }

        ReceivePacket(connection, packet);
    }

    private void ReceiveLocalPacket(ArraySegment<byte> packet)
    {
        if (LocalConnection is { } connection)
        {
            ReceivePacket(connection, packet);
        }
    }

    private void ReceivePacket(NetworkConnectionToClient connection, ArraySegment<byte> packet)
    {
        using PooledNetworkReader reader = NetworkReaderPool.Get(packet);
        using PooledNetworkReader messageReader = NetworkReaderPool.Get(packet);
        try
        {
            while (reader.Remaining > 0 && !connection.IsClosed && Active)
            {
                uint length = reader.ReadPackedUInt32();
                if (length == 0 || length > reader.Remaining)
                {
                    throw new InvalidDataException($"a message length of {length} does not fit the {reader.Remaining} bytes left in the packet");
                }

                messageReader.SetBuffer(reader.ReadBytes((int)length));
                HandleMessage(connection, messageReader);
            }
        }
        catch (Exception exception) when (exception is EndOfStreamException or InvalidDataException or ArgumentException or OverflowException)
        {
            Drop(connection, $"malformed message ({exception.Message}).");
        }
    }

    private void HandleMessage(NetworkConnectionToClient connection, NetworkReader reader)
    {
        var type = (MessageType)reader.ReadPackedUInt32();
        switch (type)
        {
            case MessageType.Ready:
                RequireEnd(reader);
                if (manager is not null)
                {
                    manager.Guard(manager.OnServerReady, connection, nameof(NetworkManager.OnServerReady));
                }
                else
                {
                    SetClientReady(connection);
                }

                break;
            case MessageType.AddPlayer:
                RequireEnd(reader);
                HandleAddPlayer(connection);
                break;
            case MessageType.Command:
                HandleCommand(connection, reader);
                break;
            case MessageType.Ping:
                double clientTime = reader.ReadDouble();
                RequireEnd(reader);
                message.Reset();
                message.WritePackedUInt32((uint)MessageType.Pong);
                message.WriteDouble(clientTime);
                message.WriteDouble(context.Clock.Now);
                Send(connection, message.ToArraySegment(), Channels.Reliable, "pong");
                break;
            case MessageType.TransformSnapshot:
                HandleSnapshot(connection, reader);
                break;
            case MessageType.ClientRpc:
                Log.Error($"A client call from {connection} arrived at the server, where no client call is run; it was ignored.");
                break;
            default:
                throw new InvalidDataException($"unknown message type {(uint)type}");
        }
    }

    private void HandleAddPlayer(NetworkConnectionToClient connection)
    {
        if (!connection.IsReady)
        {
            Log.Warning($"{connection} asked for a player object before it was ready; the request was ignored.");
            return;
        }

        if (connection.Identity.IsAlive())
        {
            Log.Warning($"{connection} asked for a second player object; the request was ignored.");
            return;
        }

        if (manager is not null)
        {
            manager.Guard(manager.OnServerAddPlayer, connection, nameof(NetworkManager.OnServerAddPlayer));
        }
    }

    private NetworkIdentity? FindTarget(NetworkConnectionToClient connection, uint netId, string what)
    {
        if (spawned.TryGetValue(netId, out NetworkIdentity? identity))
        {
            return identity;
        }

        if (netId == 0 || netId >= nextNetId)
        {
            throw new InvalidDataException($"{what} for object {netId}, which was never spawned");
        }

        // The object existed and went away while the message travelled: not the sender's fault.
        if (what == "command")
        {
            Log.Warning($"A command from {connection} for object {netId}, which no longer exists, was ignored.");
        }

        return null;
    }

    private void HandleCommand(NetworkConnectionToClient connection, NetworkReader reader)
    {
        uint netId = reader.ReadPackedUInt32();
        uint componentIndex = reader.ReadPackedUInt32();
        uint callIndex = reader.ReadPackedUInt32();
        NetworkIdentity? identity = FindTarget(connection, netId, "command");
        if (identity is null)
        {
            return;
        }

        IReadOnlyList<NetworkBehaviour> behaviours = identity.Behaviours;
        if (componentIndex >= behaviours.Count)
        {
            throw new InvalidDataException($"command for component {componentIndex} of '{identity.GameObject.Name}', which has {behaviours.Count}");
        }

        NetworkBehaviour behaviour = behaviours[(int)componentIndex];
        if (callIndex >= behaviour.Calls.Count || !behaviour.Calls[(int)callIndex].IsCommand)
        {
            throw new InvalidDataException($"call {callIndex} of {behaviour.GetType().Name} is not a command");
        }

        RemoteCall call = behaviour.Calls[(int)callIndex];
        if (!ReferenceEquals(identity.ConnectionToClient, connection))
        {
            Log.Warning($"Command '{call.Name}' on '{identity.GameObject.Name}' from {connection} was refused: only the owner may send it.");
            return;
        }

        call.Invoke(reader);
    }

    private void HandleSnapshot(NetworkConnectionToClient connection, NetworkReader reader)
    {
        (uint netId, int componentIndex, double time, byte parts, Vector2 position, float rotation) = SnapshotMessage.ReadBody(reader);
        RequireEnd(reader);
        NetworkIdentity? identity = FindTarget(connection, netId, "transform snapshot");
        if (identity is null)
        {
            return;
        }

        IReadOnlyList<NetworkBehaviour> behaviours = identity.Behaviours;
        if (componentIndex >= behaviours.Count || behaviours[componentIndex] is not NetworkTransform networkTransform)
        {
            throw new InvalidDataException($"transform snapshot for component {componentIndex} of '{identity.GameObject.Name}', which is no synchronised transform");
        }

        if (networkTransform.SyncDirection != SyncDirection.ClientToServer || !ReferenceEquals(identity.ConnectionToClient, connection))
        {
            Log.Warning($"A transform snapshot for '{identity.GameObject.Name}' from {connection} was refused: only the owner of a client-driven transform may send one.");
            return;
        }

        TransformSnapshot snapshot = Complete(networkTransform, time, parts, position, rotation);
        networkTransform.Receive(snapshot, context.Clock.LocalNow);
        networkTransform.PendingForward = snapshot;
    }

    /// <summary>Fills the parts a snapshot does not carry with the receiver's current pose.</summary>
    internal static TransformSnapshot Complete(NetworkTransform networkTransform, double time, byte parts, Vector2 position, float rotation)
    {
        Transform? carried = networkTransform.Target;
        if (!SnapshotMessage.CarriesPosition(parts))
        {
            position = carried is null ? default : new Vector2(carried.LocalPosition.X, carried.LocalPosition.Y);
        }

        if (!SnapshotMessage.CarriesRotation(parts))
        {
            rotation = carried?.LocalRotation ?? 0;
        }

        return new TransformSnapshot(time, position, rotation);
    }

    private static void RequireEnd(NetworkReader reader)
    {
        if (reader.Remaining != 0)
        {
            throw new InvalidDataException($"{reader.Remaining} unexpected byte(s) at the end of a message");
        }
    }

    private void Unbind()
    {
        if (transport is null)
        {
            return;
        }

        transport.OnServerConnected = null;
        transport.OnServerDataReceived = null;
        transport.OnServerDisconnected = null;
        transport.OnServerError = null;
    }

    /// <summary>
    /// Sends a connection's packets through the server transport, or to the host's own client in
    /// memory, counting them, without a delegate per packet.
    /// </summary>
    private sealed class TransportSink(ServerState server) : IPacketSink
    {
        private NetworkConnectionToClient? connection;

        public TransportSink For(NetworkConnectionToClient target)
        {
            connection = target;
            return this;
        }

        public void SendPacket(ArraySegment<byte> packet, int channel)
        {
            if (connection is null)
            {
                return;
            }

            connection.CountSent(packet.Count);
            if (connection.IsLocal)
            {
                server.context.Client.FromServer.SendPacket(packet, channel);
            }
            else
            {
                server.transport?.ServerSend(connection.ConnectionId, packet, channel);
            }
        }
    }
}
