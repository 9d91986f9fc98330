using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using StackExchange.Redis;
using Xunit.Abstractions;
using Zentari.EndToEnd.Tests.Support;

namespace Zentari.EndToEnd.Tests.Online;

/// <summary>
/// Quick play across a fleet, all real processes on loopback: a redis-server, three relays of
/// three rooms of five players each, and thirty headless games that press quick play: a room's
/// first game alone, then its other four together, each time once the document's relay has read
/// the games before in their rooms (each group is started ahead and its document held till
/// then). They meet in full rooms: the first relay's rooms fill, then the second's, and the third
/// stays empty.
/// </summary>
public sealed class FleetQuickPlayProcessTests(ITestOutputHelper output) : IDisposable
{
    private const string Password = "fleet-quick-word";
    private const int Games = 30;
    private const int RoomPlayers = 5;
    private const int RoomsPerRelay = 3;
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(40);
    private readonly TemporaryFolder folder = new("zentari-fleet-quick-");

    [RedisFact]
    public async Task ThirtyQuickPlayGamesMeetInFullRoomsFillingOneRelayBeforeTheNext()
    {
        var setUp = Stopwatch.StartNew();
        using var redis = RedisServer.Start();
        var relays = new List<(ZentariProcess Process, int Port)>();
        var games = new List<ZentariProcess>();
        try
        {
            // Started together, then each waited for.
            relays.AddRange(Enumerable.Range(0, 3).Select(_ => (StartRelay(redis), 0)));
            for (var i = 0; i < relays.Count; i++)
            {
                relays[i] = (relays[i].Process, Registered(relays[i].Process));
            }

            // The fleet fills its relays in the order of their addresses, the same on every relay.
            relays.Sort((a, b) => string.CompareOrdinal(Address(a.Port), Address(b.Port)));
            using var directory = await ConnectionMultiplexer.ConnectAsync($"127.0.0.1:{redis.Port}");
            var db = directory.GetDatabase();
            using var http = new HttpClient();

            // Every game asks the third relay's document, which sends it on to the relay chosen,
            // once that relay has read the whole fleet.
            var documentRelay = relays[2].Port;
            string Metrics() => http.GetStringAsync(new Uri($"http://127.0.0.1:{documentRelay}/metrics")).GetAwaiter().GetResult();
            await Waiting.UntilAsync(() => Metrics().Contains("zentari_relay_fleet_relays 3\n", StringComparison.Ordinal), StartLimit, "the document's relay reading three relays");
            output.WriteLine(FormattableString.Invariant($"redis-server and three relays ready after {setUp.Elapsed.TotalSeconds:0.0} s"));
            // A room's first game hosts it; once the document's relay has read that room, the
            // other four join it together (its four free seats send all four to the same relay).
            // Each group is started while the one before is on its way, and held at the gate
            // until the document's relay has read that one.
            using var gate = new DocumentGate(documentRelay);
            var groups = new List<(int First, int Count)>();
            for (var first = 0; first < Games; first += groups[^1].Count)
            {
                groups.Add((first, first % RoomPlayers == 0 ? 1 : RoomPlayers - 1));
            }

            var startedAt = new Dictionary<int, TimeSpan>();
            var clock = Stopwatch.StartNew();
            ZentariProcess StartGame(int i)
            {
                startedAt[i] = clock.Elapsed;
                var game = ZentariProcess.Start(
                [
                    "--headless", "--quick-play", "--force-relay", "--match-time", "300", "--duration", "400", "--seed", $"{i + 1}",
                    "--game-info-url", gate.Url(i, "/uc?export=download&id=zentari"),
                    "--report", folder.Combine($"game{i}.json"), "--settings-dir", folder.Combine($"game{i}"),
                ]);
                games.Add(game);
                return game;
            }

            List<ZentariProcess> StartGroup((int First, int Count) group) => [.. Enumerable.Range(group.First, group.Count).Select(StartGame)];

            var next = StartGroup(groups[0]);
            foreach (var (group, index) in groups.Select((g, i) => (g, i)))
            {
                var released = clock.Elapsed;
                var started = next;

                // A game gives up its download 10 s after it asked: one started so long ago that
                // the relay's answer might not reach it in time (a very busy machine made the group
                // before slow), or already gone, is started again now, its held requests dropped
                // unanswered. By its start, which its request can only follow.
                var stale = Enumerable.Range(0, group.Count)
                    .Where(k => started[k].HasExited || clock.Elapsed - startedAt[group.First + k] > TimeSpan.FromSeconds(4)).ToList();
                foreach (var k in stale)
                {
                    games.Remove(started[k]);
                    started[k].Dispose();
                    gate.Drop(group.First + k);
                }

                foreach (var i in Enumerable.Range(group.First, group.Count))
                {
                    gate.Open(i);
                }

                foreach (var k in stale)
                {
                    started[k] = StartGame(group.First + k);
                }

                next = index + 1 < groups.Count ? StartGroup(groups[index + 1]) : [];
                foreach (var game in started)
                {
                    game.ExpectOutput("In the match", StartLimit, () => Rooms(db, relays));
                }

                var inMatch = clock.Elapsed;

                // The next ones come once the document's relay has read these in their room: all
                // in rooms, the last room as full as it should be by now.
                var seen = group.First + group.Count;
                var freeSeats = ((seen + RoomPlayers - 1) / RoomPlayers * RoomPlayers) - seen;
                await Waiting.UntilAsync(
                    () => Metrics() is var metrics
                        && metrics.Contains($"zentari_relay_fleet_players {seen}\n", StringComparison.Ordinal)
                        && metrics.Contains($"zentari_relay_fleet_open_seats {freeSeats}\n", StringComparison.Ordinal),
                    StartLimit,
                    $"the document's relay reading {seen} players in the fleet with {freeSeats} seats free",
                    () => Rooms(db, relays));
                output.WriteLine(FormattableString.Invariant($"{seen} games: the last {group.Count} let through at {released.TotalSeconds:0.0} s ({stale.Count} started again), in the match after {(inMatch - released).TotalSeconds:0.0} s, read by the fleet after {(clock.Elapsed - inMatch).TotalSeconds:0.0} s more"));
            }

            // A game has arrived once it is in a room with others; every room is full.
            await Waiting.UntilAsync(() => Arrived(db, relays) == Games, StartLimit, $"all {Games} games in rooms with others", () => Rooms(db, relays));
            output.WriteLine(Rooms(db, relays));
            Assert.Equal(
                [.. Enumerable.Repeat(RoomPlayers, RoomsPerRelay), 0, .. Enumerable.Repeat(RoomPlayers, RoomsPerRelay), 0, 0],
                relays.SelectMany(r => RoomsOf(db, r.Port).Select(room => room.Players).Order().Append(0)).ToArray());
            Assert.All(games, g => Assert.False(g.HasExited, g.Output));
        }
        finally
        {
            foreach (var game in games)
            {
                game.Dispose();
            }

            foreach (var (relay, _) in relays)
            {
                relay.Dispose();
            }
        }
    }

    public void Dispose() => folder.Dispose();

    private static string Address(int port) => $"127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}";

    private static int Arrived(IDatabase db, List<(ZentariProcess Process, int Port)> relays)
        => relays.Sum(r => RoomsOf(db, r.Port).Where(room => room.Players >= 2).Sum(room => room.Players));

    private static List<(int Players, int MaxPlayers)> RoomsOf(IDatabase db, int port)
    {
        var json = (string?)db.StringGet("zentari:fleet:rooms:" + Address(port));
        if (json is null)
        {
            return [];
        }

        using var rooms = JsonDocument.Parse(json);
        return [.. rooms.RootElement.EnumerateArray().Select(r => (r.GetProperty("players").GetInt32(), r.GetProperty("maxPlayers").GetInt32()))];
    }

    private static string Rooms(IDatabase db, List<(ZentariProcess Process, int Port)> relays)
        => string.Join("; ", relays.Select(r => $"{Address(r.Port)}: rooms {string.Join(' ', RoomsOf(db, r.Port).Select(room => $"{room.Players}/{room.MaxPlayers}"))}"));

    private static int Registered(ZentariProcess relay)
    {
        var port = relay.WaitForListeningPort(StartLimit);
        relay.ExpectOutput("Registered in the fleet directory", StartLimit);
        return port;
    }

    private ZentariProcess StartRelay(RedisServer redis)
    {
        var info = folder.Combine($"gameinfo-{Guid.NewGuid():N}.json");
        File.WriteAllText(info, $$"""{"password":"{{Password}}","version":"1","news":"fleet"}""");
        return ZentariProcess.StartRelay(
        [
            "--bind", "127.0.0.1", "--port", "0", "--password", Password, "--game-info-file", info, "--fleet", redis.Url, "--public-address", "127.0.0.1",
            "--max-rooms", $"{RoomsPerRelay}", "--max-room-players", $"{RoomPlayers}",
            // Each of the twelve groups waits for the fleet to be read again: twice a second
            // rather than once; the entries' time-to-live stays the default, so that a relay
            // slowed by a busy machine is not forgotten meanwhile.
            "--fleet-refresh", "0.5",
        ]);
    }
}
