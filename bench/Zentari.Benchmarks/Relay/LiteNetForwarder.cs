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
/// Like the relay it spreads its peers over several managers sharing the port, each peer sent to
/// through the manager that accepted it.
/// </summary>
internal sealed class LiteNetForwarder : IForwardingMiddle
{
    private readonly LogicThreadNetManager[] managers;
    private readonly Link?[] members = new Link?[ushort.MaxValue + 1];
    private volatile Link? host;
    private int lastMemberId;

    public LiteNetForwarder(int managerCount = 1)
    {
        managers = new LogicThreadNetManager[managerCount];
        for (var i = 0; i < managerCount; i++)
        {
            var listener = new EventBasedNetListener();
            var manager = new LogicThreadNetManager(listener) { UnsyncedEvents = true, AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 5000, ReuseAddress = managerCount > 1 };
            listener.ConnectionRequestEvent += request => request.AcceptIfKey(LiteNetConnection.ConnectionKey);
            listener.PeerConnectedEvent += peer =>
            {
                peer.Tag = new Link(manager, peer);
                SendControl((Link)peer.Tag, OpCodes.AuthenticationRequest, null);
            };
            listener.NetworkReceiveEvent += OnReceive;
            if (!manager.Start(IPAddress.Loopback, IPAddress.IPv6Any, i == 0 ? 0 : managers[0].LocalPort))
            {
                throw new IOException("The forwarder could not open a loopback UDP port.");
            }

            managers[i] = manager;
        }
    }

    public string Name => "LiteNetLib forwarder";

    public int Port => managers[0].LocalPort;

    public void Dispose()
    {
        foreach (var manager in managers)
        {
            manager.Stop();
        }
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        var data = reader.RawData.AsSpan(reader.Position, reader.AvailableBytes);
        if (data.Length < Message.TagSize)
        {
            return;
        }

        var link = (Link)peer.Tag;
        switch ((OpCodes)BinaryPrimitives.ReadUInt16LittleEndian(data))
        {
            case OpCodes.SendData when link == this.host && data.Length >= 4:
                // From the host: the target member is the last field; the rest goes on as it is.
                var target = members[BinaryPrimitives.ReadUInt16LittleEndian(data[^2..])];
                if (target is not null)
                {
                    BinaryPrimitives.WriteUInt16LittleEndian(data, (ushort)OpCodes.GetData);
                    target.Manager.Send(target.Peer, data[..^2], method);
                }

                break;
            case OpCodes.SendData when this.host is { } host && link.MemberId is { } memberId:
                // From a member: the same fields, then the member's id for the host.
                Span<byte> forward = stackalloc byte[data.Length + 2];
                data.CopyTo(forward);
                BinaryPrimitives.WriteUInt16LittleEndian(forward, (ushort)OpCodes.GetData);
                BinaryPrimitives.WriteUInt16LittleEndian(forward[^2..], memberId);
                host.Manager.Send(host.Peer, forward, method);
                break;
            case OpCodes.AuthenticationResponse:
                SendControl(link, OpCodes.Authenticated, null);
                break;
            case OpCodes.CreateRoom:
                this.host = link;
                SendControl(link, OpCodes.RoomCreated, 1);
                break;
            case OpCodes.JoinServer:
                var id = (ushort)Interlocked.Increment(ref lastMemberId);
                link.MemberId = id;
                Volatile.Write(ref members[id], link);
                SendControl(link, OpCodes.ServerJoined, id);
                break;
        }
    }

    private static void SendControl(Link link, OpCodes tag, ushort? value)
    {
        Span<byte> message = stackalloc byte[4];
        BinaryPrimitives.WriteUInt16LittleEndian(message, (ushort)tag);
        if (value is { } field)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(message[2..], field);
        }

        link.Manager.Send(link.Peer, message[..(value is null ? 2 : 4)], DeliveryMethod.ReliableOrdered);
    }

    /// <summary>A connected peer with the manager that accepted it.</summary>
    private sealed class Link(LogicThreadNetManager manager, NetPeer peer)
    {
        public LogicThreadNetManager Manager { get; } = manager;

        public NetPeer Peer { get; } = peer;

        public ushort? MemberId { get; set; }
    }
}
