using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using LiteNetLib;
using Zentari.Messaging;

namespace Zentari.RelayServer.Tests.Support;

/// <summary>
/// A bare LiteNetLib peer bound to a chosen loopback address, such as 127.0.0.2, standing in for
/// another machine: an attacker, or a player the attacker tries to crowd out.
/// </summary>
internal sealed class LoopbackUdpPeer : IDisposable
{
    // A bound for answers that do come: generous, since sixteen peers with their own threads on a busy machine are slow.
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);
    private readonly NetManager manager;
    private readonly BlockingCollection<(ushort Tag, byte[] Payload)> inbox = [];
    private readonly ManualResetEventSlim connected = new();
    private readonly ManualResetEventSlim disconnected = new();
    private readonly NetPeer peer;

    /// <param name="localAddress">The loopback address this peer sends from.</param>
    /// <param name="relayPort">The relay's UDP port.</param>
    /// <param name="repeatConnect">
    /// Whether the connect request is sent again while unanswered, as the library does every half
    /// second; a test that counts the requests of an address turns it off.
    /// </param>
    public LoopbackUdpPeer(string localAddress, int relayPort, bool repeatConnect = true)
    {
        var listener = new EventBasedNetListener();
        listener.PeerConnectedEvent += _ => connected.Set();
        listener.PeerDisconnectedEvent += (_, _) => disconnected.Set();
        listener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            var data = reader.GetRemainingBytes();
            inbox.Add((BinaryPrimitives.ReadUInt16LittleEndian(data), data[Message.TagSize..]));
        };
        manager = new NetManager(listener) { UnsyncedEvents = true, IPv6Enabled = false, DisconnectTimeout = 5000 };
        if (!repeatConnect)
        {
            manager.ReconnectDelay = (int)Wait.TotalMilliseconds;
        }

        Assert.True(manager.Start(IPAddress.Parse(localAddress), IPAddress.IPv6Any, 0), $"cannot bind {localAddress}");
        peer = manager.Connect(new IPEndPoint(IPAddress.Loopback, relayPort), LiteNetConnection.ConnectionKey)!;
    }

    public bool IsConnected => peer.ConnectionState == LiteNetLib.ConnectionState.Connected;

    /// <summary>Waits until the relay has accepted or refused the connection; true when accepted.</summary>
    public bool WaitConnected(TimeSpan? wait = null)
    {
        var handles = new[] { connected.WaitHandle, disconnected.WaitHandle };
        return WaitHandle.WaitAny(handles, wait ?? Wait) == 0;
    }

    public bool WaitDisconnected(TimeSpan wait) => disconnected.Wait(wait);

    public void Send(OpCodes tag, Action<MessageWriter>? fields = null)
    {
        using var writer = MessageWriter.Create();
        writer.WriteUInt16((ushort)tag);
        fields?.Invoke(writer);
        SendEncoded(writer.WrittenSpan);
    }

    /// <summary>Sends bytes as one reliable LiteNetLib message, cut into fragments by the library when large.</summary>
    public void SendEncoded(ReadOnlySpan<byte> encoded)
    {
        peer.Send(encoded.ToArray(), 0, DeliveryMethod.ReliableOrdered);
        manager.TriggerUpdate();
    }

    public byte[] Expect(OpCodes tag, TimeSpan? wait = null)
    {
        while (inbox.TryTake(out var message, wait ?? Wait))
        {
            if (message.Tag == (ushort)tag)
            {
                return message.Payload;
            }
        }

        throw new TimeoutException($"no {tag} arrived from the relay");
    }

    /// <summary>Connects, answers the password request and waits for the answer; true when authenticated.</summary>
    public bool Authenticate(string password)
    {
        Expect(OpCodes.AuthenticationRequest);
        Send(OpCodes.AuthenticationResponse, w => w.WriteText(password));
        try
        {
            Expect(OpCodes.Authenticated);
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    /// <summary>Stops the manager without telling the relay, as a crashed game or a dropped network does.</summary>
    public void Vanish() => manager.Stop(sendDisconnectMessages: false);

    public void Dispose()
    {
        manager.Stop(sendDisconnectMessages: true);
        connected.Dispose();
        disconnected.Dispose();
        inbox.Dispose();
    }
}
