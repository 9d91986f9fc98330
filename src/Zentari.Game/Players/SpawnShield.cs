namespace Zentari.Game.Players;

/// <summary>
/// A short invulnerability after coming into the match, so nobody dies before they could act.
/// It ends when its time runs out or when the player fires. Every peer keeps its own copy from
/// what it sees (revival, return to a start position, the join announcement, shots); only the
/// server's copy decides damage.
/// </summary>
public sealed class SpawnShield
{
    /// <summary>Seconds of protection after a spawn, unless the template sets another length.</summary>
    public const float DefaultSeconds = 2f;

    private double until = double.NegativeInfinity;

    /// <summary>Protects from <paramref name="now"/> (game seconds) for <paramref name="seconds"/>.</summary>
    public void Raise(double now, float seconds) => until = now + Math.Max(0f, seconds);

    /// <summary>Ends the protection at once (the player fired).</summary>
    public void Drop() => until = double.NegativeInfinity;

    /// <summary>Whether the protection holds at <paramref name="now"/> (game seconds).</summary>
    public bool IsUp(double now) => now < until;

    /// <summary>Seconds of protection left at <paramref name="now"/>; 0 when none.</summary>
    public double Remaining(double now) => Math.Max(0, until - now);
}
