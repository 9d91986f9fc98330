namespace Zentari.Networking;

/// <summary>
/// Quick loss recovery and the clock on the client side: reliable messages numbered and repeated
/// in the unreliable packets, the server's repeats put back in order, and pings on the
/// unreliable channel so that a lost packet on the reliable one cannot hold them up.
/// </summary>
internal sealed partial class ClientState
{
    private readonly ReliableRepeater repeater = new();
    private readonly ReliableReceiveOrder receiveOrder = new();
    private readonly ReliableSequence reliableArrivals = new();
    private readonly NetworkWriter repeatBlock = new();
    private Action<ArraySegment<byte>>? handOnFromServer;
    private ulong acknowledgedToServer;
    private int featureNoticesLeft = PeerFeatures.NoticeAttempts;
    private bool serverSendsCompactPoses;
    private bool serverReadsCompactPoses;
    private int passesSinceAcknowledgement;

    /// <summary>A reliable packet could not be read: the numbering may no longer match the server's, so repeats are no longer trusted.</summary>
    private bool repeatsUntrusted;

    private bool RepeatsEnabled => manager?.RepeatReliableMessages ?? true;

    private void ResetRecovery()
    {
        repeater.Clear();
        receiveOrder.Clear();
        reliableArrivals.Clear();
        acknowledgedToServer = 0;
        featureNoticesLeft = PeerFeatures.NoticeAttempts;
        serverSendsCompactPoses = false;
        serverReadsCompactPoses = false;
        passesSinceAcknowledgement = 0;
        repeatsUntrusted = false;
        context.Statistics.ResetClient();
    }

    private void OnReliableQueued(ArraySegment<byte> bytes, int channel)
    {
        if (channel == Channels.Reliable && !IsLocal && RepeatsEnabled)
        {
            repeater.OnReliableSent(bytes);
        }
    }

    /// <summary>Send stage: a ping when one is due, and the recent reliable messages again.</summary>
    private void QueuePingAndRepeats(double localNow)
    {
        if (localNow >= nextPing)
        {
            nextPing = localNow + NetworkTime.PingInterval;
            message.Reset();
            message.WritePackedUInt32((uint)MessageType.Ping);
            message.WriteDouble(localNow);
            message.WritePackedUInt64((ulong)context.Statistics.NextPingNumber());
            SendToServer(message.ToArraySegment(), Channels.Unreliable, "ping");
            if (!IsLocal && (manager?.CompactPoses ?? true) && !serverSendsCompactPoses && featureNoticesLeft > 0)
            {
                featureNoticesLeft--;
                message.Reset();
                PeerFeatures.WriteNotice(message, PeerFeatures.CompactPoses);
                SendToServer(message.ToArraySegment(), Channels.Unreliable, "feature notice");
            }
        }

        if (!RepeatsEnabled || transport is null)
        {
            return;
        }

        // The block travels as one message of an unreliable packet: its length prefix takes up to 3 bytes.
        // Repeats and acknowledgements ride in a datagram that goes to the server anyway; only
        // what cannot wait (a stuck message, the heartbeat) sends one of its own.
        var riding = !unreliable.IsEmpty || !reliable.IsEmpty;
        repeatBlock.Reset();
        if (repeater.TryWriteBlock(repeatBlock, transport.GetMaxPacketSize(Channels.Unreliable) - 3, riding))
        {
            SendToServer(repeatBlock.ToArraySegment(), Channels.Unreliable, "repeat");
            riding = true;
        }

        // What the server's reliable messages have reached, when it moved on and now and then.
        var next = receiveOrder.Next;
        passesSinceAcknowledgement++;
        if (next > 0 && !repeatsUntrusted && ReliableReceiveOrder.AcknowledgementDue(next != acknowledgedToServer, riding, passesSinceAcknowledgement))
        {
            acknowledgedToServer = next;
            passesSinceAcknowledgement = 0;
            repeatBlock.Reset();
            repeatBlock.WritePackedUInt32((uint)MessageType.ReliableAck);
            repeatBlock.WritePackedUInt64(next);
            SendToServer(repeatBlock.ToArraySegment(), Channels.Unreliable, "acknowledgement");
        }
    }

    /// <summary>A packet from the server's transport: reliable messages through the order, unreliable ones at once.</summary>
    private void ReceiveRemotePacket(ArraySegment<byte> packet, int channel)
    {
        context.Statistics.Received.Add(packet.Count, context.Clock.LocalNow);
        context.Statistics.LastReceivedAt = context.Clock.LocalNow;
        if (channel != Channels.Reliable)
        {
            ReceivePacket(packet, repeatsAllowed: true);
            return;
        }

        handOnFromServer ??= bytes => HandleMessageBytes(bytes);
        try
        {
            MessageHandling.ForEachMessageBytes(packet, this, static client => client.Active, static (client, bytes) =>
            {
                if (MessageKind.IsNumbered(bytes))
                {
                    client.receiveOrder.OnReliable(client.reliableArrivals.Take(), bytes, client.handOnFromServer!);
                }
                else
                {
                    client.HandleUnnumbered(bytes);
                }
            });
        }
        catch (Exception exception) when (exception is EndOfStreamException or InvalidDataException)
        {
            repeatsUntrusted = true;
            Log.Warning($"A malformed packet from the server was skipped: {exception.Message}");
        }
    }

    private void HandleRepeats(NetworkReader reader, bool repeatsAllowed)
    {
        if (!repeatsAllowed)
        {
            throw new InvalidDataException("a block of repeated messages arrived where none may be");
        }

        if (repeatsUntrusted)
        {
            return;
        }

        handOnFromServer ??= bytes => HandleMessageBytes(bytes);
        var before = receiveOrder.Recovered;
        receiveOrder.OnRepeatBlock(reader, handOnFromServer);
        context.Statistics.RecoveredMessages += receiveOrder.Recovered - before;
        if ((manager?.CompactPoses ?? true) && PeerFeatures.ReadAfterRepeatBlock(reader) is { } features)
        {
            serverReadsCompactPoses = (features & PeerFeatures.CompactPoses) != 0;
        }
    }

    private void HandleAcknowledgement(NetworkReader reader, bool repeatsAllowed)
    {
        if (!repeatsAllowed)
        {
            throw new InvalidDataException("an acknowledgement of repeats arrived where none may be");
        }

        var next = reader.ReadPackedUInt64();
        MessageHandling.RequireEnd(reader);
        repeater.Acknowledge(next);
    }

    /// <summary>An unnumbered message that a one-channel path handed up on the reliable channel.</summary>
    private void HandleUnnumbered(ArraySegment<byte> bytes)
    {
        using var reader = NetworkReaderPool.Get(bytes);
        HandleFramedMessage(reader, repeatsAllowed: true);
    }

    private void HandleMessageBytes(ArraySegment<byte> bytes)
    {
        if (!Active)
        {
            return;
        }

        using var reader = NetworkReaderPool.Get(bytes);
        HandleFramedMessage(reader, repeatsAllowed: false);
    }

    private void HandlePong(NetworkReader reader)
    {
        var sentAt = reader.ReadDouble();
        var serverTime = reader.ReadDouble();
        var number = reader.ReadPackedUInt64();
        var arrived = reader.ReadPackedUInt64();
        MessageHandling.RequireEnd(reader);
        context.Clock.OnPong(sentAt, serverTime);
        if (number <= long.MaxValue && arrived <= long.MaxValue)
        {
            context.Statistics.OnPong((long)number, (long)arrived);
        }
    }
}
