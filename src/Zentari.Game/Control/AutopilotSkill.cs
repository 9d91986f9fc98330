namespace Zentari.Game.Control;

/// <summary>How the autopilot plays: as a machine (at once, dead on target) or as a person would.</summary>
public enum AutopilotSkill
{
    /// <summary>Aims at where the enemy is, fires the moment it has one.</summary>
    Perfect,

    /// <summary>A person's reaction time and aim error, and no lead on moving targets.</summary>
    Human,
}

/// <summary>
/// What a skill means: the seconds from a new enemy to the first shot, how old the enemy's
/// position it aims at is (a person aims where they saw it, so a moving target is trailed), and
/// the largest aim error in degrees either way, drawn anew every <see cref="ErrorHoldSeconds"/>.
/// </summary>
public readonly record struct AutopilotProfile(float ReactionSeconds, float AimDelaySeconds, float AimErrorDegrees)
{
    /// <summary>Seconds one drawn aim error is held, as a hand holds its small offset for a moment.</summary>
    public const float ErrorHoldSeconds = 0.3f;

    /// <summary>The profile of <paramref name="skill"/>.</summary>
    public static AutopilotProfile For(AutopilotSkill skill) => skill switch
    {
        AutopilotSkill.Human => new AutopilotProfile(0.25f, 0.25f, 4f),
        _ => new AutopilotProfile(0f, 0f, 0f),
    };

    /// <summary>The skill named on the command line ("human" or "perfect", any letter case), or none.</summary>
    public static AutopilotSkill? Parse(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "human" => AutopilotSkill.Human,
        "perfect" => AutopilotSkill.Perfect,
        _ => null,
    };
}
