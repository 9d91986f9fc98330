/*
 * Stores each ignored pair under both colliders, so Contains needs one lookup in either order and
 * Forget finds a collider's partners without scanning the rest.
 */
namespace Zentari.Engine;

/// <summary>Pairs of colliders that never touch each other, kept symmetric.</summary>
internal sealed class CollisionIgnores
{
    private readonly Dictionary<Collider2D, HashSet<Collider2D>> pairs = [];

    public bool IsEmpty => pairs.Count == 0;

    public void Set(Collider2D a, Collider2D b, bool ignore)
    {
        if (ignore)
        {
            Partners(a).Add(b);
            Partners(b).Add(a);
        }
        else
        {
            Remove(a, b);
            Remove(b, a);
        }
    }

    public bool Contains(Collider2D a, Collider2D b) => pairs.TryGetValue(a, out var partners) && partners.Contains(b);

    /// <summary>Drops every pair of a collider that is gone for good.</summary>
    public void Forget(Collider2D collider)
    {
        // Taking the entry out first means the loop below edits only other colliders' sets, never
        // the one it enumerates, even for a collider paired with itself.
        if (!pairs.Remove(collider, out var partners))
        {
            return;
        }

        foreach (var partner in partners)
        {
            Remove(partner, collider);
        }
    }

    private HashSet<Collider2D> Partners(Collider2D collider)
    {
        if (!pairs.TryGetValue(collider, out var partners))
        {
            partners = [];
            pairs.Add(collider, partners);
        }

        return partners;
    }

    private void Remove(Collider2D from, Collider2D partner)
    {
        // A set that runs empty is dropped with its key, so IsEmpty turns true again once the last
        // pair is gone.
        if (pairs.TryGetValue(from, out var partners) && partners.Remove(partner) && partners.Count == 0)
        {
            pairs.Remove(from);
        }
    }
}
