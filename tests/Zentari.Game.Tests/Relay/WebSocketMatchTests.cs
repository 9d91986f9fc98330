using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Relay;
using Zentari.Networking;
using Zentari.RelayServer;

namespace Zentari.Game.Tests.Relay;

/// <summary>
/// A host and a member with their networking layers through the real relay, the member on the
/// WebSocket path, which carries the unreliable packets reliably: the match must go on as on UDP.
/// </summary>
public sealed class WebSocketMatchTests
{
    private const string Password = "websocket match";
    private const float FrameTime = 1f / 60f;

    [Fact]
    public async Task AWebSocketMemberStaysInTheMatchAndFollowsTheHostsChanges()
    {
        await using var relay = new RelayServerHost(RelayWorlds.Options(Password));
        await relay.StartAsync();
        var (host, hostManager, hostTransport, hostLog) = Game("host", relay.Port, webSocket: false);
        var (member, memberManager, memberTransport, memberLog) = Game("member", relay.Port, webSocket: true);
        try
        {
            // The relay connection is made in the background.
            Assert.True(Step([host, member], () => hostTransport.Available()), "the host did not reach the relay");
            using (host.Enter())
            {
                hostManager.StartHost();
                Assert.True(hostManager.IsNetworkActive, "the host did not start");
                NetworkServer.Spawn(host.Instantiate(Counter.Template, new Vector3(1, 2, 0)));
            }

            Assert.True(Step([host, member], () => memberTransport.Available() && memberTransport.isAuthenticated), "the member did not reach the relay over WebSocket");
            Assert.True(Step([host, member], () => hostTransport.isConnected), "the relay did not confirm the host's room");
            using (member.Enter())
            {
                memberManager.NetworkAddress = hostTransport.serverID.ToString(CultureInfo.InvariantCulture);
                memberManager.StartClient();
            }

            Assert.True(Step([host, member], () => member.FindObjectOfType<Counter>() is not null), $"the member never got the host's object. Host: {string.Join(" / ", hostLog.Entries.Select(e => e.Message))}\nMember: {string.Join(" / ", memberLog.Entries.Select(e => e.Message))}");

            // Long enough for the networking layer's repeats of reliable messages, sent on the
            // unreliable channel, to have come through the WebSocket many times.
            var clock = Stopwatch.StartNew();
            Step([host, member], () => clock.Elapsed > TimeSpan.FromSeconds(2));

            var hostCounter = host.FindObjectOfType<Counter>()!;
            var memberCounter = member.FindObjectOfType<Counter>()!;
            Assert.True(memberManager.IsNetworkActive, $"the member left the match: {string.Join(" / ", memberLog.Entries.Select(e => e.Message))}");
            Assert.DoesNotContain(hostLog.Entries, e => e.Message.StartsWith("Dropping connection", StringComparison.Ordinal));
            Assert.DoesNotContain(memberLog.Entries, e => e.Level >= LogSeverity.Warning);

            // The member's copy follows: it reaches what the host holds now (how far behind it is
            // on the way depends on the machine's load, and is no part of what is proven here).
            var target = hostCounter.Value;
            Assert.True(Step([host, member], () => memberCounter.Value >= target), $"the member's copy stayed at {memberCounter.Value}, the host's was {target}");
            Assert.True(memberCounter.Value > 60, "the member's copy hardly moved");
        }
        finally
        {
            Shut(member, memberManager);
            Shut(host, hostManager);
            hostLog.Dispose();
            memberLog.Dispose();
        }
    }

    private static bool Step(World[] worlds, Func<bool> done, double seconds = 20) =>
        new WorldStepper(() => worlds, FrameTime, afterFrame: WorldStepper.RealTimeBetweenFrames).TryStepUntil(done, StepLimit.OfRealTime(TimeSpan.FromSeconds(seconds)));

    private static (World, NetworkManager, RelayTransport, LogCapture) Game(string name, int relayPort, bool webSocket)
    {
        var world = new World(name, randomSeed: 5);
        var log = world.Log.Capture();
        using (world.Enter())
        using (world.BeginConstruction())
        {
            var root = new GameObject(world, "Network");
            root.AddComponent<RelayClientComponent>();
            var transport = root.AddComponent<RelayTransport>();
            transport.relayIP = "127.0.0.1";
            transport.relayPort = (ushort)relayPort;
            transport.relayPassword = Password;
            transport.useWebsockets = webSocket;
            var manager = root.AddComponent<NetworkManager>();
            manager.AutoCreatePlayer = false;
            manager.SpawnTemplates.Add(Counter.Template);
            return (world, manager, transport, log);
        }
    }

    private static void Shut(World world, NetworkManager manager)
    {
        using (world.Enter())
        {
            // The manager shares its object with the relay client and transport, so this takes
            // down the whole networking side of the world.
            world.DestroyImmediate(manager.GameObject);
        }
    }

    /// <summary>A server-driven object: a counter that moves on every server frame, and a moving transform.</summary>
    private sealed class Counter : NetworkBehaviour
    {
        public static readonly Template Template = new("websocket-match-counter", Build);

        private readonly SyncVar<int> count;

        public Counter() => count = AddSyncVar(0);

        public int Value => count.Value;

        protected override void Update()
        {
            // On the member this does nothing, which leaves its value to the synchronisation.
            if (IsServer)
            {
                count.Value++;
                // Each count turns the object 0.05 radians on a unit circle, about 126 counts a
                // lap, so NetworkTransform has a change to send on every server frame. The first
                // update also replaces the spawn position.
                Transform.Position = new Vector3(MathF.Cos(count.Value * 0.05f), MathF.Sin(count.Value * 0.05f), 0);
            }
        }

        private static GameObject Build(World world)
        {
            var root = new GameObject(world, "Counter");
            // Ties the object to the registered template, by which the other side knows what to
            // build.
            root.AddComponent<NetworkIdentity>().TemplateId = Template.Id;
            root.AddComponent<Counter>();
            root.AddComponent<NetworkTransform>();
            return root;
        }
    }
}
