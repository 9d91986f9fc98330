using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Zentari.Engine;

/// <summary>
/// Base of the collision shapes. A collider belongs to the nearest <see cref="Rigidbody2D"/> on
/// its object or a parent; without one it is a static body of its own. A disabled collider (or
/// one on an inactive object) takes no part in contacts or queries.
/// </summary>
public abstract class Collider2D : Component
{
    private Vector2 offset;
    private bool isTrigger;
    private CollisionCategory collisionCategories = CollisionCategory.Cat1;
    private CollisionCategory collidesWith = CollisionCategory.All;

    /// <summary>Shape centre relative to the object.</summary>
    public Vector2 Offset
    {
        get => offset;
        set
        {
            offset = value;
            ShapeChanged();
        }
    }

    /// <summary>A trigger reports contacts but never pushes.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>The categories this collider belongs to; <see cref="CollisionCategory.Cat1"/> unless the scene says otherwise.</summary>
    public CollisionCategory CollisionCategories
    {
        get => collisionCategories;
        set
        {
            collisionCategories = value;
            ShapeChanged();
        }
    }

    /// <summary>
    /// The categories this collider meets (every one unless the scene says otherwise). Two
    /// colliders touch, and are reported, only when each belongs to a category the other meets.
    /// </summary>
    public CollisionCategory CollidesWith
    {
        get => collidesWith;
        set
        {
            collidesWith = value;
            ShapeChanged();
        }
    }

    /// <summary>Whether the categories of the two let them touch (pairs switched off apart).</summary>
    public bool MayCollideWith(Collider2D other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return (collisionCategories & other.collidesWith) != 0 && (other.collisionCategories & collidesWith) != 0;
    }

    /// <summary>The nearest body on this object or a parent, which this collider moves with (and is switched off with); null when there is none and the collider is a static body of its own.</summary>
    public Rigidbody2D? AttachedRigidbody => GetComponentInParent<Rigidbody2D>();

    /// <summary>Order of first enabling in this world; keeps query results in a stable order.</summary>
    internal long Id { get; set; }

    internal PhysicsBody? Handle { get; set; }

    internal Fixture? Fixture { get; set; }

    internal bool InDirtyList { get; set; }

    /// <summary>Shape centre in the body's frame, as built.</summary>
    internal Vector2 LocalCenter { get; set; }

    /// <summary>Shape rotation relative to the body, radians, as built.</summary>
    internal float LocalAngle { get; set; }

    /// <summary>Half width and height of a box, or the radius (in X) of a circle, as built.</summary>
    internal Vector2 Extents { get; set; }

    /// <summary>Takes part in the simulation right now.</summary>
    internal bool IsSimulated => Handle is not null && IsEnabledNow && !IsDestroyed;

    /// <summary>Puts the collider into the simulation before the next step or query.</summary>
    protected internal override void OnEnable() => World.Physics.ColliderChanged(this);

    /// <summary>Takes the collider out of the simulation before the next step or query.</summary>
    protected internal override void OnDisable() => World.Physics.ColliderChanged(this);

    /// <summary>Removes the collider from the simulation for good.</summary>
    protected internal override void OnDestroy() => World.Physics.Forget(this);

    /// <summary>Builds the shape in the body's frame, scaled by the object's scale.</summary>
    internal abstract nkast.Aether.Physics2D.Collision.Shapes.Shape BuildShape(Vector2 localCenter, float localAngle, Vector3 scale);

    /// <summary>Whether the shape at the given world pose overlaps the circle, touching included.</summary>
    internal abstract bool OverlapsCircle(Vector2 worldCenter, float worldAngle, Vector2 center, float radius);

    /// <summary>Has the shape rebuilt before the next step or query; derived shapes call it when a size changes.</summary>
    protected void ShapeChanged()
    {
        if (GameObject is not null)
        {
            World.Physics.ColliderChanged(this);
        }
    }
}
