using System.Numerics;
using Zentari.Engine;

namespace Zentari.Networking;

/// <summary>
/// The client side of one world: its connection (through the transport, or in memory to the
/// world's own server in host mode), the objects it holds, and its outgoing messages.
/// </summary>
internal sealed class ClientState : IPacketSink
{
    private readonly NetworkContext context;
    private readonly Dictionary<uint, NetworkIdentity> spawned = [];
    private readonly List<NetworkIdentity> spawnedList = [];
    private readonly List<NetworkTransform> ownedTransforms = [];
    private readonly LocalQueue fromServer = new();
    private readonly MessageBatch reliable = new(Channels.Reliable);
    private readonly MessageBatch unreliable = new(Channels.Unreliable);
    private readonly NetworkWriter message = new();
    private readonly Action<ArraySegment<byte>> receivePacket;
    private Transport? transport;
    private NetworkManager? manager;
    private ServerState? localServer;
    private bool stopping;
    private bool pendingDisconnect;
    private double nextPing;

    public ClientState(NetworkContext context)
    {
        this.context = context;
        receivePacket = ReceivePacket;
    }

    public bool Active { get; private set; }

    public bool IsConnected { get; private set; }

    public bool Ready { get; private set; }

    /// <summary>Host mode: the client reaches the world's own server in memory.</summary>
    public bool IsLocal { get; private set; }

    public NetworkIdentity? LocalPlayer { get; private set; }

    /// <summary>The packets the world's own server sends to this client in host mode.</summary>
    public LocalQueue FromServer => fromServer;

    private World World => context.World;

    private Log Log => context.World.Log;

    public NetworkIdentity? Find(uint netId) => spawned.GetValueOrDefault(netId);

    public void Connect(Transport clientTransport, string address, NetworkManager? owner)
    {
        Begin(owner);
        transport = clientTransport;
        transport.OnClientConnected = OnTransportConnected;
        transport.OnClientDataReceived = OnTransportData;
        transport.OnClientDisconnected = OnTransportDisconnected;
        transport.OnClientError = OnTransportError;
        Log.Info($"Client connecting to \"{address}\".");
        transport.ClientConnect(address);
    }

    /// <summary>Host mode: the client starts; <see cref="ConnectLocal"/> follows.</summary>
    public void StartLocal(NetworkManager? owner)
    {
        Begin(owner);
        IsLocal = true;
    }

    public void ConnectLocal(ServerState server)
    {
        localServer = server;
        IsConnected = true;
    }

    public void RaiseLocalConnected()
    {
        if (manager is not null)
        {
            manager.Guard(manager.OnClientConnect, nameof(NetworkManager.OnClientConnect));
        }
    }

    public void SendReady()
    {
        if (!Active || !IsConnected)
        {
            Log.Warning("The client cannot say it is ready: it is not connected.");
            return;
        }

        if (Ready)
        {
            return;
        }

        Ready = true;
        SendBare(MessageType.Ready);
    }

    public void AddPlayer()
    {
        if (!Active || !IsConnected)
        {
            Log.Warning("The client cannot ask for a player object: it is not connected.");
            return;
        }

        if (!Ready)
        {
            Log.Warning("The client asked for a player object before it was ready; it says it is ready first.");
            SendReady();
        }

        SendBare(MessageType.AddPlayer);
    }

    /// <summary>A writer holding a command's header, or null (logged) when it cannot be sent.</summary>
    public NetworkWriter? BeginCommand(CommandCallBase call)
    {
        NetworkBehaviour owner = call.Owner;
        if (!Active)
        {
            Log.Warning($"Command '{call.Name}' called without an active client; nothing was sent.");
            return null;
        }

        if (!IsConnected)
        {
            Log.Warning($"Command '{call.Name}' was not sent: the client is not connected yet.");
            return null;
        }

        NetworkIdentity? identity = owner.Identity;
        if (identity is null || !identity.SpawnedOnClient)
        {
            Log.Warning($"Command '{call.Name}' on '{owner.GameObject.Name}' was not sent: the object is not spawned on this client.");
            return null;
        }

        PooledNetworkWriter writer = NetworkWriterPool.Get();
        writer.WritePackedUInt32((uint)MessageType.Command);
        writer.WritePackedUInt32(identity.NetId);
        writer.WritePackedUInt32((uint)owner.ComponentIndex);
        writer.WritePackedUInt32((uint)call.Index);
        return writer;
    }

    public void FinishCommand(CommandCallBase call, NetworkWriter writer)
    {
        SendToServer(writer.ToArraySegment(), call.Channel, "command");
        context.AbandonMessage(writer);
    }

    /// <summary>Host mode: the server removes an object; the client runs its stop hooks first.</summary>
    public void ReleaseHostObject(NetworkIdentity identity)
    {
        if (IsLocal && identity.SpawnedOnClient && spawned.Remove(identity.NetId))
        {
            spawnedList.Remove(identity);
            RunStopHooks(identity);
            Forget(identity);
        }
    }

    /// <summary>Host mode: the server closed connection 0; the client learns it at its next receive stage.</summary>
    public void RequestLocalDisconnect()
    {
        if (IsLocal)
        {
            pendingDisconnect = true;
        }
    }

    public void OnIdentityDestroyed(NetworkIdentity identity)
    {
        if (identity.SpawnedOnClient && spawned.TryGetValue(identity.NetId, out NetworkIdentity? known) && ReferenceEquals(known, identity))
        {
            spawned.Remove(identity.NetId);
            spawnedList.Remove(identity);
            Forget(identity);
        }
    }

    /// <summary>Stops the client: every object runs its stop hooks, then remote copies are destroyed.</summary>
    public void Stop()
    {
        if (!Active)
        {
            return;
        }

        stopping = true;
        for (int i = spawnedList.Count - 1; i >= 0; i--)
        {
            NetworkIdentity identity = spawnedList[i];
            RunStopHooks(identity);
            Forget(identity);
            if (!IsLocal && !identity.IsSceneObject && identity.IsAlive())
            {
                World.Destroy(identity.GameObject);
            }
        }

        spawned.Clear();
        spawnedList.Clear();
        ownedTransforms.Clear();
        reliable.Clear();
        unreliable.Clear();
        fromServer.Clear();
        if (IsLocal)
        {
            localServer?.DisconnectLocalClient();
        }
        else if (transport is not null)
        {
            Unbind();
            transport.ClientDisconnect();
        }

        transport = null;
        manager = null;
        localServer = null;
        Active = false;
        IsConnected = false;
        Ready = false;
        IsLocal = false;
        LocalPlayer = null;
        pendingDisconnect = false;
        stopping = false;
        context.Clock.ResetClient();
        Log.Info("Client stopped.");
    }

    /// <summary>Network receive stage: the server's messages, then a lost connection if there was one.</summary>
    public void Receive()
    {
        if (!Active)
        {
            return;
        }

        if (IsLocal)
        {
            fromServer.Drain(receivePacket);
        }
        else
        {
            transport?.ClientEarlyUpdate();
        }

        if (pendingDisconnect && Active)
        {
            pendingDisconnect = false;
            IsConnected = false;
            Log.Info("The client's connection to the server was closed.");
            if (manager is not null)
            {
                manager.HandleClientDisconnected();
            }
            else
            {
                Stop();
            }
        }
    }

    /// <summary>Network send stage: pings, the owner's transform snapshots, then the batches.</summary>
    public void Send()
    {
        if (!Active || !IsConnected)
        {
            return;
        }

        if (!IsLocal)
        {
            double localNow = context.Clock.LocalNow;
            if (localNow >= nextPing)
            {
                nextPing = localNow + NetworkTime.PingInterval;
                message.Reset();
                message.WritePackedUInt32((uint)MessageType.Ping);
                message.WriteDouble(localNow);
                SendToServer(message.ToArraySegment(), Channels.Reliable, "ping");
            }

            SendSnapshots(localNow);
        }

        reliable.Flush(this);
        unreliable.Flush(this);
        transport?.ClientLateUpdate();
    }

    /// <summary>Where a full packet goes: the transport, or the host's in-memory queue.</summary>
    public void SendPacket(ArraySegment<byte> packet, int channel)
    {
        if (IsLocal)
        {
            localServer?.FromLocalClient.SendPacket(packet, channel);
        }
        else
        {
            transport?.ClientSend(packet, channel);
        }
    }

    private static void RunStopHooks(NetworkIdentity identity)
    {
        IReadOnlyList<NetworkBehaviour> behaviours = identity.Behaviours;
        if (identity.IsLocalPlayer)
        {
            for (int i = 0; i < behaviours.Count; i++)
            {
                Run(behaviours[i], static b => b.OnStopLocalPlayer(), nameof(NetworkBehaviour.OnStopLocalPlayer));
            }
        }

        for (int i = 0; i < behaviours.Count; i++)
        {
            Run(behaviours[i], static b => b.OnStopClient(), nameof(NetworkBehaviour.OnStopClient));
        }
    }

    private static void RunStartHooks(NetworkIdentity identity)
    {
        IReadOnlyList<NetworkBehaviour> behaviours = identity.Behaviours;
        for (int i = 0; i < behaviours.Count; i++)
        {
            Run(behaviours[i], static b => b.OnStartClient(), nameof(NetworkBehaviour.OnStartClient));
        }

        if (identity.IsLocalPlayer)
        {
            for (int i = 0; i < behaviours.Count; i++)
            {
                Run(behaviours[i], static b => b.OnStartLocalPlayer(), nameof(NetworkBehaviour.OnStartLocalPlayer));
            }
        }

        if (identity.IsOwned)
        {
            for (int i = 0; i < behaviours.Count; i++)
            {
                Run(behaviours[i], static b => b.OnStartAuthority(), nameof(NetworkBehaviour.OnStartAuthority));
            }
        }
    }

    private static void Run(NetworkBehaviour behaviour, Action<NetworkBehaviour> hook, string name)
    {
        try
        {
            hook(behaviour);
        }
        catch (Exception exception)
        {
            behaviour.LogException(exception, name);
        }
    }

    private static void RequireEnd(NetworkReader reader)
    {
        if (reader.Remaining != 0)
        {
            throw new InvalidDataException($"{reader.Remaining} unexpected byte(s) at the end of a message");
        }
    }

    private void Begin(NetworkManager? owner)
    {
        if (Active)
        {
            Stop();
        }

        manager = owner;
        Active = true;
        IsConnected = false;
        Ready = false;
        pendingDisconnect = false;
        nextPing = double.NegativeInfinity;
        context.Clock.ResetClient();
        context.EnsureHooks();
    }

    private void Forget(NetworkIdentity identity)
    {
        IReadOnlyList<NetworkBehaviour> behaviours = identity.Behaviours;
        for (int i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is NetworkTransform networkTransform)
            {
                ownedTransforms.Remove(networkTransform);
            }
        }

        if (ReferenceEquals(LocalPlayer, identity))
        {
            LocalPlayer = null;
        }

        identity.ClearClientState();
        if (!IsLocal)
        {
            identity.NetId = 0;
        }
    }

    private void SendBare(MessageType type)
    {
        message.Reset();
        message.WritePackedUInt32((uint)type);
        SendToServer(message.ToArraySegment(), Channels.Reliable, type.ToString());
    }

    private void SendToServer(ArraySegment<byte> bytes, int channel, string what)
    {
        int limit = IsLocal || transport is null ? TransportLimits.DefaultMaxReliablePacketSize : transport.GetMaxPacketSize(channel);
        MessageBatch batch = channel == Channels.Unreliable ? unreliable : reliable;
        if (!batch.Add(bytes, limit, this))
        {
            Log.Error($"A {what} message of {bytes.Count} bytes exceeds the transport's limit of {limit} bytes on channel {channel} and was not sent.");
        }
    }

    private void SendSnapshots(double localNow)
    {
        double networkTime = context.Clock.Now;
        for (int i = 0; i < ownedTransforms.Count; i++)
        {
            NetworkTransform networkTransform = ownedTransforms[i];
            if (!networkTransform.IsActiveAndEnabled || !networkTransform.ClientDecides
                || !networkTransform.TryTakeSnapshot(localNow, networkTime, out TransformSnapshot snapshot))
            {
                continue;
            }

            message.Reset();
            SnapshotMessage.Write(message, networkTransform.NetId, networkTransform.ComponentIndex, snapshot, networkTransform.SyncPosition, networkTransform.SyncRotation);
            SendToServer(message.ToArraySegment(), Channels.Unreliable, "transform snapshot");
        }
    }

    private void OnTransportConnected()
    {
        IsConnected = true;
        Log.Info("Client connected to the server.");
        if (manager is not null)
        {
            manager.Guard(manager.OnClientConnect, nameof(NetworkManager.OnClientConnect));
        }
    }

    private void OnTransportData(ArraySegment<byte> packet, int channel) => ReceivePacket(packet);

    private void OnTransportDisconnected()
    {
        if (!stopping)
        {
            pendingDisconnect = true;
        }
    }

    private void OnTransportError(Exception exception)
    {
        if (manager is not null)
        {
            manager.OnClientErrorGuarded(exception);
        }
        else
        {
            Log.Warning($"Client transport error: {exception.Message}");
        }
    }

    private void Unbind()
    {
        if (transport is null)
        {
            return;
        }

        transport.OnClientConnected = null;
        transport.OnClientDataReceived = null;
        transport.OnClientDisconnected = null;
        transport.OnClientError = null;
    }

    private void ReceivePacket(ArraySegment<byte> packet)
    {
        using PooledNetworkReader reader = NetworkReaderPool.Get(packet);
        using PooledNetworkReader messageReader = NetworkReaderPool.Get(packet);
        try
        {
            while (reader.Remaining > 0 && Active)
            {
                uint length = reader.ReadPackedUInt32();
                if (length == 0 || length > reader.Remaining)
                {
                    throw new InvalidDataException($"a message length of {length} does not fit the {reader.Remaining} bytes left in the packet");
                }

                messageReader.SetBuffer(reader.ReadBytes((int)length));
                try
                {
                    HandleMessage(messageReader);
                }
                catch (Exception exception) when (exception is EndOfStreamException or InvalidDataException or ArgumentException or OverflowException)
                {
                    // The message is framed, so the next one can still be read.
                    Log.Warning($"A malformed message from the server was skipped: {exception.Message}");
                }
            }
        }
        catch (Exception exception) when (exception is EndOfStreamException or InvalidDataException)
        {
            Log.Warning($"A malformed packet from the server was skipped: {exception.Message}");
        }
    }

    private void HandleMessage(NetworkReader reader)
    {
        var type = (MessageType)reader.ReadPackedUInt32();
        switch (type)
        {
            case MessageType.SceneChange:
                HandleSceneChange(reader);
                break;
            case MessageType.Spawn:
                if (IsLocal)
                {
                    HandleHostSpawn(reader);
                }
                else
                {
                    HandleSpawn(reader);
                }

                break;
            case MessageType.Unspawn:
                HandleUnspawn(reader);
                break;
            case MessageType.ChangeSet:
                HandleChangeSet(reader);
                break;
            case MessageType.ClientRpc:
                HandleClientRpc(reader);
                break;
            case MessageType.Pong:
                double sentAt = reader.ReadDouble();
                double serverTime = reader.ReadDouble();
                RequireEnd(reader);
                context.Clock.OnPong(sentAt, serverTime);
                break;
            case MessageType.TransformSnapshot:
                HandleSnapshot(reader);
                break;
            case MessageType.TransformSnapshots:
                HandleSnapshotPass(reader);
                break;
            case MessageType.Command:
                Log.Error("A command arrived at a client, where no server is active; it was ignored.");
                break;
            default:
                throw new InvalidDataException($"unknown message type {(uint)type}");
        }
    }

    private void HandleSceneChange(NetworkReader reader)
    {
        string? scene = reader.ReadString();
        RequireEnd(reader);
        if (IsLocal || string.IsNullOrEmpty(scene) || World.Scenes.ActiveScene == scene)
        {
            return;
        }

        context.LoadScene(scene);
    }

    private void HandleHostSpawn(NetworkReader reader)
    {
        uint netId = reader.ReadPackedUInt32();
        var flags = (SpawnFlags)reader.ReadByte();
        RequireEnd(reader);

        // The object may have gone again before the message was handed over.
        NetworkIdentity? identity = localServer?.Find(netId);
        if (identity is null || identity.SpawnedOnClient)
        {
            return;
        }

        Adopt(identity, netId, flags);
    }

    private void HandleSpawn(NetworkReader reader)
    {
        uint netId = reader.ReadPackedUInt32();
        var flags = (SpawnFlags)reader.ReadByte();
        string? id = reader.ReadString();
        Vector3 position = reader.ReadVector3();
        float rotation = reader.ReadFloat();
        if (netId == 0 || string.IsNullOrEmpty(id))
        {
            throw new InvalidDataException("a spawn without a network id or without a template or scene id");
        }

        if (spawned.ContainsKey(netId))
        {
            Log.Warning($"The server spawned object {netId} twice; the second spawn was ignored.");
            return;
        }

        NetworkIdentity? identity = (flags & SpawnFlags.SceneObject) != 0 ? FindSceneObject(id) : Instantiate(id, position, rotation);
        if (identity is null)
        {
            return;
        }

        if ((flags & SpawnFlags.SceneObject) != 0)
        {
            identity.Transform.Position = position;
            identity.Transform.Rotation = rotation;
        }
        else
        {
            identity.TemplateId = id;
        }

        identity.RefreshBehaviours();
        identity.NetId = netId;
        identity.IsClient = true;
        identity.IsOwned = (flags & SpawnFlags.Owned) != 0;
        identity.IsLocalPlayer = (flags & SpawnFlags.LocalPlayer) != 0;
        ReadFullState(identity, reader);
        Adopt(identity, netId, flags);
    }

    private NetworkIdentity? FindSceneObject(string sceneId)
    {
        foreach (NetworkIdentity candidate in World.FindObjectsOfType<NetworkIdentity>(includeInactive: true))
        {
            if (candidate.SceneId == sceneId && !candidate.SpawnedOnClient && candidate.IsAlive())
            {
                return candidate;
            }
        }

        Log.Warning($"The server spawned the scene object '{sceneId}', which the scene '{World.Scenes.ActiveScene}' here does not have; it was ignored.");
        return null;
    }

    private NetworkIdentity? Instantiate(string templateId, Vector3 position, float rotation)
    {
        Template? template = context.Templates.Find(templateId);
        if (template is null)
        {
            Log.Warning($"The server spawned an object of template '{templateId}', which is not registered here; it was ignored.");
            return null;
        }

        GameObject created = World.Instantiate(template, position, rotation);
        NetworkIdentity? identity = created.GetComponent<NetworkIdentity>();
        if (identity is null)
        {
            Log.Warning($"Template '{templateId}' builds no NetworkIdentity here; the object was removed.");
            World.Destroy(created);
        }

        return identity;
    }

    private void ReadFullState(NetworkIdentity identity, NetworkReader reader)
    {
        uint count = reader.ReadPackedUInt32();
        IReadOnlyList<NetworkBehaviour> behaviours = identity.Behaviours;
        if (count != behaviours.Count)
        {
            Log.Warning($"The server sent state for {count} component(s) of '{identity.GameObject.Name}', which has {behaviours.Count} here.");
        }

        using PooledNetworkReader blockReader = NetworkReaderPool.Get(Array.Empty<byte>());
        for (int i = 0; i < count; i++)
        {
            uint length = reader.ReadPackedUInt32();
            if (length > reader.Remaining)
            {
                throw new EndOfStreamException($"a state block of {length} bytes does not fit the {reader.Remaining} bytes left");
            }

            ArraySegment<byte> bytes = reader.ReadBytes((int)length);
            if (i < behaviours.Count)
            {
                blockReader.SetBuffer(bytes);
                Deserialize(behaviours[i], blockReader, initialState: true);
            }
        }

        RequireEnd(reader);
    }

    private void Deserialize(NetworkBehaviour behaviour, NetworkReader reader, bool initialState)
    {
        try
        {
            behaviour.OnDeserialize(reader, initialState);
        }
        catch (Exception exception)
        {
            Log.Warning($"The {(initialState ? "full state" : "change set")} of {behaviour.GetType().Name} on '{behaviour.GameObject.Name}' could not be read and was skipped: {exception.Message}");
        }
    }

    private void Adopt(NetworkIdentity identity, uint netId, SpawnFlags flags)
    {
        identity.IsClient = true;
        identity.IsOwned = (flags & SpawnFlags.Owned) != 0;
        identity.IsLocalPlayer = (flags & SpawnFlags.LocalPlayer) != 0;
        identity.SpawnedOnClient = true;
        spawned[netId] = identity;
        spawnedList.Add(identity);
        if (identity.IsLocalPlayer)
        {
            LocalPlayer = identity;
        }

        IReadOnlyList<NetworkBehaviour> behaviours = identity.Behaviours;
        for (int i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is NetworkTransform networkTransform)
            {
                if (!IsLocal)
                {
                    networkTransform.ResetSync();
                }

                if (identity.IsOwned)
                {
                    ownedTransforms.Add(networkTransform);
                }
            }
        }

        RunStartHooks(identity);
    }

    private void HandleUnspawn(NetworkReader reader)
    {
        uint netId = reader.ReadPackedUInt32();
        RequireEnd(reader);
        if (!spawned.Remove(netId, out NetworkIdentity? identity))
        {
            if (!IsLocal)
            {
                Log.Warning($"The server removed object {netId}, which this client does not hold.");
            }

            return;
        }

        spawnedList.Remove(identity);
        RunStopHooks(identity);
        Forget(identity);
        if (!IsLocal && !identity.IsSceneObject && identity.IsAlive())
        {
            World.Destroy(identity.GameObject);
        }
    }

    private void HandleChangeSet(NetworkReader reader)
    {
        using PooledNetworkReader blockReader = NetworkReaderPool.Get(Array.Empty<byte>());
        while (reader.Remaining > 0)
        {
            uint netId = reader.ReadPackedUInt32();
            uint count = reader.ReadPackedUInt32();
            NetworkIdentity? identity = spawned.GetValueOrDefault(netId);
            if (identity is null)
            {
                Log.Warning($"A change set for object {netId}, which this client does not hold, was skipped.");
            }

            for (uint c = 0; c < count; c++)
            {
                uint index = reader.ReadPackedUInt32();
                uint length = reader.ReadPackedUInt32();
                if (length > reader.Remaining)
                {
                    throw new EndOfStreamException($"a change block of {length} bytes does not fit the {reader.Remaining} bytes left");
                }

                ArraySegment<byte> bytes = reader.ReadBytes((int)length);
                if (identity is null || length == 0)
                {
                    continue;
                }

                IReadOnlyList<NetworkBehaviour> behaviours = identity.Behaviours;
                if (index >= behaviours.Count)
                {
                    Log.Warning($"A change set names component {index} of '{identity.GameObject.Name}', which has {behaviours.Count}; that part was skipped.");
                    continue;
                }

                blockReader.SetBuffer(bytes);
                Deserialize(behaviours[(int)index], blockReader, initialState: false);
            }
        }
    }

    private void HandleClientRpc(NetworkReader reader)
    {
        uint netId = reader.ReadPackedUInt32();
        uint componentIndex = reader.ReadPackedUInt32();
        uint callIndex = reader.ReadPackedUInt32();
        if (!spawned.TryGetValue(netId, out NetworkIdentity? identity))
        {
            // In host mode a call may trail an object the server has just removed.
            if (!IsLocal)
            {
                Log.Warning($"A client call for object {netId}, which this client does not hold, was ignored.");
            }

            return;
        }

        IReadOnlyList<NetworkBehaviour> behaviours = identity.Behaviours;
        if (componentIndex >= behaviours.Count)
        {
            Log.Warning($"A client call for component {componentIndex} of '{identity.GameObject.Name}', which has {behaviours.Count}, was ignored.");
            return;
        }

        NetworkBehaviour behaviour = behaviours[(int)componentIndex];
        if (callIndex >= behaviour.Calls.Count || behaviour.Calls[(int)callIndex].IsCommand)
        {
            Log.Warning($"Call {callIndex} of {behaviour.GetType().Name} on '{identity.GameObject.Name}' is no client call; it was ignored.");
            return;
        }

        behaviour.Calls[(int)callIndex].Invoke(reader);
    }

    private void HandleSnapshot(NetworkReader reader)
    {
        (uint netId, int componentIndex, double time, byte parts, Vector2 position, float rotation) = SnapshotMessage.ReadBody(reader);
        RequireEnd(reader);
        ApplySnapshot(netId, componentIndex, time, parts, position, rotation);
    }

    private void HandleSnapshotPass(NetworkReader reader)
    {
        double time = SnapshotMessage.ReadTime(reader);
        while (reader.Remaining > 0)
        {
            (uint netId, int componentIndex, byte parts, Vector2 position, float rotation) = SnapshotMessage.ReadPose(reader);
            ApplySnapshot(netId, componentIndex, time, parts, position, rotation);
        }
    }

    private void ApplySnapshot(uint netId, int componentIndex, double time, byte parts, Vector2 position, float rotation)
    {
        if (IsLocal || !spawned.TryGetValue(netId, out NetworkIdentity? identity))
        {
            // Unreliable poses may trail an object that has just gone.
            return;
        }

        IReadOnlyList<NetworkBehaviour> behaviours = identity.Behaviours;
        if (componentIndex >= behaviours.Count || behaviours[componentIndex] is not NetworkTransform networkTransform)
        {
            Log.Warning($"A transform snapshot for component {componentIndex} of '{identity.GameObject.Name}', which is no synchronised transform, was ignored.");
            return;
        }

        if (networkTransform.ClientDecides)
        {
            return;
        }

        networkTransform.Receive(ServerState.Complete(networkTransform, time, parts, position, rotation), context.Clock.LocalNow);
    }
}
