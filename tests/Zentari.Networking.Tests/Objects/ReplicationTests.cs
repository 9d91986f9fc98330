/*
 * Checks how state, calls and object lifetimes travel from a host to its clients, by reading what
 * each world's copy recorded. A test acts inside Run on one peer, steps the harness until a
 * condition holds on the receiving side, then inspects the copies' fields and Events lists. Copies
 * of one object are matched across worlds by network id, taken from one peer and looked up in the
 * Players() of another. To show that something did not arrive, a test first waits for a related
 * thing that did, in several cases followed by a few spare frames.
 */
using Zentari.Engine;
using Zentari.Networking.Tests.Support;

namespace Zentari.Networking.Tests.Objects;

/// <summary>A host with two clients, in memory and over UDP on loopback.</summary>
public sealed class ReplicationTests
{
    /// <summary>
    /// Over UDP the harness also waits for real socket threads, so tests that use this data wait
    /// for arrivals with StepUntil instead of counting frames.
    /// </summary>
    public static TheoryData<LinkKind> Links => [LinkKind.Memory, LinkKind.Udp];

    [Theory]
    [MemberData(nameof(Links))]
    public void FieldsReachEveryClientAndHooksRunAfterStoringOnlyOnChange(LinkKind link)
    {
        using var harness = new NetworkHarness(link);
        harness.StartWithClients(2);
        var hostPlayer = harness.Host.LocalPlayer()!;
        var id = hostPlayer.NetId;

        harness.Host.Run(() =>
        {
            hostPlayer.PName = "Fox";
            hostPlayer.Score = 3;
            // Equal to the value just stored, so it must not run the hook again: one "score 0->3
            // stored 3" is expected here and on each client.
            hostPlayer.Score = 3;
        });
        // Only the score is awaited. The name, set in the same Run, is asserted without a wait of
        // its own, so both must have arrived together.
        harness.StepUntil(() => harness.Clients.All(c => c.Players()[id].Score == 3), "the score arrived");

        foreach (var client in harness.Clients)
        {
            var copy = client.Players()[id];
            Assert.Equal("Fox", copy.PName);
            Assert.Single(copy.Events, e => e.StartsWith("score", StringComparison.Ordinal));
            // The hook prints Score as it reads it at that moment; had it run before the value was
            // stored, the text would end in "stored 0".
            Assert.Contains("score 0->3 stored 3", copy.Events);
        }

        // The host runs the hook inside the setter, once per change.
        Assert.Single(hostPlayer.Events, e => e.StartsWith("score", StringComparison.Ordinal));

        // A value that goes and comes back within one frame changes nothing on the clients.
        harness.Host.Run(() =>
        {
            hostPlayer.Score = 4;
            hostPlayer.Score = 3;
            // Serves as the marker to wait for: a score that is back at 3 gives the clients
            // nothing to show, while the death flag tells when this frame's changes have arrived.
            hostPlayer.IsDead = true;
        });
        harness.StepUntil(() => harness.Clients.All(c => c.Players()[id].IsDead), "the death arrived");
        foreach (var client in harness.Clients)
        {
            // Still the single entry from the first change. An intermediate 4 sent on its own
            // would have added "score 3->4" and "score 4->3".
            Assert.Single(client.Players()[id].Events, e => e.StartsWith("score", StringComparison.Ordinal));
            Assert.Contains("dead False->True", client.Players()[id].Events);
        }
    }

    [Theory]
    [MemberData(nameof(Links))]
    public void AFieldChangedBeforeAClientCallArrivesBeforeIt(LinkKind link)
    {
        using var harness = new NetworkHarness(link);
        harness.StartWithClients(1);
        var hostPlayer = harness.Host.LocalPlayer()!;
        var id = hostPlayer.NetId;

        // No step separates the two statements, so only the layer's own ordering can put the score
        // ahead of the call.
        harness.Host.Run(() =>
        {
            hostPlayer.Score = 9;
            hostPlayer.RpcMessage("after the score");
        });
        harness.StepUntil(() => harness.Clients[0].Players()[id].Events.Contains("rpc message after the score"), "the call arrived");

        var events = harness.Clients[0].Players()[id].Events;
        var score = events.IndexOf("score 0->9 stored 9");
        // IndexOf returns -1 for a missing entry, which would count as earlier than the call; the
        // check against 0 keeps a lost score from passing.
        Assert.True(score >= 0 && score < events.IndexOf("rpc message after the score"), string.Join(" | ", events));
    }

    [Fact]
    public void AHostRunsHooksForValuesSetWhileItsServerStarts()
    {
        using var harness = new NetworkHarness();
        TestPlayer? early = null;
        // Must be assigned before StartHost, as the score has to be set while the server is
        // starting. The player is kept in a local so that its events can be read afterwards.
        harness.Host.Manager.AtServerStart = () =>
        {
            // Like a bot created by the server before the host's own client is up.
            var crowd = harness.Host.World.Instantiate(TestTemplates.Player, default, 0f);
            NetworkServer.Spawn(crowd);
            early = crowd.GetComponent<TestPlayer>();
            early!.Score = 7;
        };

        harness.Host.Run(harness.StartHost);
        // No frame is stepped in between: the hook has to have run by the time StartHost returns.
        Assert.Contains("score 0->7 stored 7", early!.Events);

        // A server without a client of its own runs no hooks.
        harness.Host.Run(() => harness.Host.Manager.StopHost());
        // Keeps the first half's callback out of the second start, which makes its own player
        // below.
        harness.Host.Manager.AtServerStart = null;
        harness.Host.Run(() => harness.Host.Manager.StartServer());
        // Repeats the instantiate, spawn and set of the first half, so the missing score event can
        // only come from the server running without a client.
        var plain = harness.Host.Run(() =>
        {
            var crowd = harness.Host.World.Instantiate(TestTemplates.Player, default, 0f);
            NetworkServer.Spawn(crowd);
            var player = crowd.GetComponent<TestPlayer>()!;
            player.Score = 7;
            return player;
        });
        Assert.DoesNotContain(plain.Events, e => e.StartsWith("score", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Links))]
    public void OwnerCommandsAreRunAndOthersAreRefusedWithoutDroppingThem(LinkKind link)
    {
        using var harness = new NetworkHarness(link);
        harness.StartWithClients(2);
        var owner = harness.Clients[0];
        var other = harness.Clients[1];
        var id = owner.LocalPlayer()!.NetId;

        owner.Run(() => owner.LocalPlayer()!.CmdSetup("Owl", 7));
        harness.StepUntil(() => harness.Host.Players()[id].PName == "Owl", "the owner's command ran");
        // Needs no wait: the command's handler stores name and score in one go, so the score is
        // there once the name is.
        Assert.Equal(7, harness.Host.Players()[id].Score);

        // The stranger calls the command on its own copy of the owner's player. The call has to
        // reach the host, since the test looks for the refusal among the host's warnings.
        other.Run(() => other.Players()[id].CmdSetup("Thief", 99));
        harness.StepUntil(
            () => harness.Host.Warnings.Any(w => w.Contains("'CmdSetup'", StringComparison.Ordinal) && w.Contains("refused", StringComparison.Ordinal)),
            "the server refused the stranger's command");
        harness.StepUntil(() => other.Players()[id].PName == "Owl", "the other client saw the owner's name");
        // Gives a wrongly accepted "Thief" time to travel back to the clients before the names are
        // checked.
        harness.Step(10);

        Assert.Equal("Owl", harness.Host.Players()[id].PName);
        Assert.Equal("Owl", other.Players()[id].PName);
        Assert.True(other.Manager.IsNetworkActive);
        // The host's own connection plus the two clients: a refused command must not cost its
        // sender the connection.
        Assert.Equal(3, harness.Host.Run(() => NetworkServer.Connections.Count));
    }

    [Theory]
    [MemberData(nameof(Links))]
    public void ClientCallsReachEveryClientAndExcludeOwnerSkipsTheOwner(LinkKind link)
    {
        using var harness = new NetworkHarness(link);
        harness.StartWithClients(2);
        var id = harness.Clients[0].LocalPlayer()!.NetId;
        // The server's copy of a player owned by the first client, so that client is the owner
        // that RpcOthers leaves out.
        var onServer = harness.Host.Players()[id];

        harness.Host.Run(() =>
        {
            onServer.RpcMessage("hello");
            onServer.RpcOthers(5);
        });
        // Each client is watched for the last call it should get: "others 5" for the second,
        // "hello" for the owner.
        harness.StepUntil(
            () => harness.Clients[1].Players()[id].Events.Contains("rpc others 5") && harness.Clients[0].Players()[id].Events.Contains("rpc message hello"),
            "the calls arrived");
        harness.Step(5);

        Assert.Contains("rpc message hello", harness.Clients[0].Players()[id].Events);
        Assert.DoesNotContain("rpc others 5", harness.Clients[0].Players()[id].Events);
        Assert.Contains("rpc message hello", harness.Clients[1].Players()[id].Events);
        // The host does not own this player, so it runs both calls itself, once each and in the
        // order sent.
        Assert.Equal(["rpc message hello", "rpc others 5"], onServer.Events.Where(e => e.StartsWith("rpc", StringComparison.Ordinal)));
    }

    [Theory]
    [MemberData(nameof(Links))]
    public void ACallSentToTheClientAnObjectIsSpawnedForReachesItAloneAfterTheObject(LinkKind link)
    {
        using var harness = new NetworkHarness(link);
        harness.StartWithClients(1);
        var hostPlayer = harness.Host.LocalPlayer()!;
        // Set only after the first client has joined. That client and the host were handed the
        // object while Welcome was null, so the text can go to the late joiner alone.
        harness.Host.Run(() => hostPlayer.Welcome = "late one");

        var late = harness.AddClient();
        // The late client has no copy during its first frames, when an indexer would throw;
        // TryGetValue turns that into "not yet".
        harness.StepUntil(() => late.Players().TryGetValue(hostPlayer.NetId, out var copy) && copy.Events.Contains("rpc welcome late one"), "the call to the late joiner arrived");
        harness.Step(5);

        var events = late.Players()[hostPlayer.NetId].Events;
        var started = events.FindIndex(e => e.StartsWith("start client", StringComparison.Ordinal));
        // Both ends matter: FindIndex gives -1 if the start hook never ran, which is below 0, and
        // the upper bound demands a place before the call. With the start at 1 and the call at 2,
        // the range is 0 to 1.
        Assert.InRange(started, 0, events.IndexOf("rpc welcome late one") - 1);
        Assert.Single(events, "rpc welcome late one");
        Assert.DoesNotContain("rpc welcome late one", harness.Clients[0].Players()[hostPlayer.NetId].Events);
        Assert.DoesNotContain("rpc welcome late one", hostPlayer.Events);
    }

    [Theory]
    [MemberData(nameof(Links))]
    public void LateJoinerGetsTheFullStateAndItsHooks(LinkKind link)
    {
        using var harness = new NetworkHarness(link);
        harness.StartWithClients(1);
        var hostPlayer = harness.Host.LocalPlayer()!;
        harness.Host.Run(() =>
        {
            hostPlayer.PName = "Bear";
            hostPlayer.Score = 12;
            hostPlayer.IsDead = true;
        });
        // Lets the changes go out to the first client, so that the late joiner has to get them
        // with the object's state at spawn.
        harness.Step(5);

        var late = harness.AddClient();
        harness.StepUntil(harness.AllPlayersEverywhere, "the late joiner holds every player");
        var copy = late.Players()[hostPlayer.NetId];

        // The name has no hook, so in Events it shows up only within the "start client" entry.
        Assert.Equal("Bear", copy.PName);
        Assert.Equal(12, copy.Score);

        // Hooks ran for the values that differ from the template, before the client start hook.
        Assert.Equal(["awake", "score 0->12 stored 12", "dead False->True", "start client Bear 12 True"], copy.Events);
    }

    [Theory]
    [MemberData(nameof(Links))]
    public void UnspawnAndDestroyRemoveClientCopiesAfterTheirStopHook(LinkKind link)
    {
        using var harness = new NetworkHarness(link);
        harness.StartWithClients(2);
        var crates = harness.Host.Run(() =>
        {
            var made = new[] { harness.Host.World.Instantiate(TestTemplates.Crate), harness.Host.World.Instantiate(TestTemplates.Crate) };
            foreach (var crate in made)
            {
                NetworkServer.Spawn(crate);
            }

            return made;
        });
        // Ids are read while the crates are spawned; unspawning sets NetId back to 0, as asserted
        // below.
        var kept = crates[0].GetComponent<NetworkIdentity>()!.NetId;
        var destroyed = crates[1].GetComponent<NetworkIdentity>()!.NetId;
        harness.StepUntil(() => harness.Clients.All(c => c.World.FindObjectsOfType<TestCrate>().Length == 2), "the crates arrived");

        // The host's own client takes them over at its next receive stage.
        harness.Step(2);
        // Collected before the removal, because the search no longer returns the copies
        // afterwards, while their Events lists stay readable through these references.
        var clientCrates = harness.Clients.SelectMany(c => c.World.FindObjectsOfType<TestCrate>()).ToArray();

        harness.Host.Run(() =>
        {
            // UnSpawn takes the crate off the network but leaves the host's object alive; Destroy
            // ends the object too. The clients lose their copies either way.
            NetworkServer.UnSpawn(crates[0]);
            NetworkServer.Destroy(crates[1]);
        });
        harness.StepUntil(() => harness.Clients.All(c => c.World.FindObjectsOfType<TestCrate>().Length == 0), "the crates left the clients");
        harness.Step();

        Assert.All(clientCrates, crate => Assert.Equal(["start client", "stop client", "destroyed"], crate.Events));
        Assert.False(crates[0].IsDestroyed);
        Assert.True(crates[1].IsDestroyed);
        Assert.Equal(0u, crates[0].GetComponent<NetworkIdentity>()!.NetId);
        // The client side starts after the server side and stops before it. "destroyed" is absent
        // because this object lives on.
        Assert.Equal(["start server", "start client", "stop client", "stop server"], crates[0].GetComponent<TestCrate>()!.Events);
        Assert.Null(harness.Host.Run(() => NetworkServer.FindSpawned(kept)));
        Assert.Null(harness.Host.Run(() => NetworkServer.FindSpawned(destroyed)));
    }

    [Theory]
    [MemberData(nameof(Links))]
    public void ALeavingClientsPlayerGoesEverywhereAndADroppedClientStopsItself(LinkKind link)
    {
        using var harness = new NetworkHarness(link);
        harness.StartWithClients(2);
        var leaving = harness.Clients[0];
        var dropped = harness.Clients[1];
        var leavingId = leaving.LocalPlayer()!.NetId;
        // Fetched in advance: once the player has left, its id finds nothing, yet the stop hook's
        // entry must still be read.
        var remoteCopy = dropped.Players()[leavingId];

        leaving.Manager.StopClient();
        Assert.Equal(NetworkManagerMode.Offline, leaving.Manager.Mode);
        harness.StepUntil(() => !dropped.Players().ContainsKey(leavingId) && !harness.Host.Players().ContainsKey(leavingId), "the player left");
        Assert.Contains("stop client", remoteCopy.Events);
        Assert.Contains("server disconnect 1", harness.Host.Manager.Events);

        // The server closes the other connection: the client's default reaction stops it.
        harness.Host.Run(() => NetworkServer.Connections[2].Disconnect());
        // The second client has connection id 2, the host's own being 0 and the first client's 1.
        // Nobody calls StopClient for it, so the stop must come from its manager.
        harness.StepUntil(() => !dropped.Manager.IsNetworkActive, "the dropped client stopped");

        // Joining has left earlier entries in this list, so only the last two are compared: the
        // disconnect is reported before the stop.
        Assert.Equal(["client disconnect", "stop client"], dropped.Manager.Events.TakeLast(2));
        Assert.Equal(NetworkHarness.OfflineScene, dropped.World.Scenes.ActiveScene);
        // Players marked for destruction can still turn up in the search, so they do not count as
        // left behind.
        Assert.DoesNotContain(dropped.World.FindObjectsOfType<TestPlayer>(), p => !p.GameObject.IsPendingDestroy);
    }
}
