using Zentari.Game.Players;
using Zentari.Game.Social;
using Zentari.Game.Tests.Support;
using Zentari.Networking;

namespace Zentari.Game.Tests.Players;

public class RoundTripShareTests
{
    private const int Unknown = RoundTripShare.UnknownMs;

    // Each case: the figure shown, then the measure (seconds) and time of a check that follows a
    // figure sent at time 10.2; what is shown after the check.
    [Theory]
    [InlineData(Unknown, 0.040, 10.1, 40)] // known at last: sent at once
    [InlineData(40, double.NaN, 10.1, Unknown)] // no longer known: sent at once
    [InlineData(40, 0.080, 10.5, 40)] // a large change within the second waits
    [InlineData(40, 0.080, 10.999, 40)]
    [InlineData(40, 0.080, 11.0, 80)] // and goes out once the second is over
    [InlineData(40, 0.043, 12.0, 40)] // a change within the tolerance is never sent
    [InlineData(40, 0.044, 12.0, 44)] // one beyond it is
    [InlineData(40, 0.037, 12.0, 40)]
    [InlineData(40, 0.036, 12.0, 36)]
    [InlineData(40, -0.010, 12.0, Unknown)] // a negative measure is no round trip
    public void AFigureGoesOutWhenKnownOrUnknownAndOtherwiseAtMostOnceASecondBeyondTheTolerance(int shown, double measured, double now, int expected)
    {
        var share = new RoundTripShare();
        Assert.Equal(shown, share.Next(Unknown, shown == Unknown ? double.NaN : shown / 1000.0, 10.2));
        Assert.Equal(expected, share.Next(shown, measured, now));
    }

    [Fact]
    public void AMeasureThatWandersEveryFrameChangesTheFigureAtMostOnceASecond()
    {
        var share = new RoundTripShare();
        var shown = Unknown;
        var changes = 0;
        for (var frame = 0; frame < 600; frame++)
        {
            var next = share.Next(shown, 0.030 + (frame % 7 * 0.004), frame / 60.0);
            changes += next != shown ? 1 : 0;
            shown = next;
        }

        Assert.InRange(changes, 1, 11);
    }

    [Fact]
    public void ThePlayersFiguresFallDueInTheSameFrame()
    {
        // Two players whose figures first went out at different moments.
        var (early, late) = (new RoundTripShare(), new RoundTripShare());
        var (a, b) = (early.Next(Unknown, 0.040, 3.1), late.Next(Unknown, 0.040, 3.8));
        var changedAt = new List<(double At, bool Early)>();
        for (var frame = 4 * 60; frame < 6 * 60; frame++)
        {
            var now = frame / 60.0;
            var next = early.Next(a, 0.060 + (frame * 0.0001), now);
            if (next != a)
            {
                changedAt.Add((now, true));
            }

            var nextLate = late.Next(b, 0.060 + (frame * 0.0001), now);
            if (nextLate != b)
            {
                changedAt.Add((now, false));
            }

            (a, b) = (next, nextLate);
        }

        Assert.Equal([(4.0, true), (4.0, false), (5.0, true), (5.0, false)], changedAt);
    }

    [Fact]
    public void AMemberSeesEveryPlayersRoundTripAsTheHostMeasuresItAndNoneForBots()
    {
        using var match = new MatchFixture(bots: true);
        match.AddClient("Near");
        match.AddClient("Far", beforeJoin: peer => peer.World.FindObjectOfType<MemoryTransport>()!.Latency = 0.1);
        var near = match.Clients[0];
        match.StepUntil(() => near.PlayerNamed("Far") is { roundTripMs: > 0 } && near.PlayerNamed("Host") is { roundTripMs: 0 }, 600);

        using (near.World.Enter())
        {
            var far = ScoreColumns.RoundTripSeconds(near.PlayerNamed("Far")!);
            Assert.InRange(far, 0.1, 0.2);
            Assert.Equal("0 ms", ScoreColumns.RoundTripText(ScoreColumns.RoundTripSeconds(near.PlayerNamed("Host")!)));
            var bots = near.Players.Where(p => p.isBot).ToArray();
            Assert.NotEmpty(bots);
            Assert.All(bots, bot => Assert.Equal(ScoreColumns.Unknown, ScoreColumns.RoundTripText(ScoreColumns.RoundTripSeconds(bot))));
        }
    }
}
