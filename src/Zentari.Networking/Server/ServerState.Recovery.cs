namespace Zentari.Networking;

/// <summary>
/// Quick loss recovery and the clock on the server side: reliable messages numbered and repeated
/// in the unreliable packets, repeats from clients put back in order, and pings answered on the
/// unreliable channel with the server's clock read as the answer leaves.
/// </summary>
internal sealed partial class ServerState
{
    /// <summary>
    /// Filled by HandlePing and emptied in the next send stage.
    /// </summary>
    private readonly List<PendingPong> pendingPongs = [];
    private readonly NetworkWriter repeatBlock = new();
    /// <summary>
    /// Created on first use and kept, so that no delegate is allocated for each packet.
    /// </summary>
    private Action<ArraySegment<byte>>? handOnFromClient;
    /// <summary>
    /// Null outside a receive; the delegate above relies on it being set.
    /// </summary>
    private NetworkConnectionToClient? receivingFrom;

    /// <summary>
    /// On when there is no manager. It governs only what is sent: repeats and acknowledgements from
    /// clients are handled either way.
    /// </summary>
    private bool RepeatsEnabled => manager?.RepeatReliableMessages ?? true;

    /// <summary>A reliable message has gone into a remote connection's batch: number it and keep it for repeating.</summary>
    private void OnReliableQueued(NetworkConnectionToClient connection, ArraySegment<byte> bytes, int channel)
    {
        if (channel == Channels.Reliable && !connection.IsLocal && RepeatsEnabled)
        {
            connection.Repeater.OnReliableSent(bytes, context.Clock.LocalNow);
        }
    }

    /// <summary>Send stage: the pongs due, then each remote connection's recent reliable messages again.</summary>
    private void QueueRepeatsAndPongs()
    {
        for (var i = 0; i < pendingPongs.Count; i++)
        {
            var pong = pendingPongs[i];
            if (pong.Connection.IsClosed)
            {
                continue;
            }

            message.Reset();
            message.WritePackedUInt32((uint)MessageType.Pong);
            message.WriteDouble(pong.ClientTime);
            message.WriteDouble(context.Clock.Now);
            message.WritePackedUInt64(pong.Number);
            message.WritePackedUInt64((ulong)pong.Connection.PingsReceived);
            Send(pong.Connection, message.ToArraySegment(), Channels.Unreliable, "pong");
            if ((manager?.CompactPoses ?? true) && pong.Connection.FeatureNoticesLeft > 0)
            {
                pong.Connection.FeatureNoticesLeft--;
                message.Reset();
                PeerFeatures.WriteNotice(message, PeerFeatures.CompactPoses);
                Send(pong.Connection, message.ToArraySegment(), Channels.Unreliable, "feature notice");
            }
        }

        pendingPongs.Clear();
        if (!RepeatsEnabled || transport is null)
        {
            return;
        }

        // The block travels as one message of an unreliable packet: its length prefix takes up to 3 bytes.
        var limit = transport.GetMaxPacketSize(Channels.Unreliable);
        for (var i = 0; i < connectionList.Count; i++)
        {
            var connection = connectionList[i];
            if (connection.IsLocal || connection.IsClosed)
            {
                continue;
            }

            // Repeats and acknowledgements ride in a datagram that goes to this client anyway; only
            // what cannot wait (a stuck message, the heartbeat) sends one of its own.
            var riding = !connection.Unreliable.IsEmpty || !connection.Reliable.IsEmpty;
            repeatBlock.Reset();
            if (connection.Repeater.TryWriteBlock(repeatBlock, limit - 3, riding))
            {
                Send(connection, repeatBlock.ToArraySegment(), Channels.Unreliable, "repeat");
                riding = true;
            }

            // What this client's reliable messages have reached, when it moved on and now and then.
            var next = connection.ReceiveOrder.Next;
            connection.PassesSinceAcknowledgement++;
            if (next > 0 && ReliableReceiveOrder.AcknowledgementDue(next != connection.AcknowledgedToClient, riding, connection.PassesSinceAcknowledgement))
            {
                connection.AcknowledgedToClient = next;
                connection.PassesSinceAcknowledgement = 0;
                repeatBlock.Reset();
                repeatBlock.WritePackedUInt32((uint)MessageType.ReliableAck);
                repeatBlock.WritePackedUInt64(next);
                Send(connection, repeatBlock.ToArraySegment(), Channels.Unreliable, "acknowledgement");
            }
        }
    }

    /// <summary>
    /// Only notes the ping. A ping with bytes left over throws before it is counted or queued.
    /// </summary>
    private void HandlePing(NetworkConnectionToClient connection, NetworkReader reader)
    {
        var clientTime = reader.ReadDouble();
        var number = reader.ReadPackedUInt64();
        MessageHandling.RequireEnd(reader);
        connection.PingsReceived++;
        pendingPongs.Add(new PendingPong(connection, clientTime, number));
    }

    /// <summary>A packet from a remote client: reliable messages through the connection's order, unreliable ones at once.</summary>
    private void ReceiveRemotePacket(NetworkConnectionToClient connection, ArraySegment<byte> packet, int channel)
    {
        context.Statistics.Received.Add(packet.Count, context.Clock.LocalNow);
        context.Statistics.LastReceivedAt = context.Clock.LocalNow;
        if (channel != Channels.Reliable)
        {
            ReceivePacket(connection, packet, repeatsAllowed: true);
            return;
        }

        handOnFromClient ??= bytes => HandleMessageBytes(receivingFrom!, bytes, repeatsAllowed: false);
        try
        {
            receivingFrom = connection;
            MessageHandling.ForEachMessageBytes(
                packet,
                (Server: this, Connection: connection),
                static state => !state.Connection.IsClosed && state.Server.Active,
                static (state, bytes) =>
                {
                    if (MessageKind.IsNumbered(bytes))
                    {
                        state.Connection.ReceiveOrder.OnReliable(state.Connection.ReliableArrivals.Take(), bytes, state.Server.handOnFromClient!);
                    }
                    else
                    {
                        // An unnumbered message that a one-channel path handed up as reliable.
                        state.Server.HandleMessageBytes(state.Connection, bytes, repeatsAllowed: true);
                    }
                });
        }
        catch (Exception exception) when (exception is EndOfStreamException or InvalidDataException or ArgumentException or OverflowException)
        {
            Drop(connection, $"malformed message ({exception.Message}).");
        }
        finally
        {
            receivingFrom = null;
        }
    }

    private void HandleRepeats(NetworkConnectionToClient connection, NetworkReader reader, bool repeatsAllowed)
    {
        if (!repeatsAllowed)
        {
            throw new InvalidDataException("a block of repeated messages arrived where none may be");
        }

        handOnFromClient ??= bytes => HandleMessageBytes(receivingFrom!, bytes, repeatsAllowed: false);
        var outer = receivingFrom;
        receivingFrom = connection;
        try
        {
            var before = connection.ReceiveOrder.Recovered;
            connection.ReceiveOrder.OnRepeatBlock(reader, handOnFromClient);
            context.Statistics.RecoveredMessages += connection.ReceiveOrder.Recovered - before;
            if ((manager?.CompactPoses ?? true) && PeerFeatures.ReadAfterRepeatBlock(reader) is { } features)
            {
                connection.ReadsCompactPoses = (features & PeerFeatures.CompactPoses) != 0;
            }
        }
        finally
        {
            receivingFrom = outer;
        }
    }

    private void HandleAcknowledgement(NetworkConnectionToClient connection, NetworkReader reader, bool repeatsAllowed)
    {
        if (!repeatsAllowed)
        {
            throw new InvalidDataException("an acknowledgement of repeats arrived where none may be");
        }

        var next = reader.ReadPackedUInt64();
        MessageHandling.RequireEnd(reader);
        connection.Repeater.Acknowledge(next, context.Clock.LocalNow);
    }

    private void HandleMessageBytes(NetworkConnectionToClient connection, ArraySegment<byte> bytes, bool repeatsAllowed)
    {
        // ReceiveOrder may hand on several messages in one call, and an earlier one may have
        // closed the connection or stopped the server.
        if (connection.IsClosed || !Active)
        {
            return;
        }

        // The reader goes back to the pool when this method ends, so no handler may keep it.
        using var reader = NetworkReaderPool.Get(bytes);
        HandleMessage(connection, reader, repeatsAllowed);
    }

    /// <summary>
    /// The client's time and number are kept to be sent back unchanged.
    /// </summary>
    private readonly record struct PendingPong(NetworkConnectionToClient Connection, double ClientTime, ulong Number);
}
