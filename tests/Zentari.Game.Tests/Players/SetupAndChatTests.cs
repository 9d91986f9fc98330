/*
 * Runs a host and its clients in one process and checks how names, developer marks, chat lines and
 * departures spread between them. MatchFixture builds the peers, and Twin finds one peer's own
 * copy of another peer's player. A test hangs its listeners on the Player events inside Run, so
 * that they belong to that peer, then issues a command from a client and steps the match until the
 * messages have gone to the host and out again. The lists the listeners fill are compared only
 * after those steps.
 */
using System.Text;
using Zentari.Engine;
using Zentari.Game.Match;
using Zentari.Game.Players;
using Zentari.Game.Tests.Support;
using Zentari.Networking;

namespace Zentari.Game.Tests.Players;

/// <summary>
/// The developer code tests change an environment variable, which the whole process shares. Test
/// classes in one xUnit collection don't run in parallel, so others in this collection can't see it
/// half changed.
/// </summary>
[Collection(DeveloperCodeCollection.Name)]
public sealed class SetupAndChatTests
{
    [Fact]
    public void AJoiningPlayerTakesAFreeNameThatEveryPeerShowsAndAnnounces()
    {
        using var game = new MatchFixture(clients: 1, hostName: "Bob");
        // The listeners go on before the second client is added, or its join would be missed. The
        // dictionary is filled here and so holds only the host and the first client.
        var joins = game.All.ToDictionary(p => p, Joins);

        var second = game.AddClient("Bob");

        // Registry: host's Bob (position 0), the first client, then the joining client.
        var name = second.LocalPlayer!.pName;
        Assert.Equal("Bob (1)", name);
        foreach (var peer in game.All)
        {
            // The joiner is asked too: the copy of the player on every peer must carry the name
            // with its ending.
            Assert.Equal(name, peer.Twin(second.LocalPlayer!).pName);
        }

        foreach (var (peer, seen) in joins)
        {
            // A list of exactly one entry also rules out a join announced as plain "Bob" and then
            // again as "Bob (1)".
            Assert.Equal([name], seen);
        }
    }

    [Fact]
    public void ANameThatClashesOnlyOnTheHostIsMadeUniqueThereAndEveryPeerShowsTheHostsName()
    {
        // Two that join together each see only the players before them and may ask for one name.
        using var game = new MatchFixture(clients: 2, hostName: "Ann");
        var (first, second) = (game.Clients[0], game.Clients[1]);
        var taken = first.LocalPlayer!.pName;

        // Sending the command directly with a name known to be taken stands for the clash of two
        // simultaneous joins, since only the host is left to settle it.
        second.Run(() => second.LocalPlayer!.CmdSetup(taken, null));
        game.Step(4);

        var name = game.Host.Twin(second.LocalPlayer!).pName;
        Assert.NotEqual(taken, name);
        foreach (var peer in game.All)
        {
            // The player who held the name first keeps it; only the later asker is renamed.
            Assert.Equal(taken, peer.Twin(first.LocalPlayer).pName);
            Assert.Equal(name, peer.Twin(second.LocalPlayer!).pName);
        }
    }

    [Fact]
    public void ALateJoinerKnowsTheNamesAlreadyPresentButGetsNoJoinForThem()
    {
        using var game = new MatchFixture(clients: 1, hostName: "Ann");
        var first = game.Clients[0];
        var late = game.AddClient("Cid");
        var joinsSeenLate = new List<string?>();
        // The listener goes on once AddClient has returned, so the list covers the joins raised
        // during the ten steps that follow.
        late.Run(() => Player.OnJoin += p => joinsSeenLate.Add(p.pName));
        game.Step(10);

        Assert.Equal("Ann", late.Twin(game.Host.LocalPlayer!).pName);
        Assert.Equal(first.LocalPlayer!.pName, late.Twin(first.LocalPlayer).pName);
        Assert.Empty(joinsSeenLate);
    }

    /// <summary>
    /// The second case differs from the configured code only in the case of its first letter, so
    /// the comparison has to be case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("Pelkorn#5190", true)]
    [InlineData("pelkorn#5190", false)]
    [InlineData("", false)]
    public void TheServerMarksOnlyTheExactDeveloperCodeAndEveryPeerSeesTheMark(string secretCode, bool developer)
    {
        using var folder = new TemporaryFolder();
        using var game = new MatchFixture(clients: 1);
        var before = Environment.GetEnvironmentVariable(DeveloperCode.EnvironmentVariable);
        try
        {
            // A variable set on the machine running the tests must not take the place of the code
            // written to the settings below.
            Environment.SetEnvironmentVariable(DeveloperCode.EnvironmentVariable, null);
            // The store sits in a temporary folder, so the test leaves real settings alone. It is
            // filled before the joiner arrives, because the joiner's code is compared with it.
            game.Host.World.Settings = new SettingsStore(Path.Combine(folder.Path, "settings.json"));
            game.Host.World.Settings.SetString(DeveloperCode.SettingsKey, "Pelkorn#5190");

            var joiner = game.AddClient("Dev", secretCode);
            game.Step(3);

            foreach (var peer in game.All)
            {
                Assert.Equal(developer, peer.Twin(joiner.LocalPlayer!).isDeveloper);
                Assert.False(peer.Twin(game.Clients[0].LocalPlayer!).isDeveloper);
                // The lookup is static and depends on the current world, so it runs inside each
                // peer. With nobody marked it has to give null.
                Assert.Equal(developer ? "Dev" : null, peer.Run(() => GameManager.GetDeveloperPlayer()?.pName));
            }
        }
        finally
        {
            // Restored even when an assertion fails, as later tests in the same process would
            // otherwise run with the variable cleared.
            Environment.SetEnvironmentVariable(DeveloperCode.EnvironmentVariable, before);
        }
    }

    [Fact]
    public void WithNoDeveloperCodeConfiguredNobodyIsMarkedNotEvenWithAnEmptySecretCode()
    {
        using var game = new MatchFixture();
        var before = Environment.GetEnvironmentVariable(DeveloperCode.EnvironmentVariable);
        try
        {
            // With the variable cleared and no code written to the settings in this test, there is
            // nothing for a joiner to match.
            Environment.SetEnvironmentVariable(DeveloperCode.EnvironmentVariable, null);
            var joiner = game.AddClient("Eve", secretCode: string.Empty);
            Assert.False(game.Host.Twin(joiner.LocalPlayer!).isDeveloper);
        }
        finally
        {
            Environment.SetEnvironmentVariable(DeveloperCode.EnvironmentVariable, before);
        }
    }

    /// <summary>
    /// The third line holds markup, format placeholders, quotes and control characters, none of
    /// which may be altered on the way. The last is 40 - 7 = 33 characters, which fills up 40
    /// together with the name "Client1".
    /// </summary>
    public static TheoryData<string> ChatLines => new()
    {
        "hello",
        string.Empty,
        "<b>{0}</b> %s \"; DROP --\u0007\n\tline",
        new string('x', 40 - "Client1".Length),
    };

    [Theory]
    [MemberData(nameof(ChatLines))]
    public void AChatLineWithinTheFieldsLimitReachesEveryPeerTheSenderIncludedExactlyAsTyped(string line)
    {
        using var game = new MatchFixture(clients: 2);
        var sender = game.Clients[0];
        var heard = game.All.ToDictionary(p => p, Messages);

        sender.Run(() => sender.LocalPlayer!.CmdSend(line));
        game.Step(4);

        foreach (var (peer, seen) in heard)
        {
            // The sender is compared by NetId because each peer has its own Player object for it.
            // One entry per list means the line arrived once, also at the sender.
            Assert.Equal([(sender.LocalPlayer!.NetId, line)], seen);
        }

        Assert.DoesNotContain(game.HostLog.Messages(LogSeverity.Warning), m => m.Contains("Chat lines", StringComparison.Ordinal));
    }

    /// <summary>
    /// Lengths count UTF-16 units, and the emoji takes two: 2000 of them make 4000 units, and 8000
    /// times "ab" plus emoji make 32000.
    /// </summary>
    [Theory]
    [InlineData("x", 5000)]
    [InlineData("x", 32000)]
    [InlineData("\U0001F98A", 2000)]
    [InlineData("ab\U0001F98A", 8000)]
    public void ALineLongerThanTheChatFieldAllowsReachesEveryoneCutToThatLengthAtACharacterBoundary(string piece, int count)
    {
        using var game = new MatchFixture(clients: 2);
        var sender = game.Clients[0];
        var heard = game.All.ToDictionary(p => p, Messages);
        var line = string.Concat(Enumerable.Repeat(piece, count));

        sender.Run(() => sender.LocalPlayer!.CmdSend(line));
        game.Step(4);

        // The name and the line share one allowance, so a longer name leaves less room for the
        // text.
        var limit = ChatLimits.LineLengthWithName - sender.LocalPlayer!.pName!.Length;
        foreach (var (peer, seen) in heard)
        {
            var received = Assert.Single(seen).Message!;
            Assert.StartsWith(received, line, StringComparison.Ordinal);
            // One unit short is allowed because a cut between the two halves of an emoji has to
            // step back. With a limit of 33, a line of emoji alone keeps 16 of them, 32 units,
            // while the "x" lines keep all 33.
            Assert.InRange(received.Length, limit - 1, limit);
            Assert.False(char.IsHighSurrogate(received[^1]));
        }

        Assert.Single(game.HostLog.Messages(LogSeverity.Warning), m => m.Contains("Chat lines longer than", StringComparison.Ordinal));
    }

    [Fact]
    public void AFloodOfChatLinesIsHeldToABurstAndOneASecondAndLoggedOnce()
    {
        using var game = new MatchFixture(clients: 2);
        var sender = game.Clients[0];
        var heard = Messages(game.Clients[1]);

        // 5,000 lines in about a second, 50 every frame.
        for (var frame = 0; frame < 100; frame++)
        {
            sender.Run(() =>
            {
                for (var i = 0; i < 50; i++)
                {
                    sender.LocalPlayer!.CmdSend($"spam {frame} {i}");
                }
            });
            game.Step();
        }

        // Lets lines still on their way arrive before they are counted.
        game.Step(4);
        var seconds = 100 * MatchFixture.FrameTime;
        // A full burst must get through, plus what the rate allows in the time simulated. The
        // extra one leaves room for rounding and for the four steps after the flood.
        Assert.InRange(heard.Count, (int)ChatRate.Burst, (int)(ChatRate.Burst + (seconds * ChatRate.LinesPerSecond)) + 1);
        Assert.Single(game.HostLog.Messages(LogSeverity.Warning), m => m.Contains("are dropped", StringComparison.Ordinal));

        // After a quiet while the player chats as before.
        game.StepSeconds(ChatRate.Burst / ChatRate.LinesPerSecond);
        // The quiet lasted Burst / LinesPerSecond seconds, the time a whole burst takes to come
        // back at that rate. Clearing the list leaves only the new line to be found.
        heard.Clear();
        sender.Run(() => sender.LocalPlayer!.CmdSend("back"));
        game.Step(4);
        Assert.Equal("back", Assert.Single(heard).Message);
    }

    [Fact]
    public void AFloodOfRenamesIsHeldToTheChatRateAndLoggedOnce()
    {
        using var game = new MatchFixture(clients: 2);
        var sender = game.Clients[0];
        var joins = new List<string?>();
        // A changed name raises OnJoin on the other peers as well, so counting joins counts the
        // renames that got through.
        game.Clients[1].Run(() => Player.OnJoin += p => joins.Add(p.pName));

        // 5,000 renames in about a second, each one a broadcast to every client if let through.
        for (var frame = 0; frame < 100; frame++)
        {
            sender.Run(() =>
            {
                for (var i = 0; i < 50; i++)
                {
                    sender.LocalPlayer!.CmdSetup($"name {frame} {i}", null);
                }
            });
            game.Step();
        }

        game.Step(4);
        var seconds = 100 * MatchFixture.FrameTime;
        // The upper bound is the one for chat lines; the lower bound only asks that renaming is
        // not blocked altogether.
        Assert.InRange(joins.Count, 1, (int)(ChatRate.Burst + (seconds * ChatRate.LinesPerSecond)) + 1);
        Assert.Single(game.HostLog.Messages(LogSeverity.Warning), m => m.Contains("Name changes of", StringComparison.Ordinal));
    }

    [Fact]
    public void ANameLongerThanTheLimitIsCutOnEveryPeerAndLoggedOnce()
    {
        using var game = new MatchFixture(clients: 1);
        var name = new string('N', 3000) + " <color=red>";

        // The joiner already bears the shortened name, so the rename, once cut, asks for the name
        // it has. Its own entry must not count as a clash, or an ending such as " (1)" would
        // appear.
        var joiner = game.AddClient(name[..ChatLimits.MaxNameLength]);
        joiner.Run(() => joiner.LocalPlayer!.CmdSetup(name, null));
        game.Step(4);

        foreach (var peer in game.All)
        {
            Assert.Equal(name[..ChatLimits.MaxNameLength], peer.Twin(joiner.LocalPlayer!).pName);
        }

        Assert.Single(game.HostLog.Messages(LogSeverity.Warning), m => m.Contains("Names longer than", StringComparison.Ordinal));
    }

    [Fact]
    public void ALeavingPlayerIsAnnouncedOnThePeersThatStayAndItsClientSeesEveryPlayerLeave()
    {
        using var game = new MatchFixture(clients: 2);
        var leaver = game.Clients[1];
        // Read before the client stops, while its local player is still there.
        var leaverId = leaver.LocalPlayer!.NetId;
        var left = game.All.ToDictionary(p => p, Lefts);

        leaver.Run(() => leaver.Manager.StopClient());
        game.Step(4);

        Assert.Equal([leaverId], left[game.Host]);
        Assert.Equal([leaverId], left[game.Clients[0]]);
        // The leaver loses the host, the other client and itself, which makes three.
        Assert.Equal(3, left[leaver].Count);
        Assert.DoesNotContain(game.Host.Players, p => p.NetId == leaverId);
        Assert.DoesNotContain(game.Clients[0].Players, p => p.NetId == leaverId);
    }

    /// <summary>
    /// The returned list is live: it is empty at first and grows while the match is stepped, so
    /// callers read it after stepping.
    /// </summary>
    private static List<string?> Joins(MatchFixture.Peer peer)
    {
        var seen = new List<string?>();
        peer.Run(() => Player.OnJoin += p => seen.Add(p.pName));
        return seen;
    }

    private static List<(uint NetId, string? Message)> Messages(MatchFixture.Peer peer)
    {
        var seen = new List<(uint, string?)>();
        peer.Run(() => Player.OnMessage += (p, m) => seen.Add((p.NetId, m)));
        return seen;
    }

    /// <summary>
    /// Keeps the id rather than the player, which is about to go away when the event is raised.
    /// </summary>
    private static List<uint> Lefts(MatchFixture.Peer peer)
    {
        var seen = new List<uint>();
        peer.Run(() => Player.OnLeft += p => seen.Add(p.NetId));
        return seen;
    }
}
