/*
 * Takes packets from clients, splits them into messages and acts on each, and sends client calls
 * the other way. Remote packets come in through OnTransportData and the host's own through
 * ReceiveLocalPacket; both paths lead to HandleMessage, which picks a handler by message type. A
 * handler refuses a malformed message by throwing, which drops the sender, while a request that is
 * merely late or not permitted is ignored and the connection stays. A client call takes two steps:
 * BeginClientRpc hands out a writer, and FinishClientRpc sends what was written and gives the
 * writer up.
 */
using System.Numerics;
using Zentari.Engine;

namespace Zentari.Networking;

/// <summary>Messages from clients (ready, player requests, commands, pings, snapshots) and outgoing client calls.</summary>
internal sealed partial class ServerState
{
    /// <summary>A writer holding a client call's header, or null (logged) when it cannot be sent.</summary>
    public NetworkWriter? BeginClientRpc(ClientRpcCallBase call)
    {
        var owner = call.Owner;
        if (!Active)
        {
            Log.Warning($"ClientRpc '{call.Name}' was not sent: no server is active.");
            return null;
        }

        var identity = owner.Identity;
        if (identity is null || !identity.IsServer)
        {
            Log.Warning($"ClientRpc '{call.Name}' on '{owner.GameObject.Name}' was not sent: the object is not spawned.");
            return null;
        }

        // The caller writes the arguments behind this header and must then pass the same writer to
        // FinishClientRpc, which gives it up.
        return MessageHandling.BeginCall(MessageType.ClientRpc, identity, call);
    }

    public void FinishClientRpc(ClientRpcCallBase call, NetworkWriter writer)
    {
        // Fields changed before the call go out ahead of it, so that a client handling the call
        // sees the state the server had when it made it (the scores a match end shows, say).
        SendChangeSets();

        var identity = call.Owner.Identity;
        var bytes = writer.ToArraySegment();
        for (var i = 0; i < connectionList.Count; i++)
        {
            var connection = connectionList[i];
            // An object without an owner makes this false for every connection, so an OwnerOnly
            // call then reaches nobody and ExcludeOwner leaves nobody out.
            var owns = ReferenceEquals(connection, identity?.ConnectionToClient);
            // The filters add up. With A the owner and B another ready client, ExcludeOwner
            // reaches B, OwnerOnly reaches A, and OwnerOnly together with OnlyTo B reaches nobody.
            // The host's local connection is not skipped here, unlike in SendPass.
            if (!connection.IsReady || (call.ExcludeOwner && owns) || (call.OwnerOnly && !owns)
                || (call.OnlyTo is { } only && !ReferenceEquals(connection, only)))
            {
                continue;
            }

            Send(connection, bytes, call.Channel, "client call");
        }

        // The bytes sent above were taken from this writer, so it is given up only after the last
        // send.
        context.AbandonMessage(writer);
    }

    private void OnTransportData(int connectionId, ArraySegment<byte> packet, int channel)
    {
        // The local connection is refused here because its packets come through ReceiveLocalPacket
        // and take no part in numbering or repeating.
        if (!connections.TryGetValue(connectionId, out var connection) || connection.IsLocal)
        {
            Log.Warning($"Data from unknown connection {connectionId} was ignored.");
            return;
        }

        ReceiveRemotePacket(connection, packet, channel);
    }

    private void ReceiveLocalPacket(ArraySegment<byte> packet)
    {
        if (LocalConnection is { } connection)
        {
            ReceivePacket(connection, packet, repeatsAllowed: false);
        }
    }

    /// <summary>
    /// Handles a packet whose messages need no reordering: the host's own, or one from a remote
    /// client's unreliable channel. Only the latter may hold repeat blocks and acknowledgements, so
    /// repeatsAllowed travels along to the handlers that check it.
    /// </summary>
    private void ReceivePacket(NetworkConnectionToClient connection, ArraySegment<byte> packet, bool repeatsAllowed)
    {
        try
        {
            // A handler may close the connection or stop the server halfway through a packet; the
            // condition keeps the remaining messages from being handled after that. The static
            // lambdas get all they need through the state tuple, so no closure is allocated per
            // packet.
            MessageHandling.ForEachMessage(
                packet,
                (Server: this, Connection: connection, Repeats: repeatsAllowed),
                static state => !state.Connection.IsClosed && state.Server.Active,
                static (state, reader) => state.Server.HandleMessage(state.Connection, reader, state.Repeats));
        }
        catch (Exception exception) when (exception is EndOfStreamException or InvalidDataException or ArgumentException or OverflowException)
        {
            // Only the exception types that stand for bad data end here; others pass on to the
            // caller.
            Drop(connection, $"malformed message ({exception.Message}).");
        }
    }

    private void HandleMessage(NetworkConnectionToClient connection, NetworkReader reader, bool repeatsAllowed)
    {
        var type = (MessageType)reader.ReadPackedUInt32();
        switch (type)
        {
            case MessageType.Ready:
                // Checked before anything is done, so that a message with bytes left over has no
                // effect.
                MessageHandling.RequireEnd(reader);
                // With a manager, its hook takes the place of the direct SetClientReady call.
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
                MessageHandling.RequireEnd(reader);
                HandleAddPlayer(connection);
                break;
            case MessageType.Command:
                HandleCommand(connection, reader);
                break;
            case MessageType.Ping:
                HandlePing(connection, reader);
                break;
            case MessageType.ReliableRepeat:
                HandleRepeats(connection, reader, repeatsAllowed);
                break;
            case MessageType.ReliableAck:
                HandleAcknowledgement(connection, reader, repeatsAllowed);
                break;
            case MessageType.TransformSnapshot:
                HandleSnapshot(connection, reader);
                break;
            case MessageType.CompactTransformSnapshot:
                HandleCompactSnapshot(connection, reader);
                break;
            case MessageType.ClientRpc:
                Log.Error($"A client call from {connection} arrived at the server, where no client call is run; it was ignored.");
                break;
            default:
                // Message types that only the server sends, such as Spawn or ChangeSet, end here
                // too and cost the sender its connection.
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

        // A player object that has been destroyed no longer counts, so the client may ask for
        // another.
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

    /// <summary>
    /// Finds a spawned object by id, and tells a late message from an impossible one when there is
    /// none. Ids are handed out by counting up, so with nextNetId at 8 a missing object 5 gives
    /// null, while 0, 8 or 9 throws and drops the sender. A late transform snapshot is passed over
    /// without a log line.
    /// </summary>
    private NetworkIdentity? FindTarget(NetworkConnectionToClient connection, uint netId, string what)
    {
        if (spawned.TryGetValue(netId, out var identity))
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
        var netId = reader.ReadPackedUInt32();
        var componentIndex = reader.ReadPackedUInt32();
        var callIndex = reader.ReadPackedUInt32();
        var identity = FindTarget(connection, netId, "command");
        if (identity is null)
        {
            return;
        }

        var behaviours = identity.Behaviours;
        // The index is unsigned, so this one comparison makes the cast to int below valid.
        if (componentIndex >= behaviours.Count)
        {
            throw new InvalidDataException($"command for component {componentIndex} of '{identity.GameObject.Name}', which has {behaviours.Count}");
        }

        var behaviour = behaviours[(int)componentIndex];
        // The range is tested first, since the second half indexes the list. Calls also holds
        // client calls, and a client may not start one of those by its index.
        if (callIndex >= behaviour.Calls.Count || !behaviour.Calls[(int)callIndex].IsCommand)
        {
            throw new InvalidDataException($"call {callIndex} of {behaviour.GetType().Name} is not a command");
        }

        var call = behaviour.Calls[(int)callIndex];
        // A sender who is not the owner gets a warning and keeps its connection, unlike one that
        // names a component or call that does not exist.
        if (!ReferenceEquals(identity.ConnectionToClient, connection))
        {
            Log.Warning($"Command '{call.Name}' on '{identity.GameObject.Name}' from {connection} was refused: only the owner may send it.");
            return;
        }

        // The reader now stands just behind the call index, where the arguments begin.
        call.Invoke(reader);
    }

    private void HandleSnapshot(NetworkConnectionToClient connection, NetworkReader reader)
    {
        (var netId, var componentIndex, var time, var parts, var position, var rotation) = SnapshotMessage.ReadBody(reader);
        MessageHandling.RequireEnd(reader);
        ApplyClientSnapshot(connection, netId, componentIndex, time, parts, position, rotation);
    }

    /// <summary>
    /// Reads the time ahead of the pose, as the compact form has it, and then takes the same path
    /// as the full form. A message from a client carries one pose; anything after it is refused.
    /// </summary>
    private void HandleCompactSnapshot(NetworkConnectionToClient connection, NetworkReader reader)
    {
        var time = CompactPoses.ReadTime(reader);
        (var netId, var componentIndex, var parts, var position, var rotation) = CompactPoses.ReadPose(reader);
        MessageHandling.RequireEnd(reader);
        ApplyClientSnapshot(connection, netId, componentIndex, time, parts, position, rotation);
    }

    /// <summary>
    /// Checks that the sender may move this object, keeps the position within bounds, and hands the
    /// pose both to the server's own transform and to the next send pass.
    /// </summary>
    private void ApplyClientSnapshot(NetworkConnectionToClient connection, uint netId, int componentIndex, double time, byte parts, Vector2 position, float rotation)
    {
        var identity = FindTarget(connection, netId, "transform snapshot");
        if (identity is null)
        {
            return;
        }

        var behaviours = identity.Behaviours;
        if (componentIndex >= behaviours.Count || behaviours[componentIndex] is not NetworkTransform networkTransform)
        {
            throw new InvalidDataException($"transform snapshot for component {componentIndex} of '{identity.GameObject.Name}', which is no synchronised transform");
        }

        if (networkTransform.SyncDirection != SyncDirection.ClientToServer || !ReferenceEquals(identity.ConnectionToClient, connection))
        {
            Log.Warning($"A transform snapshot for '{identity.GameObject.Name}' from {connection} was refused: only the owner of a client-driven transform may send one.");
            return;
        }

        // A client may not put its object outside the world, where nothing could reach it.
        var confined = Vector2.Clamp(position, networkTransform.MinReceivedPosition, networkTransform.MaxReceivedPosition);
        // With a maximum X of 100, a received X of 120 becomes 100. The warning is held to one per
        // transform by the flag, and is left out when the snapshot carries no position, as the
        // value then says nothing.
        if (confined != position && SnapshotMessage.CarriesPosition(parts) && !networkTransform.OutsideBoundsReported)
        {
            networkTransform.OutsideBoundsReported = true;
            Log.Warning($"A position of '{identity.GameObject.Name}' from {connection} outside the world's bounds ({position.X}, {position.Y}) was moved inside; later ones are moved without a word.");
        }

        var snapshot = SnapshotMessage.Complete(networkTransform, time, parts, confined, rotation);
        // Stamped with the server's local time of arrival, next to the sender's own time inside
        // the snapshot.
        networkTransform.Receive(snapshot, context.Clock.LocalNow);
        // SendSnapshots picks this up and clears it, sending it to the clients other than the
        // owner. A newer snapshot that arrives before that pass replaces this one.
        networkTransform.PendingForward = networkTransform.PassedOn(snapshot);
    }
}
