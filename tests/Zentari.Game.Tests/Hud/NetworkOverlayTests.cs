/*
 * Tests the network panel in two ways. The static Describe and FrameFigures are called with fixed
 * numbers to pin down the text and the arithmetic. The other tests build the overlay in a client
 * of a MatchFixture, press F3 through Press and check when the panel shows and what it reads.
 */
using Zentari.Engine;
using Zentari.Game.Hud;
using Zentari.Game.Scenes;
using Zentari.Game.Tests.Support;

namespace Zentari.Game.Tests.Hud;

/// <summary>The F3 panel with the network's figures.</summary>
public sealed class NetworkOverlayTests
{
    /// <summary>
    /// Times go in as seconds and loss as a fraction: 0.1124 becomes 112 ms, 0.019 becomes 1.9 %
    /// and 2.9391 becomes +2939 ms. The host row passes an offset of -65 to show that a host prints
    /// no clock.
    /// </summary>
    [Theory]
    [InlineData("client", 0.1124, 0.019, 2.9391, true, "RTT 112 ms   loss 1.9 %   clock +2939 ms")]
    [InlineData("client", 0, 0, 0, false, "RTT 0 ms   loss 0.0 %   clock syncing")]
    [InlineData("host", 0, 0, -65, true, "Hosting   RTT 0 ms (own server)")]
    [InlineData("offline", 0, 0, 0, false, "Offline")]
    public void TheFirstLineNamesTheRoundTripLossAndClock(string role, double rtt, double loss, double offset, bool known, string expected)
    {
        var text = NetworkOverlay.Describe(role, rtt, loss, offset, known, 0.085, 1480, 4431);

        Assert.Equal(expected, text.Split('\n')[0]);
        // This line is the same for each role. A kB is 1000 bytes here: 4431 gives 4.4, where
        // dividing by 1024 would give 4.3.
        Assert.Equal("interp 85 ms   out 1.5 kB/s   in 4.4 kB/s", text.Split('\n')[1]);
    }

    [Fact]
    public void F3ShowsThePanelWithTheClientsFiguresAndHidesItAgain()
    {
        using var game = new MatchFixture(clients: 1);
        var client = game.Clients[0];
        var overlay = client.Run(() =>
        {
            using (client.World.BeginConstruction())
            {
                return OverlayLayout.BuildNetworkOverlay();
            }
        });
        game.StepSeconds(1);
        // Being in a match is not enough to show the panel; it stays hidden until F3 is pressed.
        Assert.False(overlay.panel!.ActiveSelf);

        Press(game, client, Key.F3);
        Assert.True(overlay.panel.ActiveSelf);
        Assert.StartsWith("RTT ", overlay.label!.Text, StringComparison.Ordinal);

        Press(game, client, Key.F3);
        Assert.False(overlay.panel.ActiveSelf);
    }

    /// <summary>
    /// The rate is the number of frames over their total time, 3 / 0.132 = 22.7, and not the mean
    /// of the single rates, which would be 45. No frames must give zeros, not a division by zero.
    /// </summary>
    [Theory]
    [InlineData(new float[0], 0.0, 0.0)]
    [InlineData(new[] { 0.016f, 0.016f, 0.016f, 0.016f }, 62.5, 0.016)]
    [InlineData(new[] { 0.016f, 0.1f, 0.016f }, 22.7, 0.1)] // three frames in 0.132 s
    public void FramesPerSecondAndTheWorstFrameComeFromTheFramesKept(float[] frames, double perSecond, double worst)
    {
        var (rate, longest) = NetworkOverlay.FrameFigures(frames, NetworkOverlay.FrameWindowSeconds);
        Assert.Equal(perSecond, rate, 1);
        Assert.Equal(worst, longest, 3);
    }

    [Fact]
    public void TheThirdLineGivesTheFrameRateAndTheWorstFrame()
    {
        var text = NetworkOverlay.Describe("client", 0.05, 0, 0.002, true, 0.1, 1000, 1000, 59.6, 0.0334);
        Assert.Equal("60 fps   worst frame 33 ms", text.Split('\n')[2]);
        Assert.EndsWith("clock +2 ms", text.Split('\n')[0], StringComparison.Ordinal);
    }

    [Fact]
    public void ThePanelShowsOnlyInAMatchAndItsClockStartsFromTheJoin()
    {
        using var game = new MatchFixture(clients: 1);
        var client = game.Clients[0];
        var overlay = client.Run(() =>
        {
            using (client.World.BeginConstruction())
            {
                return OverlayLayout.BuildNetworkOverlay();
            }
        });
        Press(game, client, Key.F3);
        game.StepSeconds(1);
        Assert.True(overlay.panel!.ActiveSelf);

        // However far apart the two clocks started, the panel reads a few milliseconds at most.
        var clock = overlay.label!.Text.Split('\n')[0].Split("clock ")[1];
        // At most two digits are allowed, so an offset of 100 ms or more fails, and so does a
        // clock that still reads "syncing".
        Assert.Matches(@"^[+-]?\d{1,2} ms$", clock);
        Assert.Contains("fps", overlay.label.Text, StringComparison.Ordinal);

        // F3 is not pressed again, so it is leaving the match that has to hide the panel.
        client.Run(() => client.Manager.StopClient());
        game.Step(3);
        Assert.False(overlay.panel.ActiveSelf);
    }

    /// <summary>
    /// The key is held for two steps and then released for two, so that the next call counts as a
    /// new press and not as the same key still held.
    /// </summary>
    private static void Press(MatchFixture game, MatchFixture.Peer peer, Key key)
    {
        peer.World.Input.SetKey(key, true);
        game.Step(2);
        peer.World.Input.SetKey(key, false);
        game.Step(2);
    }
}
