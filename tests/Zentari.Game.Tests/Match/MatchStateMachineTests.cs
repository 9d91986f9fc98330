/*
 * Tests the match cycle from Idle through Starting, Playing and Ending back to Idle, on the host
 * and as a client sees it. Tests of exact states and timers take the host's manager from
 * PausedManager and call StepMatch with chosen frame lengths, so the fixture's own frames cannot
 * disturb the count. Tests with a client leave the manager running and step the whole fixture,
 * because there the messages between the two games matter. The last test uses a bare world with no
 * server at all.
 */
using Zentari.Game.Match;
using Zentari.Game.Tests.Support;

namespace Zentari.Game.Tests.Match;

public sealed class MatchStateMachineTests
{
    /// <summary>
    /// Each row holds the match time, the frame lengths, and the state and timer expected after
    /// each frame. The frame that enters Starting sets the timer without running it down. Entering
    /// Ending sets it to 5 and takes off the whole frame, with no carry from Playing: in the first
    /// row 0.2 is left, a frame of 0.4 comes, and the timer reads 5 - 0.4 = 4.6, not 4.8. Idle
    /// keeps the negative rest until the next start.
    /// </summary>
    public static TheoryData<float, float[], (MatchState, float)[]> Frames => new()
    {
        {
            // A frame longer than the time left still ends the phase in that frame.
            1f,
            [0.1f, 0.4f, 0.4f, 0.4f, 1f, 1f, 1f, 1f, 1f, 0.1f],
            [
                (MatchState.Starting, 1f), (MatchState.Playing, 0.6f), (MatchState.Playing, 0.2f),
                (MatchState.Ending, 4.6f), (MatchState.Ending, 3.6f), (MatchState.Ending, 2.6f),
                (MatchState.Ending, 1.6f), (MatchState.Ending, 0.6f), (MatchState.Idle, -0.4f),
                (MatchState.Starting, 1f),
            ]
        },
        {
            // A frame that lands exactly on 0 ends the phase too.
            0.5f,
            [0.1f, 0.25f, 0.25f, 2.5f, 2.5f],
            [
                (MatchState.Starting, 0.5f), (MatchState.Playing, 0.25f), (MatchState.Ending, 4.75f),
                (MatchState.Ending, 2.25f), (MatchState.Idle, -0.25f),
            ]
        },
        {
            // With no match time the frame after Starting passes through Playing into Ending.
            0f,
            [0.1f, 0.1f, 5f],
            [(MatchState.Starting, 0f), (MatchState.Ending, 4.9f), (MatchState.Idle, -0.1f)]
        },
        {
            -3f,
            [0.1f, 0.1f],
            [(MatchState.Starting, -3f), (MatchState.Ending, 4.9f)]
        },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void EachServerFrameAdvancesTheStateAndTimer(float maxMatchTime, float[] deltas, (MatchState, float)[] expected)
    {
        using var game = new MatchFixture(maxMatchTime: maxMatchTime);
        var manager = PausedManager(game);
        var seen = new List<(MatchState, float)>();

        game.Host.Run(() =>
        {
            foreach (var delta in deltas)
            {
                manager.StepMatch(delta);
                seen.Add((manager.currentMatchState, manager.currentTimer));
            }
        });

        // One entry is recorded per frame, so this checks the row itself: a frame without an
        // expected entry would otherwise go unnoticed.
        Assert.Equal(expected.Length, seen.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].Item1, seen[i].Item1);
            // Four decimals absorb the rounding of repeated float subtraction.
            Assert.Equal(expected[i].Item2, seen[i].Item2, 4);
        }
    }

    [Theory]
    [InlineData(1f, 1)]
    [InlineData(0f, 1)]
    [InlineData(-3f, 1)]
    public void TheEndOfAMatchIsSentOnceAlthoughEndingSpansManyFrames(float maxMatchTime, int expectedPerMatch)
    {
        using var game = new MatchFixture(maxMatchTime: maxMatchTime);
        var manager = PausedManager(game);
        var sent = 0;
        var starts = 0;
        game.Host.Run(() =>
        {
            GameManager.MatchEndSent += _ => sent++;
            // 1000 frames of 1/60 s are about 16.7 s. A match time of 1 gives cycles of about 6 s
            // and so three starts; 0 or -3 gives cycles of about 5 s and four starts.
            for (var frame = 0; frame < 1000; frame++)
            {
                var before = manager.currentMatchState;
                manager.StepMatch(1f / 60f);
                // Counts only the change into Starting, so a state that lasts several frames is
                // not counted again.
                if (before != MatchState.Starting && manager.currentMatchState == MatchState.Starting)
                {
                    starts++;
                }
            }
        });

        // Every match but a possibly unfinished last one has ended exactly once.
        Assert.InRange(sent, (starts - 1) * expectedPerMatch, starts * expectedPerMatch);
        // With a single start the range above would be 0 to 1 and would pass with nothing sent;
        // two starts raise its lower end to 1.
        Assert.True(starts >= 2);
    }

    [Fact]
    public void FramesOfNoDurationAfterTheEndDoNotSendItAgain()
    {
        // With no match time, a frame of no duration (a paused clock) enters Ending and leaves
        // the timer at exactly the full Ending time for as long as the clock stands still.
        using var game = new MatchFixture(maxMatchTime: 0f);
        var manager = PausedManager(game);
        var sent = 0;
        game.Host.Run(() =>
        {
            GameManager.MatchEndSent += _ => sent++;
            manager.StepMatch(0.1f);
            for (var i = 0; i < 4; i++)
            {
                // The first of these frames goes from Starting through Playing into Ending; the
                // other three find the timer still at its full value.
                manager.StepMatch(0f);
            }

            Assert.Equal(MatchState.Ending, manager.currentMatchState);
            Assert.Equal(GameManager.EndingTime, manager.currentTimer);
            Assert.Equal(1, sent);

            // The next match ends once too.
            for (var i = 0; i < 5; i++)
            {
                // Five whole seconds bring the timer from 5 to exactly 0, which is enough to reach
                // Idle. The two short frames after the loop then enter Starting and the second
                // Ending.
                manager.StepMatch(1f);
            }

            manager.StepMatch(0.1f);
            manager.StepMatch(0.1f);
        });

        Assert.Equal(2, sent);
    }

    [Fact]
    public void ScoresStayThroughEndingAndAreResetAtTheNextMatchStart()
    {
        using var game = new MatchFixture(maxMatchTime: 1f);
        var manager = PausedManager(game);
        var player = game.Host.LocalPlayer!;

        game.Host.Run(() =>
        {
            manager.StepMatch(0.1f);
            manager.StepMatch(0.1f);
            // Set only once Playing has begun, because the start of a match clears the scores.
            player.score = 9;
            manager.StepMatch(1f);
            Assert.Equal(MatchState.Ending, manager.currentMatchState);
            Assert.Equal(9, player.score);
            // The frame that ended Playing took the first second of the five.
            for (var i = 0; i < 4; i++)
            {
                manager.StepMatch(1f);
            }

            Assert.Equal(MatchState.Idle, manager.currentMatchState);
            Assert.Equal(9, player.score);

            manager.StepMatch(0.1f);
            Assert.Equal(MatchState.Starting, manager.currentMatchState);
            Assert.Equal(0, player.score);
        });
    }

    [Fact]
    public void ClientsFollowTheServerAndReceiveOneMatchEndPerMatch()
    {
        using var game = new MatchFixture(clients: 1, maxMatchTime: 0.5f);
        var client = game.Clients[0];
        var received = 0;
        var sent = 0;
        client.Run(() => GameManager.MatchEndReceived += _ => received++);
        game.Host.Run(() => GameManager.MatchEndSent += _ => sent++);

        // At least two whole matches: 0.5 s of play and 5 s of ending each.
        game.StepSeconds(12);
        // A few more frames let an end sent late in the run reach the client before the two counts
        // are compared.
        game.Step(3);

        // A match takes about 5.5 s, so ends fall near 0.5, 6 and 11.5 s; the third is close to
        // the limit, so two are accepted as well.
        Assert.InRange(sent, 2, 3);
        Assert.Equal(sent, received);
        Assert.Equal(game.Host.GameManager.currentMatchState, client.GameManager.currentMatchState);

        // The client runs the time left down itself from the last value it received: within a frame of the host's.
        Assert.InRange(client.GameManager.currentTimer - game.Host.GameManager.currentTimer, -1f / 60, 1f / 60);
    }

    [Fact]
    public void AMatchStartClosesThePanelsAndItsEndOpensTheScores()
    {
        using var game = new MatchFixture(clients: 1, maxMatchTime: 1f);
        var client = game.Clients[0];
        game.StepUntil(() => client.GameManager.currentMatchState == MatchState.Playing);
        var hud = client.Hud;
        // Both windows are opened during play so that the end of the match has something to close.
        hud.settingsWindow!.SetActive(true);
        hud.chatWindow!.SetActive(true);

        game.StepUntil(() => client.GameManager.currentMatchState == MatchState.Ending);
        game.Step(2);

        Assert.True(hud.scoreWindow!.ActiveSelf);
        Assert.False(hud.chatWindow.ActiveSelf);
        Assert.False(hud.settingsWindow.ActiveSelf);

        // Opened again so that the next start is seen to close it; the settings window stays
        // closed from before.
        hud.chatWindow.SetActive(true);
        game.StepUntil(() => client.GameManager.currentMatchState == MatchState.Playing);
        game.Step(2);

        Assert.False(hud.scoreWindow.ActiveSelf);
        Assert.False(hud.chatWindow.ActiveSelf);
        Assert.False(hud.settingsWindow.ActiveSelf);
    }

    [Fact]
    public void WithoutAServerTheMatchStartOnlyWarns()
    {
        var world = new Zentari.Engine.World("offline");
        using var scope = world.Enter();
        using var log = world.Log.Capture();
        var manager = new Zentari.Engine.GameObject("gm").AddComponent<GameManager>();

        // The call has to return without throwing; the captured warning shows that it was noticed.
        manager.CmdOnMatchStart();

        Assert.Contains(log.Messages(Zentari.Engine.LogSeverity.Warning), m => m.Contains("CmdOnMatchStart", StringComparison.Ordinal));
    }

    /// <summary>The host's manager with its own frames switched off, so a test drives it by hand.</summary>
    private static GameManager PausedManager(MatchFixture game)
    {
        var manager = game.Host.GameManager;
        game.Host.Run(() =>
        {
            // Stops the manager's own frames, so that time passes for it only through the test's
            // StepMatch calls.
            manager.Enabled = false;
            // The fixture may already have begun a match, so the state goes back to Idle and the
            // first StepMatch enters Starting. The timer needs no reset, since that step sets it.
            manager.isMatchStarted = false;
            manager.currentMatchState = MatchState.Idle;
        });
        return manager;
    }
}
