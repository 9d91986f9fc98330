/*
 * Feeds hand-written messages from a ScriptedRelay to the transport inside a RelayPeer. Connect
 * takes the peer through authentication, and the two theories then put it in a room, as host or as
 * member. A case name picks both the tag, from Cases, and the body, from WriteCase. A good GetData
 * follows the bad message: once it has arrived, the events, the log count and the state sampled
 * earlier are compared. The facts use the same set-up for room lists and repeated joins.
 */
using Zentari.Game.Relay;
using Zentari.Messaging;

namespace Zentari.Game.Tests.Relay;

/// <summary>
/// Malformed and unexpected relay messages reach a real relay transport from a scripted relay:
/// each is dropped without a crash, a log line or a notification, and the next message is
/// handled normally.
/// </summary>
public sealed class RelayBadInputTests
{
    /// <summary>
    /// The relay's id for the member. It differs on purpose from connection id 1, which the host's
    /// transport gives that member, so mixing up the two ids shows.
    /// </summary>
    private const ushort Member = 7;

    /// <summary>
    /// Maps a case name to the message tag it is sent under; WriteCase supplies the body for the
    /// same name. A new case needs an entry here and a branch there with exactly the same string:
    /// without the branch the default writes nothing, and the test quietly runs with an empty body.
    /// </summary>
    private static readonly Dictionary<string, ushort> Cases = new()
    {
        ["GetData with a negative length"] = 6,
        ["GetData longer than its packet"] = 6,
        ["GetData larger than any packet"] = 6,
        ["GetData whose byte count is negative"] = 6,
        ["GetData cut inside its packet"] = 6,
        ["GetData from an unknown member"] = 6,
        ["GetData without its sender"] = 6,
        ["ServerJoined for a member already there"] = 5,
        ["ServerJoined cut short"] = 5,
        ["PlayerDisconnected of an unknown member"] = 9,
        ["PlayerDisconnected cut short"] = 9,
        ["RoomCreated cut short"] = 10,
        ["ServerConnectionData with a broken text"] = 19,
        ["ServerListResponse cut inside its third entry"] = 16,
        ["ServerListResponse with an oversized count"] = 16,
        ["ServerListResponse with invalid UTF-8"] = 16,
        ["Default (0)"] = 0,
        ["RequestID (1)"] = 1,
        ["JoinServer (2), sent by games"] = 2,
        ["SendData (3), sent by games"] = 3,
        ["GetID (4)"] = 4,
        ["CreateRoom (7), sent by games"] = 7,
        ["LeaveRoom (11), sent by games"] = 11,
        ["KickPlayer (12), sent by games"] = 12,
        ["AuthenticationResponse (14), sent by games"] = 14,
        ["RequestServers (15), sent by games"] = 15,
        ["UpdateRoomData (18), sent by games"] = 18,
        ["an unknown tag"] = 4321,
    };

    /// <summary>Cases that are only wrong on a host: a member reads no sender.</summary>
    private static readonly HashSet<string> HostOnly = ["GetData from an unknown member", "GetData without its sender"];

    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    /// <summary>
    /// Both excluded bodies begin with a well-formed packet of length 1. A member would deliver it,
    /// so Received would hold two packets and Assert.Single would fail.
    /// </summary>
    public static TheoryData<string> MemberCaseNames => [.. Cases.Keys.Except(HostOnly)];

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void ABadMessageToAHostIsDroppedAndTheNextOneIsHandled(string name)
    {
        using var relay = new ScriptedRelay();
        using var host = Connect(relay);
        host.Run(() => host.Transport.ServerStart());
        Assert.True(host.Transport.ServerActive());
        // ServerActive is true as soon as ServerStart returns, but isConnected turns true later,
        // when the room is confirmed. The scripted messages wait for that.
        host.StepUntil(() => host.Transport.isConnected, what: "the room confirmed");
        relay.Send(OpCodes.ServerJoined, w => w.WriteUInt16(Member));
        // Gives the host a list with one known entry, so that a bad ServerListResponse has
        // something it could wrongly replace.
        relay.Send(OpCodes.ServerListResponse, w => { w.WriteInt32(1); Room(w, "Kept", 9); });
        host.StepUntil(() => host.Events.Contains("server-connected 1") && host.Transport.relayServerList.Count == 1);
        // Sampled after the join and the list have been handled, so the lines they log are not
        // counted against the bad message.
        var lines = host.Log.Entries.Count;
        var list = host.Transport.relayServerList;

        relay.SendRaw(Cases[name], w => WriteCase(name, w));
        // A correct packet from the joined member: length 1, the byte 42, then the sender. Its
        // arrival is the signal to stop waiting, since a dropped message gives none of its own.
        relay.Send(OpCodes.GetData, w => { w.WriteInt32(1); w.WriteBytes([42]); w.WriteUInt16(Member); });
        host.StepUntil(() => host.Received.Count > 0);
        // A few more frames, so that a late effect of the bad message would still show up in the
        // checks.
        host.Step(5);

        var packet = Assert.Single(host.Received);
        Assert.Equal((1, 0), (packet.ConnectionId, packet.Channel));
        Assert.Equal(new byte[] { 42 }, packet.Data);
        Assert.Equal(["server-connected 1"], host.Events);
        // This is the id the next member will get. Member 7 took 1, so it stands at 2; a bad
        // ServerJoined that used up an id would make it 3.
        Assert.Equal(2, host.Transport.currentMemberID);
        // Compares the reference, not the contents: a list that was rebuilt, even with equal
        // entries, would fail.
        Assert.Same(list, host.Transport.relayServerList);
        Assert.Equal(lines, host.Log.Entries.Count);
    }

    [Theory]
    [MemberData(nameof(MemberCaseNames))]
    public void ABadMessageToAMemberIsDroppedAndTheNextOneIsHandled(string name)
    {
        using var relay = new ScriptedRelay();
        using var member = Connect(relay);
        member.Run(() => member.Transport.ClientConnect("512"));
        // The same tag that reports a new member to a host tells a joining game that it is in the
        // room.
        relay.Send(OpCodes.ServerJoined, w => w.WriteUInt16(Member));
        member.StepUntil(() => member.Events.Contains("client-connected"));
        var lines = member.Log.Entries.Count;

        relay.SendRaw(Cases[name], w => WriteCase(name, w));
        // On a member the body ends after the bytes, with no sender. The length 2 is shorter than
        // the three bytes carried, so 42 and 43 are delivered and 44 is cut off. Unreliable
        // delivery is what makes the packet arrive on channel 1.
        relay.Send(OpCodes.GetData, w => { w.WriteInt32(2); w.WriteBytes([42, 43, 44]); }, LiteNetLib.DeliveryMethod.Unreliable);
        member.StepUntil(() => member.Received.Count > 0);
        member.Step(5);

        var packet = Assert.Single(member.Received);
        Assert.Equal(new byte[] { 42, 43 }, packet.Data);
        Assert.Equal(1, packet.Channel);
        Assert.Equal(["client-connected"], member.Events);
        Assert.True(member.Transport.isClient);
        Assert.Equal(lines, member.Log.Entries.Count);
    }

    [Fact]
    public void ARoomListWithNoRoomsEmptiesTheListAndIsStillAnnounced()
    {
        using var relay = new ScriptedRelay();
        using var game = Connect(relay);
        var updates = 0;
        game.Transport.serverListUpdated += () => updates++;
        relay.Send(OpCodes.ServerListResponse, w => { w.WriteInt32(2); Room(w, "A", 1); Room(w, "B", 2); });
        game.StepUntil(() => updates == 1);
        Assert.Equal(["A", "B"], game.Transport.relayServerList.Select(r => r.serverName));

        relay.Send(OpCodes.ServerListResponse, w => w.WriteInt32(0));
        // A negative count is treated like zero: it empties the list and raises the update too,
        // which takes the counter from 1 to 3.
        relay.Send(OpCodes.ServerListResponse, w => w.WriteInt32(-4));
        game.StepUntil(() => updates == 3);

        Assert.Empty(game.Transport.relayServerList);
    }

    [Fact]
    public void RoomTextsAreKeptAsTheyCame()
    {
        using var relay = new ScriptedRelay();
        using var game = Connect(relay);
        relay.Send(OpCodes.ServerListResponse, w =>
        {
            // Two entries, with fields in the order name, players, maximum, id, data. The values
            // are odd but well formed: 3 players of 2, a count of -1, the highest and lowest ids.
            // They must come out uncorrected, except that a null text is read as an empty one.
            w.WriteInt32(2);
            w.WriteText("{0} %n ../../etc; rm -rf /");
            w.WriteInt32(3);
            w.WriteInt32(2);
            w.WriteUInt16(65535);
            w.WriteText(null);
            w.WriteText(null);
            w.WriteInt32(-1);
            w.WriteInt32(0);
            w.WriteUInt16(0);
            w.WriteText("<b>ünïcødé</b>");
        });
        game.StepUntil(() => game.Transport.relayServerList.Count == 2);

        Assert.Equal(new RelayServerInfo("{0} %n ../../etc; rm -rf /", 3, 2, 65535, string.Empty), game.Transport.relayServerList[0]);
        Assert.Equal(new RelayServerInfo(string.Empty, -1, 0, 0, "<b>ünïcødé</b>"), game.Transport.relayServerList[1]);
    }

    [Fact]
    public void ASecondServerJoinedOnTheHostChangesNothing()
    {
        using var relay = new ScriptedRelay();
        using var host = Connect(relay);
        host.Run(() => host.Transport.ServerStart());
        relay.Send(OpCodes.ServerJoined, w => w.WriteUInt16(Member));
        relay.Send(OpCodes.ServerJoined, w => w.WriteUInt16(Member));
        // Sent last, so that its event also shows that the repeated message before it has been
        // dealt with.
        relay.Send(OpCodes.ServerJoined, w => w.WriteUInt16(8));
        host.StepUntil(() => host.Events.Count == 2);

        Assert.Equal(["server-connected 1", "server-connected 2"], host.Events);
        // The event texts alone could not tell a repeated member 7 given id 2 from member 8 given
        // id 2; the mappings can.
        Assert.Equal(1, host.Transport.connectedRelayClients.GetByFirst(Member));
        Assert.Equal(2, host.Transport.connectedRelayClients.GetByFirst(8));
    }

    /// <summary>Writes the fields of the case named <paramref name="name"/>.</summary>
    private static void WriteCase(string name, MessageWriter w)
    {
        switch (name)
        {
            case "GetData with a negative length":
                // A GetData body for a host is the packet length, the bytes behind their own Int32
                // count, and the sender's id. Here just the length is wrong.
                w.WriteInt32(-1);
                w.WriteBytes([1, 2]);
                w.WriteUInt16(Member);
                break;
            case "GetData longer than its packet":
                w.WriteInt32(3);
                w.WriteBytes([1, 2]);
                w.WriteUInt16(Member);
                break;
            case "GetData larger than any packet":
                w.WriteInt32(int.MaxValue);
                w.WriteBytes(new byte[1100]);
                w.WriteUInt16(Member);
                break;
            case "GetData whose byte count is negative":
                // The count is written by hand because WriteBytes would write the true one.
                w.WriteInt32(2);
                w.WriteInt32(-5);
                break;
            case "GetData cut inside its packet":
                // Length and count agree on 4, so the fault shows only when the reader runs out
                // after two bytes.
                w.WriteInt32(4);
                w.WriteInt32(4);
                w.WriteRaw([1, 2]);
                break;
            case "GetData from an unknown member":
                w.WriteInt32(1);
                w.WriteBytes([1]);
                // The packet itself is in order; the lookup of the sender has to reject it.
                w.WriteUInt16(999);
                break;
            case "GetData without its sender":
                w.WriteInt32(1);
                w.WriteBytes([1]);
                break;
            case "ServerJoined for a member already there":
                w.WriteUInt16(Member);
                break;
            case "ServerJoined cut short":
                // One byte, where the member id takes two.
                w.WriteRaw([1]);
                break;
            case "PlayerDisconnected of an unknown member":
                w.WriteUInt16(998);
                break;
            case "PlayerDisconnected cut short":
                break;
            case "RoomCreated cut short":
                break;
            case "ServerConnectionData with a broken text":
                // The text claims 50 bytes and one follows.
                w.WriteInt32(50);
                w.WriteRaw([65]);
                break;
            case "ServerListResponse cut inside its third entry":
                // Two entries are complete and the third stops after its player count. The two
                // good ones must not be kept as a partial list.
                w.WriteInt32(3);
                Room(w, "A", 1);
                Room(w, "B", 2);
                w.WriteText("C");
                w.WriteInt32(1);
                break;
            case "ServerListResponse with an oversized count":
                // The count cannot be used to reserve space or taken at its word: a single entry
                // follows.
                w.WriteInt32(int.MaxValue);
                Room(w, "A", 1);
                break;
            case "ServerListResponse with invalid UTF-8":
                w.WriteInt32(1);
                w.WriteInt32(2);
                // The length 2 is right, but 0xC3 opens a two-byte sequence and 0x28 cannot
                // continue one.
                w.WriteRaw([0xC3, 0x28]);
                break;
            case "Default (0)":
                w.WriteInt32(1);
                break;
            case "RequestID (1)":
                break;
            case "JoinServer (2), sent by games":
                w.WriteUInt16(1);
                w.WriteBoolean(true);
                w.WriteText("0.0.0.0");
                break;
            case "SendData (3), sent by games":
                w.WriteInt32(1);
                w.WriteBytes([1]);
                w.WriteUInt16(Member);
                break;
            case "GetID (4)":
                break;
            case "CreateRoom (7), sent by games":
                w.WriteInt32(4);
                w.WriteText("x");
                break;
            case "LeaveRoom (11), sent by games":
                break;
            case "KickPlayer (12), sent by games":
                w.WriteUInt16(Member);
                break;
            case "AuthenticationResponse (14), sent by games":
                w.WriteText("pw");
                break;
            case "RequestServers (15), sent by games":
                break;
            case "UpdateRoomData (18), sent by games":
                w.WriteText("x");
                w.WriteInt32(2);
                break;
            case "an unknown tag":
                w.WriteText("{0} {1} %s");
                break;
            default:
                break;
        }
    }

    /// <summary>
    /// Returns a peer that is already authenticated, so what a test samples afterwards lies past
    /// the handshake. The caller disposes it.
    /// </summary>
    private static RelayPeer Connect(ScriptedRelay relay)
    {
        var game = new RelayPeer("game", relay.Port, null, t => t.relayJoinTimeout = 0f);
        game.Run(() => game.Transport.ConnectToRelay());
        game.StepUntil(() => game.Transport.isAuthenticated, what: "authentication");
        return game;
    }

    /// <summary>
    /// Writes one list entry in the order the transport reads it. The caller writes the Int32 entry
    /// count first, which lets the cases above claim a wrong one.
    /// </summary>
    private static void Room(MessageWriter writer, string name, ushort id)
    {
        writer.WriteText(name);
        writer.WriteInt32(1);
        writer.WriteInt32(10);
        writer.WriteUInt16(id);
        writer.WriteText("data");
    }
}
