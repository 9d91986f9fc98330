/*
 * Tests how synchronised fields are written and read, first on a single component against exact
 * bytes, then between peers of a harness. The byte tests use a world that the constructor enters
 * and Dispose leaves; xUnit creates a new instance for each test case, so no state carries over.
 * NewPlayer gives them a component with known field values, no dirty bits and a clean event list.
 * The harness tests cover what needs a running server: dirty marking, hooks on the host, sync
 * intervals, splitting and custom state.
 */
using Zentari.Engine;
using Zentari.Networking.Tests.Support;
using Zentari.Networking.Tests.Wire;

namespace Zentari.Networking.Tests.Objects;

/// <summary>Full states and change sets of synchronised fields, on the wire and between peers.</summary>
public sealed class SyncStateTests : IDisposable
{
    private readonly World world = new("State");
    private readonly WorldScope scope;

    /// <summary>
    /// Objects are created in this world, so it stays entered for the whole test.
    /// </summary>
    public SyncStateTests() => scope = world.Enter();

    public void Dispose() => scope.Dispose();

    /// <summary>
    /// Worked bytes: a string is its UTF-8 length plus one in two bytes, low byte first, so
    /// "Player" starts 07 00 and null is 00 00. A score is zigzag-coded, then packed: -3 becomes 5,
    /// one byte; 241 becomes 482, which is above 240 and so takes two bytes, F1 and then 482 - 240
    /// = 242 = F2.
    /// </summary>
    [Theory]
    [InlineData("Player", 0, false, "07 00 506C61796572 00 00")]
    [InlineData("Fox", -3, true, "04 00 466F78 05 01")]
    [InlineData(null, 241, false, "00 00 F1 F2 00")]
    public void TheFullStateIsEveryFieldInDeclarationOrderWithoutAMask(string? name, int score, bool dead, string expectedHex)
    {
        var player = NewPlayer(name, score, dead);

        var written = WireBytes.Written(w => player.OnSerialize(w, initialState: true));

        Assert.Equal(expectedHex.Replace(" ", string.Empty, StringComparison.Ordinal), WireBytes.ToHex(written));
    }

    /// <summary>
    /// Mask bits follow declaration order: 1 is the name, 2 the score, 4 the death flag. So 6
    /// writes the mask 06, then score 05 and flag 01, and leaves out the name. With nothing dirty,
    /// the mask is still written, as 00.
    /// </summary>
    [Theory]
    [InlineData(1ul, "01 04 00 466F78")]
    [InlineData(2ul, "02 05")]
    [InlineData(6ul, "06 05 01")]
    [InlineData(7ul, "07 04 00 466F78 05 01")]
    [InlineData(0ul, "00")]
    public void AChangeSetIsTheDirtyMaskThenTheDirtyFieldsInOrder(ulong dirty, string expectedHex)
    {
        var player = NewPlayer("Fox", -3, true);
        // NewPlayer leaves no bits set, so the mask written is just this value.
        player.SetSyncVarDirtyBit(dirty);

        var written = WireBytes.Written(w => player.OnSerialize(w, initialState: false));

        Assert.Equal(expectedHex.Replace(" ", string.Empty, StringComparison.Ordinal), WireBytes.ToHex(written));
    }

    [Fact]
    public void AReceivedChangeSetStoresTheValuesAndRunsHooksOnlyForThoseThatDiffer()
    {
        // In the bytes below, 06 names score and death flag, and 0A is 10, the zigzag form of 5,
        // which the player already holds.
        var player = NewPlayer("Player", 5, false);

        // Score 5 (unchanged) and dead true.
        player.OnDeserialize(new NetworkReader(WireBytes.FromHex("06 0A 01")), initialState: false);

        Assert.Equal(["awake", "dead False->True"], player.Events);
        Assert.Equal(5, player.Score);
        Assert.True(player.IsDead);
    }

    /// <summary>
    /// The player has three fields with mask bits 1, 2 and 4, so 08 is the first bit that names
    /// none of them.
    /// </summary>
    [Theory]
    [InlineData("08")]
    [InlineData("FA 00 00 01")]
    public void AChangeSetNamingFieldsTheComponentLacksIsRefused(string hex)
    {
        var player = NewPlayer("Player", 0, false);

        Assert.Throws<InvalidDataException>(() => player.OnDeserialize(new NetworkReader(WireBytes.FromHex(hex)), initialState: false));
        // No hook ran before the exception.
        Assert.Equal(["awake"], player.Events);
    }

    [Fact]
    public void SettingTheValueHeldDoesNothingAndOnlyTheServerMarksFieldsDirty()
    {
        var player = NewPlayer("Player", 0, false);
        // This player belongs to no running server, so its field changes without a dirty bit or a
        // hook.
        player.Score = 4;
        Assert.Equal(0ul, player.SyncVarDirtyBits);
        Assert.Equal(["awake"], player.Events);

        using var harness = new NetworkHarness();
        harness.StartWithClients(0);
        var hosted = harness.Host.LocalPlayer()!;
        harness.Host.Run(() =>
        {
            // Already false, so the setter must leave the mask at 0.
            hosted.IsDead = false;
            Assert.Equal(0ul, hosted.SyncVarDirtyBits);
            hosted.IsDead = true;
            hosted.Score = 2;
            // Death flag 4 plus score 2 gives 6. It is read inside the same Run, before a frame
            // can send the changes and clear the bits.
            Assert.Equal(6ul, hosted.SyncVarDirtyBits);
        });
    }

    [Fact]
    public void TheHostRunsAHookInsideTheSetterAndNotAgainFromInsideItself()
    {
        using var harness = new NetworkHarness();
        harness.StartWithClients(1);
        var hostPlayer = harness.Host.LocalPlayer()!;
        // Makes the score hook write the field itself, one higher than the value it was called
        // for.
        hostPlayer.BumpScoreInHook = true;

        harness.Host.Run(() => hostPlayer.Score = 5);

        // The hook ran once, at once, and its own write of 6 went through without a second run.
        Assert.Equal(["score 0->5 stored 5"], hostPlayer.Events.Where(e => e.StartsWith("score", StringComparison.Ordinal)));
        Assert.Equal(6, hostPlayer.Score);
        harness.StepUntil(() => harness.Clients[0].Players()[hostPlayer.NetId].Score == 6, "the client got the final score");
        // Both host writes fell within one frame, so the client goes straight from 0 to 6 and sees
        // no 5.
        Assert.Equal(["score 0->6 stored 6"], harness.Clients[0].Players()[hostPlayer.NetId].Events.Where(e => e.StartsWith("score", StringComparison.Ordinal)));

        // A later change runs the hook again: the guard is only against re-entry.
        harness.Host.Run(() => hostPlayer.Score = 10);
        Assert.Equal(2, hostPlayer.Events.Count(e => e.StartsWith("score", StringComparison.Ordinal)));
    }

    [Fact]
    public void AComponentsSyncIntervalSpacesItsChangeSetsAndTheLastValueStillArrives()
    {
        using var harness = new NetworkHarness();
        harness.StartWithClients(1);
        (var slow, var fast) = harness.Host.Run(() =>
        {
            var a = harness.Host.World.Instantiate(TestTemplates.Crate);
            a.GetComponent<TestCrate>()!.SyncInterval = 0.5f;
            var b = harness.Host.World.Instantiate(TestTemplates.Crate);
            NetworkServer.Spawn(a);
            NetworkServer.Spawn(b);
            return (a, b);
        });
        var client = harness.Clients[0];
        harness.StepUntil(() => client.World.FindObjectsOfType<TestCrate>().Length == 2, "the crates arrived");
        // Finds the client's counterpart through the network id, as the two crates look alike
        // otherwise.
        TestCrate ClientCopy(GameObject crate) => client.Run(() => NetworkClient.FindSpawned(crate.GetComponent<NetworkIdentity>()!.NetId))!.GetComponent<TestCrate>()!;

        // Two seconds of a level that changes every frame.
        for (var frame = 1; frame <= 120; frame++)
        {
            harness.Host.Run(() =>
            {
                slow.GetComponent<TestCrate>()!.Level = frame;
                fast.GetComponent<TestCrate>()!.Level = frame;
            });
            harness.Step();
        }

        // Longer than the 0.5 second interval, so a value still held back by it gets sent.
        harness.StepSeconds(0.6);
        Assert.Equal(120, ClientCopy(slow).Level);
        Assert.Equal(120, ClientCopy(fast).Level);
        // 120 frames at 60 per second are 2 seconds, or four intervals of 0.5; the range allows
        // for one more send at either end.
        Assert.InRange(ClientCopy(slow).LevelChanges, 4, 6);
        // Without an interval of its own, each of the 120 distinct levels arrives separately.
        Assert.Equal(120, ClientCopy(fast).LevelChanges);
    }

    [Fact]
    public void ChangesOfMoreObjectsThanOneMessageHoldsAreSplitAndAllArrive()
    {
        const int count = 300;
        // Runs for each peer before its manager starts. The cast holds because the harness uses
        // the memory link by default.
        using var harness = new NetworkHarness(configure: peer => ((MemoryTransport)peer.Transport).MaxReliablePacketSize = 1000);
        harness.StartWithClients(2);
        // ToArray makes the lazy query run here, inside the host's world and just once;
        // enumerating it again would spawn more crates.
        var crates = harness.Host.Run(() => Enumerable.Range(0, count).Select(_ =>
        {
            var made = harness.Host.World.Instantiate(TestTemplates.Crate);
            NetworkServer.Spawn(made);
            return made;
        }).ToArray());
        harness.StepUntil(() => harness.Clients.All(c => c.World.FindObjectsOfType<TestCrate>().Length == count), "the crates arrived");

        // About 2,400 bytes of changes in one frame, for packets of at most 1,000 bytes.
        harness.Host.Run(() =>
        {
            for (var i = 0; i < count; i++)
            {
                crates[i].GetComponent<TestCrate>()!.Level = 1000 + i;
            }
        });
        // The levels 1000 to 1299 add up to 344,850, so a lost change shows as a wrong sum.
        harness.StepUntil(
            () => harness.Clients.All(c => c.World.FindObjectsOfType<TestCrate>().Sum(crate => crate.Level) == Enumerable.Range(1000, count).Sum()),
            "every change arrived");
        Assert.Empty(harness.Host.Errors);
    }

    [Fact]
    public void AComponentWithItsOwnStateWriterAndReaderIsReplicated()
    {
        using var harness = new NetworkHarness();
        harness.StartWithClients(1);
        var crate = harness.Host.Run(() =>
        {
            var made = harness.Host.World.Instantiate(TestTemplates.Crate);
            var beacon = made.GetComponent<TestBeacon>()!;
            // Set before Spawn, so these values belong to the full state and not to a change set.
            beacon.Label = "north";
            beacon.Colour = 3;
            NetworkServer.Spawn(made);
            return made;
        });
        var id = crate.GetComponent<NetworkIdentity>()!.NetId;
        var late = harness.AddClient();
        // The colour changes only after this, so both clients read a full state first and then a
        // change.
        harness.StepUntil(() => late.Run(() => NetworkClient.FindSpawned(id)) is not null, "the late joiner has the crate");

        harness.Host.Run(() => crate.GetComponent<TestBeacon>()!.Colour = 9);
        harness.StepUntil(() => harness.Clients.All(c => c.Run(() => NetworkClient.FindSpawned(id))!.GetComponent<TestBeacon>()!.Colour == 9), "the colour arrived");

        foreach (var client in harness.Clients)
        {
            var copy = client.Run(() => NetworkClient.FindSpawned(id))!.GetComponent<TestBeacon>()!;
            Assert.Equal(["full 3 north", "change 9 north"], copy.Reads);
        }
    }

    /// <summary>
    /// Loads the values through the initial-state reader and not the setters. That may run hooks,
    /// so the events are cleared and "awake" is put back as the fixed start of the lists the tests
    /// compare.
    /// </summary>
    private TestPlayer NewPlayer(string? name, int score, bool dead)
    {
        var player = new GameObject(world, "Player").AddComponent<TestPlayer>();
        player.OnDeserialize(new NetworkReader(Full(name, score, dead)), initialState: true);
        player.Events.Clear();
        player.Events.Add("awake");
        return player;
    }

    /// <summary>
    /// Encodes the state by hand in the order name, score, death flag, which must match the order
    /// in which OnDeserialize reads the fields.
    /// </summary>
    private static byte[] Full(string? name, int score, bool dead) => WireBytes.Written(w =>
    {
        w.WriteString(name);
        w.WritePackedInt32(score);
        w.WriteBool(dead);
    });
}
