using Zentari.Messaging;

namespace Zentari.Game.Relay;

/// <summary>
/// Writes and sends the messages the game sends to the relay. Each builds its fields in order,
/// sends the message in its mode and releases the message and the writer, also when the send
/// fails. The result of a send is not looked at: a message the client cannot send is lost.
/// Control messages go on the network at once; game packets (SendData) wait for the transport's
/// late update, which flushes a whole frame of them together.
/// </summary>
internal static class RelayMessages
{
    /// <summary>The local address a joining game sends when it falls back to the relay.</summary>
    public const string NoAddress = "0.0.0.0";

    public static void AuthenticationResponse(RelayClient? client, string? password)
    {
        using var writer = MessageWriter.Create();
        writer.WriteText(password);
        Send(client, OpCodes.AuthenticationResponse, writer, SendMode.Reliable);
    }

    public static void RequestServers(RelayClient? client) => SendEmpty(client, OpCodes.RequestServers);

    public static void CreateRoom(RelayClient? client, int maxPlayers, string? name, bool listed, string? serverData, bool relayOnly, string localAddress)
    {
        using var writer = MessageWriter.Create();
        writer.WriteInt32(maxPlayers);
        writer.WriteText(name);
        writer.WriteBoolean(listed);
        writer.WriteText(serverData);
        writer.WriteBoolean(relayOnly);
        writer.WriteText(localAddress);
        Send(client, OpCodes.CreateRoom, writer, SendMode.Reliable);
    }

    public static void CreatePrivateRoom(RelayClient? client, int maxPlayers, string? name, string? serverData, bool relayOnly, string localAddress)
    {
        using var writer = MessageWriter.Create();
        writer.WriteInt32(maxPlayers);
        writer.WriteText(name);
        writer.WriteText(serverData);
        writer.WriteBoolean(relayOnly);
        writer.WriteText(localAddress);
        Send(client, OpCodes.CreatePrivateRoom, writer, SendMode.Reliable);
    }

    public static void JoinWithCode(RelayClient? client, string code, bool relayOnly, string localAddress)
    {
        using var writer = MessageWriter.Create();
        writer.WriteText(code);
        writer.WriteBoolean(relayOnly);
        writer.WriteText(localAddress);
        Send(client, OpCodes.JoinWithCode, writer, SendMode.Reliable);
    }

    public static void UpdateRoomData(RelayClient? client, string? serverData, int maxPlayers)
    {
        using var writer = MessageWriter.Create();
        writer.WriteText(serverData);
        writer.WriteInt32(maxPlayers);
        Send(client, OpCodes.UpdateRoomData, writer, SendMode.Reliable);
    }

    public static void JoinServer(RelayClient? client, ushort roomId, bool relayOnly, string localAddress)
    {
        using var writer = MessageWriter.Create();
        writer.WriteUInt16(roomId);
        writer.WriteBoolean(relayOnly);
        writer.WriteText(localAddress);
        Send(client, OpCodes.JoinServer, writer, SendMode.Reliable);
    }

    /// <summary>A member's packet for the host.</summary>
    public static void SendData(RelayClient? client, ArraySegment<byte> packet, int channelId)
    {
        using var writer = MessageWriter.Create();
        writer.WriteInt32(packet.Count);
        writer.WriteBytes(packet.AsSpan());
        Send(client, OpCodes.SendData, writer, ModeOf(channelId), flush: false);
    }

    /// <summary>The host's packet for one member.</summary>
    public static void SendData(RelayClient? client, ArraySegment<byte> packet, int channelId, ushort target)
    {
        using var writer = MessageWriter.Create();
        writer.WriteInt32(packet.Count);
        writer.WriteBytes(packet.AsSpan());
        writer.WriteUInt16(target);
        Send(client, OpCodes.SendData, writer, ModeOf(channelId), flush: false);
    }

    public static void KickPlayer(RelayClient? client, ushort member)
    {
        using var writer = MessageWriter.Create();
        writer.WriteUInt16(member);
        Send(client, OpCodes.KickPlayer, writer, SendMode.Reliable);
    }

    public static void LeaveRoom(RelayClient? client) => SendEmpty(client, OpCodes.LeaveRoom);

    /// <summary>The host's count of members joined directly; a relay that does not know the tag ignores it.</summary>
    public static void DirectMembers(RelayClient? client, int count)
    {
        using var writer = MessageWriter.Create();
        writer.WriteInt32(count);
        Send(client, OpCodes.DirectMembers, writer, SendMode.Reliable);
    }

    /// <summary>Tells the relay that the room it created is up, so that it lists it; a relay that does not know the tag ignores it.</summary>
    public static void HostReady(RelayClient? client) => SendEmpty(client, OpCodes.HostReady);

    /// <summary>Asks the relay for a sign of life; a relay that does not know the tag ignores it.</summary>
    public static void KeepAlive(RelayClient? client) => SendEmpty(client, OpCodes.KeepAlive);

    /// <summary>Channel 0 travels reliably, every other channel unreliably.</summary>
    public static SendMode ModeOf(int channelId) => channelId == 0 ? SendMode.Reliable : SendMode.Unreliable;

    private static void SendEmpty(RelayClient? client, OpCodes tag)
    {
        using var writer = MessageWriter.Create();
        Send(client, tag, writer, SendMode.Reliable);
    }

    private static void Send(RelayClient? client, OpCodes tag, MessageWriter writer, SendMode mode, bool flush = true)
    {
        if (client is null)
        {
            return;
        }

        // Sent from the writer's own bytes: a game packet is copied once, into the writer.
        client.SendMessage((ushort)tag, writer, mode);
        if (flush)
        {
            client.Flush();
        }
    }
}
