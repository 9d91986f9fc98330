/*
 * Measures how far stick deflection moves a player in a match with a host and one client. Sticks
 * are set inside a machine's own world through Run, then the fixture steps all machines and the
 * player's position is compared with its start. The player also has a twin on the host, which the
 * tests use to check replication, to cause a death and to stand for a player that is not local.
 */
using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Control;
using Zentari.Game.Tests.Support;

namespace Zentari.Game.Tests.Control;

public sealed class MotorTests
{
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(0.05f)]
    public void AtFullDeflectionTheBodyWalksItsSpeedPerSecondWhateverTheFrame(float frameTime)
    {
        using var game = new MatchFixture(clients: 1);
        var client = game.Clients[0];
        var player = client.LocalPlayer!;
        var speed = player.GetComponent<Motor>()!.speed;

        // The stick is read each frame and applied in the physics steps that follow.
        client.Run(() => client.Hud.MoveJoystick!.SetAxes(Vector2.UnitX));
        // This frame lets the motor pick up the stick, so the start position is not taken before
        // the input counts.
        game.Step(1, frameTime);
        var start = player.Transform.Position;
        var startTime = client.World.Time.TimeAsDouble;
        game.StepSeconds(1.0, frameTime);
        // The elapsed time is read from the client's clock, since whole frames need not add up to
        // exactly one second.
        var elapsed = (float)(client.World.Time.TimeAsDouble - startTime);

        // Whole physics steps of 0.02 s: at most one step of difference.
        Assert.InRange(player.Transform.Position.X - start.X, (speed * elapsed) - (speed * 0.0201f), (speed * elapsed) + (speed * 0.0201f));
        Assert.Equal(start.Y, player.Transform.Position.Y, 3);

        // The other machines follow through the position replication.
        client.Run(() => client.Hud.MoveJoystick!.ReturnToCenter());
        // With the stick centred the player stands still, so the host's twin can catch up before
        // the two are compared to one decimal.
        game.Step(30);
        Assert.Equal(player.Transform.Position.X, game.Host.Twin(player).Transform.Position.X, 1);
    }

    [Fact]
    public void APartialDeflectionScalesTheSpeedWithoutNormalising()
    {
        using var game = new MatchFixture(clients: 1);
        var client = game.Clients[0];
        var player = client.LocalPlayer!;

        client.Run(() => client.Hud.MoveJoystick!.SetAxes(new Vector2(0f, -0.5f)));
        game.Step(1);
        var start = player.Transform.Position;
        game.StepSeconds(1.0);

        // Half deflection for one second must cover 2.5 units, which rests on a motor speed of 5.
        // A normalised stick would cover about 5 and fail.
        Assert.InRange(start.Y - player.Transform.Position.Y, 2.5f - 0.06f, 2.5f + 0.06f);
    }

    [Fact]
    public void WhenTheLocalPlayerDiesBothSticksSnapToTheCentreAndTheBodyStops()
    {
        using var game = new MatchFixture(clients: 1);
        var client = game.Clients[0];
        var player = client.LocalPlayer!;
        client.Run(() =>
        {
            client.Hud.MoveJoystick!.SetAxes(Vector2.UnitX);
            client.Hud.RotJoystick!.SetAxes(Vector2.UnitY);
        });
        game.Step(10);

        // Death is set on the host's twin and reaches the client by replication, hence the wait
        // for the client's own flag.
        game.Host.Run(() => game.Host.Twin(player).isDead = true);
        game.StepUntil(() => player.isDead);
        // The client gets one more frame to react before the resting position is taken, because
        // the later comparison has no tolerance.
        game.Step(1);
        var stoppedAt = player.Transform.Position;
        game.Step(30);

        Assert.Equal(Vector2.Zero, client.Hud.MoveJoystick!.Axes);
        Assert.Equal(Vector2.Zero, client.Hud.RotJoystick!.Axes);
        Assert.Equal(Vector2.Zero, player.GetComponent<Motor>()!.movement);
        Assert.Equal(stoppedAt, player.Transform.Position);
    }

    [Fact]
    public void APlayerThatIsNotTheLocalOneIgnoresTheSticks()
    {
        using var game = new MatchFixture(clients: 1);
        // On the host this twin belongs to the client, so the host's own stick must not move it.
        var remote = game.Host.Twin(game.Clients[0].LocalPlayer!);
        var start = remote.Transform.Position;

        game.Host.Run(() => game.Host.Hud.MoveJoystick!.SetAxes(Vector2.UnitX));
        game.StepSeconds(0.5);

        Assert.Equal(Vector2.Zero, remote.GetComponent<Motor>()!.movement);
        Assert.Equal(start, remote.Transform.Position);
    }
}
