using System.Globalization;

namespace Zentari.Game.Players;

/// <summary>The match clock as shown in the HUD: minutes ":" seconds, each at least two digits.</summary>
public static class TimeLeftText
{
    /// <paramref name="secondsLeft"/> as the clock shows it.
    public static string Format(float secondsLeft)
    {
        var minutes = MathF.Floor(secondsLeft / 60f);
        var seconds = MathF.Floor(secondsLeft % 60f);
        return string.Concat(
            minutes.ToString("00", CultureInfo.InvariantCulture),
            ":",
            seconds.ToString("00", CultureInfo.InvariantCulture));
    }
}
