/*
 * Checks which contacts the 2D physics reports, to whom and how often, and when bodies are pushed.
 * `PhysicsScene` builds walls and balls whose `ContactLog` writes "receiver<-other" into the
 * shared `Contacts` list, so one touching pair yields two entries. A typical test places colliders
 * apart, moves one by code or velocity, steps, and compares the journal. Entries are sorted before
 * comparison, so the order in which the two sides are told is left open. The small components at
 * the end act inside the contact callback.
 */
using System.Numerics;
using Zentari.Engine;

namespace Zentari.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void ColliderMovedByCodeOntoStaticWallIsReportedToBothObjects()
    {
        var scene = new PhysicsScene();
        var wall = scene.Wall("wall", new Vector2(5, 0), new Vector2(1, 4));
        var ball = scene.Ball("ball", new Vector2(0, 0));
        scene.Step();
        Assert.Empty(scene.Contacts);

        // The wall is 1 wide around x = 5, so its face is at 4.5; the ball with radius 0.5 reaches
        // 5.3 and overlaps it.
        PhysicsScene.MoveTo(ball, new Vector2(4.8f, 0));
        scene.Step();

        Assert.Equal(["ball<-wall", "wall<-ball"], scene.Contacts.Order());
        // The report is seen from the receiver: `Collider` and `GameObject` belong to the other
        // side, `OtherCollider` is the receiver's own.
        var atBall = ball.GetComponent<ContactLog>()!.Received.Single();
        Assert.Same(wall, atBall.Collider);
        Assert.Same(ball, atBall.OtherCollider);
        Assert.Same(wall.GameObject, atBall.GameObject);
        var atWall = wall.GetComponent<ContactLog>()!.Received.Single();
        Assert.Same(ball, atWall.Collider);
        Assert.Same(ball.AttachedRigidbody, atWall.Rigidbody);
    }

    [Fact]
    public void ContactIsReportedOnceWhileItLasts()
    {
        var scene = new PhysicsScene();
        scene.Wall("wall", new Vector2(0, 0), new Vector2(1, 1));
        var ball = scene.Ball("ball", new Vector2(0, 3), trigger: true);
        PhysicsScene.MoveTo(ball, new Vector2(0, 0.5f));
        scene.Step(5);
        Assert.Equal(2, scene.Contacts.Count);

        // A step has to run while the two are apart, so that the contact ends; only then does the
        // return count as a new one and raise the total from 2 to 4.
        PhysicsScene.MoveTo(ball, new Vector2(0, 5));
        scene.Step();
        PhysicsScene.MoveTo(ball, new Vector2(0, 0.5f));
        scene.Step();
        Assert.Equal(4, scene.Contacts.Count);
    }

    [Fact]
    public void ColliderMovedByCodeOntoAnotherBodyIsReportedAndPushesIt()
    {
        var scene = new PhysicsScene();
        var target = scene.Ball("target", new Vector2(3, 0));
        var mover = scene.Ball("mover", new Vector2(-3, 0));
        scene.Step();

        PhysicsScene.MoveTo(mover, new Vector2(2.5f, 0));
        scene.Step();

        Assert.Equal(["mover<-target", "target<-mover"], scene.Contacts.Order());
        scene.Step(10);
        // The centres start 0.5 apart and two radii of 0.5 need 1.0. The limit of 0.9 leaves the
        // solver a little remaining overlap.
        var gap = target.Transform.Position.X - mover.Transform.Position.X;
        Assert.True(gap > 0.9f, $"the overlapping solid bodies should have been pushed apart, gap {gap}");
    }

    [Fact]
    public void EveryComponentOfBothObjectsHearsTheContact()
    {
        var scene = new PhysicsScene();
        var wall = scene.Wall("wall", new Vector2(0, 0), new Vector2(2, 2));
        var ball = scene.Ball("ball", new Vector2(5, 0));
        var extra = new List<string>();
        using (scene.World.Enter())
        {
            // A second `ContactLog` on each object writes to a list of its own, so a report that
            // reached just one component per object would leave one of the two journals short.
            ball.GameObject.AddComponent<ContactLog>().Journal = extra;
            wall.GameObject.AddComponent<ContactLog>().Journal = extra;
        }

        PhysicsScene.MoveTo(ball, new Vector2(1.2f, 0));
        scene.Step();

        Assert.Equal(["ball<-wall", "wall<-ball"], scene.Contacts.Order());
        Assert.Equal(["ball<-wall", "wall<-ball"], extra.Order());
    }

    [Fact]
    public void SensorReportsButNeverPushes()
    {
        var scene = new PhysicsScene();
        var target = scene.Ball("target", new Vector2(0, 0));
        var bullet = scene.Ball("bullet", new Vector2(0, 5), radius: 0.2f, trigger: true);
        PhysicsScene.MoveTo(bullet, new Vector2(0, 0.3f));
        scene.Step();

        Assert.Equal(["bullet<-target", "target<-bullet"], scene.Contacts.Order());
        scene.Step(10);
        // The distance of 0.3 is well inside the radii's sum of 0.7, yet both positions must stay
        // exactly as set. This also needs bodies at rest that nothing else moves, gravity
        // included.
        Assert.Equal(new Vector3(0, 0.3f, 0), bullet.Transform.Position);
        Assert.Equal(Vector3.Zero, target.Transform.Position);
    }

    [Fact]
    public void TriggerWithBodyPassingAWallByVelocityIsReported()
    {
        var scene = new PhysicsScene();
        scene.Wall("wall", new Vector2(0, 0), new Vector2(1, 10));
        var bullet = scene.Ball("bullet", new Vector2(-3, 0), radius: 0.2f, trigger: true);
        bullet.AttachedRigidbody!.Velocity = new Vector2(10, 0);
        scene.Step(30);

        Assert.Equal(["bullet<-wall", "wall<-bullet"], scene.Contacts.Order());
        // Getting from -3 to beyond 2 at speed 10 takes over half a second, which the 30 steps
        // must cover.
        Assert.True(bullet.Transform.Position.X > 2f, "a trigger is not stopped by the wall");
    }

    /// <summary>
    /// Each name selects a branch in `SwitchOff`. A new name needs its own case there, or it falls
    /// into the default and switches the rigidbody.
    /// </summary>
    public static TheoryData<string> SwitchOffs => ["collider", "object", "rigidbody"];

    [Theory]
    [MemberData(nameof(SwitchOffs))]
    public void SwitchedOffColliderTakesNoPartInContacts(string what)
    {
        var scene = new PhysicsScene();
        scene.Wall("wall", new Vector2(0, 0), new Vector2(2, 2));
        var ball = scene.Ball("ball", new Vector2(5, 0));
        scene.Step();
        SwitchOff(ball, what, off: true);

        PhysicsScene.MoveTo(ball, new Vector2(0.5f, 0));
        scene.Step(3);
        Assert.Empty(scene.Contacts);
        // The ball lies inside the wall here, so an unchanged position shows that it is not pushed
        // out either.
        Assert.Equal(new Vector3(0.5f, 0, 0), ball.Transform.Position);

        // Nothing moves after this; switching back on must be enough for the overlap to be
        // reported in the next step.
        SwitchOff(ball, what, off: false);
        scene.Step();
        Assert.Equal(["ball<-wall", "wall<-ball"], scene.Contacts.Order());
    }

    [Fact]
    public void ColliderSwitchedOffInAContactHandlerIsNotReportedFurther()
    {
        var scene = new PhysicsScene();
        scene.Wall("left", new Vector2(-1, 0), new Vector2(1, 1));
        scene.Wall("right", new Vector2(1, 0), new Vector2(1, 1));
        var ball = scene.Ball("ball", new Vector2(0, 5), trigger: true);
        using (scene.World.Enter())
        {
            ball.GameObject.AddComponent<SwitchOffOnContact>();
        }

        // With radius 0.5 at the origin the ball meets both wall faces, at -0.5 and 0.5, in the
        // same step, so two pairs are waiting when the first handler runs.
        PhysicsScene.MoveTo(ball, new Vector2(0, 0));
        scene.Step(3);

        // The first contact switches the ball's collider off; the second pair is dropped.
        Assert.Equal(2, scene.Contacts.Count);
        Assert.False(ball.Enabled);
    }

    [Fact]
    public void IgnoredPairNeverTouchesWhileOtherPairsDo()
    {
        var scene = new PhysicsScene();
        var wall = scene.Wall("wall", new Vector2(0, 0), new Vector2(2, 2));
        var ghost = scene.Ball("ghost", new Vector2(5, 0));
        var ball = scene.Ball("ball", new Vector2(-5, 0));
        scene.World.Physics.IgnoreCollision(ghost, wall);

        PhysicsScene.MoveTo(ghost, new Vector2(0.5f, 0));
        PhysicsScene.MoveTo(ball, new Vector2(-1.2f, 0));
        scene.Step(3);

        Assert.Equal(["ball<-wall", "wall<-ball"], scene.Contacts.Order());
        Assert.Equal(new Vector3(0.5f, 0, 0), ghost.Transform.Position);
        // Asked with the arguments the other way round from `IgnoreCollision`: the pair has no
        // order.
        Assert.True(scene.World.Physics.IsIgnoringCollision(wall, ghost));
    }

    [Fact]
    public void IgnoringATouchingPairSeparatesItAndRestoringReportsAgain()
    {
        var scene = new PhysicsScene();
        var wall = scene.Wall("wall", new Vector2(0, 0), new Vector2(2, 2));
        var ball = scene.Ball("ball", new Vector2(0, 0), trigger: true);
        scene.Step();
        Assert.Equal(2, scene.Contacts.Count);

        scene.World.Physics.IgnoreCollision(wall, ball);
        // Ignoring ends the contact although the colliders still overlap. Without steps in
        // between, restoring the pair would have no ended contact to begin again.
        scene.Step(2);
        scene.World.Physics.IgnoreCollision(ball, wall, ignore: false);
        scene.Step();

        Assert.Equal(4, scene.Contacts.Count);
        Assert.False(scene.World.Physics.IsIgnoringCollision(wall, ball));
    }

    [Fact]
    public void ContactHandlersRunAfterTheStepWithTransformsUpToDate()
    {
        var scene = new PhysicsScene();
        scene.Wall("wall", new Vector2(2, 0), new Vector2(1, 4));
        var ball = scene.Ball("ball", new Vector2(0, 0), radius: 0.25f, trigger: true);
        var probe = new List<float>();
        using (scene.World.Enter())
        {
            ball.GameObject.AddComponent<PositionProbe>().Seen = probe;
        }

        ball.AttachedRigidbody!.Velocity = new Vector2(10, 0);
        // Stops at the first report, so no further step moves the ball before its position is
        // compared with the one the handler saw.
        for (var i = 0; i < 30 && probe.Count == 0; i++)
        {
            scene.Step();
        }

        // The handler saw the pose this step produced, not the one the step started from.
        var seen = Assert.Single(probe);
        Assert.Equal(ball.Transform.Position.X, seen);
        // The wall's face is at 1.5 and the radius is 0.25, so touching begins at 1.25; the upper
        // bound allows for the distance covered within a step.
        Assert.InRange(seen, 1.25f, 1.75f);
    }

    [Fact]
    public void AFaultyHandlerIsLoggedAndOthersStillHear()
    {
        var scene = new PhysicsScene();
        scene.Wall("wall", new Vector2(0, 0), new Vector2(2, 2));
        var ball = scene.Ball("ball", new Vector2(5, 0));
        using (scene.World.Enter())
        {
            ball.GameObject.AddComponent<ThrowingHandler>();
        }

        using var log = scene.World.Log.Capture();
        PhysicsScene.MoveTo(ball, new Vector2(0.5f, 0));
        scene.Step();

        Assert.Equal(["ball<-wall", "wall<-ball"], scene.Contacts.Order());
        // The entry must name the callback that failed, and the journal above shows that both
        // `ContactLog` components were still called.
        Assert.Contains(log.Messages(LogSeverity.Error), m => m.Contains("OnCollisionEnter2D", StringComparison.Ordinal));
    }

    /// <summary>
    /// `off: false` undoes an earlier switch. Activating an object is done inside its entered
    /// world, while the two `Enabled` flags are set directly. The default branch serves "rigidbody"
    /// and needs a ball built with a body.
    /// </summary>
    private static void SwitchOff(CircleCollider2D ball, string what, bool off)
    {
        switch (what)
        {
            case "collider":
                ball.Enabled = !off;
                break;
            case "object":
                using (ball.World.Enter())
                {
                    ball.GameObject.SetActive(!off);
                }

                break;
            default:
                ball.AttachedRigidbody!.Enabled = !off;
                break;
        }
    }

    private sealed class SwitchOffOnContact : Component, IContactListener
    {
        /// <summary>
        /// `OtherCollider` is the receiver's own collider, so the object switches itself off and
        /// not what it touched.
        /// </summary>
        public void OnCollisionEnter2D(Collision2D collision) => collision.OtherCollider.Enabled = false;
    }

    private sealed class PositionProbe : Component, IContactListener
    {
        public List<float> Seen { get; set; } = [];

        public void OnCollisionEnter2D(Collision2D collision) => Seen.Add(Transform.Position.X);
    }

    private sealed class ThrowingHandler : Component, IContactListener
    {
        public void OnCollisionEnter2D(Collision2D collision) => throw new InvalidOperationException("handler fault");
    }
}
