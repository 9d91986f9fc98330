/*
 * Assembles a combatant entirely in code: both templates run the same Build, which makes the
 * physics, sprites and child objects first, then adds the gameplay components and links them by
 * direct reference. The isBot flag picks the template id, the control components, the side that
 * sends the position and whether the aim is synchronised by a component of its own. A new object
 * starts at full health, wearing the catalogue's first outfit.
 */
using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Combat;
using Zentari.Game.Control;
using Zentari.Game.Players;
using Zentari.Networking;

namespace Zentari.Game.Scenes;

/// <summary>
/// The human player's and the bot's object templates. Both are full player objects; a human
/// player's position comes from its owner, a bot's from the server.
/// </summary>
public static class PlayerTemplates
{
    /// <summary>The human player template's id.</summary>
    public const string PlayerId = "player";

    /// <summary>The bot template's id.</summary>
    public const string BotId = "bot";

    /// <summary>A human player's object.</summary>
    public static readonly Template Player = new(PlayerId, world => Build(world, isBot: false));

    /// <summary>A bot's object.</summary>
    public static readonly Template Bot = new(BotId, world => Build(world, isBot: true));

    /// <summary>
    /// The templates above may be declared before these sprites because their lambdas read the
    /// fields only when a world is passed in, not while the statics are initialised.
    /// </summary>
    private static readonly Sprite AimMarker = new("sprites/ui/joystick_knob.png");
    private static readonly Sprite ShieldRing = new("sprites/ui/shield_ring.png");
    private static readonly Sprite HealthSprite = new("sprites/ui/healthbar_fill.png");

    /// <summary>
    /// Order matters here: a component must exist before another can be given a reference to it, so
    /// Player comes before the handlers, and PlayerLook, which needs the renderers and bars, comes
    /// last.
    /// </summary>
    private static GameObject Build(World world, bool isBot)
    {
        // Bots carry the "Player" tag too, so a lookup by tag does not tell them from humans;
        // player.isBot does.
        var root = new GameObject(world, isBot ? "Bot" : "Player") { Tag = "Player" };
        // The server names the template when it spawns the object, so clients build the same one.
        root.AddComponent<NetworkIdentity>().TemplateId = isBot ? BotId : PlayerId;

        var body = root.AddComponent<Rigidbody2D>();
        body.BodyType = BodyType.Dynamic;
        // The body never turns: aiming rotates the WeaponPivot child instead, which keeps the
        // sprite, name and health bar upright.
        body.FreezeRotation = true;
        body.LinearDamping = 10f;
        var hitBox = root.AddComponent<BoxCollider2D>();
        hitBox.Size = new Vector2(Tuning.HitBoxSize, Tuning.HitBoxSize);

        var renderer = root.AddComponent<SpriteRenderer>();
        renderer.Size = new Vector2(Tuning.PlayerSpriteSize, Tuning.PlayerSpriteSize);
        renderer.SortingOrder = 10;
        // Create returns a new list on each call, so this object has its own outfit entries. Entry
        // 0 supplies the sprite here and the current outfit and bullet further down; the three
        // must stay on the same entry, or the starting look and weapon would disagree.
        var catalogue = OutfitCatalogue.Create();
        renderer.Sprite = catalogue[0].sprite;

        var audio = root.AddComponent<AudioSource>();

        var pivot = new GameObject(world, "WeaponPivot", root.Transform);
        var marker = new GameObject(world, "AimMarker", pivot.Transform);
        // The offset is along the pivot's own x axis, so turning the pivot swings the marker round
        // the body at a radius of 0.95.
        marker.Transform.LocalPosition = new Vector3(0.95f, 0, 0);
        var markerRenderer = marker.AddComponent<SpriteRenderer>();
        markerRenderer.Sprite = AimMarker;
        markerRenderer.Size = new Vector2(0.32f, 0.32f);
        // A bot has the marker as well, with alpha 0, so the hierarchy is the same for both kinds
        // and only the visibility differs.
        markerRenderer.Color = new Color(1, 1, 1, isBot ? 0f : 0.55f);
        markerRenderer.SortingOrder = 9;

        var nameObject = new GameObject(world, "Name", root.Transform);
        nameObject.Transform.LocalPosition = new Vector3(0, 1.15f, 0);
        var name = nameObject.AddComponent<TextRenderer>();
        name.Height = 0.36f;
        name.SortingOrder = 110;

        var shieldObject = new GameObject(world, "SpawnShield", root.Transform);
        var shield = shieldObject.AddComponent<SpriteRenderer>();
        shield.Sprite = ShieldRing;
        shield.Size = new Vector2(Tuning.PlayerSpriteSize * 1.35f, Tuning.PlayerSpriteSize * 1.35f);
        shield.Color = PlayerLook.ShieldColour;
        shield.SortingOrder = 11;
        shield.Visible = false;

        // The back is larger than the fill by 0.08 in width and 0.06 in height, which leaves a
        // dark rim of 0.04 at the sides and 0.03 above and below while the fill is at full width.
        var healthBack = WorldBar(world, root, "HealthBack", new Color(0, 0, 0, 0.55f), 1.28f, 0.16f, 0.82f, 100);
        var healthFill = WorldBar(world, root, "HealthFill", PlayerLook.HealthFull, 1.2f, 0.1f, 0.82f, 101);

        var player = root.AddComponent<Player>();
        player.isBot = isBot;
        player.maxHealth = Tuning.MaxHealth;
        player.currentHealth = Tuning.MaxHealth;
        player.hitBox = hitBox;
        player.outfitRenderer = renderer;
        player.currentAudioSource = audio;
        player.shakeData = Tuning.HitShake;

        var outfits = root.AddComponent<OutfitHandler>();
        outfits.outfits = catalogue;
        outfits.currentOutfit = catalogue[0];
        outfits.player = player;

        var weapons = root.AddComponent<WeaponHandler>();
        weapons.weapon = pivot.Transform;
        weapons.bullet = catalogue[0].bullet;
        weapons.player = player;
        // The tolerance comes from the human speed for bots too, although they move at
        // Tuning.BotSpeed.
        weapons.maxOriginDistance = ShotOrigin.Tolerance(Tuning.PlayerSpeed);

        // Player and its two handlers refer to each other, so these links can be set only once
        // both handlers exist.
        player.outfitHandler = outfits;
        player.weaponHandler = weapons;

        // The two branches exclude each other: a bot gets no Motor or PoseBound, and
        // weapons.poseBound is assigned for humans only.
        if (isBot)
        {
            var bot = root.AddComponent<Bot>();
            bot.speed = Tuning.BotSpeed;
            bot.findingTime = Tuning.BotFindingTime;
            bot.player = player;
            bot.botNames = [.. Tuning.BotNames];
        }
        else
        {
            var motor = root.AddComponent<Motor>();
            motor.rb2D = body;
            motor.speed = Tuning.PlayerSpeed;
            motor.player = player;

            var bound = root.AddComponent<PoseBound>();
            bound.player = player;
            bound.speed = Tuning.PlayerSpeed;
            bound.startPositions = ArenaLayout.StartPositions;
            weapons.poseBound = bound;
        }

        // This one carries the position, and the direction decides whose position counts: the
        // owning client's for a human, the server's for a bot. Rotation is left out because the
        // root's is frozen.
        var movement = root.AddComponent<NetworkTransform>();
        movement.SyncDirection = isBot ? SyncDirection.ServerToClient : SyncDirection.ClientToServer;
        movement.SyncRotation = false;

        // Nobody stands beyond the walls: the host keeps a client's position inside the field.
        movement.MinReceivedPosition = new Vector2(-ArenaLayout.HalfWidth, -ArenaLayout.HalfHeight);
        movement.MaxReceivedPosition = new Vector2(ArenaLayout.HalfWidth, ArenaLayout.HalfHeight);

        if (!isBot)
        {
            // A second NetworkTransform on the root, aimed at the pivot, sends only the rotation,
            // so position and aim each have one sender component. Without the explicit Target it
            // would not follow the pivot.
            var aim = root.AddComponent<NetworkTransform>();
            aim.Target = pivot.Transform;
            aim.SyncDirection = SyncDirection.ClientToServer;
            aim.SyncPosition = false;
            aim.SyncRotation = true;
        }

        var look = root.AddComponent<PlayerLook>();
        look.player = player;
        look.nameLabel = name;
        look.body = renderer;
        look.weaponPivot = pivot.Transform;
        look.healthBack = healthBack;
        look.healthFill = healthFill;
        // Must equal the width given to the HealthFill bar above; change both together.
        look.healthWidth = 1.2f;
        look.shield = shield;
        return root;
    }

    /// <summary>
    /// Adds a tinted bar as a child of the root, y units above its centre, so it moves with the
    /// player. Back and fill share one sprite and differ only in colour, size and sorting order.
    /// </summary>
    private static SpriteRenderer WorldBar(World world, GameObject root, string name, Color colour, float width, float height, float y, int order)
    {
        var bar = new GameObject(world, name, root.Transform);
        bar.Transform.LocalPosition = new Vector3(0, y, 0);
        var renderer = bar.AddComponent<SpriteRenderer>();
        renderer.Sprite = HealthSprite;
        renderer.Size = new Vector2(width, height);
        renderer.Color = colour;
        renderer.SortingOrder = order;
        return renderer;
    }
}
