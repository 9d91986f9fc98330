/*
 * Checks the two static steps a received shot goes through. TryAccept rejects unusable numbers and
 * returns the direction at unit length, and Lateness turns the clock difference into a bounded
 * catch-up time.
 */
using System.Numerics;
using Zentari.Game.Combat;

namespace Zentari.Game.Tests.Combat;

public sealed class ShotCheckTests
{
    /// <summary>
    /// The last row has finite components, but their squares overflow a float, so the length is
    /// infinite and no unit vector can be formed.
    /// </summary>
    public static TheoryData<Vector3, Vector3, double, bool> Shots => new()
    {
        { new Vector3(1, 2, 0), new Vector3(1, 0, 0), 10.0, true },
        { new Vector3(1, 2, 0), new Vector3(0, 3, 0), 10.0, true },
        { new Vector3(float.NaN, 2, 0), new Vector3(1, 0, 0), 10.0, false },
        { new Vector3(1, 2, 0), new Vector3(float.PositiveInfinity, 0, 0), 10.0, false },
        { new Vector3(1, 2, 0), new Vector3(1, 0, 0), double.NaN, false },
        { new Vector3(1, 2, 0), Vector3.Zero, 10.0, false },
        { new Vector3(1, 2, 0), new Vector3(float.MaxValue, float.MaxValue, 0), 10.0, false },
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void OnlyFiniteShotsWithADirectionAreAccepted(Vector3 position, Vector3 direction, double time, bool accepted)
    {
        Assert.Equal(accepted, ShotCheck.TryAccept(position, direction, time, out var unit));
        if (accepted)
        {
            Assert.Equal(1f, unit.Length(), 5);
            Assert.Equal(Vector3.Normalize(direction), unit);
        }
    }

    /// <summary>
    /// The result is now minus firedAt. A shot stamped 0.2 s ahead keeps its negative value, while
    /// one 90 s old is cut to MaxLateness.
    /// </summary>
    [Theory]
    [InlineData(10.2, 10.0, 0.2f)]
    [InlineData(10.0, 10.2, -0.2f)]
    [InlineData(100.0, 10.0, ShotCheck.MaxLateness)]
    public void TheCatchUpOfAReceivedShotIsBounded(double now, double firedAt, float expected)
    {
        Assert.Equal(expected, ShotCheck.Lateness(now, firedAt), 5);
    }
}
