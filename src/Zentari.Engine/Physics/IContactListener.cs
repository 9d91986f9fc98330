namespace Zentari.Engine;

/// <summary>
/// A component that wants contact reports: the physics tells every component of both touching
/// objects that implements this interface, enabled or not. Components without it get no report
/// and cost nothing, which an interface test tells without any reflection over component types.
/// </summary>
public interface IContactListener
{
    /// <summary>Contact begin reported by the physics for a collider of this object.</summary>
    void OnCollisionEnter2D(Collision2D collision);
}
