/*
 * Checks how a difficulty turns into a bot's skill and how that skill shows in its shots. Parsing,
 * intercept time and turning a direction are tested as plain functions; the rest runs two bots of
 * a hosted match, one as shooter and one as prey. The constructor switches off the game manager
 * and the bots' own updates, so the shooter acts only when a test calls Think or Fire. Tests that
 * depend on the setting write Menu.botDifficulty before the shooter first acts, because its skill
 * is cleared to be taken from there.
 */
using System.Numerics;
using Zentari.Game.Combat;
using Zentari.Game.Frontend;
using Zentari.Game.Match;
using Zentari.Game.Players;
using Zentari.Game.Tests.Support;

namespace Zentari.Game.Tests.Combat;

/// <summary>
/// The host's difficulty setting: a bot needs its reaction time from a new lock to its first
/// shot, its shots leave within its aim error of the line to the target (a hard bot's line
/// leads a moving target), and a hard bot fires more often.
/// </summary>
public sealed class BotDifficultyTests : IDisposable
{
    private static readonly Vector3 Spot = new(100, 100, 0);

    private readonly MatchFixture game = new(bots: true);
    private readonly Bot shooter;
    private readonly Player prey;

    public BotDifficultyTests()
    {
        // The shooter is the last bot and the prey the first, so the fixture has to supply at
        // least two, or the shooter would be set to hunt itself.
        var bots = game.Host.Players.Where(p => p.isBot).ToArray();
        game.Host.Run(() =>
        {
            game.Host.GameManager.Enabled = false;
            for (var i = 0; i < bots.Length; i++)
            {
                // Parked at (-100, -100), (-150, -100) and so on, the bots that take no part stay
                // over 280 units from the spot where the shooter and its prey are placed.
                bots[i].GetComponent<Bot>()!.Enabled = false;
                bots[i].Transform.Position = new Vector3(-100 - (50 * i), -100, 0);
            }
        });
        shooter = bots[^1].GetComponent<Bot>()!;
        prey = bots[0];

        // The skill of the setting, not the fixture's perfect one.
        shooter.skill = null;
        shooter.targetFound = true;
        game.Host.Run(() =>
        {
            shooter.Transform.Position = Spot;
            // Six units straight along +x puts the true line to the prey at angle 0, so the angle
            // of a shot is its aim error with nothing to subtract.
            prey.Transform.Position = Spot + new Vector3(6, 0, 0);
        });
    }

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData("easy", BotDifficulty.Easy)]
    [InlineData("Normal", BotDifficulty.Normal)]
    [InlineData(" HARD ", BotDifficulty.Hard)]
    [InlineData("", BotDifficulty.Normal)]
    [InlineData("1", BotDifficulty.Normal)]
    [InlineData("impossible", BotDifficulty.Normal)]
    [InlineData(null, BotDifficulty.Normal)]
    public void TheSettingNamesADifficultyAndAnythingElseIsNormal(string? text, BotDifficulty expected)
    {
        // Casing and surrounding spaces are ignored, so " HARD " gives Hard, while null, empty and
        // unknown text fall back to Normal instead of throwing.
        Assert.Equal(expected, BotSkill.Parse(text));
    }

    [Fact]
    public void EachStepUpReactsSoonerAndAimsTruer()
    {
        var (easy, normal, hard) = (BotSkill.For(BotDifficulty.Easy), BotSkill.For(BotDifficulty.Normal), BotSkill.For(BotDifficulty.Hard));
        Assert.True(easy.ReactionSeconds > normal.ReactionSeconds && normal.ReactionSeconds > hard.ReactionSeconds);
        Assert.True(easy.AimErrorDegrees > normal.AimErrorDegrees && normal.AimErrorDegrees > hard.AimErrorDegrees);
        Assert.True(hard.ReactionSeconds >= 0.15f, "even a hard bot reacts no faster than a quick person");
        Assert.True(hard.AimErrorDegrees > 0f, "even a hard bot misses by a little");
        // Easy and normal may share a fire interval, unlike reaction and aim error, which must
        // differ at each step; only hard has to be strictly quicker here.
        Assert.True(easy.FireIntervalFactor >= normal.FireIntervalFactor && normal.FireIntervalFactor > hard.FireIntervalFactor);
        Assert.True(hard.FireIntervalFactor >= 1f, "no bot fires faster than a person may");
        Assert.Equal((false, false, true), (easy.LeadsTargets, normal.LeadsTargets, hard.LeadsTargets));
    }

    [Theory]
    [InlineData(6f, 0f, 0f, 0f, 6f, 1f)] // standing still: distance over speed
    [InlineData(6f, 0f, 3f, 0f, 6f, 2f)] // moving away at half the bullet's speed
    [InlineData(6f, 0f, -3f, 0f, 6f, 2f / 3f)] // coming closer
    [InlineData(6f, 0f, 0f, 8f, 10f, 1f)] // crossing: 6² + 8² = 10²
    [InlineData(6f, 0f, 12f, 0f, 6f, 0f)] // running away faster than the bullet: straight at it
    [InlineData(6f, 0f, 6f, 0f, 6f, 0f)] // as fast as the bullet, away
    [InlineData(6f, 0f, -6f, 0f, 6f, 0.5f)] // as fast as the bullet, closer
    [InlineData(6f, 0f, 3f, 0f, 0f, 0f)] // no known bullet speed
    [InlineData(0f, 0f, 3f, 0f, 6f, 0f)] // on the spot
    public void TheInterceptIsWhenTheBulletMeetsTheMovingTarget(float x, float y, float vx, float vy, float speed, float expected)
    {
        // The expected time t solves |offset + velocity * t| = speed * t. Moving away: 6 + 3t = 6t
        // gives 2. Crossing: 36 + 64t² = 100t² gives 1. Where no meeting exists the result is 0,
        // which adds no lead, so a caller can multiply by it without a special case.
        Assert.Equal(expected, Bot.InterceptSeconds(new Vector3(x, y, 0), new Vector3(vx, vy, 0), speed), 3);
    }

    [Theory]
    [InlineData(BotDifficulty.Normal)]
    [InlineData(BotDifficulty.Hard)]
    public void AHardBotAimsWhereACrossingTargetWillBeAndANormalOneWhereItIs(BotDifficulty difficulty)
    {
        game.Host.Run(() => Menu.botDifficulty = difficulty);
        var skill = BotSkill.For(difficulty);
        var velocity = new Vector3(0, 3, 0);
        shooter.currentFireTimer = -10f; // no shot while it watches the target walk
        for (var frame = 0; frame < 45; frame++) // a search at 0.5 s locks it, then the bot watches it walk
        {
            // Only the position changes, by 0.05 units a frame, and the world is not stepped.
            // Moving before each Think gives the bot a new position to look at in each of the 45
            // frames, 0.75 seconds in all.
            game.Host.Run(() => prey.Transform.Position += velocity / 60f);
            Think(1f / 60f);
        }

        Assert.Same(prey.Transform, shooter.lockedTarget);
        // Fire is called directly, which gets past the fire timer held far below zero above.
        game.Host.Run(shooter.Fire);
        var direction = game.Host.Run(() => game.Host.World.FindObjectsOfType<Projectile>().Last().direction);
        var offset = game.Host.Run(() => prey.Transform.Position - shooter.Transform.Position);
        // After the walk the offset is about (6, 2.25), and a lead adds 3 * t to its y. The
        // intercept time comes from the same function the theory above checks against fixed
        // numbers.
        var aimedAt = skill.LeadsTargets ? offset + (velocity * Bot.InterceptSeconds(offset, velocity, TestTemplates.BulletSpeed)) : offset;
        // Both directions lie near +x, far from the ±180° seam of Atan2, so the two angles can be
        // subtracted without wrapping.
        var off = float.RadiansToDegrees(MathF.Atan2(direction.Y, direction.X) - MathF.Atan2(aimedAt.Y, aimedAt.X));
        Assert.InRange(MathF.Abs(off), 0f, skill.AimErrorDegrees + 0.5f);
    }

    [Theory]
    [InlineData(BotDifficulty.Easy)]
    [InlineData(BotDifficulty.Normal)]
    [InlineData(BotDifficulty.Hard)]
    public void TheFirstShotAfterALockWaitsTheReactionTime(BotDifficulty difficulty)
    {
        game.Host.Run(() => Menu.botDifficulty = difficulty);
        var reaction = BotSkill.For(difficulty).ReactionSeconds;
        // A timer far past the fire interval leaves only the search and the reaction to wait for.
        shooter.currentFireTimer = 10f;
        var waited = 0f;
        // The limit of five seconds ends the loop for a bot that does not fire; the range check
        // below then fails instead of the test hanging.
        while (Bullets() == 0 && waited < 5f)
        {
            Think(1f / 60f);
            waited += 1f / 60f;
        }

        Assert.Same(prey.Transform, shooter.lockedTarget);
        // The reaction starts at the lock, and finding the target can take up to findingTime
        // before that, hence the wider upper bound. Two frames are allowed for rounding to whole
        // frames.
        Assert.InRange(waited, reaction, reaction + shooter.findingTime + (2f / 60f));
    }

    [Theory]
    [InlineData(BotDifficulty.Easy)]
    [InlineData(BotDifficulty.Normal)]
    [InlineData(BotDifficulty.Hard)]
    public void ShotsLeaveWithinTheAimErrorAndSpreadAcrossIt(BotDifficulty difficulty)
    {
        game.Host.Run(() => Menu.botDifficulty = difficulty);
        var error = BotSkill.For(difficulty).AimErrorDegrees;
        // Setting the lock by hand lets Fire work without a search or a reaction time.
        shooter.lockedTarget = prey.Transform;
        var angles = new List<float>();
        for (var i = 0; i < 200; i++)
        {
            game.Host.Run(shooter.Fire);
            var direction = game.Host.Run(() => game.Host.World.FindObjectsOfType<Projectile>().Last().direction);
            angles.Add(float.RadiansToDegrees(MathF.Atan2(direction.Y, direction.X)));
            // Clearing the bullets after each shot leaves the next one as the only projectile, so
            // Last() above cannot pick up an older direction.
            game.Host.Run(() =>
            {
                foreach (var bullet in game.Host.World.FindObjectsOfType<Projectile>())
                {
                    game.Host.World.Destroy(bullet.GameObject);
                }
            });
            game.Step();
        }

        Assert.All(angles, a => Assert.InRange(MathF.Abs(a), 0f, error + 0.01f));
        // Errors on both sides can span up to twice the error. A spread above one error rules out
        // a constant offset and also a draw that strays to one side only, while not asking 200
        // random shots to reach both ends.
        Assert.True(angles.Max() - angles.Min() > error, $"the shots should spread over the error of ±{error}°, got {angles.Min()}..{angles.Max()}");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 90f)]
    [InlineData(-45f, -45f)]
    [InlineData(170f, 170f)]
    public void TurningADirectionKeepsItsLength(float degrees, float expected)
    {
        // The angle is in degrees, and positive turns run from +x towards +y: 90 takes UnitX to
        // UnitY.
        var turned = Bot.Turn(Vector3.UnitX, degrees);
        Assert.Equal(1f, turned.Length(), 4);
        Assert.Equal(expected, float.RadiansToDegrees(MathF.Atan2(turned.Y, turned.X)), 2);
    }

    /// <summary>
    /// Advances the shooter's decisions alone; bullets and the other objects get no step from it.
    /// </summary>
    private void Think(float deltaTime) => game.Host.Run(() => shooter.Think(deltaTime));

    private int Bullets() => game.Host.Run(() => game.Host.World.FindObjectsOfType<Projectile>().Length);
}
