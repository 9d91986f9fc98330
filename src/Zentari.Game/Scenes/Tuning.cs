using Zentari.Engine;
using Zentari.Game.Combat;

namespace Zentari.Game.Scenes;

/// <summary>
/// The numbers that make a match play well: sizes, speeds, health, timings, per-animal
/// weapons and the bots' names. Changing the feel of the game starts here.
/// </summary>
public static class Tuning
{
    /// <summary>Length of a match's playing phase, unless the command line sets another.</summary>
    public const float MatchSeconds = 180f;

    /// <summary>Health of a player or bot at each (re)spawn.</summary>
    public const int MaxHealth = 100;

    /// <summary>Walking speed of human players at full stick deflection.</summary>
    public const float PlayerSpeed = 6f;

    /// <summary>Walking speed of the bots.</summary>
    public const float BotSpeed = 5f;

    /// <summary>
    /// Longest rewind of the targets a member's shot is judged against, in seconds. A member 150 ms
    /// away each way sees the others about 250 ms late (the link and its interpolation delay):
    /// a shorter rewind leaves one hit it sees in ten uncounted there, a longer one gains nothing
    /// and lets more hits land on players who had reached cover on their own screens.
    /// </summary>
    public const float MaxRewind = 0.3f;

    /// <summary>Seconds between two target searches of a bot.</summary>
    public const float BotFindingTime = 0.25f;

    /// <summary>Side of a player's drawn sprite and of its hit box, in world units.</summary>
    public const float PlayerSpriteSize = 1.4f;

    /// <summary>Side of a player's hit box, in world units.</summary>
    public const float HitBoxSize = 1.0f;

    /// <summary>Side of a bullet's drawn sprite, in world units.</summary>
    public const float BulletSpriteSize = 0.5f;

    /// <summary>Radius of a bullet's collider, in world units.</summary>
    public const float BulletRadius = 0.2f;

    /// <summary>Half the visible height of the camera in world units.</summary>
    public const float CameraSize = 7f;

    /// <summary>Seconds the camera takes, roughly, to catch up with the player.</summary>
    public const float CameraDamping = 0.15f;

    /// <summary>Width to height of the match view, whatever the window's shape.</summary>
    public const float ViewAspect = 16f / 9f;

    /// <summary>Camera shake when the local player is hit.</summary>
    public static readonly ShakeProfile HitShake = new(Duration: 0.22f, Amplitude: 0.18f, Frequency: 24f, Decay: ShakeDecay.Quadratic);

    /// <summary>
    /// Per-animal weapon: damage per hit, seconds between shots, bullet speed. Small animals fire
    /// fast, light shots; big ones slow, heavy ones; every animal deals about 65 damage a second, so a
    /// duel lasts a second or two.
    /// </summary>
    public static readonly IReadOnlyDictionary<OutfitType, (int Damage, float RateOfFire, float BulletSpeed)> Weapons =
        new Dictionary<OutfitType, (int, float, float)>
        {
            [OutfitType.Chick] = (12, 0.18f, 16.5f),
            [OutfitType.Chicken] = (15, 0.22f, 15f),
            [OutfitType.Cow] = (27, 0.40f, 13.5f),
            [OutfitType.Dog] = (20, 0.29f, 15f),
            [OutfitType.Duck] = (15, 0.22f, 16f),
            [OutfitType.Elephant] = (39, 0.58f, 11f),
            [OutfitType.Giraffe] = (24, 0.36f, 18f),
            [OutfitType.Goat] = (21, 0.31f, 14f),
            [OutfitType.Gorilla] = (30, 0.44f, 13f),
            [OutfitType.Monkey] = (18, 0.27f, 15f),
            [OutfitType.Horse] = (22, 0.33f, 16f),
            [OutfitType.Rabbit] = (14, 0.20f, 18f),
            [OutfitType.Rhino] = (36, 0.53f, 12f),
            [OutfitType.Snake] = (21, 0.31f, 17f),
            [OutfitType.Zebra] = (21, 0.31f, 15f),
            [OutfitType.Frog] = (16, 0.25f, 15f),
            [OutfitType.Buffalo] = (33, 0.49f, 13f),
            [OutfitType.Walrus] = (30, 0.45f, 12f),
        };

    /// <summary>The bots' display names: short, player-like.</summary>
    public static readonly IReadOnlyList<string> BotNames =
    [
        "Pixel", "Nova", "Bolt", "Mango", "Rusty", "Ziggy", "Echo", "Pepper", "Blaze", "Koko", "Dash", "Tofu",
        "Luna", "Ace", "Biscuit", "Jinx", "Nugget", "Orbit", "Sprout", "Waffle", "Yeti", "Comet", "Fizz",
    ];

    /// <summary>Seconds of the log rows' entry and exit animations.</summary>
    public const float LogShowSeconds = 0.35f;

    /// <summary>Seconds of the exit animation (<see cref="LogShowSeconds"/> is the entry's).</summary>
    public const float LogHideSeconds = 0.6f;
}
