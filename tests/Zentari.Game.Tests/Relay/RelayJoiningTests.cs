/*
 * Checks which calls to ClientConnect are refused, which complete, and what the joining peer and
 * the host hear of them. Each test starts its own relay, adds peers to it, makes its calls inside
 * a peer's Run and, where an answer has to travel, steps until an event shows up. Events keeps its
 * entries in order, so comparing it with a whole list also proves that nothing extra was raised. A
 * refused join must still raise client-disconnected, so that a caller waiting for an outcome gets
 * one.
 */
using System.Globalization;
using Zentari.Game.Relay;

namespace Zentari.Game.Tests.Relay;

public sealed class RelayJoiningTests
{
    /// <summary>
    /// Room ids are 16-bit unsigned numbers, so 65536 is one too high and -1 is below the range.
    /// The leading space and the exponent are forms a more lenient number parse would accept, and
    /// the braces would matter if the address were ever used as a format string.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("65536")]
    [InlineData("-1")]
    [InlineData("")]
    [InlineData(" 12")]
    [InlineData("1e3")]
    [InlineData("{0}{1}")]
    public void AnAddressThatIsNotARoomIdIsRefusedWithADisconnection(string address)
    {
        using var relay = RelayWorlds.Start();
        var member = relay.AddPeer("member");
        // The refusal logs the same message for a missing connection as for a bad address. Waiting
        // for authentication first leaves the address as the only possible cause.
        relay.StepUntil(() => member.Transport.isAuthenticated);

        member.Run(() => member.Transport.ClientConnect(address));

        Assert.True(member.Logged("Not connected to relay or address is not a proper ID!"));
        Assert.Equal(["client-disconnected"], member.Events);
        Assert.False(member.Transport.isClient);
        Assert.NotNull(member.Transport.LastError);
    }

    [Fact]
    public void JoiningWithoutARelayConnectionIsRefusedWithADisconnection()
    {
        using var relay = RelayWorlds.Start();
        var member = relay.AddPeer("member", connect: false);

        // 512 is a well-formed room id, so only the missing connection can cause this refusal.
        member.Run(() => member.Transport.ClientConnect("512"));

        Assert.True(member.Logged("Not connected to relay or address is not a proper ID!"));
        Assert.Equal(["client-disconnected"], member.Events);
    }

    [Fact]
    public void AJoinThroughAUriTakesTheRoomIdAsWritten()
    {
        using var relay = RelayWorlds.Start();
        var host = relay.AddPeer("host");
        var member = relay.AddPeer("member");
        var room = host.Host();
        var uri = host.Transport.ServerUri();
        Assert.Equal("velvetrelay", uri.Scheme);
        // OriginalString is the text before Uri normalises anything, which makes it the form that
        // shows the room id digit for digit.
        Assert.Equal($"velvetrelay://{room.ToString(CultureInfo.InvariantCulture)}", uri.OriginalString);
        Assert.True(uri.IsDefaultPort);

        member.Run(() => member.Transport.ClientConnect(uri));
        // The two sides hear of the join at different moments. Waiting for the member alone could
        // reach the host's assertion before its event has arrived.
        relay.StepUntil(() => member.Events.Contains("client-connected") && host.Events.Count > 0);

        Assert.Equal(["server-connected 1"], host.Events);
    }

    [Fact]
    public void WithoutAModuleTheJoinGoesThroughTheRelayAndStartsNoDirectAttempt()
    {
        using var relay = RelayWorlds.Start();
        var host = relay.AddPeer("host");
        var member = relay.AddPeer("member");
        var room = host.Host();

        member.Run(() => member.Transport.ClientConnect(room.ToString(CultureInfo.InvariantCulture)));
        relay.StepUntil(() => member.Events.Contains("client-connected"));

        Assert.False(member.Transport.directConnected);
        // The search ignores case and covers the member's whole log, so even a failed direct
        // attempt that was only logged would be caught.
        Assert.DoesNotContain(member.Log.Entries, e => e.Message.Contains("direct", StringComparison.OrdinalIgnoreCase));
        Assert.Equal(1000, member.Transport.GetMaxPacketSize(0));
        Assert.Equal(1000, member.Transport.GetMaxPacketSize(1));
    }

    [Fact]
    public void ASecondJoinWhileJoinedOrHostingIsRefusedAndChangesNothing()
    {
        using var relay = RelayWorlds.Start();
        var host = relay.AddPeer("host");
        var member = relay.AddPeer("member");
        var room = host.Host().ToString(CultureInfo.InvariantCulture);
        member.Run(() => member.Transport.ClientConnect(room));
        relay.StepUntil(() => member.Events.Contains("client-connected"));

        // Three calls must be refused: a second join by the member, a join by the host, and a
        // server start by the joined member. The last logs the same message as a join, hence the
        // count of two for the member and one for the host.
        member.Run(() => member.Transport.ClientConnect(room));
        host.Run(() => host.Transport.ClientConnect(room));
        member.Run(() => member.Transport.ServerStart());
        // Settling gives a request that slipped through time to produce events before the lists
        // are compared.
        relay.Settle();

        Assert.Equal(2, member.CountLogged("Cannot connect while hosting/already connected."));
        Assert.Equal(1, host.CountLogged("Cannot connect while hosting/already connected."));
        Assert.False(member.Transport.ServerActive());
        Assert.Equal(["client-connected"], member.Events);
        Assert.Equal(["server-connected 1"], host.Events);
        Assert.True(member.Transport.isClient);
    }

    [Fact]
    public void AJoinOfARoomThatDoesNotExistEndsWithTheReason()
    {
        using var relay = RelayWorlds.Start();
        var member = relay.AddPeer("member");
        relay.StepUntil(() => member.Transport.isAuthenticated);
        var failures = new List<string>();
        member.Transport.Failed += failures.Add;

        member.Run(() => member.Transport.ClientConnect("4242"));
        relay.StepUntil(() => member.Events.Contains("client-disconnected"));

        Assert.False(member.Transport.isClient);
        // Assert.Single returns the one reported reason, so this checks both that the failure is
        // reported once and that it names the room.
        Assert.Contains("4242", Assert.Single(failures), StringComparison.Ordinal);
    }

    [Fact]
    public void AJoinThatFailsAuthenticationIsRefusedWithADisconnection()
    {
        using var relay = RelayWorlds.Start();
        // The wrong password keeps authentication from succeeding, and five polls keep the wait
        // for it short. The join is called without waiting for authentication, so the transport
        // itself has to give up, which takes stepping.
        var member = relay.AddPeer("member", configure: t =>
        {
            t.relayPassword = "not it";
            t.blockingWaitPolls = 5;
        });

        member.Run(() => member.Transport.ClientConnect("1"));
        member.StepUntil(() => member.Events.Contains("client-disconnected"), what: "the wait for authentication to give up");

        Assert.True(member.Logged("Failed to authenticate in time with backend! Make sure your secret key and IP/port are correct."));
        Assert.Equal(["client-disconnected"], member.Events);
        Assert.False(member.Transport.isClient);
    }
}
