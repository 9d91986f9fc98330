/*
 * Plays matches over a relay and checks what each peer sees of a kill, a lost relay, a departing
 * host, a kick and direct connections. xUnit builds a new instance for each test, so every test
 * gets a fresh relay and a fresh match of one host and two clients. Tests act inside a peer's Run,
 * step the fixture until the change has reached the worlds concerned, and then compare them. Twin
 * gives a peer's own copy of a player that belongs to another peer, which is how one player is
 * checked across worlds.
 */
using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Players;
using Zentari.Game.Relay;
using Zentari.Game.Social;
using Zentari.Game.Tests.Support;
using Zentari.Networking;

namespace Zentari.Game.Tests.Relay;

/// <summary>The whole game through a real relay: a host and two members, each its own world.</summary>
public sealed class RelayMatchTests : IDisposable
{
    /// <summary>
    /// The spots lie eight units apart on the x axis, so a shot from the first along positive x
    /// points straight at the second. Moving either one means changing the direction passed to
    /// CmdFire.
    /// </summary>
    private static readonly Vector3 ShooterSpot = new(-4, 0, 0);
    private static readonly Vector3 VictimSpot = new(4, 0, 0);

    private readonly RelayMatchNetwork network = new();
    private readonly MatchFixture game;

    /// <summary>
    /// Field initialisers run before the constructor body, so the relay is already listening when
    /// the fixture connects its peers to it.
    /// </summary>
    public RelayMatchTests() => game = new MatchFixture(clients: 2, network: network);

    public void Dispose()
    {
        // The match goes first, while its relay still runs; the other order would make every test
        // end with a lost relay.
        game.Dispose();
        network.Dispose();
    }

    [Fact]
    public void AMembersShotThroughTheRelayEndsAsAKillFeedRowOnEveryPeer()
    {
        var shooter = game.Clients[0];
        var victim = game.Clients[1];
        Assert.All(game.Clients, c => Assert.True(c.Run(() => c.World.FindObjectOfType<RelayTransport>()!.isConnected)));
        var feeds = game.All.ToDictionary(p => p, p => new List<string>());
        var logs = game.All.ToDictionary(p => p, CreateLogs);
        foreach (var peer in game.All)
        {
            // Subscribing inside the peer's Run ties the handler to that peer's world. The later
            // check for exactly one row per peer depends on a death in one world not reaching the
            // handlers of another.
            peer.Run(() => Player.OnDie += (source, weapon, reciever) => feeds[peer].Add($"{source} [{weapon}] {reciever}"));
        }

        Move(shooter, ShooterSpot);
        Move(victim, VictimSpot);
        var handler = shooter.LocalPlayer!.weaponHandler!;
        var hits = TestTemplates.MaxHealth / TestTemplates.Damage;
        // Two shots more than the computed number leave room for shots that do not count. The
        // host's copy of the victim ends the loop, so no shot is fired once the host has
        // registered the death.
        for (var shot = 0; shot < hits + 2 && !game.Host.Twin(victim.LocalPlayer!).isDead; shot++)
        {
            shooter.Run(() => handler.CmdFire(ShooterSpot, Vector3.UnitX, NetworkTime.Time));
            // The extra 0.05 s keeps successive shots further apart than the weapon's rate of
            // fire.
            game.StepSeconds(TestTemplates.RateOfFire + 0.05);
        }

        game.StepUntil(() => game.All.All(p => feeds[p].Count == 1), 600);
        // The host's row becomes the reference. Only the names around the weapon are checked here,
        // and the loop below then requires the identical row from every peer.
        var row = Assert.Single(feeds[game.Host]);
        Assert.StartsWith(shooter.LocalPlayer!.pName + " [", row, StringComparison.Ordinal);
        Assert.EndsWith("] " + victim.LocalPlayer!.pName, row, StringComparison.Ordinal);
        foreach (var peer in game.All)
        {
            Assert.Equal([row], feeds[peer]);
            // Inactive slots are included so that a row counts even while it is hidden.
            Assert.Equal(shooter.LocalPlayer!.pName, logs[peer].GetComponentsInChildren<UILogSlot>(includeInactive: true).Select(s => s.text!.Text).Last());
        }

        Assert.Equal(3, game.Host.Twin(shooter.LocalPlayer!).score);
    }

    [Fact]
    public void AHostThatLosesTheRelaySaysSoInItsEventLogAndMembersGoOffline()
    {
        // The event log has to exist before the relay stops, or nothing would be there to show the
        // message.
        var hostLogs = CreateLogs(game.Host);

        network.StopRelay();
        game.StepUntil(() => game.Clients.All(c => c.Manager.Mode == NetworkManagerMode.Offline), 1200);
        game.StepUntil(() => hostLogs.GetComponentsInChildren<UILogSlot>(includeInactive: true).Any(s => s.text!.Text == "Lost the connection to the relay"), 1200);

        // Losing the relay ends the match for the members only: the host stays in host mode and
        // keeps the reason in LastError.
        Assert.Equal(NetworkManagerMode.Host, game.Host.Manager.Mode);
        Assert.NotNull(game.Host.Run(() => game.Host.World.FindObjectOfType<RelayTransport>()!.LastError));
    }

    [Fact]
    public void WhenTheHostLeavesItsMembersGoBackOffline()
    {
        game.Host.Run(() => game.Host.Manager.StopHost());
        game.StepUntil(() => game.Clients.All(c => c.Manager.Mode == NetworkManagerMode.Offline), 600);

        Assert.All(game.Clients, c => Assert.False(c.Run(() => c.World.FindObjectOfType<RelayTransport>()!.isClient)));
    }

    [Fact]
    public void AKickedMemberGoesBackOfflineAndTheOthersPlayOn()
    {
        var kicked = game.Clients[0];
        // The connection to a member is held by the host's copy of that player, so the kick starts
        // from the twin and not from the member's own object.
        var connection = game.Host.Twin(kicked.LocalPlayer!).ConnectionToClient!;
        game.Host.Run(() => connection.Disconnect());
        game.StepUntil(() => kicked.Manager.Mode == NetworkManagerMode.Offline, 600);
        // Thirty more frames give the other member time to drop out if the kick affected it too.
        // The two players left are the host and that member.
        game.Step(30);

        Assert.Equal(NetworkManagerMode.ClientOnly, game.Clients[1].Manager.Mode);
        Assert.Equal(2, game.Host.Players.Length);
    }

    [Fact]
    public void MembersThatReachTheHostDirectlyPlayTheSameMatch()
    {
        // This test needs a network with direct connections, so it runs a second match beside the
        // one from the constructor. The using declarations dispose in reverse order, match before
        // network, as Dispose does.
        using var directNetwork = new RelayMatchNetwork(direct: true);
        using var directGame = new MatchFixture(clients: 2, network: directNetwork);

        foreach (var client in directGame.Clients)
        {
            Assert.True(client.Run(() => client.World.FindObjectOfType<RelayTransport>()!.directConnected));
        }

        var mover = directGame.Clients[0];
        mover.Run(() => mover.LocalPlayer!.Transform.Position = ShooterSpot);
        directGame.StepUntil(() => directGame.All.All(p => Vector3.Distance(p.Twin(mover.LocalPlayer!).Transform.Position, ShooterSpot) < 0.01f), 600);
        Assert.Equal(3, directGame.Host.Players.Length);
        // The address prefix shows that the host also sees this member through the direct
        // connection, which the member's own directConnected flag cannot prove.
        Assert.StartsWith("DIRECT-", directGame.Host.Twin(mover.LocalPlayer!).ConnectionToClient!.Address, StringComparison.Ordinal);
    }

    /// <summary>
    /// Sets the position in the owner's world and waits until every peer's copy is within 0.01 of
    /// it. Without the wait, a shot could reach the host while its copies still stand at the old
    /// spots.
    /// </summary>
    private void Move(MatchFixture.Peer owner, Vector3 position)
    {
        owner.Run(() => owner.LocalPlayer!.Transform.Position = position);
        game.StepUntil(() => game.All.All(p => Vector3.Distance(p.Twin(owner.LocalPlayer!).Transform.Position, position) < 0.01f), 600);
    }

    /// <summary>
    /// Builds a minimal event log in the given peer's world. The references of Logs are set before
    /// the construction scope closes, and the spawn point is the root itself, so that new rows
    /// become children that GetComponentsInChildren on the returned component can find.
    /// </summary>
    private static Logs CreateLogs(MatchFixture.Peer peer) => peer.Run(() =>
    {
        using (peer.World.BeginConstruction())
        {
            var root = new GameObject("EventLog");
            root.AddComponent<RectTransform>();
            root.AddComponent<LayoutGroup>();
            var logs = root.AddComponent<Logs>();
            logs.chatField = new GameObject("ChatField", root.Transform).AddComponent<InputField>();
            logs.logSpawnPoint = root.Transform;
            logs.logTemplate = Scenes.RowTemplates.LogRow;
            return logs;
        }
    });
}
