/*
 * Carries the client's side of the connection: transport reports come in, and readiness, player
 * requests and other messages go out. SendToServer adds a message to the batch of its channel, and
 * a batch passes its packets to SendPacket, which picks the transport or the host's in-memory
 * queue. A new connection is acted on at once, while a lost one only sets pendingDisconnect for a
 * later stage.
 */
using Zentari.Engine;

namespace Zentari.Networking;

/// <summary>The client's connection: transport notifications, readiness, and sending to the server.</summary>
internal sealed partial class ClientState
{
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

        // Set before the message goes out, so a second call returns above and the server is told
        // once.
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

        // Being ready must reach the server first; both messages use the reliable channel, so they
        // are queued in this order.
        if (!Ready)
        {
            Log.Warning("The client asked for a player object before it was ready; it says it is ready first.");
            SendReady();
        }

        SendBare(MessageType.AddPlayer);
    }

    /// <summary>Host mode: the server closed connection 0; the client learns it at its next receive stage.</summary>
    public void RequestLocalDisconnect()
    {
        if (IsLocal)
        {
            pendingDisconnect = true;
        }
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
            // Only traffic through the transport is counted; the host's in-memory packets are not.
            context.Statistics.Sent.Add(packet.Count, context.Clock.LocalNow);
            transport?.ClientSend(packet, channel);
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
        // A host or a client without a transport has no limit to ask for, so the default reliable
        // size then applies to both channels.
        var limit = IsLocal || transport is null ? TransportLimits.DefaultMaxReliablePacketSize : transport.GetMaxPacketSize(channel);
        var batch = channel == Channels.Unreliable ? unreliable : reliable;
        if (!batch.Add(bytes, limit, this))
        {
            Log.Error($"A {what} message of {bytes.Count} bytes exceeds the transport's limit of {limit} bytes on channel {channel} and was not sent.");
            return;
        }

        // Reached only when the batch took the message. A refused one must not be recorded for
        // repeating, or the numbering would count a message the server never receives.
        OnReliableQueued(bytes, channel);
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

    private void OnTransportData(ArraySegment<byte> packet, int channel) => ReceiveRemotePacket(packet, channel);

    private void OnTransportDisconnected()
    {
        // While the client is stopping, the transport's report is expected and must not count as a
        // lost connection.
        if (!stopping)
        {
            LostReason = transport?.ClientLostReason;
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

    /// <summary>
    /// Clears the callbacks so that the transport no longer calls into this client; without a
    /// transport there is nothing to clear.
    /// </summary>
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
}
