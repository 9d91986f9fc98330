/*
 * Follows a shot from the stick to the bullets on every machine of a simulated match. Aim takes
 * the player's route, with its timer, the turning of the weapon and the client's predicted bullet,
 * while direct calls to CmdFire skip that timer so a test can choose origin and time stamp. Each
 * test builds its own match and acts inside a peer's Run; what one peer sends shows up on the
 * others only after the game is stepped. The bullets in each peer's world, and often the host's
 * warnings, are then the evidence.
 */
using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Combat;
using Zentari.Game.Tests.Support;
using Zentari.Networking;

namespace Zentari.Game.Tests.Combat;

public sealed class WeaponHandlerTests
{
    // Far above the start positions, so no bullet of these tests meets a player.
    private static readonly Vector3 Range = new(0, 40, 0);

    [Fact]
    public void ACentredStickNeverFiresHoweverLongTheTimerGrowsAndTheFirstOffCentreFrameFiresAtOnce()
    {
        using var game = new MatchFixture(clients: 1);
        var shooter = game.Clients[0];
        var handler = shooter.LocalPlayer!.weaponHandler!;

        shooter.Run(() =>
        {
            // From zero, 120 frames of 1/60 s bring the timer to 2 s, well past the interval, so
            // only the centred stick can be what holds the fire.
            handler.waitToFire = 0f;
            for (var i = 0; i < 120; i++)
            {
                handler.Aim(1f / 60f, 0f, 0f);
            }
        });
        Assert.Empty(Bullets(shooter));
        Assert.Equal(2f, handler.waitToFire, 3);

        // The bullet is there without a step of the game, since a client spawns its own prediction
        // inside Aim. Straight up is 90 degrees, and the shot sets the timer back to zero.
        shooter.Run(() => handler.Aim(1f / 60f, 0f, 1f));

        Assert.Single(Bullets(shooter));
        Assert.Equal(0f, handler.waitToFire);
        Assert.Equal(90f, handler.weapon!.Rotation, 3);
    }

    [Fact]
    public void AHeldStickFiresAtTheOutfitIntervalAlongItsDirectionFromThePivot()
    {
        using var game = new MatchFixture(clients: 1);
        var shooter = game.Clients[0];
        var handler = shooter.LocalPlayer!.weaponHandler!;
        var stick = new Vector2(-0.6f, 0.8f);
        var pivot = Vector3.Zero;
        var shots = new List<Projectile>();

        shooter.Run(() =>
        {
            // A timer already past the interval makes the first frame fire. At 15 or 16 frames an
            // interval the later shots fall near frames 15, 30 and 45, so rounding does not change
            // the total of four.
            handler.waitToFire = 1f;
            // One second of frames: a shot at once, then one every 0.25 s counted in whole frames.
            for (var i = 0; i < 60; i++)
            {
                // A rise in the bullet count marks a firing frame. The pivot is overwritten at
                // each one, so the last shot's pivot remains, and the closing check needs just one
                // bullet to lie there.
                var before = shooter.World.FindObjectsOfType<Projectile>().Length;
                handler.Aim(1f / 60f, stick.X, stick.Y);
                if (shooter.World.FindObjectsOfType<Projectile>().Length > before)
                {
                    pivot = handler.weapon!.Position;
                }
            }

            shots.AddRange(shooter.World.FindObjectsOfType<Projectile>());
        });

        Assert.Equal(4, shots.Count);
        foreach (var shot in shots)
        {
            Assert.Equal(stick.X, shot.direction.X, 4);
            Assert.Equal(stick.Y, shot.direction.Y, 4);
            Assert.Equal(shooter.LocalPlayer!.NetId, shot.sourceId);
        }

        // Bullets are spawned at the pivot and have not flown yet: no frame ran in between.
        Assert.Contains(shots, s => Vector3.Distance(s.Transform.Position, pivot) < 1e-4f);
    }

    [Fact]
    public void APureClientPredictsItsShotTheServerAndTheOthersGetOneCopyEachAndNoCopyTouchesTheShooter()
    {
        using var game = new MatchFixture(clients: 2);
        var shooter = game.Clients[0];
        var other = game.Clients[1];
        var player = shooter.LocalPlayer!;
        MoveOwnPlayer(game, shooter, Range);

        shooter.Run(() => player.weaponHandler!.Aim(1f / 60f, 0f, 1f));
        // This is the predicted bullet, before the server has heard of the shot. After the steps
        // the shooter must still hold one, not this and the server's copy as well.
        Assert.Single(Bullets(shooter));
        game.Step(3);

        foreach (var peer in game.All)
        {
            var bullets = Bullets(peer);
            Assert.Single(bullets);
            // Each peer has its own physics world, so the ignored pair must be set up in each:
            // that peer's twin of the shooter against its own copy of the bullet.
            var hitBox = peer.Twin(player).hitBox!;
            Assert.True(peer.World.Physics.IsIgnoringCollision(hitBox, bullets[0].GetComponent<CircleCollider2D>()!));
        }

        Assert.Single(Bullets(other));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AShotPlaysTheShootersSoundOnceOnItsOwnMachine(bool onTheHost)
    {
        using var game = new MatchFixture(clients: 1);
        var shooter = onTheHost ? game.Host : game.Clients[0];
        var player = shooter.LocalPlayer!;
        MoveOwnPlayer(game, shooter, Range);
        var source = player.currentAudioSource!;
        source.Clip ??= new AudioClip("sounds/shot.wav");
        var before = source.PlayCount;

        // No frame runs between Aim and the count, so the sound has to come with the shot itself,
        // on the host too, where the bullet appears only later.
        shooter.Run(() =>
        {
            player.weaponHandler!.waitToFire = 1f;
            player.weaponHandler.Aim(1f / 60f, 0f, 1f);
        });

        Assert.Equal(before + 1, source.PlayCount);
    }

    [Fact]
    public void TheHostFiresWithoutPredictionAndItsOwnClientIgnoresTheReplay()
    {
        using var game = new MatchFixture(clients: 1);
        var host = game.Host;
        game.StepSeconds(3.5);
        var player = host.LocalPlayer!;
        // A dead player does not fire, so without this check the empty list after Aim could pass
        // for the wrong reason.
        Assert.False(player.isDead);
        host.Run(() => player.Transform.Position = Range);
        game.Step(2);

        host.Run(() => player.weaponHandler!.Aim(1f / 60f, 1f, 0f));
        Assert.Empty(Bullets(host));
        game.Step(3);

        // One bullet, not two: the host is also a client, and acting on the replayed shot would
        // add a second to the same world.
        Assert.Single(Bullets(host));
        Assert.Single(Bullets(game.Clients[0]));
    }

    [Fact]
    public void AShotThatArrivesLateEndsUpAheadByTheDistanceItsTravelTimeWouldHaveFlown()
    {
        using var game = new MatchFixture(clients: 1);
        var client = game.Clients[0];
        var handler = client.LocalPlayer!.weaponHandler!;
        MoveOwnPlayer(game, client, Range);

        // Two parallel shots (side by side, so they do not meet) an interval apart: one that
        // reaches the server 0.2 s after it was fired, then three frames later one on time.
        client.Run(() => handler.CmdFire(Range + new Vector3(1, 0, 0), Vector3.UnitY, NetworkTime.Time - 0.2));
        game.Step(3);
        client.Run(() => handler.CmdFire(Range + new Vector3(-1, 0, 0), Vector3.UnitY, NetworkTime.Time));
        game.Step(2);
        var onHost = Bullets(game.Host);
        Assert.Equal(2, onHost.Length);

        // The catch-up is paid within 4.75 s; the bullets live 5 s.
        game.StepSeconds(4.8);
        // The highest less the lowest gives the lead without relying on the order in which the
        // bullets were found. It is complete only once no catch-up distance is left, which the
        // next check confirms.
        var ahead = onHost.Select(b => b.Transform.Position.Y).Max() - onHost.Select(b => b.Transform.Position.Y).Min();
        Assert.All(onHost, b => Assert.Equal(0f, b.CatchupDistance));
        Assert.Equal((0.2f + (3 * MatchFixture.FrameTime)) * 7f, ahead, 2);
    }

    [Fact]
    public void ShotsAtTheOutfitIntervalThatAStallOfASecondBunchesAreAllAccepted()
    {
        using var game = new MatchFixture(clients: 1);
        var client = game.Clients[0];
        MoveOwnPlayer(game, client, Range);

        // For a second the host hears nothing while the client holds its stick up and fires.
        for (var frame = 0; frame < 60; frame++)
        {
            // The stick is set anew each frame because the motor centres it again. Only the client
            // is stepped, so its shots wait and reach the host together.
            client.Run(() => client.Hud.RotJoystick!.SetAxes(new Vector2(0f, 1f)));
            game.StepOnly(client);
        }

        var fired = Bullets(client).Length;
        Assert.Equal(4, fired);
        game.Step(2);

        Assert.Equal(fired, Bullets(game.Host).Length);
        Assert.DoesNotContain(game.HostLog.Messages(LogSeverity.Warning), m => m.Contains("Shots of", StringComparison.Ordinal));
    }

    [Fact]
    public void TheHostsOwnShotsAreNotRefusedWhenALateFrameStampsThemCloserThanTheInterval()
    {
        using var game = new MatchFixture(clients: 1);
        var host = game.Host;
        var handler = host.LocalPlayer!.weaponHandler!;
        MoveOwnPlayer(game, host, Range);

        // The first shot's frame ran late, so its live stamp lies 40 % of the interval after the
        // frame's start; the next fires at the start of the frame its timer allows.
        var start = host.Run(() => NetworkTime.Time);
        // The stamps are 0.6 of an interval apart, which would be too soon for a client on a
        // steady link.
        host.Run(() => handler.CmdFire(Range, Vector3.UnitY, start + (TestTemplates.RateOfFire * 0.4)));
        host.Run(() => handler.CmdFire(Range, Vector3.UnitY, start + TestTemplates.RateOfFire));
        game.Step(2);

        Assert.Equal(2, Bullets(host).Length);
        Assert.DoesNotContain(game.HostLog.Messages(LogSeverity.Warning), m => m.Contains("faster than its outfit allows", StringComparison.Ordinal));
    }

    [Fact]
    public void AClientFiringTwiceAsFastAsItsOutfitAllowsHasEveryOtherShotRefused()
    {
        using var game = new MatchFixture(clients: 1);
        var client = game.Clients[0];
        var handler = client.LocalPlayer!.weaponHandler!;
        MoveOwnPlayer(game, client, Range);

        var interval = TestTemplates.RateOfFire / 2;
        for (var shot = 0; shot < 16; shot++)
        {
            // Calling the command directly passes by the timer in Aim, as a client ignoring its
            // own rate would. The 16 shots take about two seconds, so no accepted bullet has
            // reached the end of its 5 s life when they are counted.
            client.Run(() => handler.CmdFire(Range, Vector3.UnitY, NetworkTime.Time));
            game.StepSeconds(interval);
        }

        game.Step(2);

        Assert.InRange(Bullets(game.Host).Length, 8, 9);
        // About eight refusals produce a single warning, so a client that keeps firing too fast
        // does not fill the log.
        Assert.Single(game.HostLog.Messages(LogSeverity.Warning), m => m.Contains("faster than its outfit allows", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(5.0)]
    [InlineData(1e12)]
    public void AShotStampedFromTheFutureIsRefused(double ahead)
    {
        using var game = new MatchFixture(clients: 1);
        var client = game.Clients[0];
        var handler = client.LocalPlayer!.weaponHandler!;
        MoveOwnPlayer(game, client, Range);

        client.Run(() => handler.CmdFire(Range, Vector3.UnitY, NetworkTime.Time + ahead));
        game.Step(3);

        Assert.Empty(Bullets(game.Host));
        Assert.Contains(game.HostLog.Messages(LogSeverity.Warning), m => m.Contains("stamped later than the server's clock allows", StringComparison.Ordinal));
    }

    [Fact]
    public void ADeadPlayerNeitherAimsNorFiresAndItsTimerStandsStill()
    {
        using var game = new MatchFixture(clients: 1);
        var shooter = game.Clients[0];
        var player = shooter.LocalPlayer!;
        var onHost = game.Host.Twin(player);
        // Death is set on the host's twin and has to reach the client by stepping; timer and angle
        // are read only after it has arrived.
        game.Host.Run(() => onHost.isDead = true);
        game.Step(3);
        Assert.True(player.isDead);
        var timer = player.weaponHandler!.waitToFire;
        var angle = player.weaponHandler.weapon!.Rotation;

        // The motor returns the stick to the centre every frame; hold it off-centre in between.
        for (var i = 0; i < 30; i++)
        {
            shooter.Run(() => shooter.Hud.RotJoystick!.SetAxes(new Vector2(0f, -1f)));
            shooter.World.Step(MatchFixture.FrameTime);
        }

        Assert.Empty(Bullets(shooter));
        Assert.Equal(timer, player.weaponHandler.waitToFire);
        Assert.Equal(angle, player.weaponHandler.weapon.Rotation);
    }

    /// <summary>
    /// Counts the bullets in that peer's world whoever fired them, predicted or received.
    /// </summary>
    private static Projectile[] Bullets(MatchFixture.Peer peer) => peer.Run(() => peer.World.FindObjectsOfType<Projectile>());

    /// <summary>
    /// The owner sets its own position, and the game runs until every peer sees it within 0.01.
    /// Without the wait the host would still know the old place and could refuse a shot claimed
    /// from the new one.
    /// </summary>
    private static void MoveOwnPlayer(MatchFixture game, MatchFixture.Peer owner, Vector3 position)
    {
        owner.Run(() => owner.LocalPlayer!.Transform.Position = position);
        game.StepUntil(() => game.All.All(p => Vector3.Distance(p.Twin(owner.LocalPlayer!).Transform.Position, position) < 0.01f));
    }
}
