using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Combat;
using Zentari.Game.Players;
using Zentari.Game.Tests.Support;
using Zentari.Networking;

namespace Zentari.Game.Tests.Combat;

/// <summary>
/// The server judges a member's shot against the targets as the member saw them: the hit-box
/// history, the rewound bullet (walls as they are, targets as they were, the flight so far paid
/// at once) and the bound on what a shooter may claim.
/// </summary>
public sealed class RewindTests : IDisposable
{
    // Far above the start positions, where nothing else is.
    private static readonly Vector3 Spot = new(0, 30, 0);
    private static readonly Vector3 Away = new(10, 30, 0);

    private readonly MatchFixture game = new(clients: 2);
    private readonly MatchFixture.Peer shooter;
    private readonly MatchFixture.Peer target;
    private readonly HitBoxHistory history;

    public RewindTests()
    {
        shooter = game.Clients[0];
        target = game.Clients[1];
        history = game.Host.Run(() => new GameObject("History").AddComponent<HitBoxHistory>());
        Move(target, Spot);
        game.StepSeconds(0.5);
    }

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData(0.0, false, false, false)] // judged as things are: the target has gone
    [InlineData(0.4, false, false, true)] // as the shooter saw it: still there
    [InlineData(0.4, true, false, false)] // a wall that stands now stops the bullet, whatever was seen
    [InlineData(0.4, false, true, false)] // a target that can no longer be hit takes no damage
    public void ABulletMeetsTheTargetWhereTheShooterSawItButNotThroughAWallOrAGoneBox(double lag, bool wall, bool boxOffNow, bool hit)
    {
        Move(target, Away);
        var victim = game.Host.Twin(target.LocalPlayer!);
        if (boxOffNow)
        {
            game.Host.Run(() => victim.hitBox!.Enabled = false);
        }

        game.Host.Run(() =>
        {
            if (wall)
            {
                var block = new GameObject("Wall");
                block.Transform.Position = Spot - new Vector3(0.9f, 0, 0);
                block.AddComponent<Rigidbody2D>().BodyType = BodyType.Static;
                block.AddComponent<BoxCollider2D>().Size = new Vector2(0.2f, 2);
            }

            var bullet = BulletSpawner.Spawn(game.Host.World, game.Templates.Bullet, Spot - new Vector3(1.5f, 0, 0), Vector3.UnitX, shooter.LocalPlayer!.NetId, 0f, null)!;
            bullet.InitializeRewound(0f, (float)lag, history);
        });
        game.StepSeconds(1);

        Assert.Equal(hit ? TestTemplates.MaxHealth - TestTemplates.Damage : TestTemplates.MaxHealth, victim.currentHealth);
        Assert.DoesNotContain(game.Host.Run(() => game.Host.World.FindObjectsOfType<Projectile>()), p => p.IsRewound && Vector3.Distance(p.Transform.Position, Spot) < 1);
    }

    [Fact]
    public void ATargetDeadSinceTheShooterSawItStopsTheBulletWithoutDamageInsteadOfLettingItReachSomeoneBehind()
    {
        var behind = game.Host.LocalPlayer!;
        game.Host.Run(() => behind.Transform.Position = Spot + new Vector3(1.5f, 0, 0));
        game.Step();
        Move(target, Away);
        var victim = game.Host.Twin(target.LocalPlayer!);
        game.Host.Run(() =>
        {
            victim.hitBox!.Enabled = false;
            var bullet = BulletSpawner.Spawn(game.Host.World, game.Templates.Bullet, Spot - new Vector3(1.5f, 0, 0), Vector3.UnitX, shooter.LocalPlayer!.NetId, 0f, null)!;
            bullet.InitializeRewound(0f, 0.4f, history);
        });
        game.StepSeconds(1);

        Assert.Equal(TestTemplates.MaxHealth, victim.currentHealth);
        Assert.Equal(TestTemplates.MaxHealth, behind.currentHealth);
    }

    [Theory]
    [InlineData(0.095f, true)] // grazes the corner between two frames: touched, as the host's bullet touches it
    [InlineData(0.105f, false)] // passes just outside its reach
    public void TheShootersOwnBulletMeetsADrawnBoxAlongItsWholeWayNotOnlyWhereAFrameLeavesIt(float pastCorner, bool touches)
    {
        // The way passes the box's upper right corner diagonally; the bullet's positions at the
        // ends of its frames lie half a frame's flight either side of the nearest point, both out
        // of reach of the corner.
        var step = TestTemplates.BulletSpeed * MatchFixture.FrameTime;
        var way = Vector2.Normalize(new Vector2(1, -1));
        var corner = new Vector2(Spot.X + 0.4f, Spot.Y + 0.4f);
        var nearest = corner + (Vector2.Normalize(new Vector2(1, 1)) * pastCorner);
        var origin = nearest - (way * step * 4.5f);
        Player? touched = null;
        var victim = shooter.Twin(target.LocalPlayer!);
        shooter.Run(() =>
        {
            Projectile.Landed += (bullet, player) => touched ??= player;
            var bullet = BulletSpawner.Spawn(shooter.World, game.Templates.Bullet, new Vector3(origin, 0), new Vector3(way, 0), shooter.LocalPlayer!.NetId, 0f, null)!;
            bullet.MeetDrawnTargetsAlongTheWay();
        });
        game.StepSeconds(1);

        Assert.Equal(touches ? victim : null, touched);
    }

    [Fact]
    public void TheFlightSoFarIsPaidAtOnceAndTheBulletGoesOnAtItsOwnSpeed()
    {
        var origin = Away + new Vector3(0, 5, 0);
        var bullet = game.Host.Run(() =>
        {
            var made = BulletSpawner.Spawn(game.Host.World, game.Templates.Bullet, origin, Vector3.UnitX, shooter.LocalPlayer!.NetId, 0f, null)!;
            made.InitializeRewound(0.2f, 0f, history);
            return made;
        });

        Assert.Equal(origin.X + (7 * 0.2f), bullet.Transform.Position.X, 3);
        Assert.Equal(0f, bullet.CatchupDistance);
        game.Step();
        Assert.Equal(origin.X + (7 * 0.2f) + (7 * MatchFixture.FrameTime), bullet.Transform.Position.X, 3);
    }

    [Fact]
    public void ATargetOnTheWayTheFlightSoFarCoveredIsHitAtOnce()
    {
        var victim = game.Host.Twin(target.LocalPlayer!);
        game.Host.Run(() =>
        {
            var bullet = BulletSpawner.Spawn(game.Host.World, game.Templates.Bullet, Spot - new Vector3(1.5f, 0, 0), Vector3.UnitX, shooter.LocalPlayer!.NetId, 0f, null)!;
            bullet.InitializeRewound(0.3f, 0f, history);
        });

        Assert.Equal(TestTemplates.MaxHealth - TestTemplates.Damage, victim.currentHealth);
    }

    [Fact]
    public void TheHistoryReachesAsFarBackAsTheLongestCatchUpAndViewLagTogether()
    {
        // A shot judged at the longest rewind looks its flight's catch-up and its shooter's view
        // lag back, each up to the cap: 0.6 s and a frame at a cap of 0.3 s. The target left the
        // spot 0.62 s ago (as the host knew it, its interpolation delay after the move).
        game.Host.Run(() => history.maxRewind = 0.3f);
        game.StepSeconds(0.3);
        Move(target, Away);
        game.StepSeconds(0.45);
        var victim = game.Host.Twin(target.LocalPlayer!);
        var (centre, state) = game.Host.Run(() =>
        {
            history.TryGetBox(victim, NetworkTime.Time - 0.65, out var centre, out _, out var state);
            return (centre, state);
        });

        Assert.Equal(HitBoxState.Hittable, state);
        Assert.True(Vector2.Distance(centre, new Vector2(Spot.X, Spot.Y)) < 0.01f, $"the box 0.65 s ago is at {centre}, not at the spot");
    }

    [Fact]
    public void TheHistoryGivesTheBoxBetweenItsFramesTheOldestBeforeThemAndTheBoxAsItIsAfterThem()
    {
        var host = game.Host.LocalPlayer!;
        var times = new List<double>();
        game.Host.Run(() => host.Transform.Position = new Vector3(0, -20, 0));
        game.StepSeconds(0.6);
        for (var frame = 0; frame < 20; frame++)
        {
            game.Host.Run(() => host.Transform.Position = new Vector3(frame * 0.1f, -20, 0));
            game.Step();
            times.Add(game.Host.Run(() => NetworkTime.Time));
        }

        game.Host.Run(() => host.Transform.Position = new Vector3(5, -20, 0));
        var cases = new (double Time, float ExpectedX)[]
        {
            (times[10], 1.0f),
            ((times[10] + times[11]) / 2, 1.05f),
            (times[19] + 1, 5f), // later than the newest: as it is now
            (times[0] - 10, 0.0f), // older than the track reaches (half a second): the oldest held
        };
        foreach ((var time, var expected) in cases)
        {
            Assert.True(game.Host.Run(() => history.TryGetBox(host, time, out var centre, out var half, out var state) && state == HitBoxState.Hittable && half == new Vector2(0.4f) && Math.Abs(centre.X - expected) < 1e-3), $"the box at {time} is not at x {expected}");
        }
    }

    [Fact]
    public void RecordingAFrameAllocatesNothingAndALeavingPlayersTrackGoesBackToThePool()
    {
        game.Host.Run(() =>
        {
            history.RecordFrame();
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 500; i++)
            {
                history.RecordFrame();
            }

            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        });
        Assert.Equal(3, history.TrackCount);

        target.Run(() => target.Manager.StopClient());
        game.StepUntil(() => game.Host.Players.Length == 2);
        game.Step();
        Assert.Equal(2, history.TrackCount);
    }

    [Theory]
    [InlineData(-2f, 0f, 2f, 0f, true, 0.325f)] // straight through: touches 0.2 before the face
    [InlineData(-1f, 0.65f, 1f, 0.65f, true, 0.184f)] // along a face, 0.15 off it: from where the round corner reaches
    [InlineData(0.3f, 1f, 1f, 0.3f, false, 0f)] // past a corner, 0.21 from it: inside the square corner, not the round one
    [InlineData(-2f, 2f, 2f, 2f, false, 0f)]
    public void ABulletTouchesABoxAsACircleDoesRoundItsCorners(float fromX, float fromY, float toX, float toY, bool touches, float entry)
    {
        Assert.Equal(touches, ShotRewind.SegmentMeetsBox(new Vector2(fromX, fromY), new Vector2(toX, toY), 0.2f, Vector2.Zero, new Vector2(0.5f), out var found));
        if (touches)
        {
            // Followed in steps of 0.02 units of the way.
            Assert.InRange(found, entry - 0.011f, entry + 0.011f);
        }
    }

    [Theory]
    [InlineData(0.10f, 0.05, 0.10, 0.05, 0.2f, 0.10f)] // an honest claim passes
    [InlineData(0.50f, 0.05, 0.10, 0.05, 0.2f, 0.14f)] // more than the measured link leaves: cut to it
    [InlineData(0.30f, 0.05, 0.50, 0.10, 0.2f, 0.20f)] // a long link: cut to the cap
    [InlineData(0.15f, 0.00, double.NaN, 0.05, 0.2f, 0.09f)] // no round trip measured: the interpolation delay only
    [InlineData(float.NaN, 0.05, 0.10, 0.05, 0.2f, 0f)]
    [InlineData(-0.1f, 0.05, 0.10, 0.05, 0.2f, 0f)]
    [InlineData(0.10f, 0.05, 0.10, 0.05, 0f, 0f)] // rewinding switched off
    public void AShooterCannotClaimMoreViewLagThanItsMeasuredLinkAndTheCapAllow(float claimed, double catchUp, double roundTrip, double interpolation, float cap, float allowed) =>
        Assert.Equal(allowed, ShotRewind.AllowedViewLag(claimed, catchUp, roundTrip, interpolation, cap), 4);

    private void Move(MatchFixture.Peer owner, Vector3 position)
    {
        owner.Run(() => owner.LocalPlayer!.Transform.Position = position);
        game.StepUntil(() => game.All.All(p => Vector3.Distance(p.Twin(owner.LocalPlayer!).Transform.Position, position) < 0.01f));
    }
}
