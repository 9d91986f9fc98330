using System.Numerics;

namespace Zentari.Engine;

public enum BodyType
{
    Dynamic,
    Kinematic,
    Static,
}

/// <summary>A physics body; colliders on the same object move with it.</summary>
public sealed class Rigidbody2D : Component
{
    public BodyType BodyType { get; set; } = BodyType.Dynamic;

    /// <summary>Keeps the body from turning under contacts (top-down characters).</summary>
    public bool FreezeRotation { get; set; } = true;

    public float Mass { get; set; } = 1f;

    /// <summary>Slows the body down over time (0 = none).</summary>
    public float LinearDamping { get; set; }

    public Vector2 Velocity
    {
        get => World.Physics.GetVelocity(this);
        set => World.Physics.SetVelocity(this, value);
    }

    public Vector2 Position => new(Transform.Position.X, Transform.Position.Y);

    /// <summary>Moves the body to <paramref name="position"/> during the next physics step, colliding on the way.</summary>
    public void MovePosition(Vector2 position) => World.Physics.MovePosition(this, position);

    protected internal override void OnEnable() => World.Physics.Attach(this);

    protected internal override void OnDisable() => World.Physics.Detach(this);
}

/// <summary>Base of the collision shapes. A collider without a body on its object is static.</summary>
public abstract class Collider2D : Component
{
    private Vector2 offset;
    private bool isTrigger;

    /// <summary>Shape centre relative to the object.</summary>
    public Vector2 Offset
    {
        get => offset;
        set
        {
            offset = value;
            World.Physics.ShapeChanged(this);
        }
    }

    /// <summary>A trigger reports contacts but never pushes.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            isTrigger = value;
            World.Physics.ShapeChanged(this);
        }
    }

    public Rigidbody2D? AttachedRigidbody => GetComponentInParent<Rigidbody2D>();

    protected internal override void OnEnable() => World.Physics.Attach(this);

    protected internal override void OnDisable() => World.Physics.Detach(this);
}

public sealed class BoxCollider2D : Collider2D
{
    private Vector2 size = Vector2.One;

    public Vector2 Size
    {
        get => size;
        set
        {
            size = value;
            World.Physics.ShapeChanged(this);
        }
    }
}

public sealed class CircleCollider2D : Collider2D
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            World.Physics.ShapeChanged(this);
        }
    }
}

/// <summary>
/// A contact report. <see cref="Collider"/> is the other object's collider,
/// <see cref="OtherCollider"/> the receiving object's own one.
/// </summary>
public sealed class Collision2D(Collider2D collider, Collider2D otherCollider)
{
    public Collider2D Collider { get; } = collider;

    public Collider2D OtherCollider { get; } = otherCollider;

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;
}
