/*
 * Checks what the scoreboard displays and the text lines at a match's end. A board test registers
 * players in a SocialFixture, activates the board through Show and reads its slots back through
 * Rows. Scores and the local player are set before Show, because rows take their values when the
 * board is shown. The tests of the round trip, winner and countdown texts call the formatting
 * methods directly, with no board.
 */
using Zentari.Engine;
using Zentari.Game.Scenes;
using Zentari.Game.Social;

namespace Zentari.Game.Tests.Social;

public class ScoreboardTests
{
    [Fact]
    public void RowsAreRankedByScoreAndEqualScoresKeepTheRegistryOrder()
    {
        var fixture = new SocialFixture();
        var board = fixture.CreateScoreboard();
        fixture.AddPlayer(1, "A", 6);
        fixture.AddPlayer(2, "B", 9);
        fixture.AddPlayer(3, "C", 6);

        Show(fixture, board, true);
        // The rank is the position after sorting, so tied players don't share one: B leads with 9,
        // and A and C, both on 6, take 2 and 3 in the order they were added.
        Assert.Equal([("1. B", "9"), ("2. A", "6"), ("3. C", "6")], Rows(board).Select(r => (r.nameText!.Text, r.scoreText!.Text)));
    }

    [Fact]
    public void NoRegisteredPlayersGiveNoRows()
    {
        var fixture = new SocialFixture();
        var board = fixture.CreateScoreboard();
        Show(fixture, board, true);
        Assert.Empty(Rows(board));
    }

    [Fact]
    public void TheLocalPlayersRowIsWhiteAndTheOthersKeepTheTemplateColour()
    {
        var fixture = new SocialFixture();
        var board = fixture.CreateScoreboard();
        fixture.AddPlayer(1, "Bot", 3);
        var me = fixture.AddPlayer(2, "Me", -2);
        fixture.SetLocalPlayer(me);

        Show(fixture, board, true);
        var rows = Rows(board);
        Assert.Equal("2. Me", rows[1].nameText!.Text);
        Assert.Equal("-2", rows[1].scoreText!.Text);
        Assert.Equal(Color.White, rows[1].nameText!.Color);
        Assert.Equal(Color.White, rows[1].scoreText!.Color);
        Assert.Equal(RowTemplates.ScoreTextColour, rows[0].nameText!.Color);
        Assert.Equal(RowTemplates.ScoreTextColour, rows[0].scoreText!.Color);
    }

    /// <summary>
    /// With sameFrame true, the hide and the second show come with no step between them, so the
    /// first rows may still await destruction when new ones are built. Either way two rows must
    /// remain, not four.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ShowHideShowGivesOneSetOfRows(bool sameFrame)
    {
        var fixture = new SocialFixture();
        var board = fixture.CreateScoreboard();
        fixture.AddPlayer(1, "A", 1);
        fixture.AddPlayer(2, "B", 2);

        Show(fixture, board, true);
        if (!sameFrame)
        {
            fixture.Host.StepFrames(1);
        }

        Show(fixture, board, false);
        if (!sameFrame)
        {
            fixture.Host.StepFrames(1);
        }

        Show(fixture, board, true);
        fixture.Host.StepFrames(1);
        Assert.Equal(["1. B", "2. A"], Rows(board).Select(r => r.nameText!.Text));
    }

    [Fact]
    public void ScoresChangedWhileShownAppearOnlyAfterShowingAgain()
    {
        var fixture = new SocialFixture();
        var board = fixture.CreateScoreboard();
        var a = fixture.AddPlayer(1, "A", 1);
        Show(fixture, board, true);
        using (fixture.World.Enter())
        {
            a.score = 12;
        }

        fixture.Host.StepFrames(2);
        Assert.Equal("1", Rows(board).Single().scoreText!.Text);
        Show(fixture, board, false);
        Show(fixture, board, true);
        Assert.Equal("12", Rows(board).Single().scoreText!.Text);
    }

    [Fact]
    public void EachRowShowsKillsDeathsAndRoundTripMarksBotsAndLightsTheOwnRow()
    {
        var fixture = new SocialFixture();
        var board = fixture.CreateScoreboard();
        var bot = fixture.AddPlayer(1, "Nova", 9);
        var me = fixture.AddPlayer(2, "Me", 3);
        using (fixture.World.Enter())
        {
            bot.isBot = true;
            bot.deaths = 2;
            me.deaths = 4;
        }

        fixture.SetLocalPlayer(me);

        Show(fixture, board, true);
        var rows = Rows(board);
        // Kills are expected at a third of the score: 9 gives Nova 3, and 3 gives the local player
        // 1. The test sets no round trip for the bot, so that column holds the Unknown text.
        Assert.Equal(("3", "2", ScoreColumns.Unknown, true), (rows[0].killsText!.Text, rows[0].deathsText!.Text, rows[0].roundTripText!.Text, rows[0].botMark!.ActiveSelf));
        Assert.Equal(("1", "4", false), (rows[1].killsText!.Text, rows[1].deathsText!.Text, rows[1].botMark!.ActiveSelf));
        Assert.Equal(board.ownRowColour, rows[1].background!.Color);
        Assert.NotEqual(board.ownRowColour, rows[0].background!.Color);
    }

    /// <summary>
    /// Seconds become rounded milliseconds, so 0.0426 reads 43 ms. Zero is a valid measurement,
    /// while a negative value and NaN count as unknown.
    /// </summary>
    [Theory]
    [InlineData(double.NaN, "–")]
    [InlineData(-1.0, "–")]
    [InlineData(0.0, "0 ms")]
    [InlineData(0.0426, "43 ms")]
    [InlineData(1.2, "1200 ms")]
    public void ARoundTripReadsInWholeMillisecondsOrAsUnknown(double seconds, string text) =>
        Assert.Equal(text, ScoreColumns.RoundTripText(seconds));

    /// <summary>
    /// A best score of zero names nobody, even with two players tied on it, and an empty list gives
    /// the same line. With 9, 9, 3 both leaders are listed, in the order given.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0 }, "NO WINNER")]
    [InlineData(new[] { 6, 9, 3 }, "WINNER: P1 · 9 POINTS")]
    [InlineData(new[] { 9, 9, 3 }, "DRAW: P0, P1 · 9 POINTS")]
    [InlineData(new int[0], "NO WINNER")]
    public void TheEndOfAMatchNamesTheWinnerOrTheDraw(int[] scores, string line)
    {
        var fixture = new SocialFixture();
        var players = scores.Select((score, i) => fixture.AddPlayer((uint)(i + 1), $"P{i}", score)).ToArray();
        Assert.Equal(line, MatchEndBanner.WinnerLine(players));
    }

    /// <summary>
    /// Part seconds round up, so 4.99 still reads 5 and 0.2 reads 1, and a time already past stays
    /// at 0.
    /// </summary>
    [Theory]
    [InlineData(5f, "NEXT MATCH IN 5")]
    [InlineData(4.99f, "NEXT MATCH IN 5")]
    [InlineData(0.2f, "NEXT MATCH IN 1")]
    [InlineData(0f, "NEXT MATCH IN 0")]
    [InlineData(-0.5f, "NEXT MATCH IN 0")]
    public void TheNextMatchCountsDownInWholeSeconds(float secondsLeft, string line) =>
        Assert.Equal(line, MatchEndBanner.CountdownLine(secondsLeft));

    private static void Show(SocialFixture fixture, Scoreboard board, bool visible)
    {
        using (fixture.World.Enter())
        {
            board.GameObject.SetActive(visible);
        }
    }

    /// <summary>
    /// Destroyed rows can remain among the spawn point's children for a while, so they are left
    /// out. Child order is kept, which lets the tests read the ranking from the index.
    /// </summary>
    private static UIScoreSlot[] Rows(Scoreboard board) =>
        [.. board.scoreSlotSpawnPoint!.Children.Select(c => c.GameObject).Where(o => !o.IsPendingDestroy && !o.IsDestroyed).Select(o => o.GetComponent<UIScoreSlot>()!)];
}
