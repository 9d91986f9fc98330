/*
 * Steps projectiles through a bare World, with no network, and checks their flight, catch-up and
 * removal. NewProjectile only sets the direction; a test calls Initialize with the lateness in
 * seconds before the projectile moves or gets an expiry time. World.Step then advances clock and
 * projectile together, so expected positions follow from the step length and the speed of 7 units
 * per second.
 */
using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Combat;

namespace Zentari.Game.Tests.Combat;

public sealed class ProjectileTests
{
    private readonly World world = new("projectile", randomSeed: 1);

    /// <summary>
    /// A 0.1 s step at speed 7 covers 0.7. A debt of 1.4 pays a tenth, giving 0.7 + 0.14 = 0.84
    /// with 1.26 left; the small debt of 0.05 is paid whole. A negative debt neither slows the
    /// bullet nor changes.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.75f, 0f)]
    [InlineData(1.4f, 0.84f, 1.26f)]
    [InlineData(0f, 0.7f, 0f)]
    [InlineData(-0.5f, 0.7f, -0.5f)]
    public void TheFirstFrameFliesTheStepPlusAShareOfTheCatchUp(float catchUp, float firstMove, float stillOwed)
    {
        var projectile = NewProjectile(Vector3.UnitX);
        // Initialize takes seconds, so the distance is divided by the speed: 1.4 / 7 = 0.2 s.
        projectile.Initialize(catchUp / projectile.moveRate);

        world.Step(0.1f);

        Assert.Equal(firstMove, projectile.Transform.Position.X, 4);
        Assert.Equal(stillOwed, projectile.CatchupDistance, 4);
    }

    [Fact]
    public void AtSixtyFramesPerSecondACatchUpOf1Point4IsPaidAfter285Frames()
    {
        var projectile = NewProjectile(Vector3.UnitX);
        projectile.Initialize(1.4f / 7f);
        var frames = 0;
        while (projectile.CatchupDistance > 0f && frames < 1000)
        {
            world.Step(1f / 60f);
            frames++;
        }

        // 285 frames are 4.75 s, just inside the 5 s lifetime, so the debt is cleared before the
        // bullet is removed.
        Assert.Equal(285, frames);
    }

    [Fact]
    public void AProjectileThatWasNeverInitialisedStaysAndNeverExpires()
    {
        var projectile = NewProjectile(Vector3.UnitX);
        var start = projectile.Transform.Position;

        // 600 frames are 10 s, twice the lifetime of an initialised projectile.
        for (var i = 0; i < 600; i++)
        {
            world.Step(1f / 60f);
        }

        Assert.False(projectile.GameObject.IsDestroyed);
        Assert.Equal(start, projectile.Transform.Position);
    }

    [Fact]
    public void AProjectileIsRemovedInTheFirstFrameAfterItsLifetimeHavingMovedInThatFrame()
    {
        // Moves the clock off zero first, so the check on destroyTime shows that the lifetime
        // counts from Initialize and not from the start of the world.
        world.Step(0.25f);
        var projectile = NewProjectile(Vector3.UnitY);
        projectile.Initialize(0f);
        Assert.Equal(world.Time.Time + Projectile.Lifetime, projectile.destroyTime);

        // Frames of 0.25 s land exactly on the lifetime after 20 frames: not yet past it.
        for (var i = 0; i < 20; i++)
        {
            world.Step(0.25f);
        }

        Assert.False(projectile.GameObject.IsDestroyed);
        var before = projectile.Transform.Position.Y;

        world.Step(0.25f);

        Assert.True(projectile.GameObject.IsDestroyed);
        // The frame that removes the projectile still moves it by 7 * 0.25 = 1.75, so movement
        // comes before the expiry check.
        Assert.Equal(before + (7f * 0.25f), projectile.Transform.Position.Y, 4);
    }

    [Fact]
    public void TheDirectionIsNotNormalisedSoItsLengthScalesTheSpeed()
    {
        var projectile = NewProjectile(new Vector3(2, 0, 0));
        projectile.Initialize(0f);

        world.Step(0.1f);

        Assert.Equal(1.4f, projectile.Transform.Position.X, 4);
    }

    private Projectile NewProjectile(Vector3 direction)
    {
        // The GameObject constructor is given no world, so the world has to be entered around it.
        using var scope = world.Enter();
        var projectile = new GameObject("bullet").AddComponent<Projectile>();
        projectile.direction = direction;
        return projectile;
    }
}
