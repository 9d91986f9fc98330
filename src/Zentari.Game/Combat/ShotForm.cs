using Zentari.Engine;

namespace Zentari.Game.Combat;

/// <summary>
/// The wire forms of a human player's shot command. A host tells each member the newest form it
/// reads; a member sends the newest form both know, so a host and a member of different versions
/// still play: the older form simply means the server judges the shot without rewinding.
/// </summary>
public static class ShotForm
{
    /// <summary>Position, direction and the network time of firing.</summary>
    public const int Plain = 1;

    /// <summary>The plain form plus how far behind the server the shooter's view of others was (of what the server moves).</summary>
    public const int WithViewLag = 2;

    /// <summary>
    /// The same command, its view lag that of the player the shot is aimed at: a host of this form
    /// passes the members' poses on stamped with the moments it knew them, so every copy a member
    /// draws reads on the host's timeline, and judges the shot against a member's player there.
    /// </summary>
    public const int AimedViewLag = 3;

    private static readonly WorldLocal<int> NewestSpoken = new(static () => AimedViewLag);

    /// <summary>
    /// The newest form this world reads and writes; <see cref="AimedViewLag"/> unless set lower, as
    /// a peer of an older version would be.
    /// </summary>
    public static int Newest
    {
        get => NewestSpoken.Value;
        set => NewestSpoken.Value = Math.Clamp(value, Plain, AimedViewLag);
    }
}
