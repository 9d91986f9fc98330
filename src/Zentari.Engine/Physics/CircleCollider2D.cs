using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Zentari.Engine;

/// <summary>A circle of <see cref="Radius"/> world units.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float radius = 0.5f;

    /// <summary>Radius in world units before the object's scale (the larger of its x and y scale applies); the shape is rebuilt on change.</summary>
    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            ShapeChanged();
        }
    }

    internal override Shape BuildShape(Vector2 localCenter, float localAngle, Vector3 scale)
    {
        var scaled = PhysicsWorld.ValidExtent(Math.Abs(radius) * Math.Max(Math.Abs(scale.X), Math.Abs(scale.Y)));
        Extents = new Vector2(scaled, scaled);
        return new CircleShape(scaled, 1f) { Position = AetherMath.ToAether(localCenter) };
    }

    internal override bool OverlapsCircle(Vector2 worldCenter, float worldAngle, Vector2 center, float radius)
    {
        var reach = Math.Max(0f, (center - worldCenter).Length() - Extents.X);
        return PhysicsWorld.WithinReach(reach * reach, radius);
    }
}
