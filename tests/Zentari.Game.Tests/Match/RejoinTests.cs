/*
 * Plays through the ways a dropped member can return to a running match, with a host and clients
 * from MatchFixture. On the client, RejoinTickets holds the token for a host address; on the host,
 * SeatKeeper holds the seat of a member whose connection ended. A test sets a score on the host,
 * ends the connection, waits until the host has dropped the player and then connects again. The
 * score tells the outcome: the old value means the seat was given back, and 0 means a new player
 * was made.
 */
using Zentari.Game.Match;
using Zentari.Game.Players;
using Zentari.Game.Tests.Support;

namespace Zentari.Game.Tests.Match;

/// <summary>A member whose connection ends comes back into its seat with its token; no other token opens it.</summary>
public sealed class RejoinTests
{
    [Fact]
    public void AMemberThatComesBackWithItsTokenGetsItsScoreAndEveryoneSeesItIsBack()
    {
        using var match = new MatchFixture();
        var client = match.AddClient("Ann");
        var address = client.Manager.NetworkAddress;
        // The ticket must already be there before the connection ends, since it is what opens the
        // seat later.
        Assert.NotNull(client.Run(() => RejoinTickets.Of(client.World).HeldFor(address)));
        var backs = new List<string?>();
        match.Host.Run(() => Player.OnBack += p => backs.Add(p.pName));
        match.Host.Run(() => match.Host.PlayerNamed("Ann")!.score = 9);
        match.Step(5);

        // StopClient ends the connection without the leave button, so the host treats it as a drop
        // and holds the seat. The wait below matters, because the seat is checked after the player
        // object has gone from the host.
        client.Run(client.Manager.StopClient);
        match.StepUntil(() => match.Host.PlayerNamed("Ann") is null);
        Assert.Single(match.Host.Run(() => SeatKeeper.Of(match.Host.World).Held));

        client.Run(client.Manager.StartClient);
        match.StepUntil(() => match.Host.PlayerNamed("Ann") is { score: 9 } && client.LocalPlayer is { score: 9 });
        // The score can be back before both sides have noted the return, so the host's event and
        // the client's counter are waited for separately.
        match.StepUntil(() => backs.Count > 0 && client.Run(() => RejoinTickets.Of(client.World).Rejoined) > 0);

        Assert.Equal(["Ann"], backs);
        Assert.Equal(1, client.Run(() => RejoinTickets.Of(client.World).Rejoined));
        Assert.Empty(match.Host.Run(() => SeatKeeper.Of(match.Host.World).Held));
        Assert.Contains(match.HostLog.Entries, e => e.Message.Contains("'Ann' is back in its seat", StringComparison.Ordinal));

        // The token never shows in the host's log.
        var token = client.Run(() => RejoinTickets.Of(client.World).HeldFor(address))!;
        Assert.DoesNotContain(match.HostLog.Entries, e => e.Message.Contains(token, StringComparison.Ordinal));
    }

    /// <summary>
    /// Both cases must end alike: a working connection, a fresh player with score 0 instead of 6,
    /// and no return counted on either side.
    /// </summary>
    [Theory]
    [InlineData("forged")]
    [InlineData("late")]
    public void AForgedTokenOrOneTooLateGetsANormalNewPlayer(string how)
    {
        using var match = new MatchFixture();
        var seconds = 0.0;
        // The host's real time is tied to a local variable, so the hold time passes when the test
        // says so. In the forged case it stays at 0, which leaves the wrong token as the one
        // reason for refusal.
        match.Host.World.Time.RealtimeSource = () => seconds;
        var client = match.AddClient("Bea");
        var address = client.Manager.NetworkAddress;
        match.Host.Run(() => match.Host.PlayerNamed("Bea")!.score = 6);
        match.Step(5);
        client.Run(client.Manager.StopClient);
        match.StepUntil(() => match.Host.PlayerNamed("Bea") is null);

        if (how == "forged")
        {
            // A token of the right form that the host never handed out.
            client.Run(() => RejoinTickets.Of(client.World).Keep(address, RejoinToken.New()));
        }
        else
        {
            // One second past the hold time, so the client's genuine token comes too late for its
            // seat.
            seconds += SeatKeeper.DefaultHoldSeconds + 1;
        }

        var backs = 0;
        match.Host.Run(() => Player.OnBack += _ => backs++);
        client.Run(client.Manager.StartClient);
        match.StepUntil(() => client.LocalPlayer is not null && match.Host.PlayerNamed("Bea") is not null);
        // The extra frames give a wrongly granted return time to show up before the counters are
        // checked for 0.
        match.Step(30);

        Assert.Equal(0, match.Host.PlayerNamed("Bea")!.score);
        Assert.Equal(0, backs);
        Assert.Equal(0, client.Run(() => RejoinTickets.Of(client.World).Rejoined));
        Assert.Contains(match.HostLog.Entries, e => e.Message.Contains("opens no held seat", StringComparison.Ordinal));
    }

    [Fact]
    public void ANewcomerToAFullRoomIsTurnedAwayWhileASeatIsHeldAndTheDroppedMemberStillGetsBackIn()
    {
        using var match = new MatchFixture();
        // Eve and Fay fill the room of two. When Fay drops, her held seat still counts as taken,
        // so Gus is refused although a connection is free.
        match.Host.Run(() => match.Host.Manager.MaxConnections = 2);
        match.AddClient("Eve");
        var dropped = match.AddClient("Fay");
        match.Host.Run(() => match.Host.PlayerNamed("Fay")!.score = 21);
        match.Step(5);
        dropped.Run(dropped.Manager.StopClient);
        match.StepUntil(() => match.Host.PlayerNamed("Fay") is null);

        var stranger = match.AddClient("Gus");
        match.StepUntil(() => !stranger.Run(() => stranger.Manager.IsNetworkActive) && match.Host.PlayerNamed("Gus") is null, 600);
        Assert.Contains(match.HostLog.Entries, e => e.Message.Contains("'Gus' is turned away", StringComparison.Ordinal));

        dropped.Run(dropped.Manager.StartClient);
        match.StepUntil(() => match.Host.PlayerNamed("Fay") is { score: 21 });
        // Fay must still be connected after the grace time has run out, which shows that her
        // return was completed and not merely let in for a while.
        match.StepSeconds(SeatKeeper.ReturnGraceSeconds + 1);
        Assert.NotNull(match.Host.PlayerNamed("Fay"));
        Assert.True(dropped.Run(() => dropped.Manager.IsNetworkActive));
    }

    [Fact]
    public void AMemberThatLeavesOnPurposeIsNotHeldAndDoesNotComeBack()
    {
        using var match = new MatchFixture();
        var client = match.AddClient("Dee");
        var address = client.Manager.NetworkAddress;
        match.Host.Run(() => match.Host.PlayerNamed("Dee")!.score = 3);
        match.Step(5);

        // Leaving by the button tells the host that it is meant. No seat is held and the client
        // drops its own ticket, so the next join is that of a newcomer with score 0.
        client.Run(client.Hud.LeaveBtn);
        match.StepUntil(() => match.Host.PlayerNamed("Dee") is null);

        Assert.Empty(match.Host.Run(() => SeatKeeper.Of(match.Host.World).Held));
        Assert.Null(client.Run(() => RejoinTickets.Of(client.World).HeldFor(address)));
        Assert.Contains(match.HostLog.Entries, e => e.Message.Contains("'Dee' leaves on purpose", StringComparison.Ordinal));
        client.Run(client.Manager.StartClient);
        match.StepUntil(() => client.LocalPlayer is not null && match.Host.PlayerNamed("Dee") is not null);
        match.Step(30);
        Assert.Equal(0, match.Host.PlayerNamed("Dee")!.score);
    }

    [Fact]
    public void AMemberThatComesBackBeforeItsOldConnectionEndedTakesItsSeatAndTheOldConnectionIsLetGo()
    {
        using var match = new MatchFixture();
        var first = match.AddClient("Cid");
        var address = first.Manager.NetworkAddress;
        match.Host.Run(() => match.Host.PlayerNamed("Cid")!.score = 12);
        match.Step(5);
        // The token is copied out of the first client because the second one has a world of its
        // own, with no ticket until beforeJoin puts this one there.
        var token = first.Run(() => RejoinTickets.Of(first.World).HeldFor(address))!;

        // A second copy of the game (the first crashed without a word) with the same stored token.
        var second = match.AddClient("Cid", beforeJoin: peer => RejoinTickets.Of(peer.World).Keep(address, token));
        match.StepUntil(() => second.LocalPlayer is { score: 12 } && !first.Run(() => first.Manager.IsNetworkActive));

        // Cid must appear once: the returning client takes over the existing seat, and the old
        // connection does not leave a second player behind.
        Assert.Equal(["Cid", "Host"], match.Host.Players.Select(p => p.pName).Order(StringComparer.Ordinal));
        Assert.Equal(12, match.Host.PlayerNamed("Cid")!.score);
        Assert.Contains(match.HostLog.Entries, e => e.Message.Contains("came back before its old connection ended", StringComparison.Ordinal));
    }

    /// <summary>
    /// A well-formed token has exactly 43 characters, each allowed in a token. The fifth row has
    /// the right length but contains +, / and =, and the last row is one character too long at 44.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("short", false)]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopq", true)]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmn+/=", false)]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqr", false)]
    public void OnlyTextsOfATokensFormAreKept(string? token, bool wellFormed)
    {
        Assert.Equal(wellFormed, RejoinToken.IsWellFormed(token));
        Assert.True(RejoinToken.IsWellFormed(RejoinToken.New()));
        // Two fresh tokens must differ, or one member's token could open another's seat.
        Assert.NotEqual(RejoinToken.New(), RejoinToken.New());
    }
}
