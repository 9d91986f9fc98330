/*
 * Checks how a relay rations password guesses by address, over real loopback UDP connections and
 * on PasswordGuessLimiter alone. The connection tests spend an address's budget with wrong
 * passwords, wait for the relay to log that a check is put off, then move a FakeTimeProvider
 * forward to let the answer out. The order matters: time stands still between calls to Advance, so
 * a test must see the relay reach a state before it moves the clock. Different 127.0.0.x source
 * addresses play different households on one machine.
 */
using Microsoft.Extensions.Time.Testing;
using Zentari.Messaging;
using Zentari.RelayServer.Tests.Support;

namespace Zentari.RelayServer.Tests.Protection;

public sealed class PasswordGuessingTests
{
    [Fact]
    public async Task FreshConnectionsFromOneAddressGetAFewGuessesThenOnePerRefill()
    {
        var clock = new FakeTimeProvider();
        await using var relay = await RelayFixture.StartAsync(o =>
        {
            o.PasswordGuessBurst = 6;
            // 30 a minute is half a guess a second, so the fake clock must move two seconds to
            // give back one guess.
            o.PasswordGuessesPerMinute = 30;
        }, clock);

        // Two fresh connections with three wrong passwords each use up the address's six guesses.
        for (var connection = 0; connection < 2; connection++)
        {
            using var guesser = new LoopbackUdpPeer("127.0.0.2", relay.Port);
            guesser.Expect(OpCodes.AuthenticationRequest);
            for (var guess = 0; guess < 3; guess++)
            {
                guesser.Send(OpCodes.AuthenticationResponse, w => w.WriteText($"guess {connection}-{guess}"));
            }

            // The third wrong password ends the connection. Waiting for that means the relay has
            // dealt with these guesses before the next connection starts, so the budget is 6 - 3 -
            // 3 = 0 after the loop.
            Assert.True(guesser.WaitDisconnected(TimeSpan.FromSeconds(20)));
        }

        // Now a password from that address is answered only once the delay has passed, right or wrong...
        using (var neighbour = new LoopbackUdpPeer("127.0.0.2", relay.Port))
        {
            neighbour.Expect(OpCodes.AuthenticationRequest);
            neighbour.Send(OpCodes.AuthenticationResponse, w => w.WriteText(RelayFixture.Password));
            // The log line shows that the relay has already put the check off. Moving the clock
            // before that would start the one-second delay after the only advance, and the answer
            // would not come.
            Waiting.Until(() => relay.Logs.Count("Answering") == 1, TimeSpan.FromSeconds(20), "The relay putting the check off");
            // One second refills only half a guess, yet the right password is answered: the
            // put-off check waits for its delay, not for a whole guess.
            clock.Advance(TimeSpan.FromSeconds(1));
            neighbour.Expect(OpCodes.Authenticated);
        }

        // ...while a player elsewhere gets in at once.
        using (var player = new LoopbackUdpPeer("127.0.0.3", relay.Port))
        {
            Assert.True(player.Authenticate(RelayFixture.Password));
        }

        // Half a guess a second: two seconds later one guess is checked again, and it counts.
        clock.Advance(TimeSpan.FromSeconds(2));
        using (var patient = new LoopbackUdpPeer("127.0.0.2", relay.Port))
        {
            // The clock is not moved during this call, so the password must be checked without a
            // delay. Three seconds have passed since the budget ran out, which refills 3 x 0.5 =
            // 1.5 guesses.
            Assert.True(patient.Authenticate(RelayFixture.Password));
        }

        Assert.Contains(relay.Logs.Lines, l => l.Contains("in 1 s: too many wrong passwords from 127.0.0.2", StringComparison.Ordinal));
        // Neither the right password nor a wrong one may reach the log. "guess 0" is the common
        // start of the first connection's three guesses.
        Assert.DoesNotContain(relay.Logs.Lines, l => l.Contains(RelayFixture.Password, StringComparison.Ordinal) || l.Contains("guess 0", StringComparison.Ordinal));
    }

    [Fact]
    public void ABudgetIsPerAddressAndForgottenOnceWholeAgain()
    {
        var clock = new FakeTimeProvider();
        var limiter = new PasswordGuessLimiter(guessesPerSecond: 1, burst: 2, clock);
        var attacker = System.Net.IPAddress.Parse("127.0.0.2");
        var mapped = attacker.MapToIPv6();

        limiter.WrongGuess(attacker);
        // The IPv4 address and its IPv6-mapped form must share one budget. With a budget each,
        // both would have one guess left and the next assertion would fail.
        limiter.WrongGuess(mapped);

        Assert.False(limiter.MayGuess(attacker));
        Assert.True(limiter.MayGuess(System.Net.IPAddress.Loopback));
        clock.Advance(TimeSpan.FromSeconds(1));
        // One second at one guess a second brings the budget from 0 to 1, which is enough to guess
        // again.
        Assert.True(limiter.MayGuess(attacker));
        clock.Advance(TimeSpan.FromSeconds(1));
        // The second advance makes the budget whole, 2 of 2, before the sweep. The wrong guess
        // that follows leaves one, so the address may still guess.
        limiter.Sweep();
        limiter.WrongGuess(attacker);
        Assert.True(limiter.MayGuess(attacker));
    }

    [Fact]
    public async Task GuessingFromThePlayersOwnAddressDelaysItsRightPasswordButNeverRefusesIt()
    {
        // Against a game's own embedded relay every local game is 127.0.0.1, the guesser too.
        var clock = new FakeTimeProvider();
        await using var relay = await RelayFixture.StartAsync(o =>
        {
            // Two is below the three wrong tries that end a connection, so the guesser is still
            // connected when the address's budget runs out.
            o.PasswordGuessBurst = 2;
            o.PasswordGuessesPerMinute = 30;
        }, clock);
        using var guesser = new LoopbackUdpPeer("127.0.0.1", relay.Port);
        guesser.Expect(OpCodes.AuthenticationRequest);
        guesser.Send(OpCodes.AuthenticationResponse, w => w.WriteText("guess 1"));
        guesser.Send(OpCodes.AuthenticationResponse, w => w.WriteText("guess 2"));
        Waiting.Until(() => relay.Logs.Count("wrong password (try") == 2, TimeSpan.FromSeconds(20), "Two wrong passwords logged");

        // The budget is spent: the next guess and the right password wait side by side.
        guesser.Send(OpCodes.AuthenticationResponse, w => w.WriteText("guess 3"));
        using var player = new LoopbackUdpPeer("127.0.0.1", relay.Port);
        player.Expect(OpCodes.AuthenticationRequest);
        player.Send(OpCodes.AuthenticationResponse, w => w.WriteText(RelayFixture.Password));
        // Both checks must be waiting before the single advance below, since one put off later
        // would wait on a clock that no longer moves.
        Waiting.Until(() => relay.Logs.Count("Answering") == 2, TimeSpan.FromSeconds(20), "Both checks put off");

        clock.Advance(TimeSpan.FromSeconds(1));

        player.Expect(OpCodes.Authenticated);
        Assert.True(guesser.WaitDisconnected(TimeSpan.FromSeconds(20)));
        // The put-off third guess is still checked and logged as a wrong try, and it is the one
        // that closes the guesser's connection.
        Assert.Equal(3, relay.Logs.Count("wrong password (try"));
    }
}
