using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using LiteNetLib;
using Zentari.LiteNet;
using Zentari.Messaging;

namespace Zentari.Benchmarks.Relay;

/// <summary>
/// A bare LiteNetLib peer that speaks the relay protocol with the shared wire encoding and
/// handles data on its network thread, so that the benchmark measures the relay and not a
/// frame loop. A manual peer has no threads of its own: whoever owns it calls <see cref="Pump"/>
/// (one thread at a time), which is how one thread drives hundreds of peers.
/// </summary>
internal sealed class RawPeer : IDisposable
{
    // The library does not hand out its sockets; a manual peer's owner asks the system which of
    // its sockets hold datagrams, so as to pump only those peers.
    private static readonly FieldInfo[] SocketFields = [.. typeof(LiteNetManager)
        .GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
        .Where(field => field.FieldType == typeof(Socket))];

    private readonly LogicThreadNetManager manager;
    private readonly string password;
    private readonly bool manual;
    private long lastUpdate;
    private readonly TaskCompletionSource authenticated = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private TaskCompletionSource<ushort> reply = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private OpCodes awaited;
    private NetPeer? peer;

    /// <param name="updateMilliseconds">The library's update period when nothing is sent; thousands of idle peers in one process want a longer one.</param>
    /// <param name="manual">Whether the peer runs without threads, moved on only by <see cref="Pump"/> and <see cref="Flush"/>.</param>
    public RawPeer(string password, int updateMilliseconds = 15, bool manual = false)
    {
        this.password = password;
        this.manual = manual;
        var listener = new EventBasedNetListener();
        listener.NetworkReceiveEvent += OnReceive;
        // A poll reads all that waits, so that what it does not find had not arrived.
        manager = new LogicThreadNetManager(listener) { UnsyncedEvents = true, AutoRecycle = true, IPv6Enabled = false, UpdateTime = updateMilliseconds, MaxPacketPerManualReceive = 0 };
    }

    /// <summary>The open socket the peer receives on once connected (IPv4 only), or null when the library's field is not found.</summary>
    public Socket? ReceiveSocket => SocketFields.Select(socketField => socketField.GetValue(manager)).OfType<Socket>().FirstOrDefault(socket => !socket.SafeHandle.IsInvalid);

    /// <summary>Called on the network thread with each GetData: the packet, the sender (0 on a member) and the connection to answer on.</summary>
    public Action<RawPeer, ReadOnlyMemory<byte>, ushort>? DataReceived { get; set; }

    /// <param name="local">The loopback address to send from (others stand in for other machines); any by default.</param>
    public void Connect(int port, IPAddress? local = null)
    {
        var started = manual ? manager.StartInManualMode(local ?? IPAddress.Any, IPAddress.IPv6Any, 0) : manager.Start(local ?? IPAddress.Any, IPAddress.IPv6Any, 0);
        if (!started)
        {
            throw new IOException($"The benchmark peer could not open a UDP port at {local ?? IPAddress.Any}.");
        }

        lastUpdate = Stopwatch.GetTimestamp();
        peer = manager.Connect(new IPEndPoint(IPAddress.Loopback, port), LiteNetConnection.ConnectionKey);
        if (!Wait(authenticated.Task))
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

    /// <summary>
    /// Queues an already encoded relay message without sending it yet: the messages queued before
    /// one <see cref="Flush"/> leave together, packed into as few datagrams as the library can.
    /// </summary>
    public void Queue(ReadOnlySpan<byte> encoded, DeliveryMethod method)
    {
        if (manual)
        {
            // The pumping thread is the only one that touches a manual peer.
            peer!.Send(encoded, 0, method);
        }
        else
        {
            manager.Send(peer!, encoded, method, flush: false);
        }
    }

    /// <summary>Sends what is queued now: a manual peer on this thread, a threaded one on its logic thread.</summary>
    public void Flush()
    {
        if (manual)
        {
            Update();
        }
        else
        {
            manager.TriggerUpdate();
        }
    }

    /// <summary>Reads what has arrived (the handlers run on this thread) and sends what is due: manual peers only.</summary>
    public void Pump()
    {
        manager.PollEvents();
        Update();
    }

    public void Dispose() => manager.Stop();

    private void Update()
    {
        var now = Stopwatch.GetTimestamp();
        manager.ManualUpdate((float)Stopwatch.GetElapsedTime(lastUpdate, now).TotalMilliseconds);
        lastUpdate = now;
    }

    private bool Wait(Task task)
    {
        if (!manual)
        {
            return task.Wait(TimeSpan.FromSeconds(10));
        }

        var deadline = Stopwatch.GetTimestamp() + (10 * Stopwatch.Frequency);
        while (!task.IsCompleted && Stopwatch.GetTimestamp() < deadline)
        {
            Pump();
            Thread.Sleep(1);
        }

        return task.IsCompleted;
    }

    private ushort Request(OpCodes reply, OpCodes tag, Action<MessageWriter> fields)
    {
        this.reply = new TaskCompletionSource<ushort>(TaskCreationOptions.RunContinuationsAsynchronously);
        awaited = reply;
        Send(tag, fields);
        if (!Wait(this.reply.Task))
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
        if (manual)
        {
            peer!.Send(writer.WrittenSpan, 0, DeliveryMethod.ReliableOrdered);
            Update();
        }
        else
        {
            manager.Send(peer!, writer.WrittenSpan, DeliveryMethod.ReliableOrdered);
        }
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
