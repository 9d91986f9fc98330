using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Layers;
using Zentari.Messaging;

namespace Zentari.RelayServer.Tests.Support;

/// <summary>
/// Connect requests without a client behind them: the library's own request, captured once, sent
/// again from one loopback address, each copy from a socket of its own (the library takes a second
/// request from the same end point for the first one's) and with a connection time of its own, so
/// that the relay takes every one for a new connection that never finishes its handshake.
/// </summary>
internal sealed class ConnectRequestSpray
{
    // The connect request's kind sits in the low bits of the first byte, its connection time after the protocol id.
    private const int KindMask = 0x1F;
    private const int ConnectRequestKind = 6;
    private const int ConnectionTimeOffset = 5;
    private readonly byte[] request;
    private readonly string localAddress;
    private readonly IPEndPoint relay;

    /// <param name="key">The connection key the requests carry; another than the relay's makes every request it takes a refusal that holds nothing.</param>
    public ConnectRequestSpray(string localAddress, int relayPort, string key = LiteNetConnection.ConnectionKey)
    {
        this.localAddress = localAddress;
        relay = new IPEndPoint(IPAddress.Loopback, relayPort);
        request = Capture(localAddress, relay, key);
    }

    /// <summary>Sends <paramref name="count"/> requests, each from a new socket that is closed at once.</summary>
    public void Send(int count)
    {
        for (var i = 0; i < count; i++)
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            socket.Bind(new IPEndPoint(IPAddress.Parse(localAddress), 0));
            BitConverter.TryWriteBytes(request.AsSpan(ConnectionTimeOffset), Random.Shared.NextInt64());
            socket.SendTo(request, relay);
        }
    }

    /// <summary>The first connect request a client of the library sends towards <paramref name="target"/>; nothing reaches it.</summary>
    private static byte[] Capture(string localAddress, IPEndPoint target, string key)
    {
        var recorder = new Recorder();
        var manager = new NetManager(new EventBasedNetListener(), recorder) { IPv6Enabled = false };
        try
        {
            Assert.True(manager.Start(IPAddress.Parse(localAddress), IPAddress.IPv6Any, 0), $"cannot bind {localAddress}");
            manager.Connect(target, key);
            Assert.True(recorder.Captured.Task.Wait(TimeSpan.FromSeconds(20)), "the library sent no connect request");
            return recorder.Captured.Task.Result;
        }
        finally
        {
            manager.Stop(sendDisconnectMessages: false);
        }
    }

    private sealed class Recorder() : PacketLayerBase(0)
    {
        public TaskCompletionSource<byte[]> Captured { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
        {
        }

        public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
        {
            if (length > ConnectionTimeOffset + sizeof(long) && (data[offset] & KindMask) == ConnectRequestKind)
            {
                Captured.TrySetResult(data.AsSpan(offset, length).ToArray());

                // The captured request goes no further: the relay sees only the copies.
                length = 0;
            }
        }
    }
}
