/*
 * Runs the autopilot in an in-memory match of one host and two clients, and reads the result from
 * the client's aiming stick, from the target it picked and from the projectiles on the host. Tests
 * that need a running autopilot add the component inside the client's world, then step the game,
 * because target and stick change only as frames pass. The choice of target, the walking direction
 * and the skill profiles are also checked through static calls that need no component. Positions
 * are compared in X and Y only.
 */
using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Control;
using Zentari.Game.Tests.Support;

namespace Zentari.Game.Tests.Control;

/// <summary>The headless player: it aims at the nearest living enemy and walks and fires through the sticks.</summary>
public sealed class AutopilotTests : IDisposable
{
    /// <summary>
    /// Shared by a test's steps and disposed after it; xUnit builds a new instance for each test
    /// case, so no match carries over to the next.
    /// </summary>
    private readonly MatchFixture game = new(clients: 2);

    public void Dispose() => game.Dispose();

    [Fact]
    public void ItAimsAtTheNearestLivingEnemyThroughTheAimingStickAndFires()
    {
        var client = game.Clients[0];
        var self = client.LocalPlayer!;
        // No skill is set here, so this also pins the default: within two frames it aims at the
        // target to three decimals.
        var pilot = client.Run(() => new GameObject("Autopilot").AddComponent<Autopilot>());
        game.Step(2);

        var target = pilot.Target;
        Assert.NotNull(target);
        Assert.NotSame(self, target);
        var toTarget = Vector2.Normalize(new Vector2(target!.Transform.Position.X - self.Transform.Position.X, target.Transform.Position.Y - self.Transform.Position.Y));
        var aim = client.Hud.RotJoystick!.Axes;
        Assert.Equal(toTarget.X, aim.X, 3);
        Assert.Equal(toTarget.Y, aim.Y, 3);

        // The aiming stick held off-centre is what fires: the server sees the shots arrive.
        var before = game.Host.Run(() => game.Host.World.FindObjectsOfType<Zentari.Game.Combat.Projectile>().Length);
        // Ten frames must raise the number of projectiles present on the host, not merely on the
        // client, so the shot has to cross the network first.
        game.Step(10);
        Assert.True(game.Host.Run(() => game.Host.World.FindObjectsOfType<Zentari.Game.Combat.Projectile>().Length) > before, "no shot reached the host");
    }

    [Fact]
    public void TheDeadAndItselfAreNeverTheTarget()
    {
        var client = game.Clients[0];
        var self = client.LocalPlayer!;
        // The match has three players, the host's and one for each client, so two remain once the
        // client's own is left out.
        var others = client.Players.Where(p => !ReferenceEquals(p, self)).ToArray();
        Assert.Equal(2, others.Length);
        // Death is set on the host's copy of the player; the five frames after it give the state
        // time to reach the client, whose list is the one searched.
        game.Host.Run(() => game.Host.Twin(others[0]).isDead = true);
        game.Step(5);

        Assert.Same(others[1], Autopilot.NearestEnemy(self, client.Players));
        game.Host.Run(() => game.Host.Twin(others[1]).isDead = true);
        game.Step(5);
        // With both others dead only the player itself is left in the list, and the answer must be
        // null, not self.
        Assert.Null(Autopilot.NearestEnemy(self, client.Players));
    }

    [Theory]
    [InlineData(20f, 1f)] // far: closes in
    [InlineData(1f, -1f)] // near: backs away
    [InlineData(5f, 0f)] // in between: only circles
    public void ItClosesInBacksAwayOrCirclesByDistance(float distance, float expectedApproach)
    {
        // The player stands at the origin and the enemy on the X axis, so walk.X is the approach
        // and walk.Y the movement across it.
        var walk = Autopilot.Walk(Vector2.Zero, new Vector2(distance, 0), side: 1f);

        // Rounding comes before the sign, so a tiny remainder such as 0.0004 counts as 0 in the
        // circling case and not as a step forward.
        Assert.Equal(expectedApproach, MathF.Sign(MathF.Round(walk.X, 3)));
        Assert.True(walk.Y > 0.5f, "it should also move across the line to the enemy");
        // The walk goes onto a stick, whose reach is one unit; the extra 0.0001 allows for float
        // rounding.
        Assert.True(walk.Length() <= 1.0001f);
    }

    /// <summary>
    /// The two names differ in their first letter's case, so parsing must accept both "human" and
    /// "Perfect".
    /// </summary>
    [Theory]
    [InlineData("human", AutopilotSkill.Human, 0.25f, 4f)]
    [InlineData("Perfect", AutopilotSkill.Perfect, 0f, 0f)]
    public void EachSkillHasItsReactionAndAimError(string name, AutopilotSkill skill, float reaction, float error)
    {
        Assert.Equal(skill, AutopilotProfile.Parse(name));
        var profile = AutopilotProfile.For(skill);
        Assert.Equal(reaction, profile.ReactionSeconds);
        Assert.Equal(error, profile.AimErrorDegrees);
    }

    [Theory]
    [InlineData("")]
    [InlineData("expert")]
    [InlineData(null)]
    public void AnUnknownSkillNameIsNone(string? name) => Assert.Null(AutopilotProfile.Parse(name));

    /// <summary>
    /// The frame counts follow from the reaction: 0.25 seconds at 60 frames a second is 15 frames,
    /// plus the one that finds the enemy makes 16; with no reaction time only that first frame is
    /// left.
    /// </summary>
    [Theory]
    [InlineData(AutopilotSkill.Perfect, 1, 0f)]
    [InlineData(AutopilotSkill.Human, 16, 4f)]
    public void TheFirstAimWaitsTheReactionAndStaysWithinTheAimError(AutopilotSkill skill, int framesToFirstAim, float error)
    {
        var client = game.Clients[0];
        var self = client.LocalPlayer!;
        var pilot = client.Run(() =>
        {
            var component = new GameObject("Autopilot").AddComponent<Autopilot>();
            // The skill is set in the same Run call that adds the component, before the test steps
            // the game, so the first reaction is already timed by it.
            component.skill = skill;
            return component;
        });

        var frames = 0;
        // A centred stick means no aim yet. The limit of 120 frames ends the loop if the autopilot
        // never aims, and the range check below then fails.
        while (client.Hud.RotJoystick!.Axes == Vector2.Zero && frames < 120)
        {
            game.Step();
            frames++;
        }

        // The first frame finds the enemy; a person needs its reaction time (at 60 frames a second) after that.
        Assert.InRange(frames, framesToFirstAim - 1, framesToFirstAim + 1);
        for (var i = 0; i < 60; i++)
        {
            game.Step();
            var target = pilot.Target!;
            var toTarget = new Vector2(target.Transform.Position.X - self.Transform.Position.X, target.Transform.Position.Y - self.Transform.Position.Y);
            var aim = client.Hud.RotJoystick.Axes;
            // The signed angle from the true direction to the aim, from their cross and dot
            // products. With toTarget (1, 0) and aim (0, 1) the cross is 1 and the dot 0, which
            // gives 90 degrees. Neither vector has to be normalised.
            var off = MathF.Abs(float.RadiansToDegrees(MathF.Atan2((toTarget.X * aim.Y) - (toTarget.Y * aim.X), Vector2.Dot(toTarget, aim))));

            // The human trails a moving target by what it moved in a quarter second, on top of the error.
            Assert.True(skill == AutopilotSkill.Human || off < 0.01f, $"a perfect autopilot aims {off}° off");
            Assert.True(off <= error + 45f, $"{off}° off");
        }
    }

    [Fact]
    public void AHumanAimsWhereItSawAStandingTargetWithinAFewDegrees()
    {
        var client = game.Clients[0];
        var self = client.LocalPlayer!;
        var pilot = client.Run(() =>
        {
            var component = new GameObject("Autopilot").AddComponent<Autopilot>();
            component.skill = AutopilotSkill.Human;
            return component;
        });
        // One second is well past the 0.25 second reaction, so the stick is off centre before the
        // first sample.
        game.StepSeconds(1);
        var spread = new List<float>();
        // 240 frames are four seconds at 60 frames a second, one sample for each frame.
        for (var i = 0; i < 240; i++)
        {
            game.Step();
            var target = pilot.Target!;
            var toTarget = new Vector2(target.Transform.Position.X - self.Transform.Position.X, target.Transform.Position.Y - self.Transform.Position.Y);
            var aim = client.Hud.RotJoystick!.Axes;
            spread.Add(float.RadiansToDegrees(MathF.Atan2((toTarget.X * aim.Y) - (toTarget.Y * aim.X), Vector2.Dot(toTarget, aim))));
        }

        // The fixture's players stand still, and the autopilot walks only itself: a few degrees either way, never exact.
        Assert.All(spread, s => Assert.InRange(MathF.Abs(s), 0f, 12f));
        // The samples keep their sign, so a swing from -1 to +1 degree counts as 2. An error drawn
        // once and then held would give a spread near zero and fail.
        Assert.True(spread.Max() - spread.Min() > 1f, "the aim error should change over four seconds");
    }
}
