using System.Numerics;

namespace Zentari.Game.Combat;

/// <summary>
/// Whether a shot may start where its shooter says: near where the server knows the shooter to
/// be, give or take what the shooter can walk while its moves and its shot are on the way.
/// </summary>
public static class ShotOrigin
{
    /// <summary>
    /// Seconds by which the server's view of a player may trail the player's own: a round trip of
    /// up to a second's half (as <see cref="ShotTiming.FutureAllowance"/>), the receiver's
    /// interpolation delay and one snapshot interval.
    /// </summary>
    public const float TrackingLag = 0.65f;

    /// <summary>World units allowed beyond the walk: the pivot's offset, a push, rounding.</summary>
    public const float Slack = 1f;

    /// <summary>The farthest a shot may start from the known position of a shooter walking at <paramref name="speed"/>.</summary>
    public static float Tolerance(float speed) => Slack + (MathF.Max(0f, float.IsFinite(speed) ? speed : 0f) * TrackingLag);

    /// <summary>Whether <paramref name="claimed"/> lies within <paramref name="tolerance"/> of <paramref name="known"/>, in the playing plane.</summary>
    public static bool IsPlausible(Vector3 claimed, Vector3 known, float tolerance) =>
        Vector2.Distance(new Vector2(claimed.X, claimed.Y), new Vector2(known.X, known.Y)) <= tolerance;
}
