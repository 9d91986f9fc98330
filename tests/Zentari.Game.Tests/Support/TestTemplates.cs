using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Combat;
using Zentari.Game.Control;
using Zentari.Game.Frontend;
using Zentari.Game.Players;
using Zentari.Game.Scenes;
using Zentari.Networking;

namespace Zentari.Game.Tests.Support;

/// <summary>
/// Minimal object templates of a match for tests: a player, a bot and one bullet per outfit,
/// with an outfit catalogue whose damage and interval are easy to count with.
/// </summary>
internal sealed class TestTemplates
{
    public const string PlayerId = "test-player";
    public const string BotId = "test-bot";
    public const int MaxHealth = 100;
    /// <summary>
    /// Four hits of 25 take a player from the full 100 to exactly 0.
    /// </summary>
    public const int Damage = 25;
    /// <summary>
    /// A quarter of a second is 15 frames at 60 frames per second.
    /// </summary>
    public const float RateOfFire = 0.25f;

    /// <summary>Half the width and height of the world a client's player may be put in.</summary>
    public const float Bounds = 60f;

    /// <param name="spawnProtection">
    /// Seconds of spawn protection of the players; none by default, so that the tests of hits
    /// and deaths count from the first frame (the protection has tests of its own).
    /// </param>
    public TestTemplates(float spawnProtection = 0f)
    {
        SpawnProtection = spawnProtection;
        Bullet = new Template("test-bullet", BuildBullet);
        Catalogue = Enum.GetValues<OutfitType>()
            .Select(type => new Outfit(type, new Sprite($"sprites/animals/{type}.png"), Bullet, Damage, RateOfFire, type.ToString(), BulletSpeed))
            .ToList();
        Player = new Template(PlayerId, world => BuildPlayer(world, isBot: false));
        Bot = new Template(BotId, world => BuildPlayer(world, isBot: true));
    }

    public float SpawnProtection { get; }

    public Template Player { get; }

    public Template Bot { get; }

    public Template Bullet { get; }

    /// <summary>The test bullet's speed: a projectile's own default.</summary>
    public const float BulletSpeed = 7f;

    public List<Outfit> Catalogue { get; }

    /// <summary>
    /// The bullet is not in this list of network spawn templates; weapons reach it through the
    /// outfits and their own bullet field.
    /// </summary>
    public IEnumerable<Template> All => [Player, Bot];

    /// <summary>Sounds named after the outfits, for an audio manager.</summary>
    public Sound[] Sounds => Catalogue.Select(o => new Sound(new AudioClip($"sounds/fire/{o.audioName}.wav"), o.audioName)).ToArray();

    private static GameObject BuildBullet(World world)
    {
        var root = new GameObject(world, "Bullet");
        var body = root.AddComponent<Rigidbody2D>();
        body.BodyType = BodyType.Dynamic;
        var collider = root.AddComponent<CircleCollider2D>();
        collider.Radius = 0.1f;
        // A trigger reports overlaps without physically pushing what it touches.
        collider.IsTrigger = true;
        PhysicsCategories.MakeBullet(collider);
        root.AddComponent<Projectile>();
        return root;
    }

    private GameObject BuildPlayer(World world, bool isBot)
    {
        var root = new GameObject(world, isBot ? "Bot" : "Player") { Tag = Projectile.PlayerTag };
        // No template id: the network manager names the player template, the match manager the bot template.
        root.AddComponent<NetworkIdentity>();
        var body = root.AddComponent<Rigidbody2D>();
        body.BodyType = BodyType.Dynamic;
        var hitBox = root.AddComponent<BoxCollider2D>();
        hitBox.Size = new Vector2(0.8f, 0.8f);
        var renderer = root.AddComponent<SpriteRenderer>();
        var audio = root.AddComponent<AudioSource>();
        var pivot = new GameObject(world, "Weapon", root.Transform);

        var player = root.AddComponent<Player>();
        var outfits = root.AddComponent<OutfitHandler>();
        var weapon = root.AddComponent<WeaponHandler>();
        player.hitBox = hitBox;
        player.outfitRenderer = renderer;
        player.maxHealth = MaxHealth;
        player.currentHealth = MaxHealth;
        player.isBot = isBot;
        player.weaponHandler = weapon;
        player.outfitHandler = outfits;
        player.currentAudioSource = audio;
        player.shakeData = new ShakeProfile(0.2f, 0.1f, 20f);
        player.spawnProtectionSeconds = SpawnProtection;
        outfits.player = player;
        outfits.outfits = [.. Catalogue];
        outfits.currentOutfit = Catalogue[0];
        renderer.Sprite = Catalogue[0].sprite;
        weapon.player = player;
        weapon.weapon = pivot.Transform;
        weapon.bullet = Bullet;

        var sync = root.AddComponent<NetworkTransform>();
        if (isBot)
        {
            var bot = root.AddComponent<Bot>();
            bot.player = player;
            bot.speed = 3f;
            bot.findingTime = 0.5f;
            bot.botNames = ["Ace", "Bea", "Cid"];

            // Bots that react at once and aim true, so the tests of their rules count shots exactly.
            bot.skill = new BotSkill(0f, 0f);
            sync.SyncDirection = SyncDirection.ServerToClient;
        }
        else
        {
            var motor = root.AddComponent<Motor>();
            motor.rb2D = body;
            motor.player = player;
            motor.speed = 5f;
            sync.SyncDirection = SyncDirection.ClientToServer;
            sync.MinReceivedPosition = new Vector2(-Bounds);
            sync.MaxReceivedPosition = new Vector2(Bounds);
        }

        return root;
    }
}
