using System.Globalization;
using System.Net;
using System.Text.Json;
using StackExchange.Redis;
using Zentari.Messaging;
using Zentari.RelayServer.Tests.Rooms;
using Zentari.RelayServer.Tests.Support;

namespace Zentari.RelayServer.Tests.Fleet;

/// <summary>Relays in one process registering in a real redis-server on loopback.</summary>
public sealed class FleetRegistrationTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    [RedisFact]
    public async Task ARelayWritesItsEntryAndRoomsWithATimeToLiveHoldsNoCodeInTheClearAndDeletesThemOnAStop()
    {
        using var redis = RedisServer.Start();
        using var directory = await ConnectionMultiplexer.ConnectAsync($"127.0.0.1:{redis.Port}");
        var db = directory.GetDatabase();
        var relay = await StartRelayAsync(redis, "eu", o => o.MaxRooms = 3);
        var self = $"127.0.0.1:{relay.Port}";
        string code;
        using (var host = relay.Peer(Transport.Udp))
        using (var friend = relay.Peer(Transport.Udp))
        using (var lobby = relay.Peer(Transport.WebSocket))
        {
            host.CreateRoom(maxPlayers: 4, name: "Den");
            (_, code) = friend.CreatePrivateRoom(maxPlayers: 2);
            var entry = await WaitForEntryAsync(db, self, e => e.Rooms == 2 && e.Players == 3);

            Assert.Equal(("eu", 3, 3, 1, RelayEntryFormat, 4096), (entry.Region, entry.MaxRooms, entry.OpenSeats, entry.LobbyPlayers, entry.Format, entry.Capacity));
            var ttl = await db.KeyTimeToLiveAsync("zentari:fleet:relay:" + self);
            Assert.InRange(ttl!.Value, TimeSpan.FromMilliseconds(1), TimeSpan.FromSeconds(4));
            Assert.Contains((RedisValue)self, await db.SetMembersAsync("zentari:fleet:relays"));

            var rooms = JsonSerializer.Deserialize((string)(await db.StringGetAsync("zentari:fleet:rooms:" + self))!, FleetJsonContext.Default.FleetRoomArray)!;
            var listed = Assert.Single(rooms, r => r.CodeHash is null);
            Assert.Equal(("Den", 1, 4, true), (listed.Name, listed.Players, listed.MaxPlayers, listed.Listed));
            var hidden = Assert.Single(rooms, r => r.CodeHash is not null);
            Assert.Equal((new JoinCodeHash(RelayFixture.Password).Of(code), false), (hidden.CodeHash, hidden.Listed));

            foreach (var key in new[] { "zentari:fleet:relay:" + self, "zentari:fleet:rooms:" + self })
            {
                Assert.DoesNotContain(code, (string)(await db.StringGetAsync(key))!, StringComparison.Ordinal);
            }
        }

        await relay.DisposeAsync();

        Assert.False(await db.KeyExistsAsync("zentari:fleet:relay:" + self));
        Assert.False(await db.KeyExistsAsync("zentari:fleet:rooms:" + self));
        Assert.DoesNotContain((RedisValue)self, await db.SetMembersAsync("zentari:fleet:relays"));
        Assert.Contains(relay.Logs.Lines, l => l.Contains("Left the fleet directory", StringComparison.Ordinal));
    }

    [RedisFact]
    public async Task TheDocumentNamesTheFullestRelayOrTheHolderOfACodeAndAJoinWithThatCodeElsewhereIsToldWhereItLives()
    {
        using var redis = RedisServer.Start();
        await using var first = await StartRelayAsync(redis, "eu");
        await using var second = await StartRelayAsync(redis, "eu");
        using var host = second.Peer(Transport.Udp);
        var (_, code) = host.CreatePrivateRoom(maxPlayers: 4);
        using var http = new HttpClient();

        // The code's room is on the second relay; once the first has read the fleet, its document
        // says so, whatever region is asked (none of the fleet is in "us": without the code the
        // first relay would name itself).
        await WaitForPrivateRoomsAsync(http, first, 1);
        Assert.Equal(second.Port, Document(http, first, $"&region=us&code={code.ToLowerInvariant()}").Port);

        // Quick play goes to the relay with the most players (the second, with its host); a region with no relay gets the relay asked.
        Assert.Equal(second.Port, Document(http, first, "").Port);
        Assert.Equal(first.Port, Document(http, first, "&region=us").Port);
        Assert.Equal(("127.0.0.1", "pw-doc"), (Document(http, first, "").Host, Document(http, first, "").Password));

        // A join with the code at the first relay is told where the room lives, then "no room" as an older game expects.
        using var friend = first.Peer(Transport.Udp);
        friend.SendJoinWithCode(code);
        var (where, port) = ExpectOrShowLog(friend, first, OpCodes.RoomElsewhere).Read(r => (r.ReadText(), r.ReadInt32()));
        Assert.Equal(("127.0.0.1", second.Port), (where, port));
        Assert.Equal((int)NoRoomReason.NoSuchRoom, friend.Expect(OpCodes.NoRoomWithCode).Read(r => r.ReadInt32()));

        // A right code held elsewhere costs no budget: the tenth try still gets the answer.
        for (var i = 0; i < 9; i++)
        {
            friend.SendJoinWithCode(code);
            friend.Expect(OpCodes.RoomElsewhere);
            friend.Expect(OpCodes.NoRoomWithCode);
        }

        friend.SendJoinWithCode(code);
        friend.Expect(OpCodes.RoomElsewhere);
    }

    [RedisFact]
    public async Task TheDocumentListsTheFleetsRegionsWithARelayToPingAndNamesTheRegionOfTheRelayItNames()
    {
        using var redis = RedisServer.Start();
        await using var euA = await StartRelayAsync(redis, "eu");
        await using var euB = await StartRelayAsync(redis, "eu");
        await using var us = await StartRelayAsync(redis, "us");
        await using var plain = await StartRelayAsync(redis, "");
        using var http = new HttpClient();
        foreach (var relay in new[] { euA, us, plain })
        {
            await Waiting.UntilAsync(() => Regions(http, relay, "").Count == 2, Limit, "the fleet's two regions in every relay's document");
        }

        // Every relay lists the same relay to ping for a region: the lowest address of it.
        var lowestEu = string.CompareOrdinal($"127.0.0.1:{euA.Port}", $"127.0.0.1:{euB.Port}") < 0 ? euA.Port : euB.Port;
        string[] expected = [$"eu=127.0.0.1:{lowestEu}", $"us=127.0.0.1:{us.Port}"];
        foreach (var relay in new[] { euA, us, plain })
        {
            Assert.Equal(expected, Regions(http, relay, ""));
        }

        Assert.Equal((us.Port, "us"), Chosen(http, euA, "&region=US"));
        Assert.Equal("eu", Chosen(http, us, "&region=eu").Region);

        // A region without relays gets the relay asked, with its own region; a relay without a region names none.
        Assert.Equal((us.Port, "us"), Chosen(http, us, "&region=mars"));
        Assert.Equal((plain.Port, null), Chosen(http, plain, "&region=mars"));
    }

    [RedisFact]
    public async Task ADocumentLooksACodeUpOnlyWithinTheAddresssBudgetOfWrongCodes()
    {
        using var redis = RedisServer.Start();
        await using var first = await StartRelayAsync(redis, "eu", o => o.WrongCodeBurst = 3);
        await using var second = await StartRelayAsync(redis, "us");
        using var host = second.Peer(Transport.Udp);
        var (_, code) = host.CreatePrivateRoom(maxPlayers: 4);
        using var http = new HttpClient();
        await WaitForPrivateRoomsAsync(http, first, 1);

        // A right code costs nothing, however often it is asked.
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(second.Port, Document(http, first, $"&code={code}").Port);
        }

        // Codes that open no room spend the address's guesses, as joins with them would; then even
        // the right code is not looked up (the quick-play choice instead), so the document tells a
        // guesser nothing more than the relay's own join does.
        var wrong = code == "BCDFGH" ? "BCDFGJ" : "BCDFGH";
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(first.Port, Document(http, first, $"&code={wrong}").Port);
        }

        Assert.Equal(first.Port, Document(http, first, $"&code={code}").Port);
        Assert.Equal((3, 1), (first.Host.Counters.WrongCodes, first.Host.Counters.CodeGuessesRefused));
    }

    [RedisFact]
    public async Task ARelayThatLosesRedisKeepsItsRoomsSaysItIsDegradedAndRegistersAgainWhenRedisIsBack()
    {
        var redis = RedisServer.Start();
        try
        {
            await using var relay = await StartRelayAsync(redis, "");
            using var host = relay.Peer(Transport.Udp);
            var roomId = host.CreateRoom(maxPlayers: 4);
            using var http = new HttpClient();
            var self = $"127.0.0.1:{relay.Port}";
            using (var directory = await ConnectionMultiplexer.ConnectAsync($"127.0.0.1:{redis.Port}"))
            {
                await WaitForEntryAsync(directory.GetDatabase(), self, e => e.Rooms == 1);
            }

            redis.Stop();
            await Waiting.UntilAsync(() => Health(http, relay) == (HttpStatusCode.OK, "degraded: the fleet directory does not answer\n"), Limit, "/healthz saying degraded", () => string.Join('\n', relay.Logs.Lines));
            Assert.Contains(relay.Logs.Lines, l => l.Contains("Lost the fleet directory redis://127.0.0.1:", StringComparison.Ordinal) && l.Contains("still serving this relay's rooms", StringComparison.Ordinal));
            Assert.Contains("zentari_relay_fleet_directory_up 0", await http.GetStringAsync(new Uri($"http://127.0.0.1:{relay.Port}/metrics")), StringComparison.Ordinal);

            // The room goes on: a member joins it, and the document names this relay, the only one it knows.
            using var member = relay.Peer(Transport.Udp);
            member.Join(roomId);
            Assert.Equal(relay.Port, Document(http, relay, "").Port);

            redis = RedisServer.Start(redis.Port);
            using var again = await ConnectionMultiplexer.ConnectAsync($"127.0.0.1:{redis.Port}");
            var entry = await WaitForEntryAsync(again.GetDatabase(), self, e => e.Rooms == 1 && e.Players == 2);
            Assert.Equal(1, relay.Host.OpenRooms);
            await Waiting.UntilAsync(() => Health(http, relay) == (HttpStatusCode.OK, "ok\n"), Limit, "/healthz saying ok again");

            // The line may come a moment after the state that /healthz reads.
            await Waiting.UntilAsync(
                () => relay.Logs.Lines.Any(l => l.Contains("Registered again in the fleet directory", StringComparison.Ordinal)),
                Limit,
                "the relay saying it registered again",
                () => string.Join('\n', relay.Logs.Lines));
            Assert.Equal(self, entry.Address);
        }
        finally
        {
            redis.Dispose();
        }
    }

    private const int RelayEntryFormat = 1;

    private static Received ExpectOrShowLog(TestPeer peer, RelayFixture relay, OpCodes tag)
    {
        try
        {
            return peer.Expect(tag);
        }
        catch (Exception error) when (error is not OutOfMemoryException)
        {
            throw new InvalidOperationException($"{error.Message}\nThe relay's log:\n{string.Join('\n', relay.Logs.Lines)}", error);
        }
    }

    private static Task<RelayFixture> StartRelayAsync(RedisServer redis, string region, Action<RelayServerOptions>? configure = null)
        => RelayFixture.StartAsync(o =>
        {
            o.Fleet = redis.Url;
            o.PublicAddress = "127.0.0.1";
            o.Region = region;
            o.GameInfo = new GameInfoDocument { Password = "pw-doc", News = "fleet" };
            configure?.Invoke(o);
        });

    private static async Task<FleetRelay> WaitForEntryAsync(IDatabase db, string address, Func<FleetRelay, bool> wanted)
    {
        FleetRelay? last = null;
        await Waiting.UntilAsync(
            () =>
            {
                try
                {
                    var json = (string?)db.StringGet("zentari:fleet:relay:" + address);
                    last = json is null ? null : JsonSerializer.Deserialize(json, FleetJsonContext.Default.FleetRelay);
                }
                catch (RedisException)
                {
                    last = null;
                }

                return last is not null && wanted(last);
            },
            Limit,
            $"the fleet entry of {address}",
            () => $"last entry: {last}");
        return last!;
    }

    private static (string? Host, int Port, string? Password) Document(HttpClient http, RelayFixture relay, string query)
    {
        var body = http.GetStringAsync(new Uri($"http://127.0.0.1:{relay.Port}/uc?export=download&id=zentari{query}")).GetAwaiter().GetResult();
        using var json = JsonDocument.Parse(body);
        var root = json.RootElement;
        return (root.GetProperty("relayIp").GetString(), int.Parse(root.GetProperty("relayPort").GetString()!, CultureInfo.InvariantCulture), root.GetProperty("password").GetString());
    }

    private static Task WaitForPrivateRoomsAsync(HttpClient http, RelayFixture relay, int count)
        => Waiting.UntilAsync(
            () => http.GetStringAsync(new Uri($"http://127.0.0.1:{relay.Port}/metrics")).GetAwaiter().GetResult().Contains($"zentari_relay_fleet_private_rooms {count}\n", StringComparison.Ordinal),
            Limit,
            $"the relay knowing {count} private room(s) of the fleet");

    private static JsonElement DocumentJson(HttpClient http, RelayFixture relay, string query)
    {
        var body = http.GetStringAsync(new Uri($"http://127.0.0.1:{relay.Port}/uc?export=download&id=zentari{query}")).GetAwaiter().GetResult();
        using var json = JsonDocument.Parse(body);
        return json.RootElement.Clone();
    }

    private static List<string> Regions(HttpClient http, RelayFixture relay, string query)
        => DocumentJson(http, relay, query).TryGetProperty("regions", out var regions)
            ? [.. regions.EnumerateArray().Select(r => $"{r.GetProperty("name").GetString()}={r.GetProperty("ping").GetString()}")]
            : [];

    private static (int Port, string? Region) Chosen(HttpClient http, RelayFixture relay, string query)
    {
        var root = DocumentJson(http, relay, query);
        return (int.Parse(root.GetProperty("relayPort").GetString()!, CultureInfo.InvariantCulture), root.TryGetProperty("region", out var region) ? region.GetString() : null);
    }

    private static (HttpStatusCode, string) Health(HttpClient http, RelayFixture relay)
    {
        using var response = http.GetAsync(new Uri($"http://127.0.0.1:{relay.Port}/healthz")).GetAwaiter().GetResult();
        return (response.StatusCode, response.Content.ReadAsStringAsync().GetAwaiter().GetResult());
    }
}
