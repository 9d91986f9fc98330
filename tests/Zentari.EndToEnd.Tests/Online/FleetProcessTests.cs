using System.Diagnostics;
using System.Globalization;
using StackExchange.Redis;
using Xunit.Abstractions;
using Zentari.EndToEnd.Tests.Support;

namespace Zentari.EndToEnd.Tests.Online;

/// <summary>
/// A fleet on loopback, all real processes: a redis-server started here, three relays registering
/// in it, and headless games. A friend whose document named the first relay joins a private room
/// on the third by its code, and a friend who asks a relay's document with the code is sent to
/// the third at once; a relay killed outright leaves the directory within its entry's
/// time-to-live; Redis stopped and started again finds every relay back with its rooms.
/// </summary>
public sealed class FleetProcessTests(ITestOutputHelper output) : IDisposable
{
    private const string Password = "fleet-relay-word";
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(40);
    private readonly TemporaryFolder folder = new("zentari-fleet-");

    [RedisFact]
    public async Task FriendsMeetAcrossTheFleetAndTheDirectoryForgetsADeadRelayAndSurvivesARedisRestart()
    {
        var redis = RedisServer.Start();
        var relays = new List<(ZentariProcess Process, int Port)>();
        try
        {
            // A region each, so that each relay's document (for its own region) names itself.
            for (var i = 1; i <= 3; i++)
            {
                relays.Add(StartRelay(redis, $"r{i}"));
            }

            var (third, thirdPort) = relays[2];
            string[] common = ["--headless", "--force-relay", "--match-time", "30", "--duration", "90"];
            // The host plays in the third relay's region by its own choice (its settings), not the nearest one.
            Directory.CreateDirectory(folder.Combine("host"));
            File.WriteAllText(folder.Combine("host", "settings.json"), """{"region":"r3"}""");
            using var host = Start([.. common, "--game-info-url", DocumentUrl(thirdPort), "--create-room", "Den", "--private", "--max-players", "4"], "host");
            host.ExpectOutput("Room code: ", StartLimit, () => $"relay:\n{third.Output}");
            var code = CodeIn(host.Output);

            // The first relay learns the third's rooms within a refresh or two.
            using var directory = await ConnectionMultiplexer.ConnectAsync($"127.0.0.1:{redis.Port}");
            var db = directory.GetDatabase();
            using var http = new HttpClient();
            Waiting.Until(() => Get(http, $"http://127.0.0.1:{relays[0].Port}/metrics").Contains("zentari_relay_fleet_private_rooms 1\n", StringComparison.Ordinal), StartLimit, "the first relay knowing the third's room");

            // A friend whose document comes from a plain file host (which knows nothing of codes)
            // is sent to the first relay; its join is told where the room lives and follows. A
            // friend asking a relay's document with its code is sent to the third relay at once.
            using var fileHost = LoopbackHttpServer.Answering("HTTP/1.1 200 OK", Get(http, DocumentUrl(relays[0].Port) + "&region=r1"));
            var friend = Start([.. common, "--game-info-url", fileHost.Url("/uc?export=download&id=zentari"), "--join-code", code], "friend");
            using var direct = Start([.. common, "--game-info-url", DocumentUrl(relays[0].Port), "--join-code", code], "direct");
            using (friend)
            {
                friend.ExpectOutput("In the match", StartLimit, () => $"host:\n{host.Output}\nfirst relay:\n{relays[0].Process.Output}");
                Assert.True(friend.Output.Contains("moving there", StringComparison.Ordinal), $"The friend sent to the first relay did not move:\n{friend.Output}\nfirst relay:\n{relays[0].Process.Output}");
                Assert.Contains($"Sent peer", relays[0].Process.Output, StringComparison.Ordinal);
                direct.ExpectOutput("In the match", StartLimit, () => $"host:\n{host.Output}\nthird relay:\n{third.Output}");
                Assert.True(
                    direct.Output.Contains($"code={code}", StringComparison.Ordinal) && direct.Output.Contains($"relay 127.0.0.1:{thirdPort}", StringComparison.Ordinal) && !direct.Output.Contains("moving there", StringComparison.Ordinal),
                    $"The friend asking with its code was not sent to the third relay ({thirdPort}) at once:\n{direct.Output}\nfirst relay:\n{relays[0].Process.Output}");

                // A relay killed outright stays listed at most its time-to-live (4 s).
                var (second, secondPort) = relays[1];
                var entry = $"zentari:fleet:relay:127.0.0.1:{secondPort}";
                Assert.True(await db.KeyExistsAsync(entry));
                Assert.Contains($"\"{secondPort}\"", Get(http, DocumentUrl(relays[0].Port) + "&region=r2"), StringComparison.Ordinal);
                var killedAt = Stopwatch.StartNew();
                second.Signal("KILL");
                await Waiting.UntilAsync(() => !db.KeyExists(entry), TimeSpan.FromSeconds(10), "the killed relay's entry gone");
                output.WriteLine($"a relay killed with SIGKILL stayed listed {killedAt.Elapsed.TotalSeconds:0.0} s");
                await Waiting.UntilAsync(
                    () => !Get(http, DocumentUrl(relays[0].Port) + "&region=r2").Contains($"\"{secondPort}\"", StringComparison.Ordinal),
                    TimeSpan.FromSeconds(10),
                    "the first relay no longer naming the killed one");

                // Redis goes away: the match goes on, the relays say they are degraded, and once
                // Redis is back (empty) every live relay registers again with its rooms.
                redis.Stop();
                foreach (var (relay, _) in new[] { relays[0], relays[2] })
                {
                    relay.ExpectOutput("Lost the fleet directory", StartLimit);
                }

                Assert.Equal("degraded: the fleet directory does not answer\n", await http.GetStringAsync(new Uri($"http://127.0.0.1:{thirdPort}/healthz")));
                redis.Dispose();
                redis = RedisServer.Start(redis.Port);
                using var again = await ConnectionMultiplexer.ConnectAsync($"127.0.0.1:{redis.Port}");
                var fresh = again.GetDatabase();
                await Waiting.UntilAsync(
                    () => fresh.StringGet($"zentari:fleet:rooms:127.0.0.1:{thirdPort}").ToString().Contains("codeHash", StringComparison.Ordinal)
                        && fresh.KeyExists($"zentari:fleet:relay:127.0.0.1:{relays[0].Port}"),
                    StartLimit,
                    "the relays registered again with their rooms");
                Assert.False(host.HasExited, host.Output);
                Assert.False(friend.HasExited, friend.Output);
                Assert.False(direct.HasExited, direct.Output);
                Assert.DoesNotContain("left room", host.Output, StringComparison.OrdinalIgnoreCase);
            }
        }
        finally
        {
            foreach (var (relay, _) in relays)
            {
                relay.Dispose();
            }

            redis.Dispose();
        }
    }

    public void Dispose() => folder.Dispose();

    private static string Get(HttpClient http, string url) => http.GetStringAsync(new Uri(url)).GetAwaiter().GetResult();

    private (ZentariProcess, int) StartRelay(RedisServer redis, string region)
    {
        var info = folder.Combine($"gameinfo-{Guid.NewGuid():N}.json");
        File.WriteAllText(info, $$"""{"password":"{{Password}}","version":"1","news":"fleet"}""");
        var relay = ZentariProcess.StartRelay(["--bind", "127.0.0.1", "--port", "0", "--password", Password, "--game-info-file", info, "--max-rooms", "2", "--fleet", redis.Url, "--public-address", "127.0.0.1", "--region", region]);
        var port = relay.WaitForListeningPort(StartLimit);
        relay.ExpectOutput("Registered in the fleet directory", StartLimit);
        return (relay, port);
    }

    private static string DocumentUrl(int port) => $"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}/uc?export=download&id=zentari";

    private static string CodeIn(string text)
    {
        const string marker = "Room code: ";
        var start = text.IndexOf(marker, StringComparison.Ordinal) + marker.Length;
        return text.Substring(start, 6);
    }

    private ZentariProcess Start(string[] arguments, string name) => ZentariProcess.Start(
        [.. arguments, "--seed", "7", "--report", folder.Combine($"{name}.json"), "--settings-dir", folder.Combine(name)]);
}
