using System.Numerics;

namespace Zentari.Engine;

/// <summary>
/// 2D physics of one world, with zero gravity. Placeholder until the physics engine is wired in:
/// bodies and colliders register here, the world calls <see cref="Step"/> once per physics step.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly World world;

    internal PhysicsWorld(World world) => this.world = world;

    /// <summary>Every enabled collider whose shape overlaps the circle.</summary>
    public Collider2D[] OverlapCircleAll(Vector2 center, float radius) => [];

    /// <summary>Stops (or, with false, restores) contacts between two colliders.</summary>
    public void IgnoreCollision(Collider2D a, Collider2D b, bool ignore = true)
    {
    }

    internal void Attach(Component component) => _ = world;

    internal void Detach(Component component)
    {
    }

    internal void ShapeChanged(Collider2D collider)
    {
    }

    internal void MovePosition(Rigidbody2D body, Vector2 position) => body.Transform.Position = new Vector3(position, body.Transform.Position.Z);

    internal Vector2 GetVelocity(Rigidbody2D body) => Vector2.Zero;

    internal void SetVelocity(Rigidbody2D body, Vector2 velocity)
    {
    }

    internal void Step(float deltaTime)
    {
    }
}
