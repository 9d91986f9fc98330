using Zentari.Engine;
using Zentari.Game.Match;
using Zentari.Game.Tests.Support;

namespace Zentari.Game.Tests.Match;

/// <summary>The match timer reaches clients now and then, not every frame, and every client still shows the host's time.</summary>
public sealed class MatchTimerTests
{
    [Theory]
    [InlineData(3f, 10.0)]
    [InlineData(20f, 12.0)]
    public void TheTimerFieldIsWrittenWhenAPhaseStartsAndAboutOnceASecondNotEveryFrame(float matchTime, double seconds)
    {
        using var game = new MatchFixture(clients: 1, maxMatchTime: matchTime);
        var probe = game.Host.Run(() => new GameObject("timer probe").AddComponent<TimerWriteProbe>());

        game.StepSeconds(seconds);

        // Each phase of the run starts with one write, and each second of it adds at most one.
        var frames = (int)(seconds * 60);
        var phases = seconds > matchTime ? 3 : 1;
        Assert.InRange(probe.Writes, (int)(seconds / GameManager.TimerRefreshInterval) - phases, (int)(seconds / GameManager.TimerRefreshInterval) + phases + 1);
        Assert.True(probe.Writes * 20 < frames, $"{probe.Writes} writes of the timer in {frames} frames");
    }

    [Fact]
    public void AClientShowsTheHostsTimeLeftWithinAFrameBetweenTheWrites()
    {
        using var game = new MatchFixture(clients: 1, maxMatchTime: 4f);
        var client = game.Clients[0];
        game.StepUntil(() => client.GameManager.currentMatchState == MatchState.Playing);

        // Through the rest of Playing and into Ending, frame by frame.
        var worst = 0f;
        for (var frame = 0; frame < 300; frame++)
        {
            game.Step();
            if (client.GameManager.currentMatchState == game.Host.GameManager.currentMatchState)
            {
                worst = Math.Max(worst, Math.Abs(client.GameManager.currentTimer - game.Host.GameManager.currentTimer));
            }
        }

        Assert.InRange(worst, 0f, 1f / 60);
    }

    [Fact]
    public void AClientThatJoinsBetweenTwoWritesStartsFromTheHostsExactTimeLeft()
    {
        using var game = new MatchFixture(maxMatchTime: 30f);
        game.StepUntil(() => game.Host.GameManager.currentMatchState == MatchState.Playing);

        // Half a second after a write, so that the field still holds a value half a second old.
        game.StepUntil(() => game.Host.GameManager.currentTimer % GameManager.TimerRefreshInterval is > 0.4f and < 0.5f);
        var client = game.AddClient("Late");

        Assert.InRange(client.GameManager.currentTimer - game.Host.GameManager.currentTimer, -1f / 60, 1f / 60);
    }

    /// <summary>Counts the frames in which the host's game manager has its timer field marked for sending.</summary>
    private sealed class TimerWriteProbe : Component
    {
        public int Writes { get; private set; }

        protected override void LateUpdate()
        {
            if (GameManager.singleton is { } manager && (manager.SyncVarDirtyBits & 1) != 0)
            {
                Writes++;
            }
        }
    }
}
