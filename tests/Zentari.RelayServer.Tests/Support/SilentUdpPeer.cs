using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using LiteNetLib;
using Zentari.Messaging;

namespace Zentari.RelayServer.Tests.Support;

/// <summary>
/// A game on a bare LiteNetLib manager that can vanish without a word, as a crashed game or a
/// dropped network does: no disconnect packet reaches the relay, which must notice the silence.
/// </summary>
internal sealed class SilentUdpPeer : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(5);
    private readonly NetManager manager;
    private readonly BlockingCollection<(ushort Tag, byte[] Payload)> inbox = [];
    private NetPeer? peer;

    public SilentUdpPeer(int port, string password)
    {
        var listener = new EventBasedNetListener();
        listener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            var data = reader.GetRemainingBytes();
            inbox.Add((BinaryPrimitives.ReadUInt16LittleEndian(data), data[Message.TagSize..]));
        };
        manager = new NetManager(listener) { UnsyncedEvents = true, IPv6Enabled = false };
        manager.Start();
        peer = manager.Connect(new IPEndPoint(IPAddress.Loopback, port), LiteNetConnection.ConnectionKey);
        Expect(OpCodes.AuthenticationRequest);
        Send(OpCodes.AuthenticationResponse, w => w.WriteText(password));
        Expect(OpCodes.Authenticated);
    }

    public ushort CreateRoom()
    {
        Send(OpCodes.CreateRoom, w =>
        {
            w.WriteInt32(10);
            w.WriteText("Silent");
            w.WriteBoolean(true);
            w.WriteText("data");
            w.WriteBoolean(true);
            w.WriteText("10.1.2.3");
        });
        return BinaryPrimitives.ReadUInt16LittleEndian(Expect(OpCodes.RoomCreated));
    }

    public ushort Join(ushort roomId)
    {
        Send(OpCodes.JoinServer, w =>
        {
            w.WriteUInt16(roomId);
            w.WriteBoolean(true);
            w.WriteText("10.9.9.9");
        });
        return BinaryPrimitives.ReadUInt16LittleEndian(Expect(OpCodes.ServerJoined));
    }

    /// <summary>Stops the manager without telling the relay.</summary>
    public void Vanish() => manager.Stop(sendDisconnectMessages: false);

    public void Dispose() => Vanish();

    private void Send(OpCodes tag, Action<MessageWriter> fields)
    {
        using var writer = MessageWriter.Create();
        writer.WriteUInt16((ushort)tag);
        fields(writer);
        peer!.Send(writer.WrittenSpan, 0, DeliveryMethod.ReliableOrdered);
        manager.TriggerUpdate();
    }

    private byte[] Expect(OpCodes tag)
    {
        while (inbox.TryTake(out var message, Wait))
        {
            if (message.Tag == (ushort)tag)
            {
                return message.Payload;
            }
        }

        throw new TimeoutException($"no {tag} arrived from the relay");
    }
}
