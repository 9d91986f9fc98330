using System.Buffers.Binary;
using System.Net;
using LiteNetLib;
using Zentari.LiteNet;
using Zentari.Messaging;

namespace Zentari.Benchmarks.Relay;

/// <summary>
/// A bare LiteNetLib peer that speaks the relay protocol with the shared wire encoding and
/// handles data on its network thread, so that the benchmark measures the relay and not a
/// frame loop.
/// </summary>
internal sealed class RawPeer : IDisposable
{
    private readonly LogicThreadNetManager manager;
    private readonly string password;
    private readonly TaskCompletionSource authenticated = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private TaskCompletionSource<ushort> reply = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private OpCodes awaited;
    private NetPeer? peer;

    /// <param name="updateMilliseconds">The library's update period when nothing is sent; thousands of idle peers in one process want a longer one.</param>
    public RawPeer(string password, int updateMilliseconds = 15)
    {
        this.password = password;
        var listener = new EventBasedNetListener();
        listener.NetworkReceiveEvent += OnReceive;
        manager = new LogicThreadNetManager(listener) { UnsyncedEvents = true, AutoRecycle = true, IPv6Enabled = false, UpdateTime = updateMilliseconds };
    }

    /// <summary>Called on the network thread with each GetData: the packet, the sender (0 on a member) and the connection to answer on.</summary>
    public Action<RawPeer, ReadOnlyMemory<byte>, ushort>? DataReceived { get; set; }

    /// <param name="local">The loopback address to send from (others stand in for other machines); any by default.</param>
    public void Connect(int port, IPAddress? local = null)
    {
        if (!manager.Start(local ?? IPAddress.Any, IPAddress.IPv6Any, 0))
        {
            throw new IOException($"The benchmark peer could not open a UDP port at {local ?? IPAddress.Any}.");
        }

        peer = manager.Connect(new IPEndPoint(IPAddress.Loopback, port), LiteNetConnection.ConnectionKey);
        if (!authenticated.Task.Wait(TimeSpan.FromSeconds(10)))
        {
            throw new TimeoutException("The relay did not authenticate the benchmark peer.");
        }
    }

    public ushort CreateRoom(int maxPlayers) => Request(OpCodes.RoomCreated, OpCodes.CreateRoom, w =>
    {
        w.WriteInt32(maxPlayers);
        w.WriteText("bench");
        w.WriteBoolean(true);
        w.WriteText("bench");
        w.WriteBoolean(true);
        w.WriteText("127.0.0.1");
    });

    /// <summary>Opens a private room; its join code is not read back.</summary>
    public ushort CreatePrivateRoom(int maxPlayers) => Request(OpCodes.PrivateRoomCreated, OpCodes.CreatePrivateRoom, w =>
    {
        w.WriteInt32(maxPlayers);
        w.WriteText("bench");
        w.WriteText("bench");
        w.WriteBoolean(true);
        w.WriteText("127.0.0.1");
    });

    public ushort Join(ushort roomId) => Request(OpCodes.ServerJoined, OpCodes.JoinServer, w =>
    {
        w.WriteUInt16(roomId);
        w.WriteBoolean(true);
        w.WriteText("127.0.0.1");
    });

    /// <summary>Leaves the room (no answer comes to a member).</summary>
    public void Leave() => Send(OpCodes.LeaveRoom, _ => { });

    /// <summary>Sends SendData with the packet, reliably unless told otherwise; a host names the target member.</summary>
    public void SendData(ReadOnlySpan<byte> packet, ushort? target, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        using var writer = MessageWriter.Create();
        writer.WriteUInt16((ushort)OpCodes.SendData);
        writer.WriteInt32(packet.Length);
        writer.WriteBytes(packet);
        if (target is { } member)
        {
            writer.WriteUInt16(member);
        }

        manager.Send(peer!, writer.WrittenSpan, method);
    }

    public void Dispose() => manager.Stop();

    private ushort Request(OpCodes reply, OpCodes tag, Action<MessageWriter> fields)
    {
        this.reply = new TaskCompletionSource<ushort>(TaskCreationOptions.RunContinuationsAsynchronously);
        awaited = reply;
        Send(tag, fields);
        if (!this.reply.Task.Wait(TimeSpan.FromSeconds(10)))
        {
            throw new TimeoutException($"The relay did not answer {tag}.");
        }

        return this.reply.Task.Result;
    }

    private void Send(OpCodes tag, Action<MessageWriter> fields)
    {
        using var writer = MessageWriter.Create();
        writer.WriteUInt16((ushort)tag);
        fields(writer);
        manager.Send(peer!, writer.WrittenSpan, DeliveryMethod.ReliableOrdered);
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        var data = reader.RawData.AsMemory(reader.Position, reader.AvailableBytes);
        var tag = (OpCodes)BinaryPrimitives.ReadUInt16LittleEndian(data.Span);
        switch (tag)
        {
            case OpCodes.AuthenticationRequest:
                Send(OpCodes.AuthenticationResponse, w => w.WriteText(password));
                break;
            case OpCodes.Authenticated:
                authenticated.TrySetResult();
                break;
            case OpCodes.GetData:
                // Layout: tag, length I32, count I32, packet bytes, then the sender U16 on a host.
                var count = BinaryPrimitives.ReadInt32LittleEndian(data.Span[6..]);
                var packet = data.Slice(10, count);
                var sender = data.Length >= 12 + count ? BinaryPrimitives.ReadUInt16LittleEndian(data.Span[(10 + count)..]) : (ushort)0;
                DataReceived?.Invoke(this, packet, sender);
                break;
            default:
                if (tag == awaited && data.Length >= 4)
                {
                    reply.TrySetResult(BinaryPrimitives.ReadUInt16LittleEndian(data.Span[2..]));
                }

                break;
        }
    }
}
