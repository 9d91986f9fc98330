using System.Numerics;

namespace Zentari.Engine;

/// <summary>
/// A physics body; colliders on its object and on child objects without a body of their own
/// move with it. After each physics step the body's position (and rotation, unless frozen) is
/// written to the transform; a transform moved by code teleports the body before the next step.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private BodyType bodyType = BodyType.Dynamic;
    private bool freezeRotation = true;
    private float mass = 1f;
    private float linearDamping;
    private Vector2 velocity;

    /// <summary>How the simulation moves the body; <see cref="BodyType.Dynamic"/> by default.</summary>
    public BodyType BodyType
    {
        get => bodyType;
        set
        {
            bodyType = value;
            Handle?.ApplySettings();
        }
    }

    /// <summary>Keeps the body from turning under contacts (top-down characters).</summary>
    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            freezeRotation = value;
            Handle?.ApplySettings();
        }
    }

    /// <summary>Mass of a dynamic body, whatever the size of its colliders.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A body's mass must be a positive number.");
            }

            mass = value;
            Handle?.ApplySettings();
        }
    }

    /// <summary>Slows the body down over time (0 = none).</summary>
    public float LinearDamping
    {
        get => linearDamping;
        set
        {
            linearDamping = Math.Max(0f, value);
            Handle?.ApplySettings();
        }
    }

    /// <summary>Velocity in world units per second.</summary>
    public Vector2 Velocity
    {
        get => Handle is { } handle ? handle.Velocity : velocity;
        set
        {
            velocity = value;
            if (Handle is { } handle)
            {
                handle.Velocity = value;
            }
        }
    }

    /// <summary>The body's position in world units: the x and y of its transform.</summary>
    public Vector2 Position => new(Transform.Position.X, Transform.Position.Y);

    /// <summary>The simulated body while this component is enabled in an active object.</summary>
    internal PhysicsBody? Handle { get; set; }

    internal bool InDirtyList { get; set; }

    internal bool HasMove { get; set; }

    internal Vector2 MoveTarget { get; set; }

    /// <summary>
    /// Moves the body to <paramref name="position"/> during the next physics step, colliding on
    /// the way: it gets the velocity that reaches the position in one step, and afterwards the
    /// velocity it had before.
    /// </summary>
    public void MovePosition(Vector2 position) => World.Physics.MovePosition(this, position);

    /// <summary>Puts the body into the simulation before the next step or query.</summary>
    protected internal override void OnEnable() => World.Physics.BodyChanged(this);

    /// <summary>Takes the body out of the simulation before the next step or query, and its colliders with it.</summary>
    protected internal override void OnDisable() => World.Physics.BodyChanged(this);

    /// <summary>Velocity kept while no body is simulated, so that it applies once one is.</summary>
    internal Vector2 StoredVelocity => velocity;
}
