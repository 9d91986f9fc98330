/*
 * Checks how rigid bodies, colliders and transforms move together. Tests build balls, walls and
 * boxes in a PhysicsScene, set a velocity or call MovePosition, and then call Step, as movement
 * happens only while stepping. One step simulates 0.02 s, so 50 steps make one second and the
 * expected positions follow from velocity times time. Results are read from transforms, overlap
 * queries and the scene's list of contacts.
 */
using System.Numerics;
using Zentari.Engine;

namespace Zentari.Engine.Tests.Physics;

public class BodyMotionTests
{
    [Fact]
    public void MovePositionReachesTheTargetInOneStepAndThenStops()
    {
        var scene = new PhysicsScene();
        var ball = scene.Ball("ball", Vector2.Zero);
        var body = ball.AttachedRigidbody!;
        scene.Step();

        body.MovePosition(new Vector2(0.3f, -0.2f));
        // MovePosition only records the request; the transform stays put until the next step
        // carries it out.
        Assert.Equal(Vector3.Zero, ball.Transform.Position);
        scene.Step();

        AssertNear(new Vector2(0.3f, -0.2f), ball.Transform.Position);
        // The move leaves no velocity behind, so the five further steps must not carry the ball
        // on.
        Assert.Equal(Vector2.Zero, body.Velocity);
        scene.Step(5);
        AssertNear(new Vector2(0.3f, -0.2f), ball.Transform.Position);
    }

    [Fact]
    public void MovePositionIntoAWallStopsAtTheWallAndReportsIt()
    {
        var scene = new PhysicsScene();
        scene.Wall("wall", new Vector2(2, 0), new Vector2(1, 6));
        var ball = scene.Ball("ball", Vector2.Zero, radius: 0.5f);
        scene.Step();

        ball.AttachedRigidbody!.MovePosition(new Vector2(4, 0));
        scene.Step();

        // With a radius of 0.5 the ball touches the face when its centre is at 1.0; the range
        // allows a small gap or a slight overlap.
        Assert.InRange(ball.Transform.Position.X, 0.9f, 1.01f); // the wall's face is at 1.5
        // A contact is reported once from each side. Sorting makes the check independent of which
        // side came first.
        Assert.Equal(["ball<-wall", "wall<-ball"], scene.Contacts.Order());
    }

    [Theory]
    [InlineData(false, 0.25f)] // a wall
    [InlineData(false, 0.05f)] // a thin wall
    [InlineData(true, 0.25f)] // a heavy body
    [InlineData(true, 0.05f)] // a small heavy body
    public void FastBodiesDoNotPassThroughWallsOrBodies(bool dynamicObstacle, float thickness)
    {
        // Thickness is a radius for the body and half the width for the wall, so 0.05 gives a wall
        // from 1.95 to 2.05.
        var scene = new PhysicsScene();
        if (dynamicObstacle)
        {
            var obstacle = scene.Ball("obstacle", new Vector2(2, 0), radius: thickness);
            obstacle.AttachedRigidbody!.Mass = 1000f;
        }
        else
        {
            scene.Wall("obstacle", new Vector2(2, 0), new Vector2(thickness * 2f, 6));
        }

        var ball = scene.Ball("ball", Vector2.Zero, radius: 0.3f);
        scene.Step();
        ball.AttachedRigidbody!.Velocity = new Vector2(80, 0); // 1.6 units a step
        // Unhindered, the ball would be at 1.6, 3.2 and 4.8. At 1.6 its front is at 1.9, just
        // short of the thin wall, and the next step would land wholly behind it, so checking
        // overlaps only at the end of steps would miss the hit.
        scene.Step(3);

        Assert.True(ball.Transform.Position.X < 2f, $"passed through, at {ball.Transform.Position.X}");
        Assert.Equal(["ball<-obstacle", "obstacle<-ball"], scene.Contacts.Order());
    }

    [Fact]
    public void MovePositionFromFixedUpdateWalksAlongEachStep()
    {
        var scene = new PhysicsScene();
        var ball = scene.Ball("ball", Vector2.Zero);
        using (scene.World.Enter())
        {
            ball.GameObject.AddComponent<Walker>();
        }

        // Ten moves of 0.1 make 1.0, which holds only if a move requested in FixedUpdate is
        // carried out in the same frame.
        scene.Step(11); // the walker starts in the first frame and moves from the second on
        AssertNear(new Vector2(1f, 0), ball.Transform.Position);
    }

    [Fact]
    public void VelocityMovesTheTransformAndKeepsItsDepth()
    {
        var scene = new PhysicsScene();
        var ball = scene.Ball("ball", Vector2.Zero);
        // Physics works in two dimensions; the Z of 3 must survive when the simulated X and Y are
        // written back.
        ball.Transform.Position = new Vector3(0, 0, 3);
        ball.AttachedRigidbody!.Velocity = new Vector2(0, 2);
        scene.Step(50);

        Assert.Equal(2f, ball.Transform.Position.Y, 3);
        Assert.Equal(3f, ball.Transform.Position.Z);
    }

    [Fact]
    public void VelocitySetBeforeTheBodyExistsIsKept()
    {
        var scene = new PhysicsScene();
        // The velocity is assigned while the template is still building the object. It must last
        // until the simulation starts: 5 * 10 * 0.02 = 1.
        var template = new Template("mover", w =>
        {
            var go = new GameObject("mover");
            go.AddComponent<CircleCollider2D>();
            go.AddComponent<Rigidbody2D>().Velocity = new Vector2(5, 0);
            return go;
        });
        var mover = scene.World.Instantiate(template);
        scene.Step(10);

        Assert.Equal(1f, mover.Transform.Position.X, 3);
    }

    [Fact]
    public void FrozenRotationStaysUnderOffCentreHits()
    {
        var scene = new PhysicsScene();
        // The boxes stand 10 apart so that the two collisions cannot disturb each other. Both are
        // hit 0.4 above their centre, inside the half height of 0.5, and the free box proves that
        // such a hit does cause rotation.
        var frozen = Box(scene, "frozen", new Vector2(0, 0), freeze: true);
        var free = Box(scene, "free", new Vector2(0, 10), freeze: false);
        var hitFrozen = scene.Ball("hitFrozen", new Vector2(-3, 0.4f), radius: 0.2f);
        var hitFree = scene.Ball("hitFree", new Vector2(-3, 10.4f), radius: 0.2f);
        hitFrozen.AttachedRigidbody!.Velocity = new Vector2(20, 0);
        hitFree.AttachedRigidbody!.Velocity = new Vector2(20, 0);
        scene.Step(20);

        Assert.Equal(0f, frozen.Transform.Rotation);
        Assert.NotEqual(0f, free.Transform.Rotation);
    }

    [Fact]
    public void KinematicBodyPushesDynamicAndIsNotPushed()
    {
        var scene = new PhysicsScene();
        var pusher = scene.Ball("pusher", new Vector2(-2, 0));
        pusher.AttachedRigidbody!.BodyType = BodyType.Kinematic;
        var pushed = scene.Ball("pushed", Vector2.Zero);
        pusher.AttachedRigidbody.Velocity = new Vector2(2, 0);
        scene.Step(50);

        // The pusher covers exactly 2 units in one second, from -2 to 0, as if nothing stood in
        // its way.
        Assert.Equal(0f, pusher.Transform.Position.X, 2);
        Assert.True(pushed.Transform.Position.X > 0.9f);
    }

    [Fact]
    public void BodyAddedAfterItsColliderCarriesIt()
    {
        var scene = new PhysicsScene();
        var ball = scene.Ball("ball", Vector2.Zero, withBody: false);
        // Stepping first lets the collider take part in the simulation without a body, so adding
        // one must attach a shape that already exists.
        scene.Step();
        Rigidbody2D body;
        using (scene.World.Enter())
        {
            body = ball.GameObject.AddComponent<Rigidbody2D>();
        }

        body.Velocity = new Vector2(1, 0);
        scene.Step(50);

        // The queries ask the physics world itself: the shape must be found at the new place and
        // no longer at the old one.
        Assert.Equal([ball], scene.World.Physics.OverlapCircleAll(new Vector2(1, 0), 0.01f));
        Assert.Empty(scene.World.Physics.OverlapCircleAll(Vector2.Zero, 0.01f));
    }

    [Fact]
    public void ColliderOnAChildMovesWithTheParentsBody()
    {
        var scene = new PhysicsScene();
        CircleCollider2D child;
        Rigidbody2D body;
        using (scene.World.Enter())
        {
            var parent = new GameObject("parent");
            body = parent.AddComponent<Rigidbody2D>();
            var go = new GameObject("child", parent.Transform);
            // The child keeps its offset of 2 along X, so when the body has risen by 1 the
            // collider is found at (2, 1).
            go.Transform.LocalPosition = new Vector3(2, 0, 0);
            child = go.AddComponent<CircleCollider2D>();
        }

        body.Velocity = new Vector2(0, 1);
        scene.Step(50);

        Assert.Same(body, child.AttachedRigidbody);
        Assert.Equal([child], scene.World.Physics.OverlapCircleAll(new Vector2(2, 1), 0.01f));
        Assert.Equal(1f, body.Transform.Position.Y, 3);
    }

    [Fact]
    public void ARestingBodyLeavesItsTransformAlone()
    {
        var scene = new PhysicsScene();
        var ball = scene.Ball("ball", Vector2.Zero);
        ball.Transform.Rotation = 33.3f;
        ball.Transform.Position = new Vector3(0.1f, 0.7f, 0);
        scene.Step(10);

        // Compares without tolerance: writing back a simulated pose that differed even in the last
        // bits would fail here.
        Assert.Equal(33.3f, ball.Transform.Rotation);
        Assert.Equal(new Vector3(0.1f, 0.7f, 0), ball.Transform.Position);
    }

    [Fact]
    public void MassMustBePositive()
    {
        var scene = new PhysicsScene();
        var body = scene.Ball("ball", Vector2.Zero).AttachedRigidbody!;

        Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = 0f);
        // NaN needs its own check, since every ordering comparison with it is false and a plain
        // "mass <= 0" test would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = float.NaN);
    }

    private static GameObject Box(PhysicsScene scene, string name, Vector2 position, bool freeze)
    {
        // The scene's world must be entered while the object is created, so that the box ends up
        // in that world.
        using var enter = scene.World.Enter();
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(position, 0);
        go.AddComponent<BoxCollider2D>().Size = new Vector2(1, 1);
        go.AddComponent<Rigidbody2D>().FreezeRotation = freeze;
        return go;
    }

    /// <summary>
    /// Compares X and Y to three decimals and ignores depth.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }

    private sealed class Walker : Component
    {
        protected override void FixedUpdate()
        {
            var body = GetComponent<Rigidbody2D>()!;
            // Aims 0.1 beyond the body's current position, so the steps add up only if the
            // previous move has arrived.
            body.MovePosition(body.Position + new Vector2(0.1f, 0));
        }
    }
}
