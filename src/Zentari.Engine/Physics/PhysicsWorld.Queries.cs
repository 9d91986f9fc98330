using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Zentari.Engine;

/// <summary>
/// Queries: the colliders overlapping a circle, nearest first.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Every enabled collider whose shape overlaps the circle, touching included, nearest first:
    /// by the distance of the shape's centre from the circle's centre, equal distances in the order
    /// the colliders were first enabled (oldest first). Triggers are included. A caller searching
    /// around itself meets its own collider first and passes over it.
    /// </summary>
    public Collider2D[] OverlapCircleAll(Vector2 center, float radius)
    {
        if (!(radius >= 0f) || !float.IsFinite(center.X) || !float.IsFinite(center.Y) || float.IsInfinity(radius))
        {
            return [];
        }

        Flush();
        FollowTransforms();
        queryCenter = center;
        queryRadius = radius;
        var reach = radius + TouchTolerance;
        var box = new AABB(new AetherVector2(center.X - reach, center.Y - reach), new AetherVector2(center.X + reach, center.Y + reach));
        found.Clear();
        simulation.QueryAABB(collectCandidate, ref box);
        if (found.Count == 0)
        {
            return [];
        }

        found.Sort(nearestFirst);
        var result = new Collider2D[found.Count];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = found[i].Collider;
        }

        found.Clear();
        return result;
    }

    internal static bool WithinReach(float distanceSquared, float radius)
    {
        var reach = radius + TouchTolerance;
        return distanceSquared <= reach * reach;
    }

    private bool CollectCandidate(Fixture fixture)
    {
        if (fixture.Tag is Collider2D collider && collider.IsSimulated && fixture.Body.Tag is PhysicsBody handle)
        {
            var body = handle.Body;
            var (sin, cos) = MathF.SinCos(body.Rotation);
            var local = collider.LocalCenter;
            var position = body.Position;
            var center = new Vector2(position.X + (local.X * cos) - (local.Y * sin), position.Y + (local.X * sin) + (local.Y * cos));
            if (collider.OverlapsCircle(center, body.Rotation + collider.LocalAngle, queryCenter, queryRadius))
            {
                found.Add((collider, Vector2.DistanceSquared(center, queryCenter)));
            }
        }

        return true;
    }
}
