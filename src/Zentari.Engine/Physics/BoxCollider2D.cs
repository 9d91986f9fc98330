using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using PolygonTools = nkast.Aether.Physics2D.Common.PolygonTools;

namespace Zentari.Engine;

/// <summary>A rectangle of <see cref="Size"/> world units, turned with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 size = Vector2.One;

    /// <summary>Width and height in world units before the object's scale; the shape is rebuilt on change.</summary>
    public Vector2 Size
    {
        get => size;
        set
        {
            size = value;
            ShapeChanged();
        }
    }

    internal override Shape BuildShape(Vector2 localCenter, float localAngle, Vector3 scale)
    {
        var half = new Vector2(
            PhysicsWorld.ValidExtent(Math.Abs(size.X * scale.X) * 0.5f),
            PhysicsWorld.ValidExtent(Math.Abs(size.Y * scale.Y) * 0.5f));
        Extents = half;
        var vertices = PolygonTools.CreateRectangle(half.X, half.Y, AetherMath.ToAether(localCenter), localAngle);
        return new PolygonShape(vertices, 1f);
    }

    internal override bool OverlapsCircle(Vector2 worldCenter, float worldAngle, Vector2 center, float radius)
    {
        // Into the box's frame, then the distance from the nearest point of the box.
        var (sin, cos) = MathF.SinCos(-worldAngle);
        var d = center - worldCenter;
        var local = new Vector2((d.X * cos) - (d.Y * sin), (d.X * sin) + (d.Y * cos));
        var nearest = Vector2.Clamp(local, -Extents, Extents);
        return PhysicsWorld.WithinReach(Vector2.DistanceSquared(local, nearest), radius);
    }
}
