using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using LiteNetLib;
using Zentari.LiteNet;
using Zentari.Messaging;

namespace Zentari.Game.Tests.Relay;

/// <summary>
/// A stand-in relay on loopback that speaks the relay's native wire and sends whatever a test
/// scripts, well-formed or not, to the one game connected to it. It asks for the password, and
/// (unless told otherwise) confirms any password and any room.
/// </summary>
internal sealed class ScriptedRelay : IDisposable
{
    public const ushort RoomId = 512;

    private readonly LogicThreadNetManager manager;
    private volatile NetPeer? peer;

    public ScriptedRelay(bool authenticate = true, bool confirmRooms = true)
    {
        Authenticate = authenticate;
        ConfirmRooms = confirmRooms;
        var listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += request => request.AcceptIfKey(LiteNetConnection.ConnectionKey);
        listener.PeerConnectedEvent += connected =>
        {
            peer = connected;
            Send(OpCodes.AuthenticationRequest);
        };
        listener.NetworkReceiveEvent += (_, reader, _, method) =>
        {
            var data = reader.GetRemainingBytes();
            var tag = (OpCodes)BinaryPrimitives.ReadUInt16LittleEndian(data);
            Received.Enqueue((tag, data[Message.TagSize..], method));
            if (tag == OpCodes.AuthenticationResponse && Authenticate)
            {
                Send(OpCodes.Authenticated);
            }
            else if (tag == OpCodes.CreateRoom && ConfirmRooms)
            {
                Send(OpCodes.RoomCreated, w => w.WriteUInt16(RoomId));
            }
        };
        manager = new LogicThreadNetManager(listener) { UnsyncedEvents = true, IPv6Enabled = false, DisconnectTimeout = 5000 };
        manager.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
    }

    public int Port => manager.LocalPort;

    public bool Authenticate { get; set; }

    public bool ConfirmRooms { get; set; }

    public bool HasGame => peer is not null;

    /// <summary>Every message the game sent, in order.</summary>
    public ConcurrentQueue<(OpCodes Tag, byte[] Payload, DeliveryMethod Mode)> Received { get; } = new();

    public int Count(OpCodes tag) => Received.Count(m => m.Tag == tag);

    /// <summary>The messages with the tag, each read with <paramref name="read"/>.</summary>
    public List<T> Read<T>(OpCodes tag, Func<MessageReader, T> read)
    {
        var found = new List<T>();
        foreach (var (messageTag, payload, _) in Received)
        {
            if (messageTag == tag)
            {
                using var reader = MessageReader.Create(payload, 0, payload.Length);
                found.Add(read(reader));
            }
        }

        return found;
    }

    public void Send(OpCodes tag, Action<MessageWriter>? fields = null, DeliveryMethod method = DeliveryMethod.ReliableOrdered) =>
        SendRaw((ushort)tag, fields, method);

    public void SendRaw(ushort tag, Action<MessageWriter>? fields = null, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        using var writer = MessageWriter.Create();
        writer.WriteUInt16(tag);
        fields?.Invoke(writer);
        var target = peer ?? throw new InvalidOperationException("No game is connected to the scripted relay.");
        manager.Send(target, writer.WrittenSpan, method);
    }

    /// <summary>Drops the game's connection the way a dead relay would: without a word.</summary>
    public void Vanish() => manager.Stop(sendDisconnectMessages: false);

    public void Dispose() => manager.Stop();
}
