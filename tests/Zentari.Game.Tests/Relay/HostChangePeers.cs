using Zentari.Engine;
using Zentari.Game.Match;
using Zentari.Game.Relay;
using Zentari.Game.Tests.Support;

namespace Zentari.Game.Tests.Relay;

/// <summary>What the host-change tests do with the peers of a match: make them take part, and read their standing.</summary>
internal static class HostChangePeers
{
    /// <summary>Gives every peer of the match the succession and host-change components on its relay transport, kept across scene loads.</summary>
    public static void TakePart(MatchFixture game)
    {
        foreach (var peer in game.All)
        {
            var relay = RelayOf(peer);
            peer.Run(() =>
            {
                var holder = new GameObject("Succession");
                holder.AddComponent<SuccessionKeeper>().relay = relay;
                holder.AddComponent<HostChange>().relay = relay;
                Component.DontDestroyOnLoad(holder);
            });
        }
    }

    public static RelayTransport RelayOf(MatchFixture.Peer peer) => peer.World.FindObjectOfType<RelayTransport>()!;

    public static HostChange HostChangeOf(MatchFixture.Peer peer) => peer.World.FindObjectOfType<HostChange>()!;

    /// <summary>Every player and bot but the old host's, by name with its score, in name order.</summary>
    public static List<(string? Name, int Score)> Standing(MatchFixture.Peer peer) =>
        [.. peer.Players.Where(p => p.pName != "Host").Select(p => (p.pName, p.score)).OrderBy(p => p.pName, StringComparer.Ordinal).ThenBy(p => p.score)];

    /// <summary>The members in a standing (the fixture names them Client…).</summary>
    public static List<(string? Name, int Score)> Humans(List<(string? Name, int Score)> standing) => [.. standing.Where(p => p.Name?.StartsWith("Client", StringComparison.Ordinal) == true)];

    public static List<(string? Name, int Score)> Humans(MatchFixture.Peer peer) => Humans(Standing(peer));
}
