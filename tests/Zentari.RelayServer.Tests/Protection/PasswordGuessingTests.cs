/*
 * Checks that wrong passwords are charged to the sender's address rather than to its connection,
 * so reconnecting buys no new guesses. The first test plays this through a running relay, with
 * loopback addresses standing in for separate machines; the second drives PasswordGuessLimiter
 * alone. Both use a fake clock, so the budget refills only when a test advances it.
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

            // The third wrong password must end the connection, which is why six guesses take two
            // connections.
            Assert.True(guesser.WaitDisconnected(TimeSpan.FromSeconds(5)));
        }

        // Now not even the right password is looked at from that address...
        using (var blocked = new LoopbackUdpPeer("127.0.0.2", relay.Port))
        {
            blocked.Expect(OpCodes.AuthenticationRequest);
            blocked.Send(OpCodes.AuthenticationResponse, w => w.WriteText(RelayFixture.Password));
            Assert.True(blocked.WaitDisconnected(TimeSpan.FromSeconds(5)));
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
            Assert.True(patient.Authenticate(RelayFixture.Password));
        }

        Assert.Contains(relay.Logs.Lines, l => l.Contains("without checking its password", StringComparison.Ordinal));
        // Neither the right password nor a guessed one may end up in the log.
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
        limiter.WrongGuess(mapped);

        Assert.False(limiter.MayGuess(attacker));
        Assert.True(limiter.MayGuess(System.Net.IPAddress.Loopback));
        clock.Advance(TimeSpan.FromSeconds(1));
        // One second has given back one guess of two. Asking does not spend it, so the next second
        // makes the budget whole and Sweep can forget the address.
        Assert.True(limiter.MayGuess(attacker));
        clock.Advance(TimeSpan.FromSeconds(1));
        limiter.Sweep();
        limiter.WrongGuess(attacker);
        // The budget started again at two, and one wrong guess leaves one.
        Assert.True(limiter.MayGuess(attacker));
    }
}
