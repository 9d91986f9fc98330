namespace Zentari.Engine;

/// <summary>
/// A contact report. <see cref="Collider"/> is the other object's collider,
/// <see cref="OtherCollider"/> the receiving object's own one.
/// </summary>
public sealed class Collision2D(Collider2D collider, Collider2D otherCollider)
{
    /// <summary>The other object's collider that began touching.</summary>
    public Collider2D Collider { get; } = collider;

    /// <summary>The receiving object's own collider that was touched.</summary>
    public Collider2D OtherCollider { get; } = otherCollider;

    /// <summary>The other object (the one that owns <see cref="Collider"/>).</summary>
    public GameObject GameObject => Collider.GameObject;

    /// <summary>The transform of the other collider's object.</summary>
    public Transform Transform => Collider.Transform;

    /// <summary>The body the other collider moves with, or null when it is static.</summary>
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;
}
