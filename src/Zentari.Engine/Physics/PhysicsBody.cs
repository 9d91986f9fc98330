using nkast.Aether.Physics2D.Dynamics;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Zentari.Engine;

/// <summary>
/// One simulated body: a <see cref="Rigidbody2D"/>'s, or the static body of a collider that has
/// none. It remembers the pose last exchanged with the owner's transform, so that a transform
/// moved by code is noticed and a body that did not move leaves its transform alone.
/// </summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(Body body, GameObject owner, Rigidbody2D? rigidbody)
    {
        Body = body;
        Owner = owner;
        Rigidbody = rigidbody;
        body.Tag = this;
        body.SleepingAllowed = false; // a resting body must still notice colliders teleported onto it

        // Sweeps against this body only for bodies flagged fast in a step (see GuardAgainstTunnelling).
        body.IgnoreCCD = true;
        TakeTransformPose();
    }

    public Body Body { get; }

    public GameObject Owner { get; }

    /// <summary>Null for the static body of a collider without a rigidbody.</summary>
    public Rigidbody2D? Rigidbody { get; }

    public List<Collider2D> Colliders { get; } = [];

    /// <summary>Position in the list of bodies of the world, for removal in constant time.</summary>
    public int Index { get; set; } = -1;

    public bool Removed { get; set; }

    /// <summary>Velocity to restore after a move-to step.</summary>
    public AetherVector2 VelocityBeforeMove { get; set; }

    /// <summary>Smallest half extent or radius of the body's shapes; how far it may move in a step unswept.</summary>
    public float SmallestExtent { get; private set; } = float.MaxValue;

    public System.Numerics.Vector2 Velocity
    {
        get => AetherMath.FromAether(Body.LinearVelocity);
        set => Body.LinearVelocity = AetherMath.ToAether(value);
    }

    private System.Numerics.Vector2 TransformPosition { get; set; }

    private float TransformRotation { get; set; }

    private AetherVector2 BodyPosition { get; set; }

    private float BodyRotation { get; set; }

    public void ApplySettings()
    {
        if (Rigidbody is not { } rigidbody || Removed)
        {
            return;
        }

        Body.BodyType = rigidbody.BodyType switch
        {
            BodyType.Kinematic => AetherBodyType.Kinematic,
            BodyType.Static => AetherBodyType.Static,
            _ => AetherBodyType.Dynamic,
        };
        Body.FixedRotation = rigidbody.FreezeRotation;
        Body.LinearDamping = rigidbody.LinearDamping;
        ApplyMass();
    }

    /// <summary>The mass comes from the component, not from the shapes' areas.</summary>
    public void ApplyMass()
    {
        if (Rigidbody is { BodyType: BodyType.Dynamic } rigidbody && !Removed)
        {
            Body.Mass = rigidbody.Mass;
        }
    }

    public void ShapesChanged()
    {
        var smallest = float.MaxValue;
        foreach (var collider in Colliders)
        {
            smallest = Math.Min(smallest, Math.Min(collider.Extents.X, collider.Extents.Y));
        }

        SmallestExtent = smallest;
        ApplyMass();
    }

    /// <summary>
    /// A body that would move further than its own size in this step is swept against everything
    /// it could pass through; slower bodies are not, which keeps the step cheap.
    /// </summary>
    public void GuardAgainstTunnelling(float deltaTime)
    {
        if (Body.BodyType != AetherBodyType.Dynamic)
        {
            return;
        }

        var reach = SmallestExtent / deltaTime;
        var fast = Body.LinearVelocity.LengthSquared() > reach * reach;
        if (Body.IsBullet != fast)
        {
            Body.IsBullet = fast;
            Body.IgnoreCCD = !fast;
        }
    }

    /// <summary>Teleports the body to its owner's transform when code moved the transform.</summary>
    public void FollowTransform()
    {
        var transform = Owner.Transform;
        var position = transform.Position;
        var rotation = transform.Rotation;
        if (position.X == TransformPosition.X && position.Y == TransformPosition.Y && rotation == TransformRotation)
        {
            return;
        }

        Body.SetTransform(new AetherVector2(position.X, position.Y), float.DegreesToRadians(rotation));
        TransformPosition = new System.Numerics.Vector2(position.X, position.Y);
        TransformRotation = rotation;
        BodyPosition = Body.Position;
        BodyRotation = Body.Rotation;
    }

    /// <summary>Writes the pose the step produced to the owner's transform, when it changed.</summary>
    public void WriteTransform()
    {
        var transform = Owner.Transform;
        var bodyPosition = Body.Position;
        if (bodyPosition != BodyPosition)
        {
            BodyPosition = bodyPosition;
            transform.Position = new System.Numerics.Vector3(bodyPosition.X, bodyPosition.Y, transform.Position.Z);
            var written = transform.Position;
            TransformPosition = new System.Numerics.Vector2(written.X, written.Y);
        }

        var bodyRotation = Body.Rotation;
        if (bodyRotation != BodyRotation)
        {
            BodyRotation = bodyRotation;
            transform.Rotation = float.RadiansToDegrees(bodyRotation);
            TransformRotation = transform.Rotation;
        }
    }

    private void TakeTransformPose()
    {
        var transform = Owner.Transform;
        var position = transform.Position;
        TransformPosition = new System.Numerics.Vector2(position.X, position.Y);
        TransformRotation = transform.Rotation;
        BodyPosition = Body.Position;
        BodyRotation = Body.Rotation;
    }
}
