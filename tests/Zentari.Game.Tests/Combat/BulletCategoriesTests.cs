/*
 * Puts the bullets of the outfit catalogue, a player, a bot and a plain wall in one world and asks
 * their colliders pair by pair whether they may meet, without stepping the physics.
 */
using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Scenes;

namespace Zentari.Game.Tests.Combat;

public sealed class BulletCategoriesTests
{
    [Fact]
    public void TheGamesBulletsMeetPlayersBotsAndWallsButNotEachOther()
    {
        var world = new World("categories", randomSeed: 1);
        using var scope = world.Enter();
        // ToList creates the bullets once; left lazy, the nested checks would instantiate new ones
        // on every pass.
        var bullets = OutfitCatalogue.Bullets.Select(t => world.Instantiate(t, Vector3.Zero, 0f).GetComponent<CircleCollider2D>()!).ToList();
        var player = world.Instantiate(PlayerTemplates.Player, Vector3.Zero, 0f).GetComponent<BoxCollider2D>()!;
        var bot = world.Instantiate(PlayerTemplates.Bot, Vector3.Zero, 0f).GetComponent<BoxCollider2D>()!;
        var wall = new GameObject("Wall").AddComponent<BoxCollider2D>();

        Assert.All(bullets, a => Assert.All(bullets, b => Assert.False(a.MayCollideWith(b))));
        Assert.All(bullets, b => Assert.True(b.MayCollideWith(player) && b.MayCollideWith(bot) && b.MayCollideWith(wall)));
        Assert.True(player.MayCollideWith(bot) && player.MayCollideWith(wall));
    }
}
