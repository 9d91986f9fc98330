using nkast.Aether.Physics2D.Dynamics;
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
public sealed partial class PhysicsWorld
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
}
