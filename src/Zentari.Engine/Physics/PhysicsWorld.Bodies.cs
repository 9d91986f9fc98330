/*
 * Keeps the simulation's bodies and fixtures in step with the components by deferring the work.
 * Change notices put a body or collider once into a dirty list, and Flush drains the lists before
 * the simulation is read, as OverlapCircleAll does. Bodies are drained before colliders, because a
 * body switched on or off marks the colliders under it and a collider needs its body's handle to
 * attach. A collider's Handle and Fixture are set and cleared together and are null while it is
 * out of the simulation.
 */
using nkast.Aether.Physics2D.Dynamics;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Zentari.Engine;

/// <summary>
/// Bodies and colliders: switching one on, off or reshaping it only marks it, and the marks are
/// applied just before the next step or query, building and removing the simulation's bodies and
/// fixtures.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// NaN, infinite, zero and negative extents, and ones below the minimum, all become
    /// MinimumExtent, so a collider scaled to zero still yields a shape.
    /// </summary>
    internal static float ValidExtent(float extent) => float.IsFinite(extent) && extent > MinimumExtent ? extent : MinimumExtent;

    internal void BodyChanged(Rigidbody2D body)
    {
        if (!body.InDirtyList)
        {
            body.InDirtyList = true;
            dirtyBodies.Add(body);
        }
    }

    internal void ColliderChanged(Collider2D collider)
    {
        // Zero means not numbered yet; the number is given once and kept through later switching
        // off and on, since queries break distance ties by it.
        if (collider.Id == 0)
        {
            collider.Id = ++nextColliderId;
        }

        if (!collider.InDirtyList)
        {
            collider.InDirtyList = true;
            dirtyColliders.Add(collider);
        }
    }

    internal void Forget(Collider2D collider)
    {
        // Drops the ignored pairs at once, while the fixture stays until the next Flush, where the
        // destroyed collider is only removed and not rebuilt.
        ignores.Forget(collider);
        ColliderChanged(collider);
    }

    /// <summary>Applies the bodies and colliders switched on, off or reshaped since the last step.</summary>
    private void Flush()
    {
        if (dirtyBodies.Count > 0)
        {
            // Count is read again on each pass, so entries added during the loop are handled too;
            // a foreach would throw on them.
            for (var i = 0; i < dirtyBodies.Count; i++)
            {
                var body = dirtyBodies[i];
                // Cleared before the update, so that a change raised during it can queue the body
                // again.
                body.InDirtyList = false;
                UpdateBody(body);
            }

            dirtyBodies.Clear();
        }

        if (dirtyColliders.Count > 0)
        {
            for (var i = 0; i < dirtyColliders.Count; i++)
            {
                var collider = dirtyColliders[i];
                collider.InDirtyList = false;
                UpdateCollider(collider);
            }

            dirtyColliders.Clear();
        }
    }

    private void UpdateBody(Rigidbody2D rigidbody)
    {
        var wanted = rigidbody.IsEnabledNow && !rigidbody.IsDestroyed;
        // Only switching on or off matters here; a body already in the wanted state is left as it
        // is.
        if (wanted == rigidbody.Handle is not null)
        {
            return;
        }

        if (wanted)
        {
            var handle = CreateBody(rigidbody.GameObject, rigidbody, AetherBodyType.Dynamic);
            rigidbody.Handle = handle;
            // The body starts as dynamic and gets its real type, damping and mass here, before the
            // stored velocity is put back.
            handle.ApplySettings();
            handle.Velocity = rigidbody.StoredVelocity;
        }
        else
        {
            var handle = rigidbody.Handle!;
            rigidbody.Handle = null;
            foreach (var collider in handle.Colliders)
            {
                // With the handle cleared, RemoveFixture returns early for this collider later and
                // does not touch the body removed below.
                collider.Handle = null;
                collider.Fixture = null;
                ColliderChanged(collider);
            }

            RemoveBody(handle);
        }

        // Colliders below the body change owner: onto this body, or back to their own.
        foreach (var collider in rigidbody.GameObject.GetComponentsInChildren<Collider2D>(includeInactive: true))
        {
            ColliderChanged(collider);
        }
    }

    private void UpdateCollider(Collider2D collider)
    {
        // Removal comes first in every case, so a reshaped collider is built afresh and never has
        // two fixtures.
        RemoveFixture(collider);
        if (!collider.IsEnabledNow || collider.IsDestroyed)
        {
            return;
        }

        var rigidbody = collider.AttachedRigidbody;
        PhysicsBody handle;
        if (rigidbody is not null)
        {
            if (rigidbody.Handle is null)
            {
                return; // its body is switched off, and the collider with it
            }

            handle = rigidbody.Handle;
        }
        else
        {
            handle = CreateBody(collider.GameObject, null, AetherBodyType.Static);
        }

        AddFixture(handle, collider);
    }

    private PhysicsBody CreateBody(GameObject owner, Rigidbody2D? rigidbody, AetherBodyType type)
    {
        var position = owner.Transform.Position;
        var body = simulation.CreateBody(new AetherVector2(position.X, position.Y), float.DegreesToRadians(owner.Transform.Rotation), type);
        // Index is the slot the next line fills; RemoveBody relies on it matching the list.
        var handle = new PhysicsBody(body, owner, rigidbody) { Index = bodies.Count };
        bodies.Add(handle);
        return handle;
    }

    private void RemoveBody(PhysicsBody handle)
    {
        handle.Removed = true;
        simulation.Remove(handle.Body);
        // The last body fills the gap: removing index 1 of 4 moves the body at 3 to 1 and drops
        // slot 3. List order therefore changes. The removed handle's index is reset last, because
        // it may itself be the last body.
        var last = bodies[^1];
        bodies[handle.Index] = last;
        last.Index = handle.Index;
        bodies.RemoveAt(bodies.Count - 1);
        handle.Index = -1;
    }

    private static void AddFixture(PhysicsBody handle, Collider2D collider)
    {
        // The shape sits where the collider's object puts it, in the frame of the body's owner.
        var owner = handle.Owner.Transform;
        var ownerPosition = owner.Position;
        var shapeCenter = collider.Transform.TransformPoint(new System.Numerics.Vector3(collider.Offset, 0f));
        var ownerAngle = float.DegreesToRadians(owner.Rotation);
        // Turning by the negative owner angle undoes the owner's rotation. With the owner at (2,
        // 0) turned 90 degrees and the shape centre at (2, 3), d is (0, 3) and localCenter becomes
        // (3, 0).
        var (sin, cos) = MathF.SinCos(-ownerAngle);
        var d = new Vector2(shapeCenter.X - ownerPosition.X, shapeCenter.Y - ownerPosition.Y);
        var localCenter = new Vector2((d.X * cos) - (d.Y * sin), (d.X * sin) + (d.Y * cos));
        var localAngle = float.DegreesToRadians(collider.Transform.Rotation - owner.Rotation);

        // BuildShape also sets the collider's Extents, which ShapesChanged reads below, so the
        // collider must be built and listed before that call.
        var fixture = handle.Body.CreateFixture(collider.BuildShape(localCenter, localAngle, collider.Transform.LossyScale));
        fixture.IsSensor = collider.IsTrigger;
        fixture.CollisionCategories = (Category)collider.CollisionCategories;
        fixture.CollidesWith = (Category)collider.CollidesWith;
        // Contact and query callbacks find the collider through this tag.
        fixture.Tag = collider;
        collider.LocalCenter = localCenter;
        collider.LocalAngle = localAngle;
        collider.Fixture = fixture;
        collider.Handle = handle;
        handle.Colliders.Add(collider);
        handle.ShapesChanged();
    }

    private void RemoveFixture(Collider2D collider)
    {
        if (collider.Handle is not { } handle)
        {
            return;
        }

        collider.Handle = null;
        var fixture = collider.Fixture;
        collider.Fixture = null;
        handle.Colliders.Remove(collider);
        // A body without a rigidbody was created for this one collider, so it goes as a whole,
        // fixture included.
        if (handle.Rigidbody is null)
        {
            RemoveBody(handle);
            return;
        }

        if (fixture is not null && !handle.Removed)
        {
            handle.Body.Remove(fixture);
            handle.ShapesChanged();
        }
    }
}
