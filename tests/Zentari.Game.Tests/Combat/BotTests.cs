/*
 * Checks how a bot finds, keeps and shoots a target and how it walks, by calling Think and Walk
 * directly with chosen time steps. The constructor starts a host match with bots, switches off the
 * game manager and the bots' own updates, and parks the bots far from Spot, where it then puts the
 * shooter. A test moves the prey or another bot near it, sets the timers it cares about and
 * advances by hand. Access to the host's world goes mostly through game.Host.Run. xUnit builds a
 * new instance for each test, so no match state carries over.
 */
using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Combat;
using Zentari.Game.Match;
using Zentari.Game.Players;
using Zentari.Game.Tests.Support;

namespace Zentari.Game.Tests.Combat;

/// <summary>
/// Bots on a host with their own frames switched off, driven by hand. The shooter is the last
/// bot created, so the search meets the other bots' colliders before its own.
/// </summary>
public sealed class BotTests : IDisposable
{
    private static readonly Vector3 Spot = new(100, 100, 0);

    private readonly MatchFixture game = new(bots: true);
    private readonly Bot shooter;
    private readonly Player prey;

    public BotTests()
    {
        var bots = game.Host.Players.Where(p => p.isBot).ToArray();
        Assert.Equal(GameManager.BotCount, bots.Length);
        game.Host.Run(() =>
        {
            // With the manager and the bots disabled, timers and match state change only when a
            // test changes them. Think and Walk can still be called directly on a disabled
            // component.
            game.Host.GameManager.Enabled = false;
            for (var i = 0; i < bots.Length; i++)
            {
                bots[i].GetComponent<Bot>()!.Enabled = false;
                // The parked bots are 50 units apart and more than 280 from Spot, well outside the
                // eight unit search circle of each other and of the shooter.
                bots[i].Transform.Position = new Vector3(-100 - (50 * i), -100, 0);
            }
        });
        shooter = bots[^1].GetComponent<Bot>()!;
        prey = bots[0];
        shooter.targetFound = true;
        game.Host.Run(() => shooter.Transform.Position = Spot);
    }

    public void Dispose() => game.Dispose();

    [Fact]
    public void AloneInItsCircleTheBotLocksItselfAndDoesNotFire()
    {
        // A fire timer of 10 is long enough to shoot at once when there is prey, as the next test
        // shows. No bullet here therefore means that locking itself counts as having no target,
        // and the timer keeps growing because no shot resets it.
        shooter.currentFireTimer = 10f;

        Think(shooter.findingTime);

        Assert.Same(shooter.Transform, shooter.lockedTarget);
        Assert.Equal(0, Bullets());
        Assert.True(shooter.currentFireTimer > 10f);
    }

    [Fact]
    public void ThePreyIsFoundWithinEightUnitsAndShotAtAtOnce()
    {
        PlacePrey(new Vector3(6, 0, 0));
        shooter.currentFireTimer = 10f;

        // Passing the whole findingTime in one call makes the search due, and the lock and the
        // shot both happen within that call.
        Think(shooter.findingTime);

        Assert.Same(prey.Transform, shooter.lockedTarget);
        Assert.Equal(1, Bullets());
        // Single fails unless exactly one bullet exists. The bullet is still at Spot because the
        // test steps no world frame after the shot.
        var bullet = game.Host.Run(() => game.Host.World.FindObjectsOfType<Projectile>().Single());
        Assert.Equal(Vector3.UnitX, bullet.direction);
        Assert.Equal(shooter.NetId, bullet.sourceId);
        Assert.Equal(Spot, bullet.Transform.Position);
    }

    [Fact]
    public void NothingBeyondEightUnitsIsFoundAndTheOldLockStays()
    {
        var old = new GameObject(game.Host.World, "old").Transform;
        old.Position = Spot + new Vector3(0, 3, 0);
        shooter.lockedTarget = old;
        PlacePrey(new Vector3(8.5f, 0, 0));
        // Without its own hit box the shooter cannot find itself, which would replace the old
        // lock. The old target is 3 units away, inside the ten unit limit, and has no collider for
        // the search to find.
        game.Host.Run(() => shooter.GetComponent<Player>()!.hitBox!.Enabled = false);

        Think(shooter.findingTime);

        Assert.Same(old, shooter.lockedTarget);
    }

    [Theory]
    [InlineData(10f, true)]
    [InlineData(10.01f, false)]
    public void ALockedTargetIsDroppedOnlyBeyondTenUnits(float distance, bool kept)
    {
        PlacePrey(new Vector3(5, 0, 0));
        Think(shooter.findingTime);
        Assert.Same(prey.Transform, shooter.lockedTarget);

        PlacePrey(new Vector3(distance, 0, 0));
        // Resetting the search timer keeps the next, very short Think from searching again, so
        // only the distance check can change the lock. Exactly 10 units is still kept; 10.01 is
        // not.
        shooter.currentTimer = 0f;
        Think(0.01f);

        Assert.Equal(kept, shooter.lockedTarget == prey.Transform);
    }

    [Fact]
    public void WithAnIntervalOfHalfASecondALockedBotFiresAtMostOnceASecond()
    {
        var handler = shooter.GetComponent<OutfitHandler>()!;
        // The with expression makes a changed copy, so the outfit entry the bot was given is left
        // as it was.
        handler.currentOutfit = handler.currentOutfit with { rateOfFire = 0.5f };
        PlacePrey(new Vector3(5, 0, 0));
        shooter.currentFireTimer = 0f;
        var shotTimes = new List<float>();
        var elapsed = 0f;

        // 210 frames are 3.5 seconds. Starting from a zero fire timer, shots come after about 1, 2
        // and 3 seconds, hence three. The interval check allows 1e-4 for rounding in the summed
        // frame times.
        for (var frame = 0; frame < 210; frame++)
        {
            var before = Bullets();
            Think(1f / 60f);
            elapsed += 1f / 60f;
            if (Bullets() > before)
            {
                shotTimes.Add(elapsed);
            }
        }

        Assert.Equal(3, shotTimes.Count);
        Assert.All(shotTimes.Zip(shotTimes.Skip(1)), pair => Assert.True(pair.Second - pair.First >= 1f - 1e-4f));
    }

    [Fact]
    public void ADeadPlayerIsNeverChosenAndOneThatDiesAfterTheLockStaysLockedUntilTheNextSearch()
    {
        PlacePrey(new Vector3(5, 0, 0));
        Think(shooter.findingTime);
        Assert.Same(prey.Transform, shooter.lockedTarget);

        game.Host.Run(() => prey.isDead = true);
        // The search is held off again, which shows that the check between searches looks at
        // distance and not at whether the target is alive.
        shooter.currentTimer = 0f;
        Think(0.01f);
        Assert.Same(prey.Transform, shooter.lockedTarget);

        // Its hit box switched back on by hand: only the dead flag keeps it out of the search.
        game.Host.Run(() => prey.hitBox!.Enabled = true);
        Think(shooter.findingTime);
        Assert.Same(shooter.Transform, shooter.lockedTarget);
    }

    [Fact]
    public void WhileTheMatchIsEndingBotsStandStillAndHoldTheirFire()
    {
        PlacePrey(new Vector3(5, 0, 0));
        Think(shooter.findingTime);
        var shots = Bullets();
        shooter.target = new GameObject(game.Host.World, "goal").Transform;
        game.Host.Run(() => game.Host.GameManager.currentMatchState = MatchState.Ending);
        // Both timers are captured after a lock exists and the bot has somewhere to walk. They
        // must be unchanged after 120 rounds: in the ending state Think does not even count time,
        // so no shot can build up.
        var timers = (shooter.currentTimer, shooter.currentFireTimer);

        game.Host.Run(() =>
        {
            for (var i = 0; i < 120; i++)
            {
                shooter.Think(1f / 60f);
                shooter.Walk(0.02f);
            }
        });

        Assert.Equal(shots, Bullets());
        Assert.Equal(Spot, shooter.Transform.Position);
        Assert.Equal(timers, (shooter.currentTimer, shooter.currentFireTimer));
    }

    [Fact]
    public void ABotWalksToItsDestinationAtItsSpeedThenPicksAStartPosition()
    {
        var goal = new GameObject(game.Host.World, "goal").Transform;
        goal.Position = Spot + new Vector3(0.1f, 0, 0);
        shooter.target = goal;
        shooter.speed = 3f;

        // One step covers 3 * 0.02 = 0.06 of the 0.1 units, so the goal stays. The second step
        // covers the remaining 0.04 and a start position takes its place.
        game.Host.Run(() => shooter.Walk(0.02f));
        Assert.Equal(Spot.X + 0.06f, shooter.Transform.Position.X, 4);
        Assert.Same(goal, shooter.target);

        game.Host.Run(() => shooter.Walk(0.02f));
        Assert.True(shooter.targetFound);
        Assert.Contains(shooter.target!.Position, MatchFixture.StartPositions);
    }

    [Fact]
    public void ABotWhoseOwnColliderComesFirstStillLocksAnotherPlayerInItsCircle()
    {
        // The first bot's collider precedes every other in the query's order.
        var first = game.Host.Players.First(p => p.isBot).GetComponent<Bot>()!;
        var other = game.Host.Players.Where(p => p.isBot).ElementAt(2);
        first.targetFound = true;
        game.Host.Run(() =>
        {
            // Fifty units above Spot, this pair is out of reach of the shooter, and the other bot
            // is only 3 units from the first.
            first.Transform.Position = Spot + new Vector3(0, 50, 0);
            other.Transform.Position = Spot + new Vector3(3, 50, 0);
            first.Think(first.findingTime);
        });

        Assert.Same(other.Transform, first.lockedTarget);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    public void AmongSeveralPlayersTheBotLocksAndShootsTheNearestWhateverTheirAge(int nearIndex, int farIndex)
    {
        var bots = game.Host.Players.Where(p => p.isBot).ToArray();
        var near = bots[nearIndex];
        var far = bots[farIndex];
        game.Host.Run(() =>
        {
            // Both bots are inside the circle, at 1.5 and 7.5 units. Swapping the indices makes
            // the nearer one once the older and once the younger, so neither search order can pass
            // by luck. The upward bullet confirms who was shot at.
            near.Transform.Position = Spot + new Vector3(0, 1.5f, 0);
            far.Transform.Position = Spot + new Vector3(-7.5f, 0, 0);
        });
        shooter.currentFireTimer = 10f;

        Think(shooter.findingTime);

        Assert.Same(near.Transform, shooter.lockedTarget);
        var bullet = game.Host.Run(() => game.Host.World.FindObjectsOfType<Projectile>().Single());
        Assert.Equal(Vector3.UnitY, bullet.direction);
    }

    [Fact]
    public void ABotHeldBackByAnObstacleGivesUpItsDestinationAfterAHalfSecondOfSteps()
    {
        var goal = new GameObject(game.Host.World, "goal").Transform;
        goal.Position = Spot + new Vector3(10, 0, 0);
        shooter.target = goal;
        var steps = 0;

        game.Host.Run(() =>
        {
            // The obstacle: whatever the bot moves, the physics puts it back.
            while (shooter.target == goal && steps < 100)
            {
                shooter.Walk(0.02f);
                shooter.Transform.Position = Spot;
                steps++;
            }
        });

        // The first step only measures where the bot starts from.
        Assert.Equal(Bot.BlockedStepsLimit + 1, steps);
        Assert.True(shooter.targetFound);
        Assert.Contains(shooter.target!.Position, MatchFixture.StartPositions);
    }

    [Fact]
    public void AFreeBotKeepsWalkingToAFarDestination()
    {
        var goal = new GameObject(game.Host.World, "goal").Transform;
        goal.Position = Spot + new Vector3(10, 0, 0);
        shooter.target = goal;

        game.Host.Run(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                shooter.Walk(0.02f);
            }
        });

        Assert.Same(goal, shooter.target);
        // A hundred steps are 2 seconds of walking. The sum holds only while that stays short of
        // the 10 units to the goal, so a default speed of 5 or more would need a farther goal.
        Assert.Equal(Spot.X + (100 * 0.02f * shooter.speed), shooter.Transform.Position.X, 2);
    }

    [Fact]
    public void EveryBotTakesANameFromItsListAndTheSameOutfitOnEveryPeer()
    {
        var client = game.AddClient("Watcher");
        var names = shooter.botNames;

        var bots = game.Host.Players.Where(p => p.isBot).ToArray();
        // If all the bots had drawn Chick, the default, the matching outfits below would prove
        // nothing about the choice reaching other peers.
        Assert.Contains(bots, b => b.outfitHandler!.currentOutfitId != OutfitType.Chick);
        foreach (var bot in bots)
        {
            Assert.Contains(bot.pName, names);

            // The host, whose bots were dressed before its own client ran, wears them too.
            Assert.Equal(bot.outfitHandler!.currentOutfitId, bot.outfitHandler.currentOutfit.id);
            Assert.Equal($"sprites/animals/{bot.outfitHandler.currentOutfitId}.png", bot.outfitRenderer!.Sprite!.Path);
            // The client joined after the bots were dressed, so its copy must get the name and
            // outfit from the match's state. The id and the applied outfit are compared
            // separately, since one can be right without the other.
            var twin = client.Twin(bot);
            Assert.Equal(bot.pName, twin.pName);
            Assert.Equal(bot.outfitHandler.currentOutfitId, twin.outfitHandler!.currentOutfitId);
            Assert.Equal(bot.outfitHandler.currentOutfitId, twin.outfitHandler.currentOutfit.id);

            // Whatever it drew, the default outfit included, every copy has its firing sound.
            var sound = $"sounds/fire/{bot.outfitHandler.currentOutfitId}.wav";
            Assert.Equal(sound, bot.currentAudioSource!.Clip?.Path);
            Assert.Equal(sound, twin.currentAudioSource!.Clip?.Path);
        }
    }

    /// <summary>
    /// The offset is the distance from the shooter only while the shooter still stands at Spot.
    /// </summary>
    private void PlacePrey(Vector3 offset) => game.Host.Run(() => prey.Transform.Position = Spot + offset);

    private void Think(float deltaTime) => game.Host.Run(() => shooter.Think(deltaTime));

    /// <summary>
    /// Counts all projectiles in the host's world, whoever fired them, so tests that expect several
    /// shots compare counts from before and after.
    /// </summary>
    private int Bullets() => game.Host.Run(() => game.Host.World.FindObjectsOfType<Projectile>().Length);
}
