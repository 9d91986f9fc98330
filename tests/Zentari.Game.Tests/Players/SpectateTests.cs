/*
 * Kills one client's player by another's and checks what the victim's own peer shows: the camera
 * target and the spectating label. The damage is dealt on the host, a few steps carry the death to
 * the victim, and after the respawn two more steps let camera and label return.
 */
using Zentari.Game.Control;
using Zentari.Game.Tests.Support;

namespace Zentari.Game.Tests.Players;

/// <summary>While dead, the camera follows the killer until the respawn brings it back.</summary>
public sealed class SpectateTests
{
    [Fact]
    public void TheDeadPlayersCameraFollowsItsKillerUntilTheRespawn()
    {
        using var game = new MatchFixture(clients: 2);
        var (victim, killer) = (game.Clients[0], game.Clients[1]);
        var victimOnHost = game.Host.Twin(victim.LocalPlayer!);
        var killerId = killer.LocalPlayer!.NetId;

        game.Host.Run(() => victimOnHost.TakeDamage(killerId, 0, 1000));
        game.Step(4);

        var follow = victim.Run(() => victim.World.MainCamera!.GetComponent<SmoothCamera2D>()!);
        // The camera can only follow the victim's own copy of the killer; the killer's LocalPlayer
        // is a different object in another world, and Assert.Same would tell them apart.
        var killerHere = victim.Players.Single(p => p.NetId == killerId);
        Assert.Same(killerHere.Transform, follow.target);

        game.StepUntil(() => !victim.LocalPlayer!.isDead);
        game.Step(2);
        Assert.Same(victim.LocalPlayer!.Transform, follow.target);
    }

    [Fact]
    public void TheKillersNameIsShownWhileSpectating()
    {
        using var game = new MatchFixture(clients: 2);
        var (victim, killer) = (game.Clients[0], game.Clients[1]);
        // The label is made in the victim's world and starts hidden, so finding it active later
        // shows that the death switched it on.
        var label = victim.Run(() =>
        {
            var text = new Zentari.Engine.GameObject("Spectating").AddComponent<Zentari.Engine.Label>();
            text.GameObject.SetActive(false);
            victim.Hud.spectatingText = text;
            return text;
        });

        game.Host.Run(() => game.Host.Twin(victim.LocalPlayer!).TakeDamage(killer.LocalPlayer!.NetId, 0, 1000));
        game.Step(4);
        Assert.True(label.GameObject.ActiveSelf);
        Assert.Equal($"SPECTATING {killer.LocalPlayer!.pName}", label.Text);

        game.StepUntil(() => !victim.LocalPlayer!.isDead);
        game.Step(2);
        Assert.False(label.GameObject.ActiveSelf);
    }
}
