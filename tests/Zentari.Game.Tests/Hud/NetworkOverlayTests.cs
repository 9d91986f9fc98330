/*
 * Checks the network panel in two ways: the text from Describe, which depends only on its
 * arguments, and the live panel switched by a key in a running client's world. The live test
 * checks only how the label begins, since measured figures vary.
 */
using Zentari.Engine;
using Zentari.Game.Hud;
using Zentari.Game.Tests.Support;

namespace Zentari.Game.Tests.Hud;

/// <summary>The F3 panel with the network's figures.</summary>
public sealed class NetworkOverlayTests
{
    /// <summary>
    /// Times go in as seconds and loss as a fraction: 0.1124 gives 112 ms, 0.019 gives 1.9 % and
    /// 2.9391 gives +2939 ms. The host row passes an offset of -65 that must not appear.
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
        // The second line is the same for every role. A kB is 1000 bytes here: 1480 gives 1.5,
        // where 1024 would give 1.4.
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
                return NetworkOverlay.Create();
            }
        });
        game.StepSeconds(1);
        Assert.False(overlay.panel!.ActiveSelf);

        Press(game, client, Key.F3);
        Assert.True(overlay.panel.ActiveSelf);
        Assert.StartsWith("RTT ", overlay.label!.Text, StringComparison.Ordinal);

        Press(game, client, Key.F3);
        Assert.False(overlay.panel.ActiveSelf);
    }

    /// <summary>
    /// The steps after the release let the world see the key up, so that the next call counts as a
    /// new press.
    /// </summary>
    private static void Press(MatchFixture game, MatchFixture.Peer peer, Key key)
    {
        peer.World.Input.SetKey(key, true);
        game.Step(2);
        peer.World.Input.SetKey(key, false);
        game.Step(2);
    }
}
