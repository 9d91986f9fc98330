/*
 * Follows bullets from firing to impact on the host and two clients: damage, the report of what
 * was touched, and removal. The constructor places the victim three units straight above the
 * shooter and waits until all peers agree, so a shot along +y hits. Tests fire through the weapon
 * or the joysticks when the client's prediction matters, and spawn a bullet directly on the host
 * when only the host's handling does. Health is decided by the host's bullet, while each machine
 * has its own copy of the shot to clean up.
 */
using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Combat;
using Zentari.Game.Tests.Support;

namespace Zentari.Game.Tests.Combat;

public sealed class ProjectileHitTests : IDisposable
{
    private static readonly Vector3 Range = new(0, 30, 0);
    private static readonly Vector3 Target = Range + new Vector3(0, 3, 0);

    private readonly MatchFixture game = new(clients: 2);
    private readonly MatchFixture.Peer shooter;
    private readonly MatchFixture.Peer victim;

    public ProjectileHitTests()
    {
        shooter = game.Clients[0];
        victim = game.Clients[1];
        Move(shooter, Range);
        Move(victim, Target);
    }

    public void Dispose() => game.Dispose();

    [Fact]
    public void TheServersBulletTakesTheShootersOutfitDamageAndEveryCopyIsGoneAfterTheHit()
    {
        // One frame of aiming up is enough for a single shot.
        shooter.Run(() => shooter.LocalPlayer!.weaponHandler!.Aim(1f / 60f, 0f, 1f));
        game.StepSeconds(1);

        foreach (var peer in game.All)
        {
            // Several copies of the bullet touch the victim, yet the health drops by one shot's
            // damage, the same on each peer.
            Assert.Equal(TestTemplates.MaxHealth - TestTemplates.Damage, peer.Twin(victim.LocalPlayer!).currentHealth);
            Assert.Empty(Bullets(peer));
        }
    }

    [Fact]
    public void EachMachineReportsWhatItsCopyOfTheShotTouchedUnderTheShootersTimeStamp()
    {
        var landed = game.All.ToDictionary(peer => peer, _ => new List<(double FiredAt, uint Touched)>());
        foreach (var peer in game.All)
        {
            // Subscribing inside each peer's Run ties the handler to that peer, so a list holds
            // only its own landings. An id of 0 is recorded when no player was touched.
            peer.Run(() => Projectile.Landed += (projectile, touched) => landed[peer].Add((projectile.firedAt, touched?.NetId ?? 0)));
        }

        shooter.Run(() => shooter.LocalPlayer!.weaponHandler!.Aim(1f / 60f, 0f, 1f));
        game.StepSeconds(1);

        // The shooter's prediction and the host's bullet both touched the victim, under one stamp;
        // the third machine's catching-up copy did too.
        var stamp = Assert.Single(landed[shooter]).FiredAt;
        // Two NaN values count as equal in the tuple comparison below, so missing stamps would
        // pass it without this check.
        Assert.False(double.IsNaN(stamp));
        Assert.All(game.All, peer => Assert.Equal((stamp, victim.LocalPlayer!.NetId), Assert.Single(landed[peer])));
    }

    [Fact]
    public void TwoPlayersFiringHeadOnBothGetHitBecauseBulletsPassThroughBullets()
    {
        // At 4.5 units apart on one line, the two streams of bullets have to cross on their way.
        var facing = Range + new Vector3(0, 4.5f, 0);
        Move(victim, facing);

        // Half a second of both sticks held at each other.
        for (var frame = 0; frame < 30; frame++)
        {
            // Driving the joysticks takes the shots through the same input a player uses, on both
            // clients in the same frame.
            shooter.Run(() => shooter.Hud.RotJoystick!.SetAxes(new Vector2(0f, 1f)));
            victim.Run(() => victim.Hud.RotJoystick!.SetAxes(new Vector2(0f, -1f)));
            game.Step();
        }

        game.StepSeconds(1);

        // Each took every hit of the other (its shots fly 4.5 units in well under a second).
        var onHost = (Shooter: game.Host.Twin(shooter.LocalPlayer!), Victim: game.Host.Twin(victim.LocalPlayer!));
        Assert.True(onHost.Shooter.currentHealth < TestTemplates.MaxHealth, "the shooter was never hit");
        Assert.True(onHost.Victim.currentHealth < TestTemplates.MaxHealth, "the player facing it was never hit");
        // Both fire for the same time over the same distance, so equal health shows that neither
        // lost bullets to the other's.
        Assert.Equal(onHost.Shooter.currentHealth, onHost.Victim.currentHealth);
        Assert.All(game.Clients, peer => Assert.Equal(onHost.Victim.currentHealth, peer.Twin(victim.LocalPlayer!).currentHealth));
    }

    [Fact]
    public void ABulletOfAShooterWhoHasLeftHurtsNobodyAndIsRemovedAllTheSame()
    {
        // The id 9999 stands for a shooter without a player in the match. The bullet still flies
        // at the victim, but with no shooter to be found it must do no damage and still go away.
        game.Host.Run(() => BulletSpawner.Spawn(game.Host.World, game.Templates.Bullet, Range, Vector3.UnitY, 9999, 0f, null));
        game.StepSeconds(1);

        Assert.Equal(TestTemplates.MaxHealth, game.Host.Twin(victim.LocalPlayer!).currentHealth);
        Assert.Empty(Bullets(game.Host));
    }

    [Theory]
    [InlineData("Player")]
    [InlineData("Untagged")]
    public void AWallOrATaggedObjectWithoutAPlayerStopsTheBulletAndNothingElseHappens(string tag)
    {
        using var log = game.Host.World.Log.Capture();
        game.Host.Run(() =>
        {
            // With the tag "Player" but no Player component, the wall checks that the hit does not
            // rely on the tag alone.
            var wall = new GameObject("Wall") { Tag = tag };
            wall.Transform.Position = Range + new Vector3(3, 0, 0);
            wall.AddComponent<Rigidbody2D>().BodyType = BodyType.Static;
            wall.AddComponent<BoxCollider2D>().Size = new Vector2(1, 4);
            // The bullet starts one unit to the side of the shooter. The wall's near face is at
            // 2.5 units, 3 less half its width, so the bullet flies 1.5 units before it is
            // stopped.
            BulletSpawner.Spawn(game.Host.World, game.Templates.Bullet, Range + new Vector3(1, 0, 0), Vector3.UnitX, shooter.LocalPlayer!.NetId, 0f, null);
        });
        game.StepSeconds(1);

        Assert.Empty(Bullets(game.Host));
        Assert.Empty(log.Messages(LogSeverity.Error));
        Assert.All(game.Host.Players, p => Assert.False(p.isDead));
    }

    private static Projectile[] Bullets(MatchFixture.Peer peer) => peer.Run(() => peer.World.FindObjectsOfType<Projectile>());

    private void Move(MatchFixture.Peer owner, Vector3 position)
    {
        owner.Run(() => owner.LocalPlayer!.Transform.Position = position);
        // Stepping until all copies agree keeps a test from firing at a place the victim has not
        // yet reached on some peer.
        game.StepUntil(() => game.All.All(p => Vector3.Distance(p.Twin(owner.LocalPlayer!).Transform.Position, position) < 0.01f));
    }
}
