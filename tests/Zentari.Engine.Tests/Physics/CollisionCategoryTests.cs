/*
 * Checks how category masks decide which colliders may touch. Each test builds a PhysicsScene,
 * sets CollisionCategories (what a collider is) and CollidesWith (what it meets), then steps and
 * compares the scene's shared Contacts list. A touching pair writes two entries, one per receiving
 * object, and a filtered pair writes none. The list is sorted before comparison, so the tests do
 * not depend on the order of delivery.
 */
using System.Numerics;
using Zentari.Engine;

namespace Zentari.Engine.Tests.Physics;

public class CollisionCategoryTests
{
    private const CollisionCategory Bullets = CollisionCategory.Cat2;
    private const CollisionCategory NotBullets = CollisionCategory.All & ~CollisionCategory.Cat2;

    /// <summary>
    /// A pair touches only if both directions agree. In the fourth row the first meets Cat3, but
    /// the second meets only Cat3 and the first is Cat1, so one refusal is enough. None never
    /// matches a mask, not even All.
    /// </summary>
    [Theory]
    [InlineData(CollisionCategory.Cat1, CollisionCategory.All, CollisionCategory.Cat1, CollisionCategory.All, true)]
    [InlineData(Bullets, NotBullets, Bullets, NotBullets, false)]
    [InlineData(Bullets, NotBullets, CollisionCategory.Cat1, CollisionCategory.All, true)]
    [InlineData(CollisionCategory.Cat1, CollisionCategory.All, CollisionCategory.Cat3, CollisionCategory.Cat3, false)] // the second does not meet the first's category
    [InlineData(CollisionCategory.Cat3, CollisionCategory.Cat3, CollisionCategory.Cat3, CollisionCategory.Cat3, true)]
    [InlineData(CollisionCategory.None, CollisionCategory.All, CollisionCategory.Cat1, CollisionCategory.All, false)]
    public void TwoCollidersTouchOnlyWhenEachMeetsTheOthersCategory(
        CollisionCategory firstCategories, CollisionCategory firstMeets, CollisionCategory secondCategories, CollisionCategory secondMeets, bool touch)
    {
        var scene = new PhysicsScene();
        var first = scene.Ball("first", new Vector2(-3, 0), radius: 0.2f, trigger: true);
        var second = scene.Ball("second", new Vector2(3, 0), radius: 0.2f, trigger: true);
        first.CollisionCategories = firstCategories;
        first.CollidesWith = firstMeets;
        second.CollisionCategories = secondCategories;
        second.CollidesWith = secondMeets;
        scene.Step();

        // Centres end 0.2 apart with radii adding up to 0.4, so the shapes overlap and only the
        // masks can keep the pair apart.
        PhysicsScene.MoveTo(first, new Vector2(0.1f, 0));
        PhysicsScene.MoveTo(second, new Vector2(-0.1f, 0));
        scene.Step(3);

        Assert.Equal(touch, first.MayCollideWith(second));
        Assert.Equal(touch, second.MayCollideWith(first));
        Assert.Equal(touch ? ["first<-second", "second<-first"] : [], scene.Contacts.Order());
    }

    [Fact]
    public void BulletsFlyingHeadOnPassThroughEachOtherAndStillHitTheWallsBehind()
    {
        var scene = new PhysicsScene();
        scene.Wall("left wall", new Vector2(-6, 0), new Vector2(1, 4));
        scene.Wall("right wall", new Vector2(6, 0), new Vector2(1, 4));
        var fromLeft = Bullet(scene, "from left", new Vector2(-4, 0), new Vector2(10, 0));
        var fromRight = Bullet(scene, "from right", new Vector2(4, 0), new Vector2(-10, 0));

        // The bullets cross near x = 0 and must fly on to the inner wall faces at x = -5.5 and
        // 5.5. Being triggers, they are not stopped there either.
        scene.Step(60);

        Assert.Equal(["from left<-right wall", "from right<-left wall", "left wall<-from right", "right wall<-from left"], scene.Contacts.Order());
        Assert.True(fromLeft.Transform.Position.X > 4f, "the bullet from the left was stopped on its way");
        Assert.True(fromRight.Transform.Position.X < -4f, "the bullet from the right was stopped on its way");
    }

    [Fact]
    public void ACategoryChangedOnAnEnabledColliderTakesEffectAtTheNextStep()
    {
        var scene = new PhysicsScene();
        var wall = scene.Wall("wall", new Vector2(0, 0), new Vector2(1, 1));
        var ball = scene.Ball("ball", new Vector2(0, 3), trigger: true);
        scene.Step();

        ball.CollidesWith = CollisionCategory.All & ~wall.CollisionCategories;
        PhysicsScene.MoveTo(ball, new Vector2(0, 0.5f));
        // The ball's lower edge is at y = 0 and the wall's top at 0.5, so they overlap throughout.
        // Only the mask changes between the two halves of the test, with no further move.
        scene.Step(2);
        Assert.Empty(scene.Contacts);

        ball.CollidesWith = CollisionCategory.All;
        scene.Step(2);
        Assert.Equal(["ball<-wall", "wall<-ball"], scene.Contacts.Order());
    }

    private static CircleCollider2D Bullet(PhysicsScene scene, string name, Vector2 position, Vector2 velocity)
    {
        var circle = scene.Ball(name, position, radius: 0.15f, trigger: true);
        circle.CollisionCategories = Bullets;
        circle.CollidesWith = NotBullets;
        using (scene.World.Enter())
        {
            circle.AttachedRigidbody!.Velocity = velocity;
        }

        return circle;
    }
}
