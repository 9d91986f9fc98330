using Zentari.Engine;

namespace Zentari.Networking;

/// <summary>
/// The client side of one world: its connection (through the transport, or in memory to the
/// world's own server in host mode), the objects it holds, and its outgoing messages. This file
/// holds its state, start, stop and the two network stages; the concerns live beside it in
/// ClientState.Connection, .Spawning, .Replication (change sets and snapshots arriving),
/// .Messages (how a packet is taken apart and dispatched) and .Recovery (quick loss recovery of
/// reliable messages, and pings for the server's clock).
/// </summary>
internal sealed partial class ClientState : IPacketSink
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

    /// <summary>Why the last connection was lost, kept after the client stops; null when it was closed on purpose.</summary>
    public string? LostReason { get; private set; }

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

    /// <summary>Stops the client: every object runs its stop hooks, then remote copies are destroyed.</summary>
    public void Stop()
    {
        if (!Active)
        {
            return;
        }

        stopping = true;
        for (var i = spawnedList.Count - 1; i >= 0; i--)
        {
            var identity = spawnedList[i];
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
        ResetRecovery();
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
            Log.Info(LostReason is null ? "The client's connection to the server was closed." : $"The client's connection to the server was lost: {LostReason}.");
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
            var localNow = context.Clock.LocalNow;
            SendSnapshots(localNow);
            QueuePingAndRepeats(localNow);
        }

        reliable.Flush(this);
        unreliable.Flush(this);
        transport?.ClientLateUpdate();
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
        LostReason = null;
        Ready = false;
        pendingDisconnect = false;
        nextPing = double.NegativeInfinity;
        context.Clock.ResetClient();
        ResetRecovery();
        context.EnsureHooks();
    }
}
