/*
 * Checks the allowance that ShotBudget.TryTake grants from the current time and the shot interval.
 * The budget keeps state between calls, so each test makes its own and feeds it times in rising or
 * equal order.
 */
using Zentari.Game.Combat;

namespace Zentari.Game.Tests.Combat;

public sealed class ShotBudgetTests
{
    [Fact]
    public void ABurstOfThreePassesThenOneShotPerInterval()
    {
        var budget = new ShotBudget();

        Assert.Equal([true, true, true, false], Enumerable.Range(0, 4).Select(_ => budget.TryTake(10, 0.25f)));
        // 0.2 s after the burst no whole interval has passed; at 10.26 one has, which buys a
        // single shot.
        Assert.False(budget.TryTake(10.2, 0.25f));
        Assert.True(budget.TryTake(10.26, 0.25f));
        Assert.False(budget.TryTake(10.27, 0.25f));
    }

    [Fact]
    public void AShooterAtItsIntervalIsNeverRefused()
    {
        var budget = new ShotBudget();
        for (var i = 0; i < 200; i++)
        {
            Assert.True(budget.TryTake(i * 0.25, 0.25f));
        }
    }

    [Fact]
    public void TwiceTheRateIsHalvedOnceTheBurstIsSpent()
    {
        var budget = new ShotBudget();
        // The 400 tries span 49.875 s, which earns about 199 shots on top of the burst of three.
        var accepted = Enumerable.Range(0, 400).Count(i => budget.TryTake(i * 0.125, 0.25f));

        Assert.InRange(accepted, 200, 203);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void WithoutAnIntervalEveryShotPasses(float interval)
    {
        var budget = new ShotBudget();
        Assert.All(Enumerable.Range(0, 10), _ => Assert.True(budget.TryTake(1, interval)));
    }
}
