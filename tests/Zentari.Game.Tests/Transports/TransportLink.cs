using System.Globalization;
using Zentari.Engine;
using Zentari.Game.Relay;
using Zentari.Game.Tests.Relay;
using Zentari.Networking;

namespace Zentari.Game.Tests.Transports;

/// <summary>One end of a transport link: its world, its transport, and what the transport raised.</summary>
internal sealed record LinkEnd(World World, Transport Transport, List<(int ConnectionId, byte[] Data, int Channel)> Received, List<string> Events, LogCapture Log)
{
    public void Run(Action action)
    {
        using var scope = World.Enter();
        action();
    }

    /// <summary>The notifications, the count received and the log of this end, for a failure message.</summary>
    public string Describe() =>
        $"{string.Join(" | ", Events)}; {Received.Count} received\n  " + string.Join("\n  ", Log.Entries.Select(e => $"{e.Level} {e.Message}"));

    /// <summary>A world of its own with one transport on it, polled in the network stages as the networking layer would.</summary>
    public static LinkEnd Create<T>(string name, Action<T> configure)
        where T : Transport, new()
    {
        var world = new World(name, randomSeed: 5);
        var log = world.Log.Capture();
        T transport;
        using (world.Enter())
        using (world.BeginConstruction())
        {
            transport = new GameObject(world, "Network").AddComponent<T>();
            configure(transport);
        }

        var end = new LinkEnd(world, transport, [], [], log);
        transport.OnServerConnected += id => end.Events.Add($"server-connected {id}");
        transport.OnServerDataReceived += (id, data, channel) => end.Received.Add((id, data.ToArray(), channel));
        transport.OnServerDisconnected += id => end.Events.Add($"server-disconnected {id}");
        transport.OnClientConnected += () => end.Events.Add("client-connected");
        transport.OnClientDataReceived += (data, channel) => end.Received.Add((-1, data.ToArray(), channel));
        transport.OnClientDisconnected += () => end.Events.Add("client-disconnected");
        world.AddNetworkHook(FrameStage.NetworkReceive, () =>
        {
            transport.ServerEarlyUpdate();
            transport.ClientEarlyUpdate();
        });
        world.AddNetworkHook(FrameStage.NetworkSend, () =>
        {
            transport.ServerLateUpdate();
            transport.ClientLateUpdate();
        });
        return end;
    }
}

/// <summary>
/// A server and one connected client over one kind of transport, both worlds in this process and
/// stepped in turn with real time passing between frames: memory, UDP, or the relay transport
/// through a real relay in this process with the member on its UDP or its WebSocket endpoint.
/// </summary>
internal sealed class TransportLink : IDisposable
{
    public const string Memory = "memory";
    public const string Udp = "udp";
    public const string RelayUdp = "relay-udp";
    public const string RelayWebSocket = "relay-websocket";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly List<IDisposable> owned = [];

    private readonly WorldStepper stepper;

    private TransportLink(string kind, LinkEnd server, LinkEnd client)
    {
        Kind = kind;
        Server = server;
        Client = client;
        stepper = new WorldStepper(() => [Server.World, Client.World], RelayWorlds.FrameTime, afterFrame: WorldStepper.RealTimeBetweenFrames);
    }

    public static TheoryData<string> Kinds => [Memory, Udp, RelayUdp, RelayWebSocket];

    public string Kind { get; }

    public LinkEnd Server { get; }

    public LinkEnd Client { get; }

    /// <summary>The path has one reliable channel only, so unreliable messages arrive as reliable ones.</summary>
    public bool OneReliableChannel => Kind == RelayWebSocket;

    /// <summary>The server's id of the client's connection.</summary>
    public int ConnectionId { get; private set; }

    /// <summary>Opens a link of the kind and waits until both ends have raised their connected notifications.</summary>
    public static TransportLink Open(string kind)
    {
        var link = kind switch
        {
            Memory => OpenMemory(),
            Udp => OpenUdp(),
            RelayUdp => OpenRelay(kind, webSocketMember: false),
            RelayWebSocket => OpenRelay(kind, webSocketMember: true),
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "no such transport link"),
        };

        link.StepUntil(
            () => link.Client.Events.Contains("client-connected") && link.Server.Events.Any(e => e.StartsWith("server-connected ", StringComparison.Ordinal)),
            "the connection at both ends");
        link.ConnectionId = int.Parse(link.Server.Events.First(e => e.StartsWith("server-connected ", StringComparison.Ordinal))["server-connected ".Length..], CultureInfo.InvariantCulture);
        return link;
    }

    public void Step(int frames = 1) => stepper.Step(frames);

    public void StepUntil(Func<bool> condition, string what) =>
        stepper.StepUntil(
            condition,
            StepLimit.OfRealTime(Patience),
            $"{Kind}: {what}",
            () => $"server: {Server.Describe()}\nclient: {Client.Describe()}");

    public void Dispose()
    {
        // A relay link's ends belong to its relay worlds, which dispose of them.
        foreach (var end in owned.Count > 0 ? [] : new[] { Client, Server })
        {
            using (end.World.Enter())
            {
                foreach (var gameObject in end.World.Objects.ToArray())
                {
                    end.World.DestroyImmediate(gameObject);
                }
            }

            end.Log.Dispose();
        }

        foreach (var disposable in Enumerable.Reverse(owned))
        {
            disposable.Dispose();
        }
    }

    private static TransportLink OpenMemory()
    {
        var name = $"conformance-{Guid.NewGuid():N}";
        var server = LinkEnd.Create<MemoryTransport>("memory server", t => t.ServerName = name);
        var client = LinkEnd.Create<MemoryTransport>("memory client", _ => { });
        server.Run(server.Transport.ServerStart);
        client.Run(() => client.Transport.ClientConnect(name));
        return new TransportLink(Memory, server, client);
    }

    private static TransportLink OpenUdp()
    {
        var server = LinkEnd.Create<LiteNetTransport>("udp server", t =>
        {
            t.Port = 0;
            t.BindAddress = "127.0.0.1";
        });
        var client = LinkEnd.Create<LiteNetTransport>("udp client", _ => { });
        server.Run(server.Transport.ServerStart);
        var port = ((LiteNetTransport)server.Transport).ServerPort;
        client.Run(() => client.Transport.ClientConnect($"127.0.0.1:{port}"));
        return new TransportLink(Udp, server, client);
    }

    private static TransportLink OpenRelay(string kind, bool webSocketMember)
    {
        var relay = RelayWorlds.Start();
        var host = relay.AddPeer("relay host");
        var member = relay.AddPeer("relay member", configure: t => t.useWebsockets = webSocketMember);
        relay.StepUntil(() => host.Transport.isAuthenticated && member.Transport.isAuthenticated, what: "authentication");
        var room = host.Host();
        member.Run(() => member.Transport.ClientConnect(room.ToString(CultureInfo.InvariantCulture)));
        var link = new TransportLink(
            kind,
            new LinkEnd(host.World, host.Transport, host.Received, host.Events, host.Log),
            new LinkEnd(member.World, member.Transport, member.Received, member.Events, member.Log));

        link.owned.Add(relay);
        return link;
    }
}
