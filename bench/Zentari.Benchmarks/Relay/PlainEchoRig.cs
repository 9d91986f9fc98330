using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using LiteNetLib;

namespace Zentari.Benchmarks.Relay;

/// <summary>
/// The floor: two plain LiteNetLib peers on loopback, one echoing what the other sends, reliable
/// ordered, with as many packets in flight as the relay rig and the same 110 bytes per packet.
/// </summary>
internal sealed class PlainEchoRig : IEchoRig
{
    private const string Key = "bench-echo";
    private readonly NetManager server;
    private readonly NetManager client;
    private readonly NetPeer toServer;
    private readonly int members;
    private readonly EchoWindow flow = new();

    /// <summary>Creates the two peers; the window is that of <paramref name="members"/> relay members.</summary>
    public PlainEchoRig(int members)
    {
        this.members = members;
        var serverEvents = new EventBasedNetListener();
        serverEvents.ConnectionRequestEvent += request => request.AcceptIfKey(Key);
        serverEvents.NetworkReceiveEvent += (peer, reader, _, method) =>
        {
            peer.Send(reader.RawData.AsSpan(reader.Position, reader.AvailableBytes), 0, method);
            server!.TriggerUpdate();
        };
        server = new NetManager(serverEvents) { UnsyncedEvents = true, AutoRecycle = true, IPv6Enabled = false };
        server.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);

        var clientEvents = new EventBasedNetListener();
        clientEvents.NetworkReceiveEvent += (_, reader, _, _) => OnEcho(reader.RawData.AsSpan(reader.Position, reader.AvailableBytes));
        client = new NetManager(clientEvents) { UnsyncedEvents = true, AutoRecycle = true, IPv6Enabled = false };
        client.Start();
        toServer = client.Connect(new IPEndPoint(IPAddress.Loopback, server.LocalPort), Key)!;
        var clock = Stopwatch.StartNew();
        while (toServer.ConnectionState != ConnectionState.Connected)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10))
            {
                throw new TimeoutException("The plain echo peers did not connect.");
            }

            Thread.Sleep(1);
        }
    }

    public string Name => "plain LiteNetLib echo";

    public void Start(LatencyRecorder latency, int windowPerMember)
    {
        flow.Begin(latency);
        for (var i = 0; i < members * windowPerMember; i++)
        {
            flow.Sent();
            SendOne();
        }
    }

    public long Stop() => flow.End();

    public void Dispose()
    {
        client.Stop();
        server.Stop();
    }

    private void OnEcho(ReadOnlySpan<byte> message)
    {
        // The echoed bytes have the layout of a SendData message: tag, length, count, packet.
        if (flow.Echoed(BinaryPrimitives.ReadInt64LittleEndian(message[10..])))
        {
            SendOne();
        }
    }

    private void SendOne()
    {
        // The same 110 bytes that a member's SendData of a 100-byte packet takes.
        Span<byte> message = stackalloc byte[110];
        message.Clear();
        BinaryPrimitives.WriteUInt16LittleEndian(message, 3);
        BinaryPrimitives.WriteInt32LittleEndian(message[2..], 100);
        BinaryPrimitives.WriteInt32LittleEndian(message[6..], 100);
        BinaryPrimitives.WriteInt64LittleEndian(message[10..], Stopwatch.GetTimestamp());
        toServer.Send(message, 0, DeliveryMethod.ReliableOrdered);
        client.TriggerUpdate();
    }
}
