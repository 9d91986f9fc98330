/*
 * Tests the Autopilot component inside a match and its two static helpers on their own. In the
 * match it picks a Target among the client's players and writes the direction to it into the
 * aiming stick, from where the normal weapon code fires. NearestEnemy is checked by killing the
 * candidates one after the other, and Walk by plain coordinates without any match state.
 */
using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Control;
using Zentari.Game.Tests.Support;

namespace Zentari.Game.Tests.Control;

/// <summary>The headless player: it aims at the nearest living enemy and walks and fires through the sticks.</summary>
public sealed class AutopilotTests : IDisposable
{
    private readonly MatchFixture game = new(clients: 2);

    public void Dispose() => game.Dispose();

    [Fact]
    public void ItAimsAtTheNearestLivingEnemyThroughTheAimingStickAndFires()
    {
        var client = game.Clients[0];
        var self = client.LocalPlayer!;
        var pilot = client.Run(() => new GameObject("Autopilot").AddComponent<Autopilot>());
        // The component gets its target and sets the stick while frames run, so neither can be
        // read right after it is added.
        game.Step(2);

        var target = pilot.Target;
        Assert.NotNull(target);
        Assert.NotSame(self, target);
        var toTarget = Vector2.Normalize(new Vector2(target!.Transform.Position.X - self.Transform.Position.X, target.Transform.Position.Y - self.Transform.Position.Y));
        var aim = client.Hud.RotJoystick!.Axes;
        // Comparing with the unit vector checks direction and strength together: the stick must be
        // at full deflection.
        Assert.Equal(toTarget.X, aim.X, 3);
        Assert.Equal(toTarget.Y, aim.Y, 3);

        // The aiming stick held off-centre is what fires: the server sees the shots arrive.
        var before = game.Host.Run(() => game.Host.World.FindObjectsOfType<Zentari.Game.Combat.Projectile>().Length);
        game.Step(10);
        Assert.True(game.Host.Run(() => game.Host.World.FindObjectsOfType<Zentari.Game.Combat.Projectile>().Length) > before, "no shot reached the host");
    }

    [Fact]
    public void TheDeadAndItselfAreNeverTheTarget()
    {
        var client = game.Clients[0];
        var self = client.LocalPlayer!;
        var others = client.Players.Where(p => !ReferenceEquals(p, self)).ToArray();
        // Three players are in the match, the host's and one per client, which leaves two besides
        // this one.
        Assert.Equal(2, others.Length);
        // Killed on the host, whose state is replicated; the steps after it let the client learn
        // of the death before NearestEnemy reads its own player list.
        game.Host.Run(() => game.Host.Twin(others[0]).isDead = true);
        game.Step(5);

        Assert.Same(others[1], Autopilot.NearestEnemy(self, client.Players));
        game.Host.Run(() => game.Host.Twin(others[1]).isDead = true);
        game.Step(5);
        // With nobody left alive but the player itself the result is null, so callers have to
        // expect no target.
        Assert.Null(Autopilot.NearestEnemy(self, client.Players));
    }

    [Theory]
    [InlineData(20f, 1f)] // far: closes in
    [InlineData(1f, -1f)] // near: backs away
    [InlineData(5f, 0f)] // in between: only circles
    public void ItClosesInBacksAwayOrCirclesByDistance(float distance, float expectedApproach)
    {
        var walk = Autopilot.Walk(Vector2.Zero, new Vector2(distance, 0), side: 1f);

        // The enemy lies along +X, so the sign of X tells approach from retreat. Rounding to three
        // decimals first keeps a tiny remainder from counting as movement when it should only
        // circle.
        Assert.Equal(expectedApproach, MathF.Sign(MathF.Round(walk.X, 3)));
        Assert.True(walk.Y > 0.5f, "it should also move across the line to the enemy");
        // Approach and sideways movement together must not exceed a stick's full deflection; the
        // extra 0.0001 allows for float rounding.
        Assert.True(walk.Length() <= 1.0001f);
    }
}
