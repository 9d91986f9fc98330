namespace Zentari.Game.Combat;

/// <summary>What a player's hit box was at a moment of the history, beside what it is now.</summary>
public enum HitBoxState
{
    /// <summary>It could not be hit then (dead, switched off, not there).</summary>
    Absent,

    /// <summary>It could be hit then and can still be now.</summary>
    Hittable,

    /// <summary>It could be hit then but no longer can (the player has died since).</summary>
    Gone,
}
