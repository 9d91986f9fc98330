namespace Zentari.Game.Match;

/// <summary>Phase of a match; travels as a packed signed 32-bit integer.</summary>
public enum MatchState
{
    /// <summary>No match runs; lasts one server frame between two matches.</summary>
    Idle = 0,

    /// <summary>A match has just been started; lasts one server frame.</summary>
    Starting = 1,

    /// <summary>The match runs and the timer counts down from the match length.</summary>
    Playing = 2,

    /// <summary>The match is over; the timer counts down the closing seconds.</summary>
    Ending = 3,
}
