using System.Globalization;
using Zentari.Game.Relay;
using Zentari.Messaging;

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
        // The punch's window is game time, which stepping runs faster than the wall clock: a long
        // one, so that a busy machine's late punch is not taken for a router that lets none through.
        var member = relay.AddPeer("member", RelayWorlds.FreeUdpPort(), t =>
        {
            t.directConnectTimeout = 30f;
            t.punchWindowSeconds = 30f;
        });
        var room = host.Host();
        var listening = host.Run(() => host.Direct!.ServerPort);
        Assert.NotEqual(0, listening);
        Assert.NotEqual(takenPort, listening);
        Assert.Equal(hostPortTaken, host.Logged($"The direct port {takenPort} is taken; listening on port {listening} instead (joiners the relay introduces find it)."));

        // A joiner that comes before the host's direct socket has registered is offered no
        // introduction: it tries the port the host asked for, and then the relay.
        relay.StepUntil(() => relay.Relay.RegisteredHosts == 1, what: "the host's direct socket registered with the relay");
        member.Run(() => member.Transport.ClientConnect(room.ToString(CultureInfo.InvariantCulture)));
        relay.StepUntil(() => member.Events.Contains("client-connected") && host.Events.Contains("server-connected 1"), what: "the introduced direct connection");

        Assert.True(member.Transport.directConnected, string.Join("\n", member.Log.Entries.Select(e => e.Message)));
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

/// <summary>What a joining game does with the relay's word that it cannot introduce it.</summary>
public sealed class IntroductionFailureTests
{
    private const string FailedText = "The relay could not introduce this game to the host; joining through the relay.";

    [Theory]
    [InlineData(ScriptedRelay.RoomId, true)]
    [InlineData(ScriptedRelay.RoomId + 1, false)]
    public void AFailedIntroductionForTheRoomBeingJoinedSendsTheMemberToTheRelayAtOnce(int failedRoom, bool fallsBack)
    {
        using var relay = new ScriptedRelay();
        var listed = false;

        // Neither the punch window nor the direct time-out can end the attempt within this test.
        using var member = new RelayPeer("member", relay.Port, RelayWorlds.FreeUdpPort(), t =>
        {
            t.relayJoinTimeout = 0f;
            t.punchWindowSeconds = 600f;
            t.directConnectTimeout = 600f;
            t.serverListUpdated = () => listed = true;
        });
        member.Run(() => member.Transport.ConnectToRelay());
        member.StepUntil(() => member.Transport.isAuthenticated, what: "authentication");
        member.Run(() => member.Transport.ClientConnect(ScriptedRelay.RoomId.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        member.StepUntil(() => relay.Count(OpCodes.JoinServer) == 1, what: "the join");

        relay.Send(OpCodes.IntroductionTicket, w =>
        {
            w.WriteUInt16(ScriptedRelay.RoomId);
            w.WriteText(IntroductionToken.NewSecret());
        });
        relay.Send(OpCodes.ServerConnectionData, w => w.WriteText("127.0.0.1"));
        relay.Send(OpCodes.IntroductionFailed, w =>
        {
            w.WriteUInt16((ushort)failedRoom);
            w.WriteInt32((int)IntroductionFailure.HostNotRegistered);
        });
        relay.Send(OpCodes.ServerListResponse, w => w.WriteInt32(0));
        member.StepUntil(() => listed && (!fallsBack || relay.Count(OpCodes.JoinServer) == 2), what: "the relay's messages handled");
        member.Step(30);

        var joins = relay.Read(OpCodes.JoinServer, r => (r.ReadUInt16(), r.ReadBoolean()));
        Assert.Equal(fallsBack ? [(ScriptedRelay.RoomId, false), (ScriptedRelay.RoomId, true)] : [(ScriptedRelay.RoomId, false)], joins);
        Assert.Equal(fallsBack, member.Logged(FailedText));
        Assert.False(member.Transport.directConnected);
    }
}
