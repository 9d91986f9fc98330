/*
 * Runs hits, deaths and respawns through a host and its clients, and checks what each side ends up
 * with. A test applies damage to the host's copy of the victim, found with Twin, then steps the
 * match so that the change reaches the clients. A death is announced to the peers, the victim's
 * client asks for a respawn, and the host revives the victim after Player.RespawnTime. Subscribe
 * collects kill feed rows and must be called before the death it is to see.
 */
using Zentari.Engine;
using Zentari.Game.Combat;
using Zentari.Game.Match;
using Zentari.Game.Players;
using Zentari.Game.Tests.Support;

namespace Zentari.Game.Tests.Players;

public sealed class DeathTests
{
    [Fact]
    public void AKillMarksTheVictimDeadScoresThreeForTheKillerAndReachesEveryPeer()
    {
        using var game = new MatchFixture(clients: 2);
        var (killer, victim) = (game.Clients[0], game.Clients[1]);
        var killerId = killer.LocalPlayer!.NetId;
        var victimOnHost = game.Host.Twin(victim.LocalPlayer!);
        // Scores are read before the hit, so the check is on the difference and does not depend on
        // what the players start with.
        var killerScore = game.Host.Twin(killer.LocalPlayer!).score;
        var victimScore = victimOnHost.score;

        // Damage equal to full health leaves exactly 0, which already counts as dead.
        game.Host.Run(() => victimOnHost.TakeDamage(killerId, victimOnHost.NetId, TestTemplates.MaxHealth));
        game.Step(3);

        foreach (var peer in game.All)
        {
            var victimHere = peer.Twin(victimOnHost);
            Assert.True(victimHere.isDead);
            Assert.Equal(0, victimHere.currentHealth);
            Assert.Equal(victimScore, victimHere.score);
            Assert.Equal(killerScore + Player.KillScore, peer.Players.Single(p => p.NetId == killerId).score);
            Assert.False(victimHere.hitBox!.Enabled);
            Assert.False(victimHere.outfitRenderer!.Visible);
        }
    }

    /// <summary>
    /// Each row gives the hits, the final health and whether the victim is dead. Four hits of 30 go
    /// 70, 40, 10, -20, with death at the last one. After a hit of 100 the next 25 is ignored, so
    /// health stays at 0.
    /// </summary>
    public static TheoryData<int[], int, bool> Hits => new()
    {
        { [25, 25, 25], 25, false },
        { [50, 50], 0, true },
        { [30, 30, 30, 30], -20, true },
        { [100, 25], 0, true },
        { [0], 100, false },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void HealthFallsWithoutALowerBoundAndHitsOnTheDeadAreIgnored(int[] hits, int health, bool dead)
    {
        using var game = new MatchFixture(clients: 1);
        var victim = game.Host.Twin(game.Clients[0].LocalPlayer!);
        var shooter = game.Host.LocalPlayer!;
        var shooterScore = shooter.score;

        game.Host.Run(() =>
        {
            foreach (var amount in hits)
            {
                victim.TakeDamage(shooter.NetId, victim.NetId, amount);
            }
        });
        game.Step(3);

        Assert.Equal(health, victim.currentHealth);
        Assert.Equal(dead, victim.isDead);
        // The kill score is added once, so a hit on the dead must not pay again.
        Assert.Equal(shooterScore + (dead ? Player.KillScore : 0), shooter.score);

        // The owner's health bar shows every changed value, negative included.
        if (health != TestTemplates.MaxHealth)
        {
            // The row with a hit of 0 is skipped here, because health that does not change gives
            // the bar nothing new to show.
            Assert.Equal(health, game.Clients[0].Hud.HealthBar!.Value);
        }
    }

    [Fact]
    public void AHitByAnUnregisteredShooterChangesNothing()
    {
        using var game = new MatchFixture(clients: 1);
        var victim = game.Host.Twin(game.Clients[0].LocalPlayer!);

        // The amount of 500 would kill, so unchanged health shows that the whole hit was dropped
        // because id 9999 belongs to no player.
        game.Host.Run(() => victim.TakeDamage(9999, victim.NetId, 500));
        game.Step(3);

        Assert.Equal(TestTemplates.MaxHealth, victim.currentHealth);
        Assert.False(victim.isDead);
    }

    [Theory]
    [InlineData(OutfitType.Chick, "CHICK")]
    [InlineData(OutfitType.Walrus, "WALRUS")]
    [InlineData(OutfitType.Giraffe, "GIRAFFE")]
    public void TheKillFeedNamesTheKillerTheKillersOutfitInCapitalsAndTheVictimOnEveryPeer(OutfitType outfit, string weapon)
    {
        using var game = new MatchFixture(clients: 2);
        var (killer, victim) = (game.Clients[0], game.Clients[1]);
        killer.Run(() => killer.LocalPlayer!.outfitHandler!.SelectOutfit(outfit));
        // The outfit is chosen on the killer's client and has to reach the other peers before the
        // kill, as the feed takes its weapon text from it.
        game.Step(5);
        var feeds = game.All.ToDictionary(p => p, p => Subscribe(p));
        var victimOnHost = game.Host.Twin(victim.LocalPlayer!);
        var killerName = killer.LocalPlayer!.pName;

        game.Host.Run(() => victimOnHost.TakeDamage(killer.LocalPlayer!.NetId, 0, 1000));
        game.Step(3);

        foreach (var (peer, feed) in feeds)
        {
            // The comparison is with a whole list, so a row shown twice on a peer fails as well.
            Assert.Equal([(killerName, weapon, victimOnHost.pName)], feed);
        }
    }

    [Fact]
    public void TheVictimComesBackWithFullHealth3Point2SecondsAfterItsRespawnRequest()
    {
        using var game = new MatchFixture(clients: 1);
        var client = game.Clients[0];
        var victim = client.LocalPlayer!;
        var victimOnHost = game.Host.Twin(victim);
        var shooterId = game.Host.LocalPlayer!.NetId;

        game.Host.Run(() => victimOnHost.TakeDamage(shooterId, 0, 1000));
        // Time is taken before any step, so the measured span includes the trip of the victim's
        // request to the host.
        var killedAt = game.Now;
        game.StepUntil(() => !victimOnHost.isDead);
        var revivedAfter = game.Now - killedAt;
        game.Step(3);

        // The request travels one round through memory links: a few frames on top of the wait.
        Assert.InRange(revivedAfter, Player.RespawnTime, Player.RespawnTime + 0.2);
        Assert.False(victim.isDead);
        Assert.Equal(TestTemplates.MaxHealth, victim.currentHealth);
        Assert.True(victim.hitBox!.Enabled);
        Assert.True(victim.outfitRenderer!.Visible);
        Assert.Equal(TestTemplates.MaxHealth, client.Hud.HealthBar!.Value);
    }

    [Fact]
    public void TheVictimsOwnClientMovesItToAStartPositionHidesItsControlsAndCountsDown()
    {
        using var game = new MatchFixture(clients: 1);
        var client = game.Clients[0];
        var victim = client.LocalPlayer!;
        client.Run(() => victim.Transform.Position = new System.Numerics.Vector3(1.5f, 2.5f, 0));
        var victimOnHost = game.Host.Twin(victim);
        var shooterId = game.Host.LocalPlayer!.NetId;

        game.Host.Run(() => victimOnHost.TakeDamage(shooterId, 0, 1000));
        // Four frames are enough for the death to reach the client and far fewer than the respawn
        // takes, so the checks below see the victim still dead.
        game.Step(4);

        Assert.Contains(victim.Transform.Position, MatchFixture.StartPositions);
        Assert.False(client.Hud.HealthBar!.GameObject.ActiveSelf);
        Assert.False(client.Hud.MoveJoystick!.GameObject.ActiveSelf);
        Assert.True(client.Hud.RespawningText!.GameObject.ActiveSelf);
        Assert.StartsWith("RESPAWNING IN", client.Hud.RespawningText.Text, StringComparison.Ordinal);

        game.StepUntil(() => !victim.isDead);
        game.Step(2);
        Assert.True(client.Hud.HealthBar.GameObject.ActiveSelf);
        Assert.True(client.Hud.MoveJoystick.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The late client was not there for the death announcement, so it has to hide the player from
    /// the state it receives on joining.
    /// </summary>
    [Fact]
    public void AClientJoiningWhileAPlayerIsDeadHidesThatPlayerAtOnce()
    {
        using var game = new MatchFixture(clients: 1);
        var victim = game.Host.Twin(game.Clients[0].LocalPlayer!);
        game.Host.Run(() => victim.TakeDamage(game.Host.LocalPlayer!.NetId, 0, 1000));
        game.Step(2);

        var late = game.AddClient("Late");
        var seen = late.Twin(victim);

        Assert.True(seen.isDead);
        Assert.False(seen.hitBox!.Enabled);
        Assert.False(seen.outfitRenderer!.Visible);
    }

    [Fact]
    public void ADeathWhoseKillerIsNotRegisteredShowsNoKillFeedRowButTheVictimStillComesBack()
    {
        using var game = new MatchFixture(clients: 1);
        var client = game.Clients[0];
        var victimOnHost = game.Host.Twin(client.LocalPlayer!);
        var feed = Subscribe(client);

        game.Host.Run(() =>
        {
            // The death is staged by hand, because TakeDamage ignores a shooter that is not
            // registered and would never get as far as the announcement.
            victimOnHost.isDead = true;
            victimOnHost.RpcDie(9999);
        });
        game.Step(3);
        Assert.Empty(feed);
        Assert.True(client.Hud.RespawningText!.GameObject.ActiveSelf);

        // The respawn does not depend on the killer being found: the victim's client still asks
        // for it and the host grants it.
        game.StepSeconds(Player.RespawnTime + 0.2);
        Assert.False(victimOnHost.isDead);
        Assert.False(client.LocalPlayer!.isDead);
    }

    [Fact]
    public void ARespawnRequestOfALivingPlayerDoesNotHealIt()
    {
        using var game = new MatchFixture(clients: 1);
        var client = game.Clients[0];
        var onHost = game.Host.Twin(client.LocalPlayer!);
        game.Host.Run(() => onHost.TakeDamage(game.Host.LocalPlayer!.NetId, 0, 30));
        game.Step(2);

        client.Run(() => client.LocalPlayer!.CmdRespawn());
        // The wait goes past the full respawn time, so a heal that was merely delayed would be
        // caught too. Health must stay at 70 after the hit of 30.
        game.StepSeconds(Player.RespawnTime + 0.5);

        Assert.Equal(TestTemplates.MaxHealth - 30, onHost.currentHealth);
        Assert.Contains(game.HostLog.Messages(LogSeverity.Warning), m => m.Contains("respawn request of the living player", StringComparison.Ordinal));
    }

    [Fact]
    public void ABotIsRevivedWhereItDied()
    {
        using var game = new MatchFixture(clients: 1, bots: true);
        var bot = game.Host.Players.First(p => p.isBot);
        var shooterId = game.Host.LocalPlayer!.NetId;
        // The bot is stopped so that its own walking cannot change the position that is compared
        // at the end.
        game.Host.Run(() => bot.GetComponent<Bot>()!.speed = 0f);
        var where = bot.Transform.Position;

        game.Host.Run(() => bot.TakeDamage(shooterId, 0, 1000));
        game.Step(2);
        Assert.True(bot.isDead);
        Assert.True(game.Clients[0].Twin(bot).isDead);

        game.StepSeconds(Player.RespawnTime + 0.1);

        Assert.False(bot.isDead);
        Assert.Equal(TestTemplates.MaxHealth, bot.currentHealth);
        // No start position is involved: at most the physics has nudged the body.
        Assert.InRange(System.Numerics.Vector3.Distance(where, bot.Transform.Position), 0f, 0.5f);
    }

    /// <summary>
    /// With no server running, each call must return without an exception, leave the player at its
    /// defaults of health 100 and name "Player", and log a warning that contains the method's name.
    /// </summary>
    [Fact]
    public void ServerOperationsWithoutAServerOnlyWarn()
    {
        var world = new World("offline");
        using var scope = world.Enter();
        using var log = world.Log.Capture();
        var player = new GameObject("p").AddComponent<Player>();

        player.TakeDamage(1, 2, 50);
        player.ServerRespawn();
        player.Setup("Bot");

        Assert.Equal(100, player.currentHealth);
        Assert.Equal("Player", player.pName);
        var warnings = log.Messages(LogSeverity.Warning).ToList();
        Assert.Contains(warnings, m => m.Contains("TakeDamage", StringComparison.Ordinal));
        Assert.Contains(warnings, m => m.Contains("ServerRespawn", StringComparison.Ordinal));
        Assert.Contains(warnings, m => m.Contains("Setup", StringComparison.Ordinal));
    }

    /// <summary>
    /// The handler is added inside peer.Run because OnDie belongs to that peer's world, which keeps
    /// the feeds of several peers apart. The returned list is live and grows as later deaths are
    /// announced.
    /// </summary>
    private static List<(string?, string?, string?)> Subscribe(MatchFixture.Peer peer)
    {
        var feed = new List<(string?, string?, string?)>();
        peer.Run(() => Player.OnDie += (source, weapon, reciever) => feed.Add((source, weapon, reciever)));
        return feed;
    }
}
