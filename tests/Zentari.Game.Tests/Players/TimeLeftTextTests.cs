/*
 * Pins how seconds left become text: fractions are dropped, not rounded (59.9 gives 00:59), and
 * minutes run past 59 without an hours part (7500 gives 125:00).
 */
using Zentari.Game.Players;

namespace Zentari.Game.Tests.Players;

public sealed class TimeLeftTextTests
{
    [Theory]
    [InlineData(125.5f, "02:05")]
    [InlineData(59.9f, "00:59")]
    [InlineData(0.4f, "00:00")]
    [InlineData(60f, "01:00")]
    [InlineData(180f, "03:00")]
    [InlineData(7500f, "125:00")]
    [InlineData(7505.5f, "125:05")]
    public void MinutesAndSecondsHaveAtLeastTwoDigits(float secondsLeft, string expected)
    {
        Assert.Equal(expected, TimeLeftText.Format(secondsLeft));
    }
}
