using Zentari.Engine;
using Zentari.Game.Match;
using Zentari.Game.Relay;
using Zentari.Game.Tests.Support;
using Zentari.Networking;

using static Zentari.Game.Tests.Relay.HostChangePeers;

namespace Zentari.Game.Tests.Relay;

/// <summary>
/// A member connected to its host directly whose direct link stops carrying anything, while the
/// host and the relay are fine: it moves to its seat on the relay and plays on as the same player
/// with its score, and the host takes its traffic from the relay from then on.
/// </summary>
public sealed class DirectLinkLossTests : IDisposable
{
    // Without introductions, so that a member connects to the address and port it is handed (punching would find the host itself).
    private readonly RelayMatchNetwork network = new(direct: true, configure: t => t.hostHandover = true, configureRelay: o => o.NatIntroductions = false);
    private readonly LoopbackUdpForwarder link;
    private readonly MatchFixture game;

    public DirectLinkLossTests()
    {
        link = new LoopbackUdpForwarder(network.DirectPort!.Value);
        game = new MatchFixture(maxMatchTime: MatchSeconds, bots: true, network: network);
        TakePart(game.Host);

        // The first member reaches the host through the link the test cuts; the second one directly.
        // Frames pass faster than the real time of a busy machine's link: the attempt waits longer.
        TakePart(game.AddClient("Client1", beforeJoin: p =>
        {
            p.World.FindObjectOfType<LiteNetTransport>()!.Port = link.Port;
            RelayOf(p).directConnectTimeout = 60f;
        }));
        TakePart(game.AddClient("Client2"));
    }

    public void Dispose()
    {
        game.Dispose();
        link.Dispose();
        network.Dispose();
    }

    [Fact]
    public void AMemberWhoseDirectLinkDropsPlaysOnThroughItsRelaySeatWithItsPlayer()
    {
        var hostRelay = RelayOf(game.Host);
        var member = game.Clients[0];
        var other = game.Clients[1];
        var memberRelay = RelayOf(member);
        game.StepUntil(
            () => game.Clients.All(c => RelayOf(c).JoinPath == "direct" && RelayOf(c).StandbyMemberId != 0)
                && hostRelay.TakeOverCandidates().Count() == 2,
            maxFrames: 60 * 60);
        var seat = memberRelay.StandbyMemberId;
        var name = member.LocalPlayer!.pName;
        game.Host.Run(() => game.Host.PlayerNamed(name)!.score = 7);
        game.StepUntil(() => member.LocalPlayer?.score == 7);
        using var memberLog = member.World.Log.Capture();

        link.Cut();

        // The link ends by its time-out, in real time.
        var back = () => memberRelay.JoinPath == "relay" && member.LocalPlayer is { score: 7 } local && local.pName == name
            && RejoinTickets.Of(member.World).Rejoined == 1
            && game.Host.Players.Count(p => p.pName == name) == 1 && hostRelay.connectedDirectClients.Count == 1;
        var seen = Record.Exception(() => game.StepUntil(back, maxFrames: 60 * 60));
        Assert.True(seen is null, $"{seen?.Message}\nthe link dropped {link.Dropped} datagrams; the member's road: {memberRelay.JoinPath ?? "none"}\nmember log:\n  {string.Join("\n  ", memberLog.Entries.Select(e => $"{e.Level} {e.Message}"))}");

        // The same seat on the relay, now an ordinary one the host reaches the member through.
        Assert.True(hostRelay.connectedRelayClients.TryGetByFirst(seat, out _), game.Describe());
        Assert.DoesNotContain(hostRelay.TakeOverCandidates(), c => c.Member == seat && hostRelay.IsDirectConnection(c.ConnectionId));
        Assert.Equal(7, game.Host.PlayerNamed(name)!.score);
        Assert.Equal(0, HostChangeOf(member).HostChanges);
        Assert.Contains(memberLog.Entries, e => e.Message.StartsWith("No word from the relay that the room moved", StringComparison.Ordinal));
        Assert.Contains(memberLog.Entries, e => e.Message == HostChange.RelaySeatLine);

        // The host's traffic reaches the member through the relay; the other member stays direct.
        game.Host.Run(() => game.Host.PlayerNamed(name)!.score = 9);
        game.StepUntil(() => member.LocalPlayer?.score == 9 && other.PlayerNamed(name)?.score == 9);
        Assert.Equal("direct", RelayOf(other).JoinPath);
        Assert.Equal(NetworkManagerMode.ClientOnly, member.Manager.Mode);
        Assert.Equal(3, game.Host.Players.Count(p => !p.isBot));
    }
}
