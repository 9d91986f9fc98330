using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Players;

namespace Zentari.Game.Match;

/// <summary>
/// Where a player comes into the match: the start position next in turn, unless a living enemy
/// stands near it; then the start position whose nearest living enemy is farthest away, so that
/// nobody appears on top of someone else or in front of a bot's gun.
/// </summary>
public static class SpawnChoice
{
    /// <summary>A start position with no living enemy closer than this is taken as it comes (a bot's search radius plus a margin).</summary>
    public const float SafeDistance = 10f;

    /// <summary>
    /// Picks among <paramref name="starts"/>: <paramref name="inTurn"/> when it is at least
    /// <see cref="SafeDistance"/> from every position in <paramref name="enemies"/>, otherwise
    /// the start farthest from its nearest enemy (the one in turn, then the earliest, among equals). With no starts it is
    /// <paramref name="inTurn"/>.
    /// </summary>
    public static Transform? Pick(IReadOnlyList<Transform> starts, Transform? inTurn, IReadOnlyList<Vector2> enemies)
    {
        ArgumentNullException.ThrowIfNull(starts);
        ArgumentNullException.ThrowIfNull(enemies);
        if (enemies.Count == 0 || starts.Count == 0)
        {
            return inTurn;
        }

        if (inTurn is not null && NearestEnemy(inTurn, enemies) >= SafeDistance)
        {
            return inTurn;
        }

        var best = inTurn;
        var bestDistance = inTurn is null ? float.NegativeInfinity : NearestEnemy(inTurn, enemies);
        foreach (var start in starts)
        {
            var distance = NearestEnemy(start, enemies);
            if (distance > bestDistance)
            {
                bestDistance = distance;
                best = start;
            }
        }

        return best;
    }

    /// <summary>Where the living players other than <paramref name="self"/> stand.</summary>
    public static Vector2[] LivingEnemies(Player? self, IEnumerable<Player> players)
    {
        ArgumentNullException.ThrowIfNull(players);
        var positions = new List<Vector2>();
        foreach (var player in players)
        {
            if (ReferenceEquals(player, self) || !player.IsAlive() || player.isDead || !player.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            positions.Add(new Vector2(player.Transform.Position.X, player.Transform.Position.Y));
        }

        return [.. positions];
    }

    private static float NearestEnemy(Transform start, IReadOnlyList<Vector2> enemies)
    {
        var at = new Vector2(start.Position.X, start.Position.Y);
        var nearest = float.PositiveInfinity;
        foreach (var enemy in enemies)
        {
            nearest = MathF.Min(nearest, Vector2.Distance(at, enemy));
        }

        return nearest;
    }
}
