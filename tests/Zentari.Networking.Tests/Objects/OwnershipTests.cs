/*
 * Checks how ownership and the local-player flag look from the host, the owning client and another
 * client, and what each connection is sent. Each test builds its own harness, and StartWithClients
 * returns only once the active peers hold all the players, so lookups by network id find an entry.
 * Static NetworkServer and NetworkClient calls go through Peer.Run, which enters that peer's world
 * and so decides whose state they see. Connection 0 is the host's own client, and the remote
 * clients follow from 1 in joining order.
 */
using Zentari.Engine;
using Zentari.Networking.Tests.Support;

namespace Zentari.Networking.Tests.Objects;

/// <summary>Who owns what, which copy is the local player, and the hooks that follow from it.</summary>
public sealed class OwnershipTests
{
    [Fact]
    public void EachCopyKnowsWhetherItIsTheLocalPlayerOwnedServerOrClient()
    {
        using var harness = new NetworkHarness();
        harness.StartWithClients(2);
        var hostId = harness.Host.LocalPlayer()!.NetId;
        var firstId = harness.Clients[0].LocalPlayer()!.NetId;

        var onHost = harness.Host.Players()[hostId];
        Assert.True(onHost.IsServer && onHost.IsClient && onHost.IsLocalPlayer && onHost.IsOwned);
        var firstOnHost = harness.Host.Players()[firstId];
        Assert.True(firstOnHost.IsServer && firstOnHost.IsClient);
        Assert.False(firstOnHost.IsLocalPlayer || firstOnHost.IsOwned);
        Assert.Equal(1, firstOnHost.ConnectionToClient!.ConnectionId);

        var own = harness.Clients[0].Players()[firstId];
        Assert.True(own.IsClientOnly && own.IsLocalPlayer && own.IsOwned);
        Assert.Null(own.ConnectionToClient);
        // The exact list fixes the hook order and shows that the field values are in place before
        // the client start hook. No score event appears because 0 is also the template's value.
        Assert.Equal(["awake", "start client Player 0 False", "start local player", "start authority"], own.Events);

        var seenByOther = harness.Clients[1].Players()[firstId];
        Assert.False(seenByOther.IsLocalPlayer || seenByOther.IsOwned || seenByOther.IsServer);
        Assert.Equal(["awake", "start client Player 0 False"], seenByOther.Events);
    }

    [Fact]
    public void AnObjectSpawnedForAConnectionIsOwnedThereButIsNotItsPlayer()
    {
        using var harness = new NetworkHarness();
        harness.StartWithClients(2);
        var owner = harness.Clients[1];
        var crate = harness.Host.Run(() =>
        {
            var made = harness.Host.World.Instantiate(TestTemplates.Crate);
            // Connection 2 belongs to Clients[1], the second client to join.
            NetworkServer.Spawn(made, NetworkServer.Connections[2]);
            return made;
        });
        var id = crate.GetComponent<NetworkIdentity>()!.NetId;
        // Waits for both clients, because the copy held by the one that does not own the crate is
        // read below too.
        harness.StepUntil(() => harness.Clients.All(c => c.Run(() => NetworkClient.FindSpawned(id)) is not null), "the crate arrived");

        var mine = owner.Run(() => NetworkClient.FindSpawned(id))!;
        Assert.True(mine.IsOwned);
        Assert.False(mine.IsLocalPlayer);
        Assert.False(harness.Clients[0].Run(() => NetworkClient.FindSpawned(id))!.IsOwned);
        Assert.NotSame(mine, owner.Run(() => NetworkClient.LocalPlayer));
    }

    [Fact]
    public void TheHostsOwnPlayerSendsCommandsToItsServerInMemory()
    {
        using var harness = new NetworkHarness();
        harness.StartWithClients(1);
        var hostPlayer = harness.Host.LocalPlayer()!;

        harness.Host.Run(() => hostPlayer.CmdSetup("Host fox", 5));
        harness.StepUntil(() => harness.Clients[0].Players()[hostPlayer.NetId].PName == "Host fox", "the host's command ran and its result reached the client");

        // The client's name proves the round trip; the score is read on the host, where the
        // command itself ran.
        Assert.Equal(5, hostPlayer.Score);
        Assert.Empty(harness.Host.Warnings);
    }

    [Fact]
    public void TheHostsOwnClientNeverUsesTheTransport()
    {
        using var harness = new NetworkHarness();
        harness.StartWithClients(1);

        Assert.False(harness.Host.Run(harness.Host.Transport.ClientConnected));
        Assert.True(harness.Host.Run(() => NetworkServer.LocalClientActive));
        // Sorted because a dictionary promises no key order.
        Assert.Equal([0, 1], harness.Host.Run(() => NetworkServer.Connections.Keys.Order().ToArray()));
    }

    [Fact]
    public void TheServerCountsWhatItSendsEachConnection()
    {
        // Without the repeats of recent reliable messages in unreliable packets, whose own cost
        // is measured with the link benchmark, one change set is one packet.
        using var harness = new NetworkHarness(configure: peer => peer.Manager.RepeatReliableMessages = false);
        harness.StartWithClients(2);
        // Lets the traffic of joining die down, so that the counters read next grow only by the
        // change made below.
        harness.Step(5);
        // Sorting by id makes each array index equal its connection id, which the assertions below
        // rely on.
        var connections = harness.Host.Run(() => NetworkServer.Connections.Values.OrderBy(c => c.ConnectionId).ToArray());
        var before = connections.Select(c => c.BytesSent).ToArray();
        var packetsBefore = connections.Select(c => c.PacketsSent).ToArray();

        var hostPlayer = harness.Host.LocalPlayer()!;
        harness.Host.Run(() => hostPlayer.PName = "A name of some length");
        // A single frame is enough: the counters are the sender's, so nothing has to arrive first.
        harness.Step();

        // The host's own client shares the server's objects; only the remote ones get the change set.
        Assert.Equal(before[0], connections[0].BytesSent);
        // The name alone is 21 bytes, hence the lower bound; the rest leaves room for mask, length
        // and headers.
        Assert.All(new[] { 1, 2 }, i => Assert.InRange(connections[i].BytesSent - before[i], 21, 60));
        Assert.All(new[] { 1, 2 }, i => Assert.Equal(packetsBefore[i] + 1, connections[i].PacketsSent));
    }
}
