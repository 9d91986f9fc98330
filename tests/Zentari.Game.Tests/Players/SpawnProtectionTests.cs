/*
 * Checks what a player goes through on entering play by joining, by a match start or by revival.
 * Damage is dealt on the host to its copy of the client's player, while movement, HUD and firing
 * are looked at on the client. A new player is protected already, so most tests first let that
 * protection run out, then cause the spawn they are about and step until its effect shows.
 */
using Zentari.Game.Match;
using Zentari.Game.Players;
using Zentari.Game.Tests.Support;

namespace Zentari.Game.Tests.Players;

/// <summary>
/// Coming into a match: a player who has not died plays on at once from a start position, and
/// nobody can be hurt for a moment after a spawn unless they fire first.
/// </summary>
public sealed class SpawnProtectionTests
{
    /// <summary>
    /// In seconds: the cases at 0.5 fall inside it and those at 2.3 just beyond it.
    /// </summary>
    private const float Protection = 2f;

    public enum Spawn
    {
        Join,
        MatchStart,
        Revival,
    }

    [Theory]
    [InlineData(Spawn.Join, 0.5, false, false)] // just joined: protected
    [InlineData(Spawn.Join, 2.3, false, true)] // the protection ran out
    [InlineData(Spawn.Join, 0.5, true, true)] // fired: the protection ends at once
    [InlineData(Spawn.MatchStart, 0.5, false, false)]
    [InlineData(Spawn.MatchStart, 2.3, false, true)]
    [InlineData(Spawn.MatchStart, 0.5, true, true)]
    [InlineData(Spawn.Revival, 0.5, false, false)]
    [InlineData(Spawn.Revival, 2.3, false, true)]
    [InlineData(Spawn.Revival, 0.5, true, true)]
    public void AHitSoonAfterASpawnHurtsOnlyOnceTheProtectionRanOutOrThePlayerFired(Spawn spawn, double secondsAfter, bool fired, bool hurt)
    {
        using var game = new MatchFixture(clients: 1, spawnProtection: Protection);
        var client = game.Clients[0];
        var onHost = game.Host.Twin(client.LocalPlayer!);
        var shooterId = game.Host.LocalPlayer!.NetId;
        switch (spawn)
        {
            case Spawn.Join:
                // The fixture has just set the client up.
                break;
            case Spawn.MatchStart:
                // The protection from joining has to be over first, or the wait below would end at
                // once on the old protection instead of the new one.
                game.StepSeconds(Protection + 0.5);
                game.Host.Run(() => game.Host.GameManager.CmdOnMatchStart());
                game.StepUntil(() => onHost.IsSpawnProtected);
                break;
            case Spawn.Revival:
                // A player still protected from joining would survive the blow that is meant to
                // kill it here.
                game.StepSeconds(Protection + 0.5);
                game.Host.Run(() => onHost.TakeDamage(shooterId, 0, 1000));
                game.StepUntil(() => !onHost.isDead);
                break;
        }

        Assert.True(onHost.IsSpawnProtected, "the host should see the player protected");
        // The client learns of the protection some steps after the host, and it must know of it
        // before it fires.
        game.StepUntil(() => client.LocalPlayer!.IsSpawnProtected);
        if (fired)
        {
            client.Run(() => client.LocalPlayer!.weaponHandler!.Fire());
            // Checked without a step in between: the client ends its own protection at the shot
            // and does not wait for the host.
            Assert.False(client.LocalPlayer!.IsSpawnProtected);
            game.StepUntil(() => !onHost.IsSpawnProtected, 30);
        }

        // Time counts from here, after the waits above. A fired case at 0.5 is still inside the
        // two seconds, so damage there can only come from the shot having ended the protection.
        game.StepSeconds(secondsAfter);
        game.Host.Run(() => onHost.TakeDamage(shooterId, 0, 30));

        // The blow of 30 counts in full or not at all; protection does not merely soften it.
        Assert.Equal(hurt ? TestTemplates.MaxHealth - 30 : TestTemplates.MaxHealth, onHost.currentHealth);
    }

    [Fact]
    public void ALivingPlayerAtAMatchStartGoesToAStartPositionWithNoCountDown()
    {
        using var game = new MatchFixture(clients: 1, spawnProtection: Protection);
        var client = game.Clients[0];
        var local = client.LocalPlayer!;
        game.StepSeconds(Protection + 0.5);
        // Put elsewhere on purpose, so that standing within 0.01 of a start position afterwards
        // shows that the match start moved the player.
        client.Run(() => local.Transform.Position = new System.Numerics.Vector3(30, 30, 0));

        game.Host.Run(() => game.Host.GameManager.CmdOnMatchStart());
        game.StepSeconds(0.5);

        Assert.False(local.isDead);
        Assert.False(game.Host.Twin(local).isDead);
        Assert.False(client.Hud.RespawningText!.GameObject.ActiveSelf);
        Assert.True(client.Hud.MoveJoystick!.GameObject.ActiveSelf);
        Assert.Contains(MatchFixture.StartPositions, p => System.Numerics.Vector3.Distance(p, local.Transform.Position) < 0.01f);
        // The protection from joining ran out before the match start, so this one is new.
        Assert.True(local.IsSpawnProtected);
    }

    [Fact]
    public void APlayerDeadAtAMatchStartStillCountsDownToItsRevival()
    {
        using var game = new MatchFixture(clients: 1, spawnProtection: Protection);
        var client = game.Clients[0];
        var onHost = game.Host.Twin(client.LocalPlayer!);
        game.StepSeconds(Protection + 0.5);
        game.Host.Run(() => onHost.TakeDamage(game.Host.LocalPlayer!.NetId, 0, 1000));
        game.Step(3);

        // The match start comes while the client is dead and counting down, and must neither
        // revive it at once nor cancel the countdown.
        game.Host.Run(() => game.Host.GameManager.CmdOnMatchStart());
        game.Step(3);

        Assert.True(onHost.isDead);
        Assert.True(client.Hud.RespawningText!.GameObject.ActiveSelf);
        // Fails if the revival never comes, which a check of the countdown text alone would not
        // show.
        game.StepUntil(() => !onHost.isDead);
    }

    [Fact]
    public void TheRevivedPlayerComesBackAwayFromALivingEnemyStandingOnItsStart()
    {
        using var game = new MatchFixture(clients: 1);
        var client = game.Clients[0];
        var local = client.LocalPlayer!;
        var onHost = game.Host.Twin(local);
        var hostPlayer = game.Host.LocalPlayer!;
        game.Host.Run(() => onHost.TakeDamage(hostPlayer.NetId, 0, 1000));
        game.Step(3);
        // Taken from the client's own copy after three steps, when it has been placed where it
        // waits for its revival.
        var waitingAt = local.Transform.Position;

        // The host walks onto the start where the dead client waits.
        game.Host.Run(() => hostPlayer.Transform.Position = waitingAt);
        game.StepUntil(() => !local.isDead);
        game.Step(2);

        // The revival has to choose another start than the one it waited on. The 0.01 allows for
        // rounding in a start lying exactly at the safe distance.
        Assert.True(System.Numerics.Vector3.Distance(waitingAt, local.Transform.Position) > SpawnChoice.SafeDistance - 0.01f);
        Assert.Contains(MatchFixture.StartPositions, p => System.Numerics.Vector3.Distance(p, local.Transform.Position) < 0.01f);
    }
}
