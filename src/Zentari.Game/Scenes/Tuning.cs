using Zentari.Engine;

namespace Zentari.Game.Scenes;

/// <summary>
/// The numbers that make a match play well: sizes, speeds, health, timings, per-animal
/// weapons and the bots' names. Changing the feel of the game starts here.
/// </summary>
public static class Tuning
{
    /// <summary>Length of a match's playing phase, unless the command line sets another.</summary>
    public const float MatchSeconds = 180f;

    public const int MaxHealth = 100;

    /// <summary>Walking speed of human players at full stick deflection.</summary>
    public const float PlayerSpeed = 6f;

    public const float BotSpeed = 4.5f;

    /// <summary>Seconds between two target searches of a bot.</summary>
    public const float BotFindingTime = 0.4f;

    /// <summary>Side of a player's drawn sprite and of its hit box, in world units.</summary>
    public const float PlayerSpriteSize = 1.4f;

    public const float HitBoxSize = 1.0f;

    public const float BulletSpriteSize = 0.5f;

    public const float BulletRadius = 0.2f;

    /// <summary>Half the visible height of the camera in world units.</summary>
    public const float CameraSize = 7f;

    public const float CameraDamping = 0.15f;

    /// <summary>Camera shake when the local player is hit.</summary>
    public static readonly ShakeProfile HitShake = new(Duration: 0.22f, Amplitude: 0.18f, Frequency: 24f, Decay: ShakeDecay.Quadratic);

    /// <summary>
    /// Per-animal weapon: damage per hit, seconds between shots, bullet speed. Small animals fire
    /// fast, light shots; big ones slow, heavy ones; every animal deals about 45 damage a second.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, (int Damage, float RateOfFire, float BulletSpeed)> Weapons =
        new Dictionary<string, (int, float, float)>
        {
            ["Chick"] = (8, 0.18f, 11f),
            ["Chicken"] = (10, 0.22f, 10f),
            ["Cow"] = (18, 0.40f, 9f),
            ["Dog"] = (13, 0.29f, 10f),
            ["Duck"] = (10, 0.22f, 10.5f),
            ["Elephant"] = (26, 0.58f, 7.5f),
            ["Giraffe"] = (16, 0.36f, 12f),
            ["Goat"] = (14, 0.31f, 9.5f),
            ["Gorilla"] = (20, 0.44f, 8.5f),
            ["Monkey"] = (12, 0.27f, 10f),
            ["Horse"] = (15, 0.33f, 10.5f),
            ["Rabbit"] = (9, 0.20f, 12f),
            ["Rhino"] = (24, 0.53f, 8f),
            ["Snake"] = (14, 0.31f, 11.5f),
            ["Zebra"] = (14, 0.31f, 10f),
            ["Frog"] = (11, 0.25f, 10f),
            ["Buffalo"] = (22, 0.49f, 8.5f),
            ["Walrus"] = (20, 0.45f, 8f),
        };

    /// <summary>The bots' display names: short, player-like.</summary>
    public static readonly IReadOnlyList<string> BotNames =
    [
        "Pixel", "Nova", "Bolt", "Mango", "Rusty", "Ziggy", "Echo", "Pepper", "Blaze", "Koko", "Dash", "Tofu",
        "Luna", "Ace", "Biscuit", "Jinx", "Nugget", "Orbit", "Sprout", "Waffle", "Yeti", "Comet", "Fizz",
    ];

    /// <summary>Seconds of the log rows' entry and exit animations.</summary>
    public const float LogShowSeconds = 0.35f;

    public const float LogHideSeconds = 0.6f;
}
