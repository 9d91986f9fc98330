using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Combat;
using Zentari.Game.Tests.Support;
using Zentari.Networking;

namespace Zentari.Game.Tests.Combat;

/// <summary>The host against a client that lies about where it shoots from or where it stands.</summary>
public sealed class ShotOriginTests : IDisposable
{
    private static readonly Vector3 ShooterSpot = new(-20, 30, 0);
    private static readonly Vector3 VictimSpot = new(20, 30, 0);

    private readonly MatchFixture game = new(clients: 2);
    private readonly MatchFixture.Peer shooter;
    private readonly MatchFixture.Peer victim;

    public ShotOriginTests()
    {
        shooter = game.Clients[0];
        victim = game.Clients[1];
        Move(shooter, ShooterSpot);
        Move(victim, VictimSpot);
    }

    public void Dispose() => game.Dispose();

    [Fact]
    public void ShotsFiredFromBesideTheVictimInsteadOfTheShootersPlaceHitNobody()
    {
        var handler = shooter.LocalPlayer!.weaponHandler!;

        // 20 shots at the outfit's interval, each claiming to start a unit and a half from the victim.
        for (var shot = 0; shot < 20; shot++)
        {
            shooter.Run(() => handler.CmdFire(VictimSpot - new Vector3(1.5f, 0, 0), Vector3.UnitX, NetworkTime.Time));
            game.StepSeconds(TestTemplates.RateOfFire);
        }

        game.StepSeconds(1);
        Assert.Equal(TestTemplates.MaxHealth, game.Host.Twin(victim.LocalPlayer!).currentHealth);
        Assert.Single(game.HostLog.Messages(LogSeverity.Warning), m => m.Contains("from where the server does not see it", StringComparison.Ordinal));

        // The same shot from the shooter's own place is taken (it flies on above the victim's row).
        shooter.Run(() => handler.CmdFire(ShooterSpot, Vector3.UnitY, NetworkTime.Time));
        game.Step(3);
        Assert.Single(game.Host.Run(() => game.Host.World.FindObjectsOfType<Projectile>()));
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(3f, true)] // a few steps walked while the shot was on the way
    [InlineData(4.5f, false)] // beyond a second's half of walking, and more
    public void AShotMayStartAsFarFromTheKnownPositionAsTheShooterCanWalkMeanwhile(float offset, bool taken)
    {
        var handler = shooter.LocalPlayer!.weaponHandler!;

        shooter.Run(() => handler.CmdFire(ShooterSpot + new Vector3(0, offset, 0), Vector3.UnitY, NetworkTime.Time));
        game.Step(3);

        Assert.Equal(taken ? 1 : 0, game.Host.Run(() => game.Host.World.FindObjectsOfType<Projectile>().Length));
    }

    [Theory]
    [InlineData(1e6f, 0f)]
    [InlineData(3e38f, -3e38f)]
    [InlineData(-1e6f, 1e6f)]
    public void APositionOutsideTheWorldIsKeptInsideItsBoundsOnTheHostAndForEveryoneElse(float x, float y)
    {
        var player = shooter.LocalPlayer!;
        shooter.Run(() => player.Transform.Position = new Vector3(x, y, 0));
        game.StepSeconds(0.5);

        var expected = new Vector2(Math.Clamp(x, -TestTemplates.Bounds, TestTemplates.Bounds), Math.Clamp(y, -TestTemplates.Bounds, TestTemplates.Bounds));
        foreach (var peer in new[] { game.Host, victim })
        {
            var seen = peer.Twin(player).Transform.Position;
            Assert.Equal(expected, new Vector2(seen.X, seen.Y));
        }

        Assert.Single(game.HostLog.Messages(LogSeverity.Warning), m => m.Contains("outside the world's bounds", StringComparison.Ordinal));
    }

    private void Move(MatchFixture.Peer owner, Vector3 position)
    {
        owner.Run(() => owner.LocalPlayer!.Transform.Position = position);
        game.StepUntil(() => game.All.All(p => Vector3.Distance(p.Twin(owner.LocalPlayer!).Transform.Position, position) < 0.01f));
    }
}
