using System.Diagnostics;
using System.Globalization;
using System.Net;
using Zentari.Game.Relay;
using Zentari.Messaging;

namespace Zentari.Benchmarks.Relay;

/// <summary>
/// <c>dotnet run -c Release --project bench/Zentari.Benchmarks -- handover [--rounds N]</c>: the
/// relay's part of a host handover, on UDP and on WebSocket, planned (the host sends HandOver) and
/// lost (the host's connection closes): from the host going to the successor's NowHosting, to the
/// other member's HostMoved, and to that member's ServerJoined after its RejoinRoom (the member is
/// back in the room under the new host, as far as the relay goes). A host that vanishes without
/// closing (a killed process on UDP) is noticed only after the relay's silent-peer time-out, which
/// comes on top. Every wait is bounded.
/// </summary>
internal static class HandoverBenchmark
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    public static int Run(string[] args)
    {
        var rounds = args.SkipWhile(a => a != "--rounds").Skip(1).Select(a => int.Parse(a, CultureInfo.InvariantCulture)).FirstOrDefault(20);
        Console.WriteLine($"Load average (1, 5, 15 min, runnable/all, last pid): {File.ReadAllText("/proc/loadavg").Trim()}");
        Console.WriteLine(FormattableString.Invariant($"In-process relay on loopback; 1 host, 1 successor, 1 member; {rounds} rounds per case; milliseconds, median / p90"));
        // The game's WebSocket connection lives in a world, as in the game.
        using var scope = new Zentari.Engine.World("handover").Enter();

        // Every round opens a room and three connections from the same address: the relay's limits for churn are lifted.
        var relay = new RelayServer.RelayServerHost(new RelayServer.RelayServerOptions
        {
            BindAddress = "127.0.0.1",
            Port = 0,
            Password = InProcessRelay.Password,
            RoomsPerMinutePerAddress = 1_000_000,
            RoomCreationBurst = 1_000_000,
            MaxRoomsPerAddress = 1_000,
            MaxPeersPerAddress = 10_000,
            MaxPendingConnectionsPerAddress = 1_000,
        });
        relay.StartAsync().GetAwaiter().GetResult();
        foreach (var webSocket in new[] { false, true })
        {
            foreach (var planned in new[] { true, false })
            {
                var samples = new List<(double Hosting, double Moved, double Rejoined)>();
                for (var i = 0; i < rounds; i++)
                {
                    samples.Add(Round(relay.Port, webSocket, planned));
                }

                Console.WriteLine(FormattableString.Invariant(
                    $"{(webSocket ? "WebSocket" : "UDP"),-9} {(planned ? "planned" : "lost"),-7}  NowHosting {Stat(samples.Select(s => s.Hosting))}  HostMoved {Stat(samples.Select(s => s.Moved))}  member back (ServerJoined) {Stat(samples.Select(s => s.Rejoined))}"));
            }
        }

        relay.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return 0;
    }

    private static (double, double, double) Round(int port, bool webSocket, bool planned)
    {
        using var host = Peer.Connect(port, webSocket);
        using var successor = Peer.Connect(port, webSocket);
        using var member = Peer.Connect(port, webSocket);
        host.Send(OpCodes.CreateRoom, w =>
        {
            w.WriteInt32(10);
            w.WriteText("Handover");
            w.WriteBoolean(false);
            w.WriteText(string.Empty);
            w.WriteBoolean(true);
            w.WriteText("10.0.0.1");
        });
        var room = host.Expect(OpCodes.RoomCreated).ReadUInt16();
        var successorId = successor.JoinAbleToFollow(room);
        member.JoinAbleToFollow(room);
        host.Send(OpCodes.NameSuccessors, w =>
        {
            w.WriteInt32(1);
            w.WriteUInt16(successorId);
        });
        host.Send(OpCodes.RequestServers);
        host.Expect(OpCodes.ServerListResponse);

        var clock = Stopwatch.StartNew();
        if (planned)
        {
            host.Send(OpCodes.HandOver);
        }
        else
        {
            host.Close();
        }

        double hosting = 0, moved = 0;
        Peer.PumpUntil([successor, member], () => $"NowHosting {hosting > 0}, HostMoved {moved > 0}, successor heard {successor.Heard}, member heard {member.Heard}", () =>
        {
            if (hosting == 0 && successor.Has(OpCodes.NowHosting))
            {
                hosting = clock.Elapsed.TotalMilliseconds;
            }

            if (moved == 0 && member.Has(OpCodes.HostMoved))
            {
                moved = clock.Elapsed.TotalMilliseconds;
                member.Send(OpCodes.RejoinRoom);
            }

            return hosting > 0 && moved > 0 && member.Has(OpCodes.ServerJoined);
        });
        return (hosting, moved, clock.Elapsed.TotalMilliseconds);
    }

    private static string Stat(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return FormattableString.Invariant($"{sorted[sorted.Count / 2],6:F1} / {sorted[(int)(sorted.Count * 0.9)],6:F1}");
    }

    /// <summary>A game's relay connection as far as the handover goes.</summary>
    private sealed class Peer : IDisposable
    {
        private readonly RelayClient client = new();
        private readonly WebSocketClientConnection? socket;
        private readonly List<(ushort Tag, byte[] Payload)> inbox = [];

        private Peer(int port, bool webSocket)
        {
            client.MessageReceived += (_, e) => inbox.Add((e.Tag, e.Message.Payload.ToArray()));
            if (webSocket)
            {
                socket = new WebSocketClientConnection("127.0.0.1", port);
                client.Connect(socket);
            }
            else
            {
                client.Connect(IPAddress.Loopback, port, noDelay: true);
            }
        }

        public static Peer Connect(int port, bool webSocket)
        {
            var peer = new Peer(port, webSocket);
            peer.Expect(OpCodes.AuthenticationRequest);
            peer.Send(OpCodes.AuthenticationResponse, w => w.WriteText(InProcessRelay.Password));
            peer.Expect(OpCodes.Authenticated);
            return peer;
        }

        public string Heard => string.Join(" ", inbox.Select(m => (OpCodes)m.Tag));

        public static void PumpUntil(IReadOnlyList<Peer> peers, Func<bool> done) => PumpUntil(peers, () => "nothing", done);

        public static void PumpUntil(IReadOnlyList<Peer> peers, Func<string> seen, Func<bool> done)
        {
            var clock = Stopwatch.StartNew();
            while (!done())
            {
                if (clock.Elapsed > Wait)
                {
                    throw new TimeoutException($"the handover did not complete within 10 s: {seen()}");
                }

                foreach (var peer in peers)
                {
                    peer.Pump();
                }

                Thread.Yield();
            }
        }

        public ushort JoinAbleToFollow(ushort room)
        {
            Send(OpCodes.JoinServer, w =>
            {
                w.WriteUInt16(room);
                w.WriteBoolean(true);
                w.WriteText("10.0.0.2");
            });
            var id = Expect(OpCodes.ServerJoined).ReadUInt16();
            Send(OpCodes.CanTakeOver);

            // A room-list round trip makes sure the relay has taken it in before the host is made to
            // go (a keep-alive would not: the WebSocket connection sends its own every second).
            Send(OpCodes.RequestServers);
            Expect(OpCodes.ServerListResponse);
            return id;
        }

        public bool Has(OpCodes tag) => inbox.Any(m => m.Tag == (ushort)tag);

        public MessageReader Expect(OpCodes tag)
        {
            PumpUntil([this], () => Has(tag));
            var found = inbox.First(m => m.Tag == (ushort)tag);
            inbox.Remove(found);
            return MessageReader.Create(found.Payload, 0, found.Payload.Length);
        }

        public void Send(OpCodes tag, Action<MessageWriter>? fields = null)
        {
            using var writer = MessageWriter.Create();
            fields?.Invoke(writer);
            client.SendMessage((ushort)tag, writer, SendMode.Reliable);
            client.Flush();
        }

        public void Close() => client.Disconnect();

        public void Dispose()
        {
            client.Dispose();
            socket?.Dispose();
        }

        private void Pump()
        {
            socket?.Pump();
            client.DispatchEvents();
        }
    }
}
