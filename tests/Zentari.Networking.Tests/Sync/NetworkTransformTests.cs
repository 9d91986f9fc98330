using System.Numerics;
using Zentari.Engine;
using Zentari.Networking.Tests.Support;

namespace Zentari.Networking.Tests.Sync;

/// <summary>Poses carried from the owner or the server to everyone else, in memory and over UDP.</summary>
public sealed class NetworkTransformTests
{
    private const float Speed = 3f;

    public static TheoryData<LinkKind> Links => [LinkKind.Memory, LinkKind.Udp];

    [Theory]
    [MemberData(nameof(Links))]
    public void AnOwnersMovesAndPivotReachTheServerAndTheOthersSmoothly(LinkKind link)
    {
        using var harness = new NetworkHarness(link);
        harness.StartWithClients(2);
        var owner = harness.Clients[0];
        var other = harness.Clients[1];
        var mine = owner.LocalPlayer()!;
        var id = mine.NetId;
        var pivot = Pivot(mine);
        // Taken once and read every frame, so the remote copy has to stay the same object
        // throughout the walk.
        var seen = other.Players()[id].Transform;
        var seenX = new List<float>();

        // One second of walking along x while the weapon turns from 0 to 90 degrees.
        for (var frame = 1; frame <= 60; frame++)
        {
            // Each frame adds 3 / 60 = 0.05, so frame 60 ends at x = 3, with the pivot at 1.5 * 60
            // = 90 degrees.
            var x = Speed * frame / 60f;
            owner.Run(() =>
            {
                mine.Transform.Position = new Vector3(x, 1, 0);
                pivot.LocalRotation = 1.5f * frame;
            });
            Step(harness);
            seenX.Add(seen.Position.X);

            // The owner's own pose is never pulled back by what the server passes on.
            Assert.Equal(x, mine.Transform.Position.X);
        }

        // The copies are drawn behind the owner, so they are still short of the end when the loop
        // finishes and need further steps.
        harness.StepUntil(
            () => new[] { harness.Host, other }.All(p => Near(p.Players()[id].Transform.Position, new Vector3(Speed, 1, 0)) && Math.Abs(Pivot(p.Players()[id]).LocalRotation - 90) < 0.01f),
            "the last pose arrived everywhere");

        // The other client followed without stepping back, and in frame-sized steps rather than
        // in the snapshot-sized ones (0.15 apart at 20 a second) it received.
        Assert.True(seenX[^1] > 1f, $"the remote copy should have moved during the walk, it reached {seenX[^1]}");
        // The limit of 0.1 allows two frames' worth of walking but not a whole snapshot step, so
        // drawing the received poses directly would fail. The 1e-4 leaves room for rounding only.
        for (var i = 1; i < seenX.Count; i++)
        {
            Assert.True(seenX[i] >= seenX[i - 1] - 1e-4f, $"frame {i}: {seenX[i]} after {seenX[i - 1]}");
            // Over UDP a busy machine may hold datagrams back for a few frames; in memory the timing is exact.
            Assert.True(link == LinkKind.Udp || seenX[i] - seenX[i - 1] < 0.1f, $"frame {i}: a jump from {seenX[i - 1]} to {seenX[i]}");
        }

        // The pivot carries only its rotation; its local position stays where the template put it.
        Assert.Equal(Vector3.Zero, Pivot(other.Players()[id]).LocalPosition);
    }

    [Theory]
    [MemberData(nameof(Links))]
    public void AServerDrivenObjectAndTheHostsOwnPlayerReachEveryClient(LinkKind link)
    {
        using var harness = new NetworkHarness(link);
        harness.StartWithClients(2);
        var hostPlayer = harness.Host.LocalPlayer()!;
        // Spawning happens inside the host's Run because NetworkServer is reached through static
        // members, which have to refer to this peer.
        var crate = harness.Host.Run(() =>
        {
            var made = harness.Host.World.Instantiate(TestTemplates.Crate, new Vector3(-2, -2, 0), 0);
            NetworkServer.Spawn(made);
            return made;
        });
        var crateId = crate.GetComponent<NetworkIdentity>()!.NetId;
        // The wait comes before any movement, so that the clients hold a copy on which the poses
        // can be seen.
        harness.StepUntil(() => harness.Clients.All(c => c.Run(() => NetworkClient.FindSpawned(crateId)) is not null), "the crate arrived");

        for (var frame = 1; frame <= 30; frame++)
        {
            harness.Host.Run(() =>
            {
                // After frame 30 the crate is at y = -2 + 3 = 1 and turned by 90 degrees, and the
                // host's player is at x = 3, the values awaited below.
                crate.Transform.Position = new Vector3(-2, -2 + (frame / 10f), 0);
                crate.Transform.Rotation = 3 * frame;
                hostPlayer.Transform.Position = new Vector3(frame / 10f, 5, 0);
            });
            Step(harness);
        }

        harness.StepUntil(
            () => harness.Clients.All(c =>
                Near(c.Run(() => NetworkClient.FindSpawned(crateId))!.Transform.Position, new Vector3(-2, 1, 0))
                && Math.Abs(c.Run(() => NetworkClient.FindSpawned(crateId))!.Transform.Rotation - 90) < 0.01f
                && Near(c.Players()[hostPlayer.NetId].Transform.Position, new Vector3(3, 5, 0))),
            "the server's poses arrived everywhere");
        // The host's crate must still be exactly where it was put, untouched by the sending and by
        // what clients draw.
        Assert.Equal(new Vector3(-2, 1, 0), crate.Transform.Position);
    }

    [Theory]
    [MemberData(nameof(Links))]
    public void MoreServerDrivenPosesThanOneDatagramHoldsStillReachEveryClient(LinkKind link)
    {
        const int count = 120;
        using var harness = new NetworkHarness(link);
        harness.StartWithClients(2);
        // ToArray makes the lazy query run here, once and inside the host's Run. Left lazy, it
        // would spawn new crates at each enumeration, outside that context.
        var crates = harness.Host.Run(() => Enumerable.Range(0, count).Select(_ =>
        {
            var made = harness.Host.World.Instantiate(TestTemplates.Crate);
            NetworkServer.Spawn(made);
            return made;
        }).ToArray());
        harness.StepUntil(() => harness.Clients.All(c => c.World.FindObjectsOfType<TestCrate>().Length == count), "the crates arrived");

        // All the crates move between two steps, so their poses fall due together and have to be
        // split over several datagrams.
        harness.Host.Run(() =>
        {
            for (var i = 0; i < count; i++)
            {
                crates[i].Transform.Position = new Vector3(i, -i, 0);
            }
        });

        // Equality is exact because each copy has to come to rest on the very pose sent. Every
        // crate has its own position, so a pose applied to the wrong object would show, as would a
        // datagram's worth left out.
        harness.StepUntil(
            () => harness.Clients.All(c => crates.All(crate =>
                c.Run(() => NetworkClient.FindSpawned(crate.GetComponent<NetworkIdentity>()!.NetId))!.Transform.Position == crate.Transform.Position)),
            "every crate's pose arrived everywhere");
        Assert.Empty(harness.Host.Errors);
    }

    [Fact]
    public void ALateJoinerSeesTheOwnersPoseAndPivotBeforeAnyPoseArrives()
    {
        using var harness = new NetworkHarness();
        harness.StartWithClients(1);
        var owner = harness.Clients[0];
        var mine = owner.LocalPlayer()!;
        owner.Run(() =>
        {
            mine.Transform.Position = new Vector3(2, 3, 0);
            Pivot(mine).LocalRotation = 45;
        });
        // Without this wait the newcomer might join before the host knew the pose, and the test
        // would prove nothing about the spawn state.
        harness.StepUntil(() => Math.Abs(Pivot(harness.Host.Players()[mine.NetId]).LocalRotation - 45) < 0.001f, "the host has the owner's pose");

        // Well before the next keep-alive pose, a new client arrives.
        harness.StepSeconds(0.2);
        var late = harness.AddClient();
        harness.StepUntil(() => late.Players().ContainsKey(mine.NetId), "the late joiner holds the player");

        // Checked on the very step in which the player appears, with exact values, so a copy that
        // started at the template's pose and moved over later would fail.
        var seen = late.Players()[mine.NetId];
        Assert.Equal(new Vector3(2, 3, 0), seen.Transform.Position);
        Assert.Equal(45, Pivot(seen).LocalRotation);
    }

    [Fact]
    public void TheSendRateSetsHowManyPosesGoOutWhileAnObjectMoves()
    {
        // Two seconds of a crate moving every frame: 40 poses at the default 20 a second, 10 at 5.
        var sentAtDefault = BytesSentWhileACrateMoves(sendRate: null);
        var sentAtFive = BytesSentWhileACrateMoves(sendRate: 5);

        // A pass holding only the crate's pose takes 15 bytes in the short form a client of this
        // build reads (length, type, time in milliseconds, ids, parts, 16-bit position and rotation).
        Assert.InRange(sentAtDefault - sentAtFive, 28 * 15, 32 * 15);
    }

    [Fact]
    public void AFarJumpIsShownAtOnceInsteadOfGlidingThere()
    {
        using var harness = new NetworkHarness();
        harness.StartWithClients(2);
        var owner = harness.Clients[0];
        var mine = owner.LocalPlayer()!;
        var seen = harness.Clients[1].Players()[mine.NetId].Transform;
        // Half a second at rest lets the watching client settle on x = 0 before the jump.
        harness.Step(30);

        owner.Run(() => mine.Transform.Position = new Vector3(20, 0, 0));
        var seenX = new List<float>();
        // Forty frames, about two thirds of a second, leave time for the pose to be sent, received
        // and drawn; the last frame must show exactly 20.
        for (var frame = 0; frame < 40; frame++)
        {
            harness.Step();
            seenX.Add(seen.Position.X);
        }

        Assert.Equal(20, seenX[^1]);
        // The exact comparison is intended: a single blended frame, even one close to either end,
        // counts as gliding.
        Assert.All(seenX, x => Assert.True(x == 0 || x == 20, $"an in-between position {x} was shown"));
    }

    public static TheoryData<double, double, double> JumpLinks => new()
    {
        { 0, 0, 0 },
        { 0.05, 0.01, 0 },
        { 0.15, 0.03, 0.05 },
    };

    [Theory]
    [MemberData(nameof(JumpLinks))]
    public void AfterAFarJumpTheCopyIsDrawnThereAndWalksOnWithoutStandingStill(double latency, double jitter, double loss)
    {
        // An owner walking along x teleports ahead (as at a respawn or a match start) and walks on.
        using var harness = new NetworkHarness(LinkKind.Memory, latency, peer =>
        {
            var memory = (MemoryTransport)peer.Transport;
            memory.Jitter = jitter;
            memory.LossProbability = loss;
            memory.RandomSeed = 7;
        });
        harness.StartWithClients(2);
        var owner = harness.Clients[0];
        var mine = owner.LocalPlayer()!;
        var seen = harness.Clients[1].Players()[mine.NetId].Transform;
        const float jumpTo = 30f;
        const int walkFrames = 180;
        var seenX = new List<float>();
        var x = 0f;
        for (var frame = 0; frame < 2 * walkFrames; frame++)
        {
            x = frame == walkFrames ? jumpTo : x + (Speed / 60f);
            var next = x;
            owner.Run(() => mine.Transform.Position = new Vector3(next, 0, 0));
            harness.Step();
            seenX.Add(seen.Position.X);
        }

        // Never on a glide across: the last place walked before the jump, or beyond the new one.
        var walkedBefore = Speed * walkFrames / 60f;
        Assert.All(seenX, seen => Assert.True(seen <= walkedBefore + 0.5f || seen >= jumpTo, $"an in-between position {seen} was shown"));

        // From a second into the walk (the copy under way) to well after the jump is drawn, the copy moves every frame.
        var drawnThere = seenX.FindIndex(seen => seen >= jumpTo);
        Assert.True(drawnThere > 0 && drawnThere < seenX.Count - 60, $"the copy reached the new place at frame {drawnThere}");
        for (var i = 60; i < drawnThere + 60; i++)
        {
            Assert.True(Math.Abs(seenX[i] - seenX[i - 1]) > 1e-4f, $"frame {i} ({i - drawnThere} after the copy jumped): it stood at {seenX[i]}; drawn {string.Join(" ", seenX.Skip(Math.Max(0, i - 5)).Take(10).Select(v => v.ToString("0.000")))}");
        }
    }

    [Fact]
    public void ACopyStandsWhereTheObjectStoppedThoughTheFirstPoseAtRestIsLost()
    {
        using var harness = new NetworkHarness();
        harness.StartWithClients(1);
        var crate = harness.Host.Run(() =>
        {
            var made = harness.Host.World.Instantiate(TestTemplates.Crate);
            NetworkServer.Spawn(made);
            return made;
        });
        var crateId = crate.GetComponent<NetworkIdentity>()!.NetId;
        var client = harness.Clients[0];
        harness.StepUntil(() => client.Run(() => NetworkClient.FindSpawned(crateId)) is not null, "the crate arrived");
        harness.Step(30);
        var connection = harness.Host.Run(() => NetworkServer.Connections[1]);
        var memory = (MemoryTransport)harness.Host.Transport;

        // A second of walking, and on until a frame whose pose went out: the crate stops there.
        var x = 0f;
        for (var frame = 1; !SentInFrame(harness, connection, () => x += Speed / 60f, crate) || frame < 60; frame++)
        {
            Assert.True(frame < 70, "no pose went out while the crate walked");
        }

        // Everything the host sends is lost until its next pose has gone: the first at rest.
        memory.LossProbability = 1;
        for (var frame = 0; !SentInFrame(harness, connection, () => x, crate); frame++)
        {
            Assert.True(frame < 10, "no pose went out at rest");
        }

        memory.LossProbability = 0;

        // Well before the once-a-second pose of an object at rest, the copy stands where the crate
        // stopped, not where carrying its walk on took it.
        harness.Step(30);
        var shown = client.Run(() => NetworkClient.FindSpawned(crateId))!.Transform.Position.X;
        Assert.True(Math.Abs(shown - x) < 0.01f, $"the copy stands at {shown}, the crate at {x}");
    }

    /// <summary>One frame with the crate at the x <paramref name="place"/> gives; whether the host sent anything in it.</summary>
    private static bool SentInFrame(NetworkHarness harness, NetworkConnectionToClient connection, Func<float> place, GameObject crate)
    {
        var at = place();
        harness.Host.Run(() => crate.Transform.Position = new Vector3(at, 0, 0));
        var before = connection.BytesSent;
        harness.Step();
        return connection.BytesSent > before;
    }

    private static long BytesSentWhileACrateMoves(float? sendRate)
    {
        using var harness = new NetworkHarness();
        harness.StartWithClients(1);
        var crate = harness.Host.Run(() =>
        {
            var made = harness.Host.World.Instantiate(TestTemplates.Crate);
            // A null rate leaves the component's default in place. The rate is set before the
            // spawn, so it holds from the first pose sent.
            if (sendRate is { } rate)
            {
                made.GetComponent<NetworkTransform>()!.SendRate = rate;
            }

            NetworkServer.Spawn(made);
            return made;
        });
        harness.StepUntil(() => harness.Clients[0].World.FindObjectsOfType<TestCrate>().Length == 1, "the crate arrived");
        // A further second of steps keeps the spawn traffic out of the count that starts below.
        harness.Step(60);
        var connection = harness.Host.Run(() => NetworkServer.Connections[1]);
        var before = connection.BytesSent;
        // 120 frames make two seconds, and the crate moves 0.01 in each, so a fresh pose is
        // waiting whenever a send falls due.
        for (var frame = 1; frame <= 120; frame++)
        {
            harness.Host.Run(() => crate.Transform.Position = new Vector3(frame * 0.01f, 0, 0));
            harness.Step();
        }

        return connection.BytesSent - before;
    }

    /// <summary>
    /// Finds the child by the name the player template gives it; renaming it there makes this null
    /// and fails the tests that use it.
    /// </summary>
    private static Transform Pivot(TestPlayer player) => player.Transform.Find("Pivot")!;

    /// <summary>
    /// Drawn poses come out of float arithmetic, so a distance under 0.001 counts as arrived.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 0.001f;

    private static void Step(NetworkHarness harness)
    {
        harness.Step();
        if (harness.Kind == LinkKind.Udp)
        {
            // Give the datagrams of this frame real time to cross the loopback.
            Thread.Sleep(2);
        }
    }
}
