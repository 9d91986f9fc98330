namespace Zentari.Engine;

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
