/*
 * Checks the in-game log: join, leave, kill and chat entries, their colours and lifetime, and the
 * chat field's limit and sending. SocialFixture supplies the world, the players and the Logs
 * object. A test usually adds its players, steps a frame, calls a Logs handler inside World.Enter
 * and reads the result through fixture.Rows. Rows age as the test steps frames or seconds through
 * fixture.Host, so their lifetime can be checked closely.
 */
using Zentari.Engine;
using Zentari.Game.Social;

namespace Zentari.Game.Tests.Social;

public class LogsTests
{
    [Fact]
    public void SixEventsInOneFrameShowFiveRowsAndTheSixthWhenTheFirstIsReset()
    {
        var fixture = new SocialFixture();
        var logs = fixture.CreateLogs();
        var players = Enumerable.Range(1, 6).Select(i => fixture.AddPlayer((uint)i, $"P{i}")).ToArray();
        fixture.Host.StepFrames(1);

        using (fixture.World.Enter())
        {
            // All six entries are made before another frame runs, one more than the log shows at a
            // time.
            foreach (var player in players)
            {
                logs.OnPlayerJoin(player);
            }
        }

        fixture.Host.StepFrames(1);
        Assert.Equal(5, logs.slotsActive);
        Assert.Equal(
            ["[P1] has joined the server", "[P2] has joined the server", "[P3] has joined the server", "[P4] has joined the server", "[P5] has joined the server"],
            fixture.Rows(logs).Select(r => r.text!.Text));

        // A row lives 4 + 1.8 seconds plus two frames; until the first one is reset the sixth waits.
        fixture.Host.StepSeconds(5.7f);
        Assert.Equal(5, fixture.Rows(logs).Length);
        Assert.DoesNotContain(fixture.Rows(logs), r => r.text!.Text.Contains("P6", StringComparison.Ordinal));

        // The five rows were created together and are reset together; the sixth takes a freed place.
        fixture.Host.StepSeconds(0.2f);
        // The two steps bracket the lifetime: 5.7 seconds is just short of 5.8, and 5.7 + 0.2 =
        // 5.9 is just past it.
        Assert.Equal(["[P6] has joined the server"], fixture.Rows(logs).Select(r => r.text!.Text));
        Assert.Equal(1, logs.slotsActive);
    }

    [Fact]
    public void RowsPlayShowThenHideAndAreRemoved()
    {
        var fixture = new SocialFixture();
        var logs = fixture.CreateLogs();
        var player = fixture.AddPlayer(1, "Ann");
        fixture.Host.StepFrames(1);
        using (fixture.World.Enter())
        {
            logs.OnPlayerLeft(player);
        }

        // The row exists as soon as the handler returns, but its show flag is set only in a later
        // frame. The reference is kept because Rows no longer returns the row once it is removed.
        var row = fixture.Rows(logs).Single();
        Assert.Equal("[Ann] has left the server", row.text!.Text);
        Assert.False(row.animator!.GetBool(UILogSlot.ShowParameter));
        fixture.Host.StepFrames(3);
        Assert.True(row.animator.GetBool(UILogSlot.ShowParameter));
        Assert.False(row.animator.GetBool(UILogSlot.HideParameter));

        // 4.1 seconds passes the 4 for which a row is shown, so hiding has begun. The 2 seconds
        // after that outlast the 1.8 before removal.
        fixture.Host.StepSeconds(4.1f);
        Assert.True(row.animator.GetBool(UILogSlot.HideParameter));
        fixture.Host.StepSeconds(2f);
        Assert.True(row.GameObject.IsDestroyed);
        Assert.Equal(0, logs.slotsActive);
        Assert.Empty(fixture.Rows(logs));
    }

    /// <summary>
    /// The developer's name is green, the local player's blue and other names red. Green wins when
    /// one player is both, as in the rows where the local name is Dev. If the developer is killer
    /// and victim at once, only the killer's name is green and the victim's is red. Case counts, so
    /// "me" is not the local player "Me".
    /// </summary>
    public static TheoryData<string?, string?, string, string, string, string> KillColours => new()
    {
        // local name, developer name, killer, victim, killer colour, victim colour
        { "Me", null, "Bob", "Me", "red", "blue" },
        { "Me", null, "Me", "Bob", "blue", "red" },
        { "Me", null, "Bob", "Ann", "red", "red" },
        { "Me", "Dev", "Dev", "Ann", "green", "red" },
        { "Me", "Dev", "Bob", "Dev", "red", "green" },
        { "Me", "Dev", "Dev", "Dev", "green", "red" },
        { "Dev", "Dev", "Bob", "Dev", "red", "green" },
        { "Dev", "Dev", "Dev", "Bob", "green", "red" },
        { null, null, "Bob", "Ann", "red", "red" },
        { "Me", null, "me", "Bob", "red", "red" },
    };

    [Theory]
    [MemberData(nameof(KillColours))]
    public void KillFeedColoursFollowTheLocalAndTheDeveloperPlayer(string? local, string? developer, string killer, string victim, string killerColour, string victimColour)
    {
        var fixture = new SocialFixture();
        var logs = fixture.CreateLogs();
        uint id = 1;
        if (local is not null)
        {
            // One player takes both roles when the names are equal, and the next condition then
            // avoids adding that player twice.
            fixture.SetLocalPlayer(fixture.AddPlayer(id++, local, developer: local == developer));
        }

        if (developer is not null && developer != local)
        {
            fixture.AddPlayer(id++, developer, developer: true);
        }

        fixture.Host.StepFrames(1);
        using (fixture.World.Enter())
        {
            // The kill feed works from names alone: Bob and Ann are never added as players and
            // still get a row.
            logs.OnPlayerDie(killer, "CHICK", victim);
        }

        var row = fixture.Rows(logs).Single();
        Assert.Equal(killer, row.text!.Text);
        Assert.Equal(" [CHICK] ", row.text2!.Text);
        Assert.Equal(victim, row.text3!.Text);
        Assert.Equal(Named(logs, killerColour), row.text.Color);
        Assert.Equal(Named(logs, victimColour), row.text3.Color);
        // The middle text keeps the template's colour whoever the two players are.
        Assert.Equal(Scenes.RowTemplates.LogTextColour, row.text2.Color);
    }

    [Theory]
    [InlineData(true, true, "green")]
    [InlineData(true, false, "green")]
    [InlineData(false, true, "blue")]
    [InlineData(false, false, "red")]
    public void ChatSenderColourIsGreenForTheDeveloperThenBlueForTheLocalPlayer(bool developer, bool local, string colour)
    {
        var fixture = new SocialFixture();
        var logs = fixture.CreateLogs();
        var sender = fixture.AddPlayer(1, "Sam", developer: developer);
        if (local)
        {
            fixture.SetLocalPlayer(sender);
        }

        fixture.Host.StepFrames(1);
        using (fixture.World.Enter())
        {
            // The message holds markup and a format placeholder on purpose. It has to appear
            // exactly as typed, neither stripped nor treated as a format string.
            logs.OnPlayerMessage(sender, "<b>hi</b> {0}");
        }

        var row = fixture.Rows(logs).Single();
        Assert.Equal("[Sam]: ", row.text!.Text);
        Assert.Equal(Named(logs, colour), row.text.Color);
        Assert.Equal("<b>hi</b> {0}", row.text2!.Text);
        Assert.Equal(Scenes.RowTemplates.LogTextColour, row.text2.Color);
    }

    /// <summary>
    /// The limit is 40 less the name's length: "Player" has 6 letters and leaves 34, and names of
    /// 39, 40 and 46 letters give 1, 0 and -6. The result is not held at zero.
    /// </summary>
    [Theory]
    [InlineData("Player", 34)]
    [InlineData("", 40)]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZABCDEFGHIJKLM", 1)]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZABCDEFGHIJKLMN", 0)]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZABCDEFGHIJKLMNOPQRST", -6)]
    public void ChatLimitIsFortyMinusTheNameLength(string name, int limit)
    {
        var fixture = new SocialFixture();
        var logs = fixture.CreateLogs(name);
        Assert.Equal(limit, logs.chatField!.CharacterLimit);

        var typed = new string('x', 60);
        logs.chatField.Type(typed);
        // The 60 typed characters exceed every limit in the table. A positive limit cuts them, so
        // 34 keeps 34, while zero or less means no limit and all 60 stay.
        Assert.Equal(limit > 0 ? limit : 60, logs.chatField.Text.Length);
    }

    /// <summary>
    /// Spaces count as text, so three of them are cleared like a real message. The empty case only
    /// shows that the field stays empty, and without a local player the typed text is kept.
    /// </summary>
    [Theory]
    [InlineData(true, "   ", "")]
    [InlineData(true, "hello there", "")]
    [InlineData(true, "", "")]
    [InlineData(false, "hello", "hello")]
    public void SendEmptiesTheFieldOnlyWhenThereIsALocalPlayerAndText(bool hasLocal, string typed, string left)
    {
        var fixture = new SocialFixture();
        var logs = fixture.CreateLogs();
        if (hasLocal)
        {
            fixture.SetLocalPlayer(fixture.AddPlayer(1, "Me"));
        }

        fixture.Host.StepFrames(1);
        using (fixture.World.Enter())
        {
            logs.chatField!.Text = typed;
            logs.OnSend();
        }

        Assert.Equal(left, logs.chatField.Text);
    }

    [Fact]
    public void NoEntryIsAddedWhileTheLogIsHidden()
    {
        var fixture = new SocialFixture();
        var logs = fixture.CreateLogs();
        var player = fixture.AddPlayer(1, "Ann");
        fixture.Host.StepFrames(1);
        using (fixture.World.Enter())
        {
            // The log is hidden only while the three handlers are called and is visible again
            // before any frame runs. Entries kept back for later would therefore show up in the
            // frames below, so the test proves that they are dropped.
            logs.GameObject.SetActive(false);
            logs.OnPlayerLeft(player);
            logs.OnPlayerJoin(player);
            logs.OnPlayerDie("Ann", "DOG", "Bob");
            logs.GameObject.SetActive(true);
        }

        fixture.Host.StepFrames(3);
        Assert.Empty(fixture.Rows(logs));
        Assert.Equal(0, logs.slotsActive);
    }

    /// <summary>
    /// Turns the colour words of the test data into the log's own colour fields, so the tests do
    /// not depend on the actual values. An unknown word throws instead of passing unnoticed.
    /// </summary>
    private static Color Named(Logs logs, string colour) => colour switch
    {
        "red" => logs.redColor,
        "blue" => logs.blueColor,
        "green" => logs.greenColor,
        _ => throw new ArgumentOutOfRangeException(nameof(colour)),
    };
}
