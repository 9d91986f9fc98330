using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Match;

namespace Zentari.Game.Tests.Match;

/// <summary>Where a player comes in: the start in turn unless a living enemy stands near it.</summary>
public sealed class SpawnChoiceTests
{
    // Four starts on a line, 20 units apart: 0, 20, 40, 60.
    private static readonly float[] StartXs = [0f, 20f, 40f, 60f];

    [Theory]
    [InlineData(0, new float[0], 0)] // nobody about: the start in turn
    [InlineData(0, new[] { 30f }, 0)] // the nearest enemy is 30 away: safe enough
    [InlineData(0, new[] { 1f }, 3)] // an enemy beside it: the farthest start from it
    [InlineData(3, new[] { 58f, 2f }, 1)] // enemies at both ends: the start in the middle farthest from both
    [InlineData(1, new[] { 20f, 40f, 0f, 60f }, 1)] // an enemy on every start: none is better than the one in turn
    [InlineData(2, new[] { 49f }, 0)] // 9 away is too close (within a bot's search radius and its margin)
    public void TheStartInTurnIsKeptUnlessALivingEnemyIsNearIt(int inTurn, float[] enemyXs, int expected)
    {
        var world = new World("Spawns");
        using var scope = world.Enter();
        var starts = StartXs.Select(x => new GameObject($"Start{x}") { Transform = { Position = new Vector3(x, 0, 0) } }.Transform).ToList();
        var enemies = enemyXs.Select(x => new Vector2(x, 0)).ToList();

        var picked = SpawnChoice.Pick(starts, starts[inTurn], enemies);

        Assert.Same(starts[expected], picked);
    }

    [Fact]
    public void WithNoStartsTheStartInTurnStands()
    {
        Assert.Null(SpawnChoice.Pick([], null, [Vector2.Zero]));
    }
}
