/*
 * Checks how the host treats shots from a member whose pose moves too far too quickly, against an
 * ordinary walk and a respawn. The host's copy of the shooter carries a PoseBound, also linked to
 * its weapon handler, which limits how far the pose is believed to have moved. Each test sets the
 * pose on the owning client, waits until the host's copy has arrived there, and then fires through
 * CmdFire or reads the bound.
 */
using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Combat;
using Zentari.Game.Tests.Support;
using Zentari.Networking;

namespace Zentari.Game.Tests.Combat;

/// <summary>The host against a member that jumps its own pose across the arena to shoot from beside its victim.</summary>
public sealed class PoseJumpTests : IDisposable
{
    private static readonly Vector3 ShooterSpot = new(-20, 30, 0);
    private static readonly Vector3 VictimSpot = new(20, 30, 0);

    private readonly MatchFixture game = new(clients: 2);
    private readonly MatchFixture.Peer shooter;
    private readonly MatchFixture.Peer victim;

    public PoseJumpTests()
    {
        shooter = game.Clients[0];
        victim = game.Clients[1];
        // Both players are placed before the bound exists, so these long moves are not measured as
        // jumps.
        Move(shooter, ShooterSpot);
        Move(victim, VictimSpot);

        // The host bounds the shooter's pose as the game's player template does.
        var twin = game.Host.Twin(shooter.LocalPlayer!);
        game.Host.Run(() =>
        {
            var bound = twin.GameObject.AddComponent<PoseBound>();
            bound.player = twin;
            // At 5 units a second, the 38.5 units from the shooter's spot to the victim's side
            // would take 7.7 seconds to walk.
            bound.speed = 5f;
            twin.weaponHandler!.poseBound = bound;
        });
        // Two frames let the bound run on the resting pose before a test moves it.
        game.Step(2);
    }

    public void Dispose() => game.Dispose();

    [Fact]
    public void ShotsAfterAJumpAcrossTheArenaAreJudgedFromWhereTheShooterCouldHaveWalked()
    {
        var player = shooter.LocalPlayer!;
        var handler = player.weaponHandler!;
        var beside = VictimSpot - new Vector3(1.5f, 0, 0);
        shooter.Run(() => player.Transform.Position = beside);
        // Waiting for the host's copy makes sure the false pose has arrived, so the shots are
        // refused by the bound and not because the move was still on its way.
        game.StepUntil(() => Vector3.Distance(game.Host.Twin(player).Transform.Position, beside) < 0.01f);

        for (var shot = 0; shot < 12; shot++)
        {
            // The command is called directly with the claimed origin beside the victim and a
            // direction straight at it, so a believed shot would hit.
            shooter.Run(() => handler.CmdFire(beside, Vector3.UnitX, NetworkTime.Time));
            game.StepSeconds(TestTemplates.RateOfFire);
        }

        game.StepSeconds(1);
        Assert.Equal(TestTemplates.MaxHealth, game.Host.Twin(victim.LocalPlayer!).currentHealth);
        // One jump gives one warning, however many shots follow it; the refused shots have a
        // message of their own.
        Assert.Single(game.HostLog.Messages(LogSeverity.Warning), m => m.Contains("jumped", StringComparison.Ordinal));
        Assert.Contains(game.HostLog.Messages(LogSeverity.Warning), m => m.Contains("from where the server does not see it", StringComparison.Ordinal));
    }

    [Fact]
    public void ShotsAfterAWalkAreTakenAndAWalkIsNoJump()
    {
        var player = shooter.LocalPlayer!;
        var handler = player.weaponHandler!;

        // Two units a second, well within walking speed, for two seconds.
        for (var step = 1; step <= 20; step++)
        {
            // Steps of 0.2 units every 0.1 seconds stay below the bound's 5 units a second and end
            // 4 units to the right after 20 steps.
            var at = ShooterSpot + new Vector3(0.2f * step, 0, 0);
            shooter.Run(() => player.Transform.Position = at);
            game.StepSeconds(0.1);
        }

        var spot = ShooterSpot + new Vector3(4f, 0, 0);
        game.StepUntil(() => Vector3.Distance(game.Host.Twin(player).Transform.Position, spot) < 0.01f);
        // The shot goes up, away from the victim on the same height, so the bullet is still in
        // flight when it is counted three frames later.
        shooter.Run(() => handler.CmdFire(spot, Vector3.UnitY, NetworkTime.Time));
        game.Step(3);

        Assert.Single(game.Host.Run(() => game.Host.World.FindObjectsOfType<Projectile>()));
        Assert.DoesNotContain(game.HostLog.Messages(LogSeverity.Warning), m => m.Contains("jumped", StringComparison.Ordinal));
    }

    [Fact]
    public void AJumpToAStartPositionIsARespawnAndTakenAtOnce()
    {
        var player = shooter.LocalPlayer!;
        var start = VictimSpot - new Vector3(1.5f, 0, 0);
        var bound = game.Host.Twin(player).GetComponent<PoseBound>()!;
        // This is the same place that counts as a jump in the first test; listing it as a start
        // position is the only difference.
        game.Host.Run(() => bound.startPositions = [new Vector2(start.X, start.Y)]);

        shooter.Run(() => player.Transform.Position = start);
        game.StepUntil(() => Vector3.Distance(game.Host.Twin(player).Transform.Position, start) < 0.01f);
        game.Step(2);

        // The bound must have accepted the new place outright: it holds nothing back, and its
        // known pose is the start position itself.
        Assert.False(bound.Holding);
        Assert.Equal(start, bound.Known);
        Assert.DoesNotContain(game.HostLog.Messages(LogSeverity.Warning), m => m.Contains("jumped", StringComparison.Ordinal));
    }

    private void Move(MatchFixture.Peer owner, Vector3 position)
    {
        owner.Run(() => owner.LocalPlayer!.Transform.Position = position);
        // The pose spreads from its owner, so the move is complete only once each peer's copy lies
        // within 0.01 units of it.
        game.StepUntil(() => game.All.All(p => Vector3.Distance(p.Twin(owner.LocalPlayer!).Transform.Position, position) < 0.01f));
    }
}
