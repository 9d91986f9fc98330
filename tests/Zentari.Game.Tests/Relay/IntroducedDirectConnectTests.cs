using System.Globalization;
using Zentari.Game.Relay;

namespace Zentari.Game.Tests.Relay;

/// <summary>
/// Direct connections found through the relay's introduction: the member learns the host's real
/// end point, so the two need not share a port number, and a punch that never comes through sends
/// the member to the relay after the short punch window instead of the full direct time-out.
/// </summary>
public sealed class IntroducedDirectConnectTests
{
    private const string NoWayText = "No way through the routers to the host within 0.5 s; joining through the relay.";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMemberIsIntroducedToAHostOnAnotherPortAndConnectsDirectly(bool hostPortTaken)
    {
        using var relay = RelayWorlds.Start();
        using var taken = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        var takenPort = ((System.Net.IPEndPoint)taken.Client.LocalEndPoint!).Port;

        // Port 0 takes any free port; a taken port number makes the host listen on another.
        var host = relay.AddPeer("host", hostPortTaken ? takenPort : 0);
        var member = relay.AddPeer("member", RelayWorlds.FreeUdpPort(), t => t.directConnectTimeout = 30f);
        var room = host.Host();
        var listening = host.Run(() => host.Direct!.ServerPort);
        Assert.NotEqual(0, listening);
        Assert.NotEqual(takenPort, listening);
        Assert.Equal(hostPortTaken, host.Logged($"The direct port {takenPort} is taken; listening on port {listening} instead (joiners the relay introduces find it)."));

        member.Run(() => member.Transport.ClientConnect(room.ToString(CultureInfo.InvariantCulture)));
        relay.StepUntil(() => member.Events.Contains("client-connected") && host.Events.Contains("server-connected 1"), what: "the introduced direct connection");

        Assert.True(member.Transport.directConnected);
        Assert.True(member.Transport.Punched);
        Assert.Equal("direct", member.Transport.JoinPath);
        Assert.Equal(listening, member.Run(() => member.Direct!.ClientIntroducedTo)?.EndPoint.Port);
        Assert.StartsWith("DIRECT-", host.Run(() => host.Transport.ServerGetClientAddress(1)), StringComparison.Ordinal);
    }

    [Fact]
    public void APunchThatNeverComesThroughFallsBackToTheRelayAfterThePunchWindow()
    {
        using var relay = RelayWorlds.Start();
        var host = relay.AddPeer("host", 0);

        // The direct time-out is far away: only the punch window can end the attempt.
        var member = relay.AddPeer("member", RelayWorlds.FreeUdpPort(), t =>
        {
            t.directConnectTimeout = 60f;
            t.punchWindowSeconds = 0.5f;
        });
        var room = host.Host();

        // The host's socket registered and then went away: introductions reach nobody, no punch returns.
        relay.StepUntil(() => relay.Relay.RegisteredHosts == 1, what: "the host's registration");
        host.Run(() => host.Direct!.ServerStop());

        member.Run(() => member.Transport.ClientConnect(room.ToString(CultureInfo.InvariantCulture)));
        relay.StepUntil(() => member.Events.Contains("client-connected") && host.Events.Contains("server-connected 1"), what: "the join through the relay");

        Assert.True(member.Logged(NoWayText), member.Describe());
        Assert.False(member.Transport.directConnected);
        Assert.False(member.Transport.Punched);
        Assert.Equal("relay", member.Transport.JoinPath);
        Assert.True(host.Transport.connectedRelayClients.TryGetBySecond(1, out _));
    }
}
