using Zentari.Networking;

namespace Zentari.Game.Tests.Lobby;

/// <summary>
/// Two players pressing QUICK PLAY close together meet in one room, whichever pressed first. The
/// intervals are split over two classes (below), so that the two halves run side by side.
/// </summary>
public abstract class QuickPlayPairTests
{
    /// <summary>The first game presses QUICK PLAY, the second <paramref name="secondsApart"/> later; they end up in one room.</summary>
    protected static async Task MeetInOneRoom(double secondsApart)
    {
        await using var relay = await LobbyWorld.StartRelayAsync();
        var url = LobbyWorld.StartUrlOf(relay);
        var first = new LobbyWorld("pair-first", url, "zentari");
        var second = new LobbyWorld("pair-second", url, "zentari");
        var pair = new LobbyPair(first, second);
        pair.StepUntil(() => first.Run(() => first.Lobby.IsReady) && second.Run(() => second.Lobby.IsReady), what: "both lobbies ready");

        // The game that leaves its own room for the earlier one says it is changing rooms while its
        // network is stopped, so that a headless run does not take that moment for the match's end.
        var active = new Dictionary<LobbyWorld, bool> { [first] = false, [second] = false };
        var gaps = new List<string>();
        void WatchForGaps()
        {
            foreach (var game in active.Keys.ToList())
            {
                var now = game.Run(() => game.Manager.IsNetworkActive);
                if (active[game] && !now && !game.Run(() => game.Lobby.IsChangingRooms))
                {
                    gaps.Add(game.World.Name);
                }

                active[game] = now;
            }
        }

        LobbyPair.QuickPlay(first);
        pair.StepFor(secondsApart, WatchForGaps);
        LobbyPair.QuickPlay(second);
        pair.StepUntil(
            () =>
            {
                WatchForGaps();
                return relay.OpenRooms == 1 && LobbyPair.InMatch(first) && LobbyPair.InMatch(second)
                    && new[] { first, second }.Count(g => g.Manager.Mode == NetworkManagerMode.Host) == 1;
            },
            what: "both games in one room");
        Assert.Empty(gaps);

        var host = first.Manager.Mode == NetworkManagerMode.Host ? first : second;
        var member = ReferenceEquals(host, first) ? second : first;
        Assert.Equal(host.Transport.serverID.ToString(System.Globalization.CultureInfo.InvariantCulture), member.Manager.NetworkAddress);
        Assert.NotNull(LobbyPair.Twin(host, LobbyPair.LocalPlayer(member)!.NetId));
    }
}

/// <summary>The second press comes less than a second after the first.</summary>
public sealed class QuickPlayPairWithinASecondTests : QuickPlayPairTests
{
    public static TheoryData<double> Intervals => [0, 0.1, 0.3, 0.5, 0.7, 0.9];

    [Theory]
    [MemberData(nameof(Intervals))]
    public Task TwoQuickPlaysPressedCloseTogetherMeetInOneRoom(double secondsApart) => MeetInOneRoom(secondsApart);
}

/// <summary>The second press comes a second or more after the first.</summary>
public sealed class QuickPlayPairASecondOrMoreApartTests : QuickPlayPairTests
{
    public static TheoryData<double> Intervals => [1.0, 1.2, 1.4, 1.5];

    [Theory]
    [MemberData(nameof(Intervals))]
    public Task TwoQuickPlaysPressedCloseTogetherMeetInOneRoom(double secondsApart) => MeetInOneRoom(secondsApart);
}
