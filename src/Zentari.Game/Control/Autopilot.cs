using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Match;
using Zentari.Game.Players;

namespace Zentari.Game.Control;

/// <summary>
/// Plays the local player without a person: it walks (toward the nearest living enemy, circling
/// it at a middle distance), aims at that enemy and keeps firing, all through the same two
/// on-screen joysticks a person uses, so that movement, prediction, shots and hits of an
/// unattended client are the game's own. While the player is dead the game centres the sticks.
/// Its skill makes it play perfectly (the default) or with a person's reaction and aim.
/// </summary>
public sealed class Autopilot : Component
{
    /// <summary>Closer than this it backs away, farther than <see cref="FarDistance"/> it closes in.</summary>
    public const float NearDistance = 3f;

    /// <summary>Farther than this from its target the autopilot closes in.</summary>
    public const float FarDistance = 7f;

    /// <summary>Seconds between changes of the side it circles to.</summary>
    public const float StrafeSwitchSeconds = 1.5f;

    private readonly Queue<(double Time, Vector2 Position)> seen = new();
    private float strafeTimer;
    private float strafeSide = 1f;
    private float reactionLeft;
    private float errorTimer = float.PositiveInfinity;
    private float aimError;

    /// <summary>How it plays; perfect unless set.</summary>
    public AutopilotSkill skill = AutopilotSkill.Perfect;

    /// <summary>The enemy aimed at last, or none.</summary>
    public Player? Target { get; private set; }

    /// <summary>The nearest living player other than <paramref name="self"/>, or none.</summary>
    public static Player? NearestEnemy(Player self, IEnumerable<Player> players)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(players);
        Player? nearest = null;
        var best = float.PositiveInfinity;
        var from = Flat(self.Transform.Position);
        foreach (var player in players)
        {
            if (ReferenceEquals(player, self) || player.isDead || !player.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            var distance = Vector2.DistanceSquared(from, Flat(player.Transform.Position));
            if (distance < best)
            {
                best = distance;
                nearest = player;
            }
        }

        return nearest;
    }

    /// <summary>
    /// Where to walk, as a stick deflection: toward the enemy when far, away when near, and
    /// across the line to it on <paramref name="side"/> (+1 or −1) in between.
    /// </summary>
    public static Vector2 Walk(Vector2 self, Vector2 enemy, float side)
    {
        var toEnemy = enemy - self;
        var distance = toEnemy.Length();
        if (distance < 1e-4f)
        {
            return new Vector2(side, 0);
        }

        var forward = toEnemy / distance;
        var across = new Vector2(-forward.Y, forward.X) * side;
        var approach = distance > FarDistance ? 1f : distance < NearDistance ? -1f : 0f;
        var walk = (forward * approach) + (across * 0.8f);
        return walk.LengthSquared() > 1f ? Vector2.Normalize(walk) : walk;
    }

    /// <summary>Moves and aims the local player through the sticks, and fires, while it is alive.</summary>
    protected override void Update()
    {
        var self = GameManager.localPlayer;
        var moveStick = Sticks.Move;
        var aimStick = Sticks.Aim;
        if (self is null || moveStick is null || aimStick is null || self.isDead)
        {
            Target = null;
            return;
        }

        strafeTimer += World.Time.DeltaTime;
        if (strafeTimer >= StrafeSwitchSeconds)
        {
            strafeTimer = 0;
            strafeSide = World.Random.Range(0, 2) == 0 ? -1f : 1f;
        }

        var profile = AutopilotProfile.For(skill);
        var target = NearestEnemy(self, GameManager.GetAllPlayers());
        if (!ReferenceEquals(target, Target))
        {
            // A new enemy: a person needs a moment to see it, and knows nothing of where it was.
            seen.Clear();
            reactionLeft = profile.ReactionSeconds;
        }

        Target = target;
        if (Target is null)
        {
            moveStick.ReturnToCenter();
            aimStick.ReturnToCenter();
            return;
        }

        var now = World.Time.TimeAsDouble;
        var from = Flat(self.Transform.Position);
        var to = Flat(Target.Transform.Position);
        seen.Enqueue((now, to));
        moveStick.SetAxes(Walk(from, to, strafeSide));

        reactionLeft -= World.Time.DeltaTime;
        if (reactionLeft > 0f)
        {
            aimStick.ReturnToCenter();
            return;
        }

        var aim = AimPoint(now - profile.AimDelaySeconds) - from;
        var direction = aim.LengthSquared() > 1e-8f ? Vector2.Normalize(aim) : Vector2.UnitX;
        aimStick.SetAxes(Turn(direction, AimError(profile)));
    }

    /// <summary><paramref name="direction"/> turned by <paramref name="degrees"/> (counter-clockwise).</summary>
    public static Vector2 Turn(Vector2 direction, float degrees)
    {
        var (sin, cos) = MathF.SinCos(float.DegreesToRadians(degrees));
        return new Vector2((direction.X * cos) - (direction.Y * sin), (direction.X * sin) + (direction.Y * cos));
    }

    // Where the target was at the given time: the newest sighting no later than it.
    private Vector2 AimPoint(double at)
    {
        while (seen.Count > 1 && seen.ElementAt(1).Time <= at)
        {
            seen.Dequeue();
        }

        return seen.Peek().Position;
    }

    private float AimError(AutopilotProfile profile)
    {
        if (profile.AimErrorDegrees <= 0f)
        {
            return 0f;
        }

        errorTimer += World.Time.DeltaTime;
        if (errorTimer >= AutopilotProfile.ErrorHoldSeconds)
        {
            errorTimer = 0f;
            aimError = ((World.Random.Value() * 2f) - 1f) * profile.AimErrorDegrees;
        }

        return aimError;
    }

    private static Vector2 Flat(Vector3 position) => new(position.X, position.Y);
}
