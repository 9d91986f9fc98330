/*
 * Checks OverlapCircleAll, which returns the colliders that a circle touches. The tests cover the
 * exactness of the shape test, which colliders are left out, the order of the results, and radii
 * that make no sense. Most tests query without stepping first, so the query has to work from the
 * current transforms and settings and not from the state left by the last step.
 */
using System.Numerics;
using Zentari.Engine;

namespace Zentari.Engine.Tests.Physics;

public class OverlapCircleTests
{
    // A 2×2 box at the origin turned by the given angle, and a query circle of radius 1.
    [Theory]
    [InlineData(0f, 1.5f, 0f, true)] // centre outside, circle reaches into the box
    [InlineData(0f, 0f, 0f, true)] // centre inside
    [InlineData(0f, 2f, 0f, true)] // touching the right edge
    [InlineData(0f, 2.01f, 0f, false)] // just outside the edge
    [InlineData(0f, 1.7f, 1.7f, true)] // near the corner: distance to (1,1) is 0.99
    [InlineData(0f, 1.72f, 1.72f, false)] // beyond the corner: 1.018, though inside the bounding box of the circle
    [InlineData(45f, 2f, 0f, true)] // the turned box's corner reaches to x = 1.414
    [InlineData(45f, 1.75f, 1.75f, false)] // its flat side faces the diagonal: distance 1.47
    public void BoxOverlapIsAnExactShapeTest(float rotation, float x, float y, bool expected)
    {
        var scene = new PhysicsScene();
        var box = scene.Wall("box", Vector2.Zero, new Vector2(2, 2), rotation);

        var hits = scene.World.Physics.OverlapCircleAll(new Vector2(x, y), 1f);

        // Only membership is checked. The box is the only collider in the scene, so a miss means
        // an empty result.
        Assert.Equal(expected, hits.Contains(box));
    }

    [Theory]
    [InlineData(0f, 0f, 0.1f, true)] // inside
    [InlineData(3f, 0f, 1.5f, true)] // radii 1.5 + 1.5 = 3: touching
    [InlineData(3f, 0f, 1.49f, false)] // outside
    [InlineData(2.2f, 2.2f, 2.2f, true)] // diagonal: distance 3.11 < 3.2
    public void CircleOverlapIsAnExactShapeTest(float x, float y, float radius, bool expected)
    {
        // The circle has radius 1.5, so a hit needs a centre distance of at most 1.5 plus the
        // query radius. Exact touching counts.
        var scene = new PhysicsScene();
        var circle = scene.Ball("circle", Vector2.Zero, radius: 1.5f);

        var hits = scene.World.Physics.OverlapCircleAll(new Vector2(x, y), radius);

        Assert.Equal(expected, hits.Contains(circle));
    }

    [Fact]
    public void OffsetMovesTheShape()
    {
        var scene = new PhysicsScene();
        var circle = scene.Ball("circle", Vector2.Zero, radius: 0.5f, withBody: false);
        // The object stays at the origin while its shape moves to cover x from 3.5 to 4.5. The
        // first query reaches only x = 1 and must miss, which shows that the object's position
        // alone does not count.
        circle.Offset = new Vector2(4, 0);

        Assert.Empty(scene.World.Physics.OverlapCircleAll(Vector2.Zero, 1f));
        Assert.Equal([circle], scene.World.Physics.OverlapCircleAll(new Vector2(4, 0), 0.1f));
    }

    [Fact]
    public void SwitchedOffAndDestroyedCollidersAreNotFound()
    {
        var scene = new PhysicsScene();
        var off = scene.Ball("off", Vector2.Zero);
        var inactive = scene.Wall("inactive", Vector2.Zero, Vector2.One);
        var destroyed = scene.Ball("destroyed", Vector2.Zero, withBody: false);
        var kept = scene.Wall("kept", Vector2.Zero, Vector2.One);
        // All four colliders lie at the origin, so position cannot explain a miss. Three are taken
        // out in different ways: a disabled collider, an inactive object and a destroyed object.
        off.Enabled = false;
        using (scene.World.Enter())
        {
            inactive.GameObject.SetActive(false);
        }

        GameObject.Destroy(destroyed.GameObject);
        // The step lies between Destroy and the query, so the test makes no claim that a destroyed
        // collider is gone at once.
        scene.Step();

        Assert.Equal([kept], scene.World.Physics.OverlapCircleAll(Vector2.Zero, 1f));
    }

    [Fact]
    public void ResultsComeInTheOrderCollidersWereEnabledAndTriggersCount()
    {
        var scene = new PhysicsScene();
        var first = scene.Wall("first", new Vector2(1, 0), Vector2.One);
        var second = scene.Ball("second", new Vector2(-1, 0), trigger: true);
        var third = scene.Ball("third", new Vector2(0, 1), withBody: false);
        scene.Wall("far", new Vector2(10, 0), Vector2.One);

        // The first three have centres at distance 1 and nearest edges at 0.5, so distance cannot
        // rank them and the order of creation decides. The far wall begins at x = 9.5, out of
        // reach.
        Assert.Equal([first, second, third], scene.World.Physics.OverlapCircleAll(Vector2.Zero, 1f));
    }

    [Fact]
    public void NearerCollidersComeFirstWhateverTheirAge()
    {
        // A searcher standing on its own collider meets itself first, then the nearest of the others.
        var scene = new PhysicsScene();
        // Created from farthest to nearest, so ordering by age would give the exact reverse.
        // Centre distances are 6, about 4.24, 2 and 0.
        var far = scene.Wall("far", new Vector2(0, -6), Vector2.One);
        var middle = scene.Ball("middle", new Vector2(-3, 3));
        var near = scene.Ball("near", new Vector2(2, 0));
        var self = scene.Ball("self", Vector2.Zero);

        Assert.Equal<Collider2D>([self, near, middle, far], scene.World.Physics.OverlapCircleAll(Vector2.Zero, 8f));
    }

    [Fact]
    public void EqualDistancesComeOldestFirst()
    {
        var scene = new PhysicsScene();
        // The older and younger balls are both at distance 3 but in different directions, and the
        // nearer one was created between them. Distance must rank first and age only break the
        // tie.
        var older = scene.Ball("older", new Vector2(0, 3));
        var nearer = scene.Ball("nearer", new Vector2(1, 0));
        var younger = scene.Ball("younger", new Vector2(-3, 0));

        Assert.Equal<Collider2D>([nearer, older, younger], scene.World.Physics.OverlapCircleAll(Vector2.Zero, 5f));
    }

    [Fact]
    public void QuerySeesTransformsMovedByCodeBeforeAnyStep()
    {
        var scene = new PhysicsScene();
        var ball = scene.Ball("ball", Vector2.Zero);
        // This step lets physics take in the ball at the origin. The move that follows is not
        // stepped, so a query using stored positions would still find the ball at its old place.
        scene.Step();
        PhysicsScene.MoveTo(ball, new Vector2(20, 20));

        Assert.Empty(scene.World.Physics.OverlapCircleAll(Vector2.Zero, 1f));
        Assert.Equal([ball], scene.World.Physics.OverlapCircleAll(new Vector2(20, 20), 0.1f));
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void NonsenseRadiusFindsNothing(float radius)
    {
        var scene = new PhysicsScene();
        // The wall covers the query's centre, so even a tiny valid radius would find it. An empty
        // result can only come from the radius being turned down, and without an exception.
        scene.Wall("wall", Vector2.Zero, Vector2.One);

        Assert.Empty(scene.World.Physics.OverlapCircleAll(Vector2.Zero, radius));
    }
}
