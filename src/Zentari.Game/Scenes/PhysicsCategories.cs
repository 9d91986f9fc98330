using Zentari.Engine;

namespace Zentari.Game.Scenes;

/// <summary>
/// Which colliders of a match may meet: bullets meet walls, cover, players and bots, but not
/// each other, so that two players firing at each other both get hit.
/// </summary>
public static class PhysicsCategories
{
    /// <summary>Walls, cover, players and bots: the engine's default category.</summary>
    public const CollisionCategory Solid = CollisionCategory.Cat1;

    /// <summary>Bullets, which meet everything but each other.</summary>
    public const CollisionCategory Bullets = CollisionCategory.Cat2;

    /// <summary>Puts a bullet's collider in <see cref="Bullets"/>, meeting everything but other bullets.</summary>
    public static void MakeBullet(Collider2D collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        collider.CollisionCategories = Bullets;
        collider.CollidesWith = CollisionCategory.All & ~Bullets;
    }
}
