using System.Diagnostics;
using System.Net;
using Zentari.Messaging;

namespace Zentari.RelayServer.Tests.Support;

/// <summary>How a test peer reaches the relay.</summary>
public enum Transport
{
    Udp,
    WebSocket,
}

/// <summary>One message a test peer received, copied out of the client's pooled message.</summary>
internal sealed record Received(ushort Tag, byte[] Payload, SendMode Mode)
{
    public T Read<T>(Func<MessageReader, T> read)
    {
        using var reader = MessageReader.Create(Payload, 0, Payload.Length);
        return read(reader);
    }
}

/// <summary>
/// A game as the tests drive it: a real <see cref="RelayClient"/> over UDP or WebSocket, with an
/// inbox filled by pumping <see cref="RelayClient.DispatchEvents"/>.
/// </summary>
internal sealed class TestPeer : IDisposable
{
    private static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(5);
    private readonly List<Received> inbox = [];

    private TestPeer(RelayClient client)
    {
        Client = client;
        client.MessageReceived += (_, e) => inbox.Add(new Received(e.Tag, e.Message.Payload.ToArray(), e.SendMode));
        client.Disconnected += (_, _) => WasDisconnected = true;
    }

    public RelayClient Client { get; }

    public bool WasDisconnected { get; private set; }

    public IReadOnlyList<Received> Inbox => inbox;

    /// <param name="address">The relay's address over UDP; IPv4 loopback by default.</param>
    public static TestPeer Connect(Transport transport, int port, IPAddress? address = null)
    {
        var client = new RelayClient();
        if (transport == Transport.Udp)
        {
            client.Connect(address ?? IPAddress.Loopback, port, noDelay: true);
        }
        else
        {
            client.Connect(new TestWebSocketConnection(new Uri($"ws://127.0.0.1:{port}")));
        }

        return new TestPeer(client);
    }

    /// <summary>Connects and authenticates with the right password.</summary>
    public static TestPeer Authenticated(Transport transport, int port, string password, IPAddress? address = null)
    {
        var peer = Connect(transport, port, address);
        peer.Expect(OpCodes.AuthenticationRequest);
        peer.Send(OpCodes.AuthenticationResponse, w => w.WriteText(password));
        peer.Expect(OpCodes.Authenticated);
        return peer;
    }

    public void Send(OpCodes tag, Action<MessageWriter>? fields = null, SendMode mode = SendMode.Reliable)
        => SendRaw((ushort)tag, fields, mode);

    public void SendRaw(ushort tag, Action<MessageWriter>? fields = null, SendMode mode = SendMode.Reliable)
    {
        using var writer = MessageWriter.Create();
        fields?.Invoke(writer);
        using var message = Message.Create(tag, writer);
        Assert.True(Client.SendMessage(message, mode), $"the client could not send {(OpCodes)tag}");
    }

    /// <summary>Waits for the first message with the tag, takes it out of the inbox and returns it.</summary>
    public Received Expect(OpCodes tag, TimeSpan? wait = null)
    {
        var found = PumpUntil(() => inbox.Any(m => m.Tag == (ushort)tag), wait ?? DefaultWait);
        Assert.True(found, $"no {tag} arrived; inbox: {string.Join(", ", inbox.Select(m => (OpCodes)m.Tag))}");
        var message = inbox.First(m => m.Tag == (ushort)tag);
        inbox.Remove(message);
        return message;
    }

    /// <summary>
    /// Asserts that no message with the tag arrived. A room-list round trip first makes sure the
    /// relay has handled everything sent before, so the check does not depend on timing.
    /// </summary>
    public void ExpectNone(OpCodes tag)
    {
        Sync();
        Assert.DoesNotContain(inbox, m => m.Tag == (ushort)tag);
    }

    /// <summary>A room-list round trip: everything the relay sent this peer before its answer has arrived.</summary>
    public Received Sync()
    {
        Send(OpCodes.RequestServers);
        return Expect(OpCodes.ServerListResponse);
    }

    public bool PumpUntil(Func<bool> done, TimeSpan wait)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            Client.DispatchEvents();
            if (done())
            {
                return true;
            }

            if (clock.Elapsed > wait)
            {
                return false;
            }

            Thread.Sleep(1);
        }
    }

    public void Clear() => inbox.Clear();

    public ushort CreateRoom(int maxPlayers = 10, string name = "Room", bool listed = true, string data = "Cool Map 1", bool relayOnly = true, string localAddress = "10.1.2.3")
    {
        Send(OpCodes.CreateRoom, w =>
        {
            w.WriteInt32(maxPlayers);
            w.WriteText(name);
            w.WriteBoolean(listed);
            w.WriteText(data);
            w.WriteBoolean(relayOnly);
            w.WriteText(localAddress);
        });
        var id = Expect(OpCodes.RoomCreated).Read(r => r.ReadUInt16());

        // As a game does once its room is up: the relay lists a room only after its host's first
        // word. The sign-of-life round trip after it makes sure the relay has taken it in.
        Send(OpCodes.HostReady);
        Send(OpCodes.KeepAlive);
        Expect(OpCodes.KeepAlive);
        return id;
    }

    public void SendJoin(ushort roomId, bool relayOnly = true, string localAddress = "10.9.9.9")
        => Send(OpCodes.JoinServer, w =>
        {
            w.WriteUInt16(roomId);
            w.WriteBoolean(relayOnly);
            w.WriteText(localAddress);
        });

    /// <summary>Joins through the relay and returns the member id the relay gave.</summary>
    public ushort Join(ushort roomId)
    {
        SendJoin(roomId);
        return Expect(OpCodes.ServerJoined).Read(r => r.ReadUInt16());
    }

    public static List<RoomEntry> ReadRoomList(Received list) => list.Read(r =>
    {
        var rooms = new List<RoomEntry>();
        var count = r.ReadInt32();
        for (var i = 0; i < count; i++)
        {
            rooms.Add(new RoomEntry(r.ReadText(), r.ReadInt32(), r.ReadInt32(), r.ReadUInt16(), r.ReadText()));
        }

        Assert.Equal(0, r.Remaining);
        return rooms;
    });

    public List<RoomEntry> RoomList() => ReadRoomList(Sync());

    public void Dispose() => Client.Dispose();
}

internal sealed record RoomEntry(string? Name, int CurrentPlayers, int MaxPlayers, ushort RoomId, string? ServerData);
