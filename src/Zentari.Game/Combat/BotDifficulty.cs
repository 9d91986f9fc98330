namespace Zentari.Game.Combat;

/// <summary>How well the bots play; the host's setting decides for its match.</summary>
public enum BotDifficulty
{
    /// <summary>Slow to react and far off.</summary>
    Easy,

    /// <summary>The default.</summary>
    Normal,

    /// <summary>Quick and close to the mark.</summary>
    Hard,
}

/// <summary>
/// What a difficulty means for a bot: how long it takes from locking onto someone to its first
/// shot, how far off its shots go (a uniform error of up to the given degrees either way), how
/// many times its outfit's interval it waits between shots, and whether it aims where a moving
/// target will be when the shot gets there rather than where it is.
/// </summary>
public readonly record struct BotSkill(float ReactionSeconds, float AimErrorDegrees, float FireIntervalFactor = BotSkill.DefaultFireIntervalFactor, bool LeadsTargets = false)
{
    /// <summary>A bot waits this many times its outfit's interval between shots, unless its skill says otherwise.</summary>
    public const float DefaultFireIntervalFactor = 2f;

    /// <summary>The skill of <paramref name="difficulty"/>; an unknown value plays as <see cref="BotDifficulty.Normal"/>.</summary>
    public static BotSkill For(BotDifficulty difficulty) => difficulty switch
    {
        BotDifficulty.Easy => new BotSkill(0.8f, 20f),
        BotDifficulty.Hard => new BotSkill(0.2f, 3f, FireIntervalFactor: 1.5f, LeadsTargets: true),
        _ => new BotSkill(0.45f, 10f),
    };

    /// <summary>The difficulty named by a settings value ("easy", "normal", "hard", any letter case); Normal for anything else.</summary>
    public static BotDifficulty Parse(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "easy" => BotDifficulty.Easy,
        "hard" => BotDifficulty.Hard,
        _ => BotDifficulty.Normal,
    };

    /// <summary>The settings value of a difficulty: its name in lower case.</summary>
    public static string Name(BotDifficulty difficulty) => difficulty.ToString().ToLowerInvariant();
}
