using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Match;
using Zentari.Game.Players;

namespace Zentari.Game.Combat;

/// <summary>
/// How the server judges a member's shot against what the member saw: how far back it may take
/// the targets, and the tests of a bullet's path against walls as they are and against targets
/// as they were.
/// </summary>
public static class ShotRewind
{
    /// <summary>
    /// Seconds a claim may exceed what the server measured of the shooter's link: the frames
    /// each side waits, and jitter that the median round trip does not show.
    /// </summary>
    public const double Slack = 0.04;

    /// <summary>Longest stretch of a bullet's path tested in one piece while its flight is caught up.</summary>
    public const float SweepStep = 0.25f;

    /// <summary>Steps, in world units, in which a bullet's way past a box corner is followed.</summary>
    private const float ContactStep = 0.02f;

    /// <summary>
    /// The view lag the server grants a shot: what the shooter claimed, no more than
    /// <paramref name="cap"/>, and no more than the shooter's measured round trip and
    /// interpolation delay leave beside the <paramref name="catchUp"/> of its flight (an honest
    /// shooter's view lag and its shot's age add up to about the two). A round trip not measured
    /// yet allows nothing beyond the interpolation delay.
    /// </summary>
    public static float AllowedViewLag(float claimed, double catchUp, double roundTrip, double interpolation, float cap)
    {
        if (!float.IsFinite(claimed) || claimed <= 0f || !(cap > 0f))
        {
            return 0f;
        }

        var measured = (double.IsFinite(roundTrip) ? Math.Max(0, roundTrip) : 0) + (double.IsFinite(interpolation) ? Math.Max(0, interpolation) : 0) + Slack;
        var left = Math.Max(0, measured - Math.Max(0, catchUp));
        return (float)Math.Min(Math.Min(claimed, cap), left);
    }

    /// <summary>
    /// The first player other than <paramref name="shooterId"/> whose hit box, as it was at
    /// network time <paramref name="time"/>, a bullet of <paramref name="radius"/> meets on its way
    /// from <paramref name="from"/> to <paramref name="to"/>; <paramref name="fraction"/> is how far
    /// along the way. None when the way is clear. A player who has died since (so within the
    /// shooter's view lag) was still on the shooter's screen, where the bullet stopped on it: its
    /// box stops the bullet here too, but <paramref name="canBeHit"/> is false, for it takes no
    /// more damage, and the bullet does not fly on into someone the shooter never saw it reach.
    /// </summary>
    public static Player? FirstTarget(HitBoxHistory history, Vector2 from, Vector2 to, float radius, double time, uint shooterId, out bool canBeHit, out float fraction)
    {
        ArgumentNullException.ThrowIfNull(history);
        Player? first = null;
        canBeHit = false;
        fraction = float.PositiveInfinity;
        for (var i = 0; i < history.TrackCount; i++)
        {
            var player = history.TrackedPlayer(i);
            if (player.NetId == shooterId || !history.TryGetBox(player, time, out var centre, out var halfSize, out var state))
            {
                continue;
            }

            if (state != HitBoxState.Absent && SegmentMeetsBox(from, to, radius, centre, halfSize, out var entry) && entry < fraction)
            {
                fraction = entry;
                first = player;
                canBeHit = state == HitBoxState.Hittable;
            }
        }

        return first;
    }

    /// <summary>
    /// The first living player other than <paramref name="shooterId"/> whose hit box, as this
    /// machine draws it now, a bullet of <paramref name="radius"/> meets on its way from
    /// <paramref name="from"/> to <paramref name="to"/>; none when the way is clear.
    /// </summary>
    public static Player? FirstDrawnTarget(Vector2 from, Vector2 to, float radius, uint shooterId)
    {
        Player? first = null;
        var nearest = float.PositiveInfinity;
        var players = GameManager.players;
        for (var i = 0; i < players.Count; i++)
        {
            var player = players.ValueAt(i);
            if (player.NetId == shooterId || player.isDead || player.hitBox is not { Enabled: true } box || !player.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            var position = box.Transform.Position;
            if (SegmentMeetsBox(from, to, radius, new Vector2(position.X, position.Y) + box.Offset, box.Size / 2, out var entry) && entry < nearest)
            {
                nearest = entry;
                first = player;
            }
        }

        return first;
    }

    /// <summary>Whether a wall, cover or anything else solid that <paramref name="bullet"/> meets (not a player) overlaps it at <paramref name="at"/>.</summary>
    public static bool MeetsWall(World world, CircleCollider2D bullet, Vector2 at)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(bullet);
        foreach (var collider in world.Physics.OverlapCircleAll(at, bullet.Radius))
        {
            if (ReferenceEquals(collider, bullet) || !collider.IsActiveAndEnabled || !bullet.MayCollideWith(collider) || world.Physics.IsIgnoringCollision(bullet, collider))
            {
                continue;
            }

            if (collider.GameObject.CompareTag(Projectile.PlayerTag) && collider.GetComponentInParent<Player>() is not null)
            {
                continue;
            }

            return true;
        }

        return false;
    }

    /// <summary>
    /// Whether a circle of <paramref name="radius"/> moved along the segment touches the
    /// axis-aligned box, its corners rounded as a circle's contact with them is; <paramref name="entry"/>
    /// is the fraction of the way where it first does.
    /// </summary>
    public static bool SegmentMeetsBox(Vector2 from, Vector2 to, float radius, Vector2 centre, Vector2 halfSize, out float entry)
    {
        if (!SegmentEntersBox(from, to, centre, halfSize + new Vector2(radius), out entry))
        {
            return false;
        }

        // Inside the square-cornered box: walk on in short steps until the circle really touches.
        var length = Vector2.Distance(from, to);
        var step = length > 0 ? Math.Min(1f, ContactStep / length) : 1f;
        for (var along = entry; along <= 1f + (step / 2); along += step)
        {
            var at = Vector2.Lerp(from, to, Math.Min(along, 1f));
            var nearest = Vector2.Clamp(at, centre - halfSize, centre + halfSize);
            if (Vector2.DistanceSquared(at, nearest) <= radius * radius)
            {
                entry = Math.Min(along, 1f);
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether the segment enters (or starts inside) the axis-aligned box; <paramref name="entry"/> is the fraction of the way where it does.</summary>
    public static bool SegmentEntersBox(Vector2 from, Vector2 to, Vector2 centre, Vector2 halfSize, out float entry)
    {
        var low = 0f;
        var high = 1f;
        var delta = to - from;
        var min = centre - halfSize;
        var max = centre + halfSize;
        entry = 0f;
        for (var axis = 0; axis < 2; axis++)
        {
            var start = axis == 0 ? from.X : from.Y;
            var step = axis == 0 ? delta.X : delta.Y;
            var lower = axis == 0 ? min.X : min.Y;
            var upper = axis == 0 ? max.X : max.Y;
            if (MathF.Abs(step) < 1e-9f)
            {
                if (start < lower || start > upper)
                {
                    return false;
                }

                continue;
            }

            var t1 = (lower - start) / step;
            var t2 = (upper - start) / step;
            low = MathF.Max(low, MathF.Min(t1, t2));
            high = MathF.Min(high, MathF.Max(t1, t2));
            if (low > high)
            {
                return false;
            }
        }

        entry = low;
        return true;
    }
}
