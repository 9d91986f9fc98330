using System.Buffers.Binary;
using Zentari.Messaging;

namespace Zentari.RelayServer.Tests.Support;

/// <summary>
/// An authenticated game on a bare LiteNetLib manager that can vanish without a word, as a crashed
/// game or a dropped network does: no disconnect packet reaches the relay, which must notice the silence.
/// </summary>
internal sealed class SilentUdpPeer : IDisposable
{
    private readonly LoopbackUdpPeer peer;

    public SilentUdpPeer(int port, string password)
    {
        peer = new LoopbackUdpPeer("127.0.0.1", port);
        if (!peer.Authenticate(password))
        {
            peer.Dispose();
            throw new TimeoutException("the relay did not authenticate the silent peer");
        }
    }

    public ushort CreateRoom()
    {
        peer.Send(OpCodes.CreateRoom, w =>
        {
            w.WriteInt32(10);
            w.WriteText("Silent");
            w.WriteBoolean(true);
            w.WriteText("data");
            w.WriteBoolean(true);
            w.WriteText("10.1.2.3");
        });
        return BinaryPrimitives.ReadUInt16LittleEndian(peer.Expect(OpCodes.RoomCreated));
    }

    public ushort Join(ushort roomId)
    {
        peer.Send(OpCodes.JoinServer, w =>
        {
            w.WriteUInt16(roomId);
            w.WriteBoolean(true);
            w.WriteText("10.9.9.9");
        });
        return BinaryPrimitives.ReadUInt16LittleEndian(peer.Expect(OpCodes.ServerJoined));
    }

    public void Send(OpCodes tag, Action<MessageWriter>? fields = null) => peer.Send(tag, fields);

    public byte[] Expect(OpCodes tag) => peer.Expect(tag);

    /// <summary>Stops the manager without telling the relay.</summary>
    public void Vanish() => peer.Vanish();

    public void Dispose()
    {
        peer.Vanish();
        peer.Dispose();
    }
}
