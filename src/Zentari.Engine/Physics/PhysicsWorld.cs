using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;
using Vector2 = System.Numerics.Vector2;

namespace Zentari.Engine;

/// <summary>
/// 2D physics of one world, with zero gravity. Bodies and colliders register here when they are
/// enabled; changes are applied just before the next step or query. Each physics step teleports
/// bodies whose transforms code moved, runs the simulation, writes the resulting poses back to
/// the transforms and then reports the contacts that began, to every component of both objects.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>Smallest half extent or radius a shape is built with.</summary>
    internal const float MinimumExtent = 0.001f;

    /// <summary>Slack for "touching" in queries, against rounding in the pose arithmetic.</summary>
    private const float TouchTolerance = 1e-5f;

    private readonly World world;
    private readonly AetherWorld simulation;
    private readonly List<PhysicsBody> bodies = [];
    private readonly List<Rigidbody2D> dirtyBodies = [];
    private readonly List<Collider2D> dirtyColliders = [];
    private readonly List<Rigidbody2D> movers = [];
    private readonly List<(Collider2D A, Collider2D B)> begun = [];
    private readonly CollisionIgnores ignores = new();
    private readonly List<(Collider2D Collider, float DistanceSquared)> found = [];
    private readonly Comparison<(Collider2D Collider, float DistanceSquared)> nearestFirst = static (a, b) =>
        a.DistanceSquared != b.DistanceSquared ? a.DistanceSquared.CompareTo(b.DistanceSquared) : a.Collider.Id.CompareTo(b.Collider.Id);
    private readonly QueryReportFixtureDelegate collectCandidate;
    private long nextColliderId;
    private Vector2 queryCenter;
    private float queryRadius;

    internal PhysicsWorld(World world)
    {
        this.world = world;
        simulation = new AetherWorld(AetherVector2.Zero);
        simulation.ContactManager.BeginContact = RecordBegin;
        simulation.ContactManager.ContactFilter = MayTouch;
        collectCandidate = CollectCandidate;
    }

    /// <summary>Number of bodies in the simulation (static collider bodies included).</summary>
    public int BodyCount
    {
        get
        {
            Flush();
            return bodies.Count;
        }
    }

    /// <summary>
    /// Every enabled collider whose shape overlaps the circle, touching included, nearest first:
    /// by the distance of the shape's centre from the circle's centre, equal distances in the order
    /// the colliders were first enabled (oldest first). Triggers are included. A caller searching
    /// around itself meets its own collider first and passes over it.
    /// </summary>
    public Collider2D[] OverlapCircleAll(Vector2 center, float radius)
    {
        if (!(radius >= 0f) || !float.IsFinite(center.X) || !float.IsFinite(center.Y) || float.IsInfinity(radius))
        {
            return [];
        }

        Flush();
        FollowTransforms();
        queryCenter = center;
        queryRadius = radius;
        var reach = radius + TouchTolerance;
        var box = new AABB(new AetherVector2(center.X - reach, center.Y - reach), new AetherVector2(center.X + reach, center.Y + reach));
        found.Clear();
        simulation.QueryAABB(collectCandidate, ref box);
        if (found.Count == 0)
        {
            return [];
        }

        found.Sort(nearestFirst);
        var result = new Collider2D[found.Count];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = found[i].Collider;
        }

        found.Clear();
        return result;
    }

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

    internal static float ValidExtent(float extent) => float.IsFinite(extent) && extent > MinimumExtent ? extent : MinimumExtent;

    internal static bool WithinReach(float distanceSquared, float radius)
    {
        var reach = radius + TouchTolerance;
        return distanceSquared <= reach * reach;
    }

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
        ignores.Forget(collider);
        ColliderChanged(collider);
    }

    internal void MovePosition(Rigidbody2D body, Vector2 position)
    {
        body.MoveTarget = position;
        if (!body.HasMove)
        {
            body.HasMove = true;
            movers.Add(body);
        }
    }

    internal void Step(float deltaTime)
    {
        if (!(deltaTime > 0f))
        {
            return;
        }

        Flush();
        FollowTransforms();
        StartMoves(deltaTime);
        GuardAgainstTunnelling(deltaTime);
        simulation.Step(deltaTime);
        EndMoves();
        WriteTransforms();
        ReportContacts();
    }

    /// <summary>Applies the bodies and colliders switched on, off or reshaped since the last step.</summary>
    private void Flush()
    {
        if (dirtyBodies.Count > 0)
        {
            for (var i = 0; i < dirtyBodies.Count; i++)
            {
                var body = dirtyBodies[i];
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
        if (wanted == rigidbody.Handle is not null)
        {
            return;
        }

        if (wanted)
        {
            var handle = CreateBody(rigidbody.GameObject, rigidbody, AetherBodyType.Dynamic);
            rigidbody.Handle = handle;
            handle.ApplySettings();
            handle.Velocity = rigidbody.StoredVelocity;
        }
        else
        {
            var handle = rigidbody.Handle!;
            rigidbody.Handle = null;
            foreach (var collider in handle.Colliders)
            {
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
        var handle = new PhysicsBody(body, owner, rigidbody) { Index = bodies.Count };
        bodies.Add(handle);
        return handle;
    }

    private void RemoveBody(PhysicsBody handle)
    {
        handle.Removed = true;
        simulation.Remove(handle.Body);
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
        var (sin, cos) = MathF.SinCos(-ownerAngle);
        var d = new Vector2(shapeCenter.X - ownerPosition.X, shapeCenter.Y - ownerPosition.Y);
        var localCenter = new Vector2((d.X * cos) - (d.Y * sin), (d.X * sin) + (d.Y * cos));
        var localAngle = float.DegreesToRadians(collider.Transform.Rotation - owner.Rotation);

        var fixture = handle.Body.CreateFixture(collider.BuildShape(localCenter, localAngle, collider.Transform.LossyScale));
        fixture.IsSensor = collider.IsTrigger;
        fixture.CollisionCategories = (Category)collider.CollisionCategories;
        fixture.CollidesWith = (Category)collider.CollidesWith;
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

    private void FollowTransforms()
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            bodies[i].FollowTransform();
        }
    }

    private void GuardAgainstTunnelling(float deltaTime)
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            bodies[i].GuardAgainstTunnelling(deltaTime);
        }
    }

    private void StartMoves(float deltaTime)
    {
        for (var i = 0; i < movers.Count; i++)
        {
            var rigidbody = movers[i];
            if (rigidbody.Handle is not { } handle)
            {
                continue;
            }

            var body = handle.Body;
            var target = AetherMath.ToAether(rigidbody.MoveTarget);
            if (body.BodyType == AetherBodyType.Static)
            {
                body.SetTransform(target, body.Rotation);
                continue;
            }

            handle.VelocityBeforeMove = body.LinearVelocity;
            body.LinearVelocity = (target - body.Position) / deltaTime;
        }
    }

    private void EndMoves()
    {
        for (var i = 0; i < movers.Count; i++)
        {
            var rigidbody = movers[i];
            rigidbody.HasMove = false;
            if (rigidbody.Handle is { } handle && handle.Body.BodyType != AetherBodyType.Static)
            {
                handle.Body.LinearVelocity = handle.VelocityBeforeMove;
            }
        }

        movers.Clear();
    }

    private void WriteTransforms()
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var handle = bodies[i];
            if (handle.Rigidbody is not null)
            {
                handle.WriteTransform();
            }
        }
    }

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

    private bool CollectCandidate(Fixture fixture)
    {
        if (fixture.Tag is Collider2D collider && collider.IsSimulated && fixture.Body.Tag is PhysicsBody handle)
        {
            var body = handle.Body;
            var (sin, cos) = MathF.SinCos(body.Rotation);
            var local = collider.LocalCenter;
            var position = body.Position;
            var center = new Vector2(position.X + (local.X * cos) - (local.Y * sin), position.Y + (local.X * sin) + (local.Y * cos));
            if (collider.OverlapsCircle(center, body.Rotation + collider.LocalAngle, queryCenter, queryRadius))
            {
                found.Add((collider, Vector2.DistanceSquared(center, queryCenter)));
            }
        }

        return true;
    }
}
