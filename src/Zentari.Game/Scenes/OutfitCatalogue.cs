using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Combat;

namespace Zentari.Game.Scenes;

/// <summary>
/// The eighteen outfits in enumeration order (entry i has id i), each with its sprite, its
/// bullet template, damage, rate of fire and firing sound name.
/// </summary>
public static class OutfitCatalogue
{
    private static readonly Lazy<IReadOnlyList<Template>> BulletTemplates = new(() =>
        [.. Enum.GetValues<OutfitType>().Select(BulletTemplate)]);

    /// <summary>One bullet template per outfit, in enumeration order.</summary>
    public static IReadOnlyList<Template> Bullets => BulletTemplates.Value;

    /// <summary>Sound name under which an outfit's firing sound is known to the audio manager.</summary>
    public static string FireSoundName(OutfitType type) => $"fire{type}";

    /// <summary>Where an outfit's firing sound is, under the asset root.</summary>
    public static string FireSoundPath(OutfitType type) => $"sounds/fire/{type}.wav";

    /// <summary>An outfit's animal sprite.</summary>
    public static Sprite AnimalSprite(OutfitType type) => new($"sprites/animals/{type}.png");

    /// <summary>A fresh catalogue: one entry per outfit type, in enumeration order.</summary>
    public static List<Outfit> Create()
    {
        var catalogue = new List<Outfit>();
        foreach (var type in Enum.GetValues<OutfitType>())
        {
            var weapon = Tuning.Weapons[type];
            catalogue.Add(new Outfit(
                id: type,
                sprite: AnimalSprite(type),
                bullet: Bullets[(int)type],
                damage: weapon.Damage,
                rateOfFire: weapon.RateOfFire,
                audioName: FireSoundName(type),
                bulletSpeed: weapon.BulletSpeed));
        }

        return catalogue;
    }

    private static Template BulletTemplate(OutfitType type)
    {
        var sprite = new Sprite($"sprites/bullets/{type}.png");
        var speed = Tuning.Weapons[type].BulletSpeed;
        return new Template($"bullet.{type}", world =>
        {
            var bullet = new GameObject(world, $"Bullet{type}");
            var renderer = bullet.AddComponent<SpriteRenderer>();
            renderer.Sprite = sprite;
            renderer.Size = new Vector2(Tuning.BulletSpriteSize, Tuning.BulletSpriteSize);
            renderer.SortingOrder = 20;
            var body = bullet.AddComponent<Rigidbody2D>();
            body.BodyType = BodyType.Dynamic;
            var collider = bullet.AddComponent<CircleCollider2D>();
            collider.Radius = Tuning.BulletRadius;
            collider.IsTrigger = true;
            PhysicsCategories.MakeBullet(collider);
            bullet.AddComponent<Projectile>().moveRate = speed;
            return bullet;
        });
    }
}
