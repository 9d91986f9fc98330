namespace Zentari.Messaging;

/// <summary>Why the relay closed a room whose host went instead of handing it over, as <see cref="OpCodes.HandoverFailed"/> carries it.</summary>
public enum HandoverFailure
{
    /// <summary>None of the members the host named is still in the room and able to take over.</summary>
    NoSuccessor = 0,
}

/// <summary>Bounds of the successor list a host names, shared by the game and the relay.</summary>
public static class Successors
{
    /// <summary>The most members a host names; a room holds at most ten players.</summary>
    public const int MaxNamed = 16;
}
