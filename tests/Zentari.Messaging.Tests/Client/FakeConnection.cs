/*
 * Stands in for a network link in client tests. Connect, SetState, Disconnect and Lose move a
 * state field by hand, while sends are recorded in Sent and reported as successful. Deliver and
 * DeliverRaw feed bytes into the base class's receive path as if they had come from the network.
 */
using System.Net;
using Zentari.Messaging;

namespace Zentari.Messaging.Tests.Client;

/// <summary>A connection driven by the test: it records what is sent and delivers what the test says arrived.</summary>
internal sealed class FakeConnection(ConnectionState stateAfterConnect = ConnectionState.Connected) : ClientConnection
{
    private static readonly IPEndPoint Remote = new(IPAddress.Loopback, 1);
    private ConnectionState state = ConnectionState.Disconnected;

    public List<(byte[] Bytes, SendMode Mode)> Sent { get; } = [];

    /// <summary>
    /// When set, Connect throws this before changing the state, so the connection stays
    /// disconnected.
    /// </summary>
    public Exception? ConnectFailure { get; init; }

    public override ConnectionState ConnectionState => state;

    public override IReadOnlyList<IPEndPoint> RemoteEndPoints => [Remote];

    public void SetState(ConnectionState state) => this.state = state;

    public override void Connect()
    {
        if (ConnectFailure is not null)
        {
            throw ConnectFailure;
        }

        // With Connecting here the link never comes up by itself, which lets a test run into the
        // connect timeout.
        state = stateAfterConnect;
    }

    public override bool SendMessageReliable(MessageBuffer message)
    {
        // The bytes are copied, so the record stays valid after the sender disposes or reuses its
        // buffer.
        Sent.Add((message.Span.ToArray(), SendMode.Reliable));
        return true;
    }

    public override bool SendMessageUnreliable(MessageBuffer message)
    {
        Sent.Add((message.Span.ToArray(), SendMode.Unreliable));
        return true;
    }

    public override bool Disconnect()
    {
        // The state changes before the base class is told, so code reacting to the notice already
        // sees Disconnected.
        state = ConnectionState.Disconnected;
        HandleDisconnection();
        return true;
    }

    public override IPEndPoint GetRemoteEndPoint(string name) => Remote;

    public bool Deliver(ushort tag, SendMode mode, params byte[] payload)
    {
        using var buffer = MessageBuffer.Create(payload.Length + 2);
        // The tag goes first, low byte before high byte, followed by the payload: tag 6 with 1, 0,
        // 0, 0 becomes 06 00 01 00 00 00.
        buffer.Buffer[0] = (byte)tag;
        buffer.Buffer[1] = (byte)(tag >> 8);
        payload.CopyTo(buffer.Buffer, 2);
        buffer.Count = payload.Length + 2;
        return HandleMessageReceived(buffer, mode);
    }

    /// <summary>
    /// Adds no tag, so malformed input such as a single byte can be delivered.
    /// </summary>
    public bool DeliverRaw(byte[] encoded) => HandleMessageReceived(encoded, SendMode.Reliable);

    public void Lose(Exception error)
    {
        state = ConnectionState.Disconnected;
        HandleDisconnection(error);
    }
}
