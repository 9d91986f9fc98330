using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Zentari.Engine;

/// <summary>
/// Contacts: pairs of colliders switched off from each other, and the contacts that began during
/// a step, recorded while the simulation runs and reported to both objects' components after it.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Stops (or, with false, restores) contacts between two colliders.</summary>
    public void IgnoreCollision(Collider2D a, Collider2D b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a == b || a.IsDestroyed || b.IsDestroyed)
        {
            return;
        }

        ignores.Set(a, b, ignore);

        // Touching pairs are filtered again on the next step; restored ones are looked for at
        // once, so that a restored pair that overlaps is reported by the next step.
        Refilter(a.Fixture);
        Refilter(b.Fixture);
        if (!ignore && (a.Handle ?? b.Handle) is { Removed: false } handle)
        {
            handle.Body.SetTransform(handle.Body.Position, handle.Body.Rotation);
        }
    }

    /// <summary>Whether contacts between the two colliders are switched off.</summary>
    public bool IsIgnoringCollision(Collider2D a, Collider2D b) => ignores.Contains(a, b);

    private void ReportContacts()
    {
        // Handlers may switch colliders off or destroy objects: such pairs are skipped.
        for (var i = 0; i < begun.Count; i++)
        {
            var (a, b) = begun[i];
            if (!a.IsSimulated || !b.IsSimulated)
            {
                continue;
            }

            Report(a, b);
            if (b.IsSimulated)
            {
                Report(b, a);
            }
        }

        begun.Clear();
    }

    /// <summary>Tells every component of the collider's object (and of its body's object) about the contact.</summary>
    private void Report(Collider2D own, Collider2D other)
    {
        Collision2D? collision = null;
        Notify(own.GameObject, own, other, ref collision);
        if (own.Handle is { Rigidbody: { } rigidbody } && rigidbody.GameObject != own.GameObject)
        {
            Notify(rigidbody.GameObject, own, other, ref collision);
        }
    }

    private void Notify(GameObject target, Collider2D own, Collider2D other, ref Collision2D? collision)
    {
        var components = target.ComponentList;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsDestroyed || component is not IContactListener listener)
            {
                continue;
            }

            collision ??= new Collision2D(other, own);
            world.Log.Guard(
                static s => s.listener.OnCollisionEnter2D(s.collision),
                (listener, component, collision, target),
                static s => $"OnCollisionEnter2D of {s.component.GetType().Name} on '{s.target.Name}'");
        }
    }

    // Called by the simulation while it steps: record only, never run game code here.
    private bool RecordBegin(Contact contact)
    {
        if (contact.FixtureA.Tag is Collider2D a && contact.FixtureB.Tag is Collider2D b)
        {
            begun.Add((a, b));
        }

        return true;
    }

    /// <summary>
    /// Has the simulation check the fixture's pairs again. The library does that whenever a
    /// filter setting changes, so the group is changed and set back.
    /// </summary>
    private static void Refilter(Fixture? fixture)
    {
        if (fixture is null)
        {
            return;
        }

        var group = fixture.CollisionGroup;
        fixture.CollisionGroup = group == short.MaxValue ? (short)(group - 1) : (short)(group + 1);
        fixture.CollisionGroup = group;
    }

    private bool MayTouch(Fixture a, Fixture b) =>
        ignores.IsEmpty || a.Tag is not Collider2D ca || b.Tag is not Collider2D cb || !ignores.Contains(ca, cb);
}
