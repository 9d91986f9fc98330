using System.Numerics;
using Zentari.Game.Combat;
using Zentari.Game.Frontend;
using Zentari.Game.Match;
using Zentari.Game.Players;
using Zentari.Game.Tests.Support;

namespace Zentari.Game.Tests.Combat;

/// <summary>
/// The host's difficulty setting: a bot needs its reaction time from a new lock to its first
/// shot, and its shots leave within its aim error of the line to the target.
/// </summary>
public sealed class BotDifficultyTests : IDisposable
{
    private static readonly Vector3 Spot = new(100, 100, 0);

    private readonly MatchFixture game = new(bots: true);
    private readonly Bot shooter;
    private readonly Player prey;

    public BotDifficultyTests()
    {
        var bots = game.Host.Players.Where(p => p.isBot).ToArray();
        game.Host.Run(() =>
        {
            game.Host.GameManager.Enabled = false;
            for (var i = 0; i < bots.Length; i++)
            {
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
    }

    [Theory]
    [InlineData(BotDifficulty.Easy)]
    [InlineData(BotDifficulty.Normal)]
    [InlineData(BotDifficulty.Hard)]
    public void TheFirstShotAfterALockWaitsTheReactionTime(BotDifficulty difficulty)
    {
        game.Host.Run(() => Menu.botDifficulty = difficulty);
        var reaction = BotSkill.For(difficulty).ReactionSeconds;
        shooter.currentFireTimer = 10f;
        var waited = 0f;
        while (Bullets() == 0 && waited < 5f)
        {
            Think(1f / 60f);
            waited += 1f / 60f;
        }

        Assert.Same(prey.Transform, shooter.lockedTarget);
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
        shooter.lockedTarget = prey.Transform;
        var angles = new List<float>();
        for (var i = 0; i < 200; i++)
        {
            game.Host.Run(shooter.Fire);
            var direction = game.Host.Run(() => game.Host.World.FindObjectsOfType<Projectile>().Last().direction);
            angles.Add(float.RadiansToDegrees(MathF.Atan2(direction.Y, direction.X)));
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
        Assert.True(angles.Max() - angles.Min() > error, $"the shots should spread over the error of ±{error}°, got {angles.Min()}..{angles.Max()}");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 90f)]
    [InlineData(-45f, -45f)]
    [InlineData(170f, 170f)]
    public void TurningADirectionKeepsItsLength(float degrees, float expected)
    {
        var turned = Bot.Turn(Vector3.UnitX, degrees);
        Assert.Equal(1f, turned.Length(), 4);
        Assert.Equal(expected, float.RadiansToDegrees(MathF.Atan2(turned.Y, turned.X)), 2);
    }

    private void Think(float deltaTime) => game.Host.Run(() => shooter.Think(deltaTime));

    private int Bullets() => game.Host.Run(() => game.Host.World.FindObjectsOfType<Projectile>().Length);
}
