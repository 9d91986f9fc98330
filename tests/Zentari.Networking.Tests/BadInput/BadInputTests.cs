/*
 * Sends broken packets to a host that serves other clients, and broken server messages to a
 * client, and checks two different answers: the host drops the sender with a warning, while a
 * client skips the message and stays connected. Most cases are strings that theory data lists and
 * a switch turns into bytes, so a new case needs an entry in both. NetworkHarness steps the peers
 * until the expected effect shows. AssertStillServing then proves that traffic still flows both
 * ways, and it changes a score and a name in doing so.
 */
using Zentari.Networking.Tests.Support;

namespace Zentari.Networking.Tests.BadInput;

/// <summary>Broken and hostile packets reaching a host that serves two honest clients.</summary>
public sealed class BadInputTests
{
    public static TheoryData<LinkKind> Links => [LinkKind.Memory, LinkKind.Udp];

    /// <summary>
    /// Each name must match an arm of BadPacket exactly; one without an arm throws there and fails
    /// its case.
    /// </summary>
    public static TheoryData<string> DroppingPackets =>
    [
        "unknown message type",
        "message length beyond the packet",
        "message length of zero",
        "truncated ping",
        "bytes after a ready message",
        "command for an object never spawned",
        "command for a component the object lacks",
        "command naming a client call",
        "command naming a call that does not exist",
        "snapshot with a value that is no number",
        "snapshot for a component that is no transform",
        "pass of poses, which only a server sends",
    ];

    [Theory]
    [MemberData(nameof(DroppingPackets))]
    public void AMalformedPacketDropsItsSenderWithAWarningAndTheOthersAreStillServed(string what)
    {
        using var harness = new NetworkHarness();
        harness.StartWithClients(2);
        // A real player's id lets the command and snapshot cases name an object that exists, so
        // the fault lies in the part their names describe.
        var playerId = harness.Clients[0].LocalPlayer()!.NetId;
        var raw = harness.AddRawClient();

        raw.Send(BadPacket(what, playerId));
        harness.StepUntil(
            () =>
            {
                // The raw client is polled by hand, so that it can take in the drop before its
                // state is read.
                raw.Poll();
                return !raw.IsConnected;
            },
            "the server dropped the sender");

        Assert.Contains(harness.Host.Warnings, w => w.StartsWith("Dropping connection", StringComparison.Ordinal));
        AssertStillServing(harness);
    }

    [Theory]
    [MemberData(nameof(Links))]
    public void AMalformedCommandPayloadFromTheOwnerIsRefusedAndTheOwnerDropped(LinkKind link)
    {
        using var harness = new NetworkHarness(link);
        harness.StartWithClients(2);
        var owner = harness.Clients[0];
        var id = owner.LocalPlayer()!.NetId;

        // CmdSetup takes a text and a number; the number is missing.
        var packet = Packets.Packet(Packets.Call(Packets.Command, id, Packets.PlayerComponent, Packets.CmdSetup, w => w.WriteString("Mole")));
        // The packet is built by hand because a normal call would write both arguments. It leaves
        // through the owner's own transport, so the host sees it coming from the player's rightful
        // owner.
        owner.Run(() =>
        {
            owner.Transport.ClientSend(packet, Channels.Reliable);
            owner.Transport.ClientLateUpdate();
        });
        harness.StepUntil(() => !owner.Manager.IsNetworkActive, "the owner was dropped and stopped");

        Assert.Contains(harness.Host.Warnings, w => w.StartsWith("Dropping connection", StringComparison.Ordinal) && w.Contains("malformed", StringComparison.Ordinal));
        // The name was readable before the missing number was reached, so this checks that the
        // command did not run with half of its arguments.
        Assert.DoesNotContain(harness.Host.Players().Values, p => p.PName == "Mole");
        harness.StepUntil(() => !harness.Host.Players().ContainsKey(id) && !harness.Clients[1].Players().ContainsKey(id), "the dropped owner's player left");
        // Names the second client because the first has stopped and could no longer receive the
        // host's change.
        AssertStillServing(harness, harness.Clients[1]);
    }

    [Theory]
    [MemberData(nameof(Links))]
    public void RandomAndMutatedPacketsNeverStopTheServerFromServingItsClients(LinkKind link)
    {
        // The raw client reconnects after every drop, far faster than one address may: the
        // reconnect limit is not what this test is about.
        using var harness = new NetworkHarness(link, configure: peer =>
        {
            // Only the UDP transport has this setting, so peers on the memory link are left as
            // they are.
            if (peer.Transport is LiteNetTransport udp)
            {
                udp.ConnectionsPerSecondPerAddress = 0;
            }
        });
        harness.StartWithClients(2);
        var playerId = harness.Clients[0].LocalPlayer()!.NetId;
        var samples = ValidPackets(playerId);
        var raw = harness.AddRawClient();
        // The fixed seed gives the same packets on every run with the same link, so a failure can
        // be repeated.
        var random = new Random(20261223);
        // A UDP round may sleep up to ten times 2 ms, so 60 rounds already cost up to about 1.2
        // seconds of sleeping; the memory link never sleeps.
        var rounds = link == LinkKind.Memory ? 600 : 60;

        for (var round = 0; round < rounds; round++)
        {
            if (!raw.IsConnected)
            {
                raw.Connect();
            }

            // Rounds 0, 3, 6 and so on send random bytes and the others a damaged valid packet: of
            // 600 rounds, 200 are random and 400 mutated.
            var packet = round % 3 == 0 ? RandomBytes(random) : Mutate(samples[random.Next(samples.Length)], random);
            // Picks channel 0 or 1, so broken packets arrive on both.
            raw.Send(packet, random.Next(2));
            harness.Step();
            raw.Poll();

            // Over UDP the packet needs real time to arrive, and a drop to come back.
            for (var wait = 0; link == LinkKind.Udp && wait < 10 && raw.IsConnected; wait++)
            {
                Thread.Sleep(2);
                harness.Step();
                raw.Poll();
            }
        }

        // Gives the last packets a few more steps to be handled before the results are read.
        harness.Step(5);
        raw.Poll();

        // Guards against a test that proves nothing: without a single drop, the packets would not
        // have reached the checks that reject them.
        Assert.True(raw.Disconnects > 0, "some of the packets should have got their sender dropped");
        Assert.DoesNotContain(harness.Host.Errors, e => e.Contains("Exception", StringComparison.Ordinal));
        AssertStillServing(harness);
    }

    public static TheoryData<string> SkippedByClients =>
    [
        "unknown message type",
        "change set for an object the client lacks",
        "change set naming a field the component lacks",
        "client call for a component the object lacks",
        "truncated spawn",
        "message length beyond the packet",
        "pass of poses cut short",
    ];

    [Theory]
    [MemberData(nameof(SkippedByClients))]
    public void AClientSkipsABrokenMessageFromTheServerWithAWarningAndStaysConnected(string what)
    {
        using var harness = new NetworkHarness();
        harness.StartWithClients(2);
        var client = harness.Clients[0];
        var id = client.LocalPlayer()!.NetId;
        // The switch runs once the clients have joined, because some packets need the id of a
        // player that this client holds.
        var packet = what switch
        {
            "unknown message type" => Packets.Packet(Packets.Message(77)),
            "change set for an object the client lacks" => Packets.Packet(Packets.Message(Packets.ChangeSet, w =>
            {
                w.WritePackedUInt32(9999);
                w.WritePackedUInt32(1);
                w.WritePackedUInt32(0);
                w.WritePackedUInt32(2);
                w.WriteByte(2);
                w.WriteByte(4);
            })),
            "change set naming a field the component lacks" => Packets.Packet(Packets.Message(Packets.ChangeSet, w =>
            {
                w.WritePackedUInt32(id);
                w.WritePackedUInt32(1);
                w.WritePackedUInt32(0);
                w.WritePackedUInt32(1);
                w.WriteByte(0x80);
            })),
            "client call for a component the object lacks" => Packets.Packet(Packets.Call(Packets.ClientRpc, id, 9, 0)),
            "truncated spawn" => Packets.Packet(Packets.Message(Packets.Spawn, w => w.WritePackedUInt32(500))),
            "message length beyond the packet" => [40, 3, 1],
            "pass of poses cut short" => Packets.Packet(Packets.Message(Packets.TransformSnapshots, w =>
            {
                w.WriteDouble(2);
                w.WritePackedUInt32(id);
                w.WritePackedUInt32(1);
                w.WriteByte(3);
                // Snapshot below writes three floats after the same byte 3, so this pose ends
                // after the first.
                w.WriteFloat(1);
            })),
            _ => throw new ArgumentOutOfRangeException(nameof(what), what, null),
        };

        // Connection 1 is the first client, the one whose warnings are read next.
        harness.Host.Run(() => harness.Host.Transport.ServerSend(1, packet, Channels.Reliable));
        harness.StepUntil(() => client.Warnings.Any(), "the client logged the broken message");

        // The wait above ends at the first warning; this makes sure that one broken message is not
        // reported twice.
        Assert.Single(client.Warnings);
        Assert.Empty(client.Errors);
        AssertStillServing(harness);
    }

    [Fact]
    public void AChangeSetPartForAnUnknownObjectIsSkippedAndTheOtherObjectsAreApplied()
    {
        using var harness = new NetworkHarness();
        harness.StartWithClients(1);
        var client = harness.Clients[0];
        var id = client.LocalPlayer()!.NetId;

        // Object 9999 is unknown here; the player's score (field bit 2) becomes 21.
        var packet = Packets.Packet(Packets.Message(Packets.ChangeSet, w =>
        {
            // The unknown object comes first on purpose: the player's part can be applied only if
            // the client steps over the part before it and reads on at the right byte.
            foreach (var target in new[] { 9999u, id })
            {
                w.WritePackedUInt32(target);
                w.WritePackedUInt32(1);
                w.WritePackedUInt32(Packets.PlayerComponent);
                // The number of bytes that follow for this component, here the field bits and the
                // value. It lets a reader pass over a part that it can't interpret.
                w.WritePackedUInt32(2);
                w.WriteByte(2);
                // Signed numbers are packed with the sign in the lowest bit, so 21 travels as 42.
                w.WriteByte(42);
            }
        }));
        harness.Host.Run(() => harness.Host.Transport.ServerSend(1, packet, Channels.Reliable));
        harness.StepUntil(() => client.LocalPlayer()!.Score == 21, "the known object's part was applied");

        Assert.Equal(["A change set for object 9999, which this client does not hold, was skipped."], client.Warnings);
    }

    /// <summary>The host's changes still reach its clients and their commands still run.</summary>
    private static void AssertStillServing(NetworkHarness harness, params Peer[] clients)
    {
        // With no clients given, all of the harness's clients are checked; a caller that has lost
        // one must pass the rest.
        var served = clients.Length > 0 ? clients : [.. harness.Clients];
        var hostPlayer = harness.Host.LocalPlayer()!;
        harness.Host.Run(() => hostPlayer.Score = 4242);
        harness.StepUntil(() => served.All(c => c.Players()[hostPlayer.NetId].Score == 4242), "the clients got the host's change");

        // The host's change is awaited on each served client, but the way back is tried only from
        // the first, whose own player is renamed on the host.
        var first = served[0];
        var id = first.LocalPlayer()!.NetId;
        first.Run(() => first.LocalPlayer()!.CmdSetup("Still here", 1));
        harness.StepUntil(() => harness.Host.Players()[id].PName == "Still here", "a client's command ran");
        Assert.All(served, c => Assert.True(c.Manager.IsNetworkActive));
    }

    /// <summary>
    /// Packets.Packet puts each message's length before it, so the two length cases build their
    /// bytes directly. A ping message is a type byte and an 8-byte double, 9 bytes in all, and a
    /// stated length of 10 runs one past the end. The truncated ping writes a 4-byte float where
    /// the double belongs, and a ready message has no body, so its extra byte is left over. In the
    /// snapshots, component 1 is the transform and component 0 is not, so each has one thing wrong.
    /// </summary>
    private static byte[] BadPacket(string what, uint playerId) => what switch
    {
        "unknown message type" => Packets.Packet(Packets.Message(200)),
        "message length beyond the packet" => [10, .. Packets.Message(Packets.Ping, w => w.WriteDouble(1))],
        "message length of zero" => [0, 1, 2],
        "truncated ping" => Packets.Packet(Packets.Message(Packets.Ping, w => w.WriteFloat(1))),
        "bytes after a ready message" => Packets.Packet(Packets.Message(Packets.Ready, w => w.WriteByte(0))),
        "command for an object never spawned" => Packets.Packet(Packets.Call(Packets.Command, 5000, 0, Packets.CmdDie)),
        "command for a component the object lacks" => Packets.Packet(Packets.Call(Packets.Command, playerId, 7, 0)),
        "command naming a client call" => Packets.Packet(Packets.Call(Packets.Command, playerId, Packets.PlayerComponent, Packets.RpcMessage, w => w.WriteString("x"))),
        "command naming a call that does not exist" => Packets.Packet(Packets.Call(Packets.Command, playerId, Packets.PlayerComponent, 40)),
        "snapshot with a value that is no number" => Packets.Packet(Snapshot(playerId, 1, float.NaN)),
        "snapshot for a component that is no transform" => Packets.Packet(Snapshot(playerId, 0, 1)),
        "pass of poses, which only a server sends" => Packets.Packet(Packets.Message(Packets.TransformSnapshots, w => w.WriteDouble(1))),
        _ => throw new ArgumentOutOfRangeException(nameof(what), what, null),
    };

    /// <summary>
    /// Complete and valid for component 1 with a finite x, as ValidPackets uses it; callers break
    /// it by changing just one argument.
    /// </summary>
    private static byte[] Snapshot(uint netId, uint component, float x) =>
        Packets.Message(Packets.TransformSnapshot, w =>
        {
            w.WritePackedUInt32(netId);
            w.WritePackedUInt32(component);
            w.WriteDouble(1);
            w.WriteByte(3);
            w.WriteFloat(x);
            w.WriteFloat(0);
            w.WriteFloat(0);
        });

    /// <summary>Packets of the kinds a real client sends, to be mutated.</summary>
    private static byte[][] ValidPackets(uint playerId) =>
    [
        Packets.Packet(Packets.Message(Packets.Ready)),
        Packets.Packet(Packets.Message(Packets.Ping, w => w.WriteDouble(12.5))),
        Packets.Packet(Packets.Call(Packets.Command, playerId, Packets.PlayerComponent, Packets.CmdSetup, w =>
        {
            // Both arguments of CmdSetup are present here, the text and then the number, so the
            // packet is valid until Mutate changes it.
            w.WriteString("Badger");
            w.WritePackedInt32(-3);
        })),
        Packets.Packet(Packets.Call(Packets.Command, playerId, Packets.PlayerComponent, Packets.CmdDie)),
        Packets.Packet(Snapshot(playerId, 1, 2.5f)),
        Packets.Packet(
            Packets.Message(Packets.Ping, w => w.WriteDouble(3)),
            Packets.Call(Packets.Command, playerId, Packets.PlayerComponent, Packets.CmdDie),
            Packets.Message(Packets.Ready)),
    ];

    private static byte[] RandomBytes(Random random)
    {
        var bytes = new byte[random.Next(1, 120)];
        random.NextBytes(bytes);

        // Mostly a plausible message type first, so the fuzzing reaches past the type check.
        if (random.Next(4) != 0)
        {
            // Keeps the stated length inside the packet: with 20 bytes and a pick of 45 it becomes
            // 19, all that follows the first byte. A packet of one byte gets 0.
            bytes[0] = (byte)Math.Min(bytes.Length - 1, 1 + random.Next(60));
            if (bytes.Length > 1)
            {
                // Message types from 1 to 11, as the upper bound is not included.
                bytes[1] = (byte)random.Next(1, 12);
            }
        }

        return bytes;
    }

    private static byte[] Mutate(byte[] sample, Random random)
    {
        // Works on a copy, because the samples are shared by all rounds and must stay valid.
        var bytes = new List<byte>(sample);
        var edits = random.Next(1, 4);
        // Makes one to three edits, but stops early when a cut has left nothing to pick a position
        // from.
        for (var i = 0; i < edits && bytes.Count > 0; i++)
        {
            var at = random.Next(bytes.Count);
            switch (random.Next(5))
            {
                case 0:
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 1:
                    // Flips exactly one bit, so this edit changes the byte for certain, while the
                    // random value above may equal the old one.
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 2:
                    // Cuts the packet off at the chosen position; position 0 empties it.
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 3:
                    bytes.Insert(at, (byte)random.Next(256));
                    break;
                default:
                    // Appends the whole sample again, so an undamaged start is followed by more
                    // messages in the same packet.
                    bytes.AddRange(sample);
                    break;
            }
        }

        // A packet that was cut to nothing becomes a single zero byte, so there is still something
        // to send.
        return bytes.Count > 0 ? [.. bytes] : [0];
    }
}
