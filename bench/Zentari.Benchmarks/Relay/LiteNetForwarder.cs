using System.Buffers.Binary;
using System.Net;
using LiteNetLib;
using Zentari.LiteNet;
using Zentari.Messaging;

namespace Zentari.Benchmarks.Relay;

/// <summary>
/// The yardstick for the relay's forwarding: a bare LiteNetLib peer with the relay's socket
/// settings and send path (<see cref="LogicThreadNetManager"/>, flushed at once) that forwards a
/// member's SendData to the one host as GetData with the member's id, and the host's SendData to
/// the member it names. It answers just enough of the protocol for the peers to start (any
/// password, one room, member ids in turn) and has no rooms, checks, limits or locks on the data path.
/// </summary>
internal sealed class LiteNetForwarder : IForwardingMiddle
{
    private readonly LogicThreadNetManager manager;
    private readonly NetPeer?[] members = new NetPeer?[ushort.MaxValue + 1];
    private volatile NetPeer? host;
    private int lastMemberId;

    public LiteNetForwarder()
    {
        var listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += request => request.AcceptIfKey(LiteNetConnection.ConnectionKey);
        listener.PeerConnectedEvent += peer => SendControl(peer, OpCodes.AuthenticationRequest, null);
        listener.NetworkReceiveEvent += OnReceive;
        manager = new LogicThreadNetManager(listener) { UnsyncedEvents = true, AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 5000 };
        if (!manager.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0))
        {
            throw new IOException("The forwarder could not open a loopback UDP port.");
        }
    }

    public string Name => "LiteNetLib forwarder";

    public int Port => manager.LocalPort;

    public void Dispose() => manager.Stop();

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        var data = reader.RawData.AsSpan(reader.Position, reader.AvailableBytes);
        if (data.Length < Message.TagSize)
        {
            return;
        }

        switch ((OpCodes)BinaryPrimitives.ReadUInt16LittleEndian(data))
        {
            case OpCodes.SendData when peer == this.host && data.Length >= 4:
                // From the host: the target member is the last field; the rest goes on as it is.
                var target = members[BinaryPrimitives.ReadUInt16LittleEndian(data[^2..])];
                if (target is not null)
                {
                    BinaryPrimitives.WriteUInt16LittleEndian(data, (ushort)OpCodes.GetData);
                    manager.Send(target, data[..^2], method);
                }

                break;
            case OpCodes.SendData when this.host is { } host && peer.Tag is ushort memberId:
                // From a member: the same fields, then the member's id for the host.
                Span<byte> forward = stackalloc byte[data.Length + 2];
                data.CopyTo(forward);
                BinaryPrimitives.WriteUInt16LittleEndian(forward, (ushort)OpCodes.GetData);
                BinaryPrimitives.WriteUInt16LittleEndian(forward[^2..], memberId);
                manager.Send(host, forward, method);
                break;
            case OpCodes.AuthenticationResponse:
                SendControl(peer, OpCodes.Authenticated, null);
                break;
            case OpCodes.CreateRoom:
                this.host = peer;
                SendControl(peer, OpCodes.RoomCreated, 1);
                break;
            case OpCodes.JoinServer:
                var id = (ushort)Interlocked.Increment(ref lastMemberId);
                peer.Tag = id;
                Volatile.Write(ref members[id], peer);
                SendControl(peer, OpCodes.ServerJoined, id);
                break;
        }
    }

    private void SendControl(NetPeer peer, OpCodes tag, ushort? value)
    {
        Span<byte> message = stackalloc byte[4];
        BinaryPrimitives.WriteUInt16LittleEndian(message, (ushort)tag);
        if (value is { } field)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(message[2..], field);
        }

        manager.Send(peer, message[..(value is null ? 2 : 4)], DeliveryMethod.ReliableOrdered);
    }
}
