/*
 * Runs the HUD's slider and leave actions in matches of one host and one or two clients, each peer
 * with its own manager. Actions and reads of statics such as Menu.sfxVolume go through Run, so
 * that they meet the world of that peer. After a leave, game.Step gives the other peers time to
 * learn of it before their modes are checked.
 */
using Zentari.Engine;
using Zentari.Game.Frontend;
using Zentari.Game.Tests.Support;
using Zentari.Networking;

namespace Zentari.Game.Tests.Hud;

/// <summary>The HUD's volume and leave actions inside a running match.</summary>
public sealed class HudInMatchTests
{
    [Fact]
    public void TheEffectsSliderChangesTheLocalPlayersSoundAtOnceAndNoOtherPlayers()
    {
        using var game = new MatchFixture(clients: 2);
        var client = game.Clients[0];
        var others = client.Players.Where(p => p != client.LocalPlayer).ToArray();
        // ToArray reads the volumes now; a lazy query would read them after the change and compare
        // them with themselves.
        var before = others.Select(p => p.currentAudioSource!.Volume).ToArray();

        client.Run(() =>
        {
            client.Hud.sfxSlider!.Value = 0.3f;
            client.Hud.musicSlider!.Value = 0.05f;
            client.Hud.OnValueChange();
        });

        Assert.Equal(0.3f, client.LocalPlayer!.currentAudioSource!.Volume);
        Assert.Equal(before, others.Select(p => p.currentAudioSource!.Volume));
        client.Run(() =>
        {
            Assert.Equal(0.3f, Menu.sfxVolume);
            Assert.Equal(0.05f, AudioManager.singleton!.musicAudioSource!.Volume);
        });
    }

    [Fact]
    public void LeavingAsAClientStopsOnlyThatClient()
    {
        using var game = new MatchFixture(clients: 2);
        var leaver = game.Clients[0];
        var hud = leaver.Hud;

        leaver.Run(() => hud.LeaveBtn());
        game.Step(5);

        Assert.False(hud.MainCanvas!.ActiveSelf);
        Assert.Equal(NetworkManagerMode.Offline, leaver.Manager.Mode);
        Assert.Equal(NetworkManagerMode.Host, game.Host.Manager.Mode);
        Assert.Equal(NetworkManagerMode.ClientOnly, game.Clients[1].Manager.Mode);
        // Three people played, the host and two clients, so two remain once the leaver's player is
        // gone; bots do not count.
        Assert.Equal(2, game.Host.Players.Count(p => !p.isBot));
    }

    [Fact]
    public void LeavingAsTheHostEndsTheMatchForEveryone()
    {
        using var game = new MatchFixture(clients: 1);

        game.Host.Run(() => game.Host.Hud.LeaveBtn());
        // The client is told nothing directly: it can only go offline through what reaches it
        // during these steps.
        game.Step(10);

        Assert.Equal(NetworkManagerMode.Offline, game.Host.Manager.Mode);
        Assert.Equal(NetworkManagerMode.Offline, game.Clients[0].Manager.Mode);
    }
}
