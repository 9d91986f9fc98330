using System.Numerics;
using Zentari.Engine;
using Zentari.Networking.Tests.Support;

namespace Zentari.Networking.Tests.Sync;

/// <summary>
/// Poses in their short form between peers that both read it, both ways, and in the full form as
/// soon as either does not (a peer with it switched off behaves as a build without it).
/// </summary>
public sealed class CompactPoseTests
{
    public static TheoryData<bool, bool> Builds => new() { { true, true }, { true, false }, { false, true }, { false, false } };

    public static TheoryData<float, float, float> Poses => new()
    {
        { 0f, 0f, 0f },
        { 22.9f, -14.9f, 359.5f },
        { -0.004f, 3.14159f, -90f },
        { 127.9f, -127.9f, 179.99f },
        { 1000.25f, -5000.5f, 725f },
        { -22.123456f, 14.654321f, -179.5f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void APoseArrivesWithinTheShortFormsStepAndAFarOneExactly(float x, float y, float rotation)
    {
        using var harness = Harness(hostCompact: true, clientCompact: true);
        (var crate, var seen) = SpawnCrate(harness);

        harness.Host.Run(() =>
        {
            crate.Transform.Position = new Vector3(x, y, 0);
            crate.Transform.Rotation = rotation;
        });
        harness.StepUntil(() => Vector2.Distance(Flat(seen.Transform.Position), new Vector2(x, y)) < 0.01f, "the pose arrived");
        harness.Step(30);

        // 1/256 of a unit and 1/65536 of a turn at most; beyond the short form's reach the floats themselves.
        var far = MathF.Abs(x) > 127.99f || MathF.Abs(y) > 127.99f;
        var positionError = Vector2.Distance(Flat(seen.Transform.Position), new Vector2(x, y));
        Assert.InRange(positionError, 0f, far ? 0f : 0.5f / 256 * MathF.Sqrt(2) + 1e-5f);
        var turnError = MathF.Abs(((seen.Transform.Rotation - rotation) % 360f + 540f) % 360f - 180f);
        Assert.InRange(turnError, 0f, far ? 1e-3f : 0.5f * 360f / 65536 + 1e-3f);
    }

    [Theory]
    [MemberData(nameof(Builds))]
    public void PosesReachAClientWhicheverSideReadsTheShortForm(bool hostCompact, bool clientCompact)
    {
        using var harness = Harness(hostCompact, clientCompact);
        (var crate, var seen) = SpawnCrate(harness);

        for (var frame = 1; frame <= 60; frame++)
        {
            harness.Host.Run(() => crate.Transform.Position = new Vector3(frame / 10f, -frame / 20f, 0));
            harness.Step();
        }

        harness.StepUntil(() => Vector2.Distance(Flat(seen.Transform.Position), new Vector2(6f, -3f)) < 0.005f, "the last pose arrived");
        Assert.Empty(harness.Host.Warnings);
        Assert.Empty(harness.Clients[0].Warnings);
        // Both sides on: the short form (the last y, -3, is a multiple of 1/256, so look at a pose
        // that is not); otherwise the full form, as between builds without the short one: exact.
        harness.Host.Run(() => crate.Transform.Position = new Vector3(0.3f, -0.7f, 0));
        harness.StepUntil(() => Vector2.Distance(Flat(seen.Transform.Position), new Vector2(0.3f, -0.7f)) < 0.005f, "the next pose arrived");
        harness.Step(30);
        var expected = hostCompact && clientCompact ? new Vector2(MathF.Round(0.3f * 256) / 256, MathF.Round(-0.7f * 256) / 256) : new Vector2(0.3f, -0.7f);
        Assert.Equal(expected, Flat(seen.Transform.Position));
    }

    [Theory]
    [MemberData(nameof(Builds))]
    public void AnOwnersPoseReachesTheHostInTheShortFormOnlyWhenBothSidesReadIt(bool hostCompact, bool clientCompact)
    {
        using var harness = Harness(hostCompact, clientCompact);
        var owner = harness.Clients[0];
        var mine = owner.LocalPlayer()!;
        var target = new Vector2(0.3f, -0.7f);

        owner.Run(() => mine.Transform.Position = new Vector3(target, 0));
        harness.StepUntil(() => Vector2.Distance(Flat(harness.Host.Players()[mine.NetId].Transform.Position), target) < 0.005f, "the owner's pose at the host");
        harness.Step(30);

        // 0.3 and -0.7 are no multiples of 1/256: the short form shows in the value the host holds.
        var onHost = Flat(harness.Host.Players()[mine.NetId].Transform.Position);
        var quantised = new Vector2(MathF.Round(target.X * 256) / 256, MathF.Round(target.Y * 256) / 256);
        Assert.Equal(hostCompact && clientCompact ? quantised : target, onHost);
        Assert.Empty(harness.Host.Warnings);
        Assert.Empty(owner.Warnings);
    }

    [Fact]
    public void TheShortFormCarriesAMovingObjectInFewerBytes()
    {
        var compact = BytesSentWhileACrateMoves(clientCompact: true);
        var full = BytesSentWhileACrateMoves(clientCompact: false);

        Assert.True(compact < full * 0.75, $"{compact} bytes in the short form against {full} in the full one");
    }

    private static long BytesSentWhileACrateMoves(bool clientCompact)
    {
        using var harness = Harness(hostCompact: true, clientCompact);
        (var crate, _) = SpawnCrate(harness);
        harness.Step(30);
        var connection = harness.Host.Run(() => NetworkServer.Connections.Values.Single(c => c.ConnectionId != 0));
        var before = connection.BytesSent;
        for (var frame = 1; frame <= 120; frame++)
        {
            harness.Host.Run(() =>
            {
                crate.Transform.Position = new Vector3(frame / 10f, 1, 0);
                crate.Transform.Rotation = frame;
            });
            harness.Step();
        }

        return connection.BytesSent - before;
    }

    private static NetworkHarness Harness(bool hostCompact, bool clientCompact)
    {
        var harness = new NetworkHarness(configure: peer => peer.Manager.CompactPoses = peer.World.Name == "Host" ? hostCompact : clientCompact);
        harness.StartWithClients(1);

        // The client says what it reads with its pings: give the server time to hear it.
        harness.Step(30);
        return harness;
    }

    private static (GameObject Crate, GameObject Seen) SpawnCrate(NetworkHarness harness)
    {
        var crate = harness.Host.Run(() =>
        {
            var made = harness.Host.World.Instantiate(TestTemplates.Crate);
            NetworkServer.Spawn(made);
            return made;
        });
        var id = crate.GetComponent<NetworkIdentity>()!.NetId;
        harness.StepUntil(() => harness.Clients[0].Run(() => NetworkClient.FindSpawned(id)) is not null, "the crate arrived");
        return (crate, harness.Clients[0].Run(() => NetworkClient.FindSpawned(id))!.GameObject);
    }

    private static Vector2 Flat(Vector3 position) => new(position.X, position.Y);
}
