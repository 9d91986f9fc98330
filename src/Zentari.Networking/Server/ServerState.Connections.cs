using Zentari.Engine;

namespace Zentari.Networking;

/// <summary>The server's connections: opening, readiness, closing and dropping them, and sending to them.</summary>
internal sealed partial class ServerState
{
    /// <summary>Host mode: opens connection 0 to the world's own client, in memory.</summary>
    public void ConnectLocalClient(ClientState client)
    {
        var connection = new NetworkConnectionToClient(this, 0, "localhost", isLocal: true);
        // Registered before the client and the manager hook run, so both already find connection 0
        // in place.
        LocalConnection = connection;
        connections[0] = connection;
        connectionList.Add(connection);
        client.ConnectLocal(this);
        if (manager is not null)
        {
            manager.Guard(manager.OnServerConnect, connection, nameof(NetworkManager.OnServerConnect));
        }

        // Raised last, so OnServerConnect has finished on the server before the client side learns
        // that it is connected.
        client.RaiseLocalConnected();
    }

    /// <summary>Host mode: the world's own client has stopped.</summary>
    public void DisconnectLocalClient()
    {
        // CloseConnection resets LocalConnection, so a second call finds null and does nothing.
        if (LocalConnection is { } connection)
        {
            fromLocalClient.Clear();
            CloseConnection(connection);
        }
    }

    public void SetClientReady(NetworkConnectionToClient connection)
    {
        if (connection.IsReady || connection.IsClosed)
        {
            return;
        }

        connection.IsReady = true;
        for (var i = 0; i < spawnedList.Count; i++)
        {
            SendSpawn(spawnedList[i], connection);
        }

        // Once every object is on its way: a call sent from a hook may carry other objects' changes.
        for (var i = 0; i < spawnedList.Count; i++)
        {
            RunSpawnedFor(spawnedList[i], connection);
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
            // The host's client has no transport link to cut: its client side is asked to stop,
            // then the server side is closed here without waiting for it.
            context.Client.RequestLocalDisconnect();
            DisconnectLocalClient();
            return;
        }

        // The transport may report the close from inside this call, and OnTransportDisconnected
        // then closes the connection before the check below. A later report finds the id gone and
        // is ignored.
        transport?.ServerDisconnect(connection.ConnectionId);

        // A transport that reports the close later must not leave the connection behind.
        if (!connection.IsClosed)
        {
            CloseConnection(connection);
        }
    }

    /// <summary>
    /// Skips the host's client, which shares the server's objects, and the optional skip
    /// connection; a null skip leaves nobody out.
    /// </summary>
    private void SendToRemoteReady(ArraySegment<byte> bytes, int channel, NetworkConnectionToClient? skip, string what)
    {
        for (var c = 0; c < connectionList.Count; c++)
        {
            var connection = connectionList[c];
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

        // Packets for the host's client stay in memory, so the default reliable size applies to
        // them on either channel.
        var limit = connection.IsLocal || transport is null
            ? TransportLimits.DefaultMaxReliablePacketSize
            : transport.GetMaxPacketSize(channel);
        var batch = connection.Batch(channel);
        if (!batch.Add(bytes, limit, SinkOf(connection)))
        {
            Log.Error($"A {what} message of {bytes.Count} bytes for {connection} exceeds the transport's limit of {limit} bytes on channel {channel} and was not sent.");
            return;
        }

        // Reached only when the batch took the message, so one refused for its size is never
        // reported as queued.
        OnReliableQueued(connection, bytes, channel);
    }

    /// <summary>
    /// Returns the one shared sink aimed at this connection; the result is valid only until the
    /// next call, which aims it elsewhere.
    /// </summary>
    private IPacketSink SinkOf(NetworkConnectionToClient connection) => transportSink.For(connection);

    private void OnTransportConnected(int connectionId)
    {
        // On a host this also turns away a transport id of 0, as the local client holds that key.
        if (connections.ContainsKey(connectionId))
        {
            Log.Warning($"The transport reported connection {connectionId} twice; the second report was ignored.");
            return;
        }

        var limit = manager?.MaxConnections ?? int.MaxValue;
        // The host's own client takes no place: with a limit of 4, a host and 4 remote clients
        // give a Count of 5 and remote 4, which is full. Without a manager there is no limit.
        var remote = LocalConnection is null ? connections.Count : connections.Count - 1;
        if (remote >= limit && !MakeRoom())
        {
            Log.Warning($"Connection {connectionId} refused: the server already has {remote} of at most {limit} connections.");
            // The refused id was never registered, so the transport's later report of its close is
            // ignored.
            transport?.ServerDisconnect(connectionId);
            return;
        }

        var address = transport?.ServerGetClientAddress(connectionId) ?? string.Empty;
        var connection = new NetworkConnectionToClient(this, connectionId, address, isLocal: false) { OpenedAt = context.Clock.LocalNow };
        connections[connectionId] = connection;
        connectionList.Add(connection);
        Log.Info($"Client connected: {connection}.");
        // Queued before OnServerConnect runs, so the scene change precedes any reliable message
        // that hook sends to the client.
        if (manager is { OnlineScene: { Length: > 0 } scene })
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
        if (connections.TryGetValue(connectionId, out var connection) && !connection.IsLocal)
        {
            CloseConnection(connection);
        }
    }

    private void OnTransportError(int connectionId, Exception exception)
    {
        // The handler gets null for id 0 and for ids that are not registered, so it must cope with
        // an error that has no connection.
        var connection = connectionId == 0 ? null : connections.GetValueOrDefault(connectionId);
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
        connection.Repeater.Clear();
        connection.ReceiveOrder.Clear();
        connection.ReliableArrivals.Clear();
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
        for (var i = 0; i < spawnedList.Count; i++)
        {
            if (ReferenceEquals(spawnedList[i].ConnectionToClient, connection))
            {
                spawnedList[i].ConnectionToClient = null;
            }
        }
    }

    /// <summary>
    /// A full server gives the place of its oldest connection that has not become a player for a
    /// second (a client does so within a few frames of connecting) to a new one, so that idle
    /// connections from many addresses cannot keep a player out between their time-outs.
    /// </summary>
    private bool MakeRoom()
    {
        var timeout = manager?.ReadyTimeout ?? 0;
        if (timeout <= 0)
        {
            return false;
        }

        var grace = Math.Min(1.0, timeout);
        var now = context.Clock.LocalNow;
        NetworkConnectionToClient? oldest = null;
        foreach (var connection in connectionList)
        {
            if (!Settled(connection) && !connection.IsLocal && now - connection.OpenedAt >= grace
                && (oldest is null || connection.OpenedAt < oldest.OpenedAt))
            {
                oldest = connection;
            }
        }

        if (oldest is null)
        {
            return false;
        }

        var what = oldest.IsReady ? "had no player" : "had not said it was ready";
        Drop(oldest, $"the server is full and it {what} after {now - oldest.OpenedAt:0.#} s; a new connection takes its place.");
        return true;
    }

    /// <summary>
    /// Closes the remote connections that have not become a player in time: saying it is ready
    /// is not enough, since a socket can say that and never play.
    /// </summary>
    private void DropUnready(double localNow)
    {
        var timeout = manager?.ReadyTimeout ?? 0;
        if (timeout <= 0)
        {
            return;
        }

        // Newest last: dropping one removes it from the list, so walk from the end.
        for (var i = connectionList.Count - 1; i >= 0; i--)
        {
            if (i >= connectionList.Count)
            {
                continue;
            }

            var connection = connectionList[i];
            if (!Settled(connection) && !connection.IsLocal && localNow - connection.OpenedAt > timeout)
            {
                Drop(connection, connection.IsReady
                    ? $"it said it was ready but had no player within {timeout:0.#} s."
                    : $"it did not say it was ready within {timeout:0.#} s.");
            }
        }
    }

    /// <summary>
    /// Whether a connection has become what it came for: a player object (or, where clients ask
    /// for none, readiness alone).
    /// </summary>
    private bool Settled(NetworkConnectionToClient connection)
        => connection.IsReady && (manager?.AutoCreatePlayer == false || connection.Identity.IsAlive());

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

    /// <summary>
    /// Detaches the callbacks so that later transport events no longer reach this server; it does
    /// not stop the transport itself.
    /// </summary>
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

            // The connection's own counters include the host's in-memory packets, while the
            // world's statistics below count only what goes to the transport.
            connection.CountSent(packet.Count);
            if (connection.IsLocal)
            {
                server.context.Client.FromServer.SendPacket(packet, channel);
            }
            else
            {
                server.context.Statistics.Sent.Add(packet.Count, server.context.Clock.LocalNow);
                server.transport?.ServerSend(connection.ConnectionId, packet, channel);
            }
        }
    }
}
