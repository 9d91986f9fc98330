using System.Numerics;

namespace Zentari.Game.Combat;

/// <summary>
/// Checks of a shot that arrives from another machine, before it is spawned: only finite
/// numbers, a unit direction, and a bounded catch-up, so a faulty or hostile peer cannot feed
/// NaN into the physics or make a bullet jump across the arena.
/// </summary>
public static class ShotCheck
{
    /// <summary>Longest lateness, in seconds, that a received shot makes up.</summary>
    public const float MaxLateness = 1f;

    /// <summary>
    /// True when the shot may be spawned; <paramref name="unitDirection"/> is then the direction
    /// scaled to length 1.
    /// </summary>
    public static bool TryAccept(Vector3 position, Vector3 direction, double networkTime, out Vector3 unitDirection)
    {
        unitDirection = default;
        if (!IsFinite(position) || !IsFinite(direction) || !double.IsFinite(networkTime))
        {
            return false;
        }

        var length = direction.Length();
        if (!(length > 1e-6f) || !float.IsFinite(length))
        {
            return false;
        }

        unitDirection = direction / length;
        return true;
    }

    /// <summary>The catch-up duration of a received shot, limited to <see cref="MaxLateness"/>.</summary>
    public static float Lateness(double now, double firedAt) => MathF.Min(BulletSpawner.Lateness(now, firedAt), MaxLateness);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
