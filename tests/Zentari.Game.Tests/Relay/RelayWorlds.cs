using Zentari.Engine;
using Zentari.Game.Relay;
using Zentari.Networking;
using Zentari.RelayServer;

namespace Zentari.Game.Tests.Relay;

/// <summary>
/// A real relay server in this process on a free loopback port, and game worlds that reach it
/// through real relay transports, stepped in turn with real time passing between frames.
/// </summary>
internal sealed class RelayWorlds : IDisposable
{
    public const string Password = "swordfish at noon";
    public const float FrameTime = 1f / 60f;

    /// <summary>
    /// The game time a member gives the relay to answer its join here. These worlds step a 60th of
    /// a second a frame with a millisecond between frames, about fourteen times faster than real
    /// time (600 frames in some 0.7 s), so the game's own 10 s passed within a second of real time
    /// and a moment's hold-up on a busy machine ended a join that was being answered. The tests'
    /// own waits, in real time, say what they saw when an answer never comes; tests of the
    /// time-out set their own.
    /// </summary>
    public const float JoinTimeout = 600f;
    /// <summary>How long a wait on the relay and the other worlds may take before it fails (generous: a busy machine is slow).</summary>
    public static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(20);

    private readonly List<RelayPeer> peers = [];
    private readonly WorldStepper stepper;

    private RelayWorlds(RelayServerHost relay)
    {
        Relay = relay;
        stepper = new WorldStepper(() => peers.Select(p => p.World), FrameTime, afterFrame: WorldStepper.RealTimeBetweenFrames);
    }

    public RelayServerHost Relay { get; }

    public int Port => Relay.Port;

    public IReadOnlyList<RelayPeer> Peers => peers;

    /// <summary>
    /// A relay's settings for these tests: loopback, any free port, and a generous wait for a
    /// game's password. A game answers within milliseconds, but on a busy machine its world may
    /// not be stepped for seconds; the relay's own tests check the time-out itself.
    /// </summary>
    public static RelayServerOptions Options(string password = Password) =>
        new() { BindAddress = "127.0.0.1", Port = 0, Password = password, AuthenticationTimeoutSeconds = 30 };

    public static RelayWorlds Start(Action<RelayServerOptions>? configure = null)
    {
        var options = Options();
        configure?.Invoke(options);
        var relay = new RelayServerHost(options);
        relay.StartAsync().GetAwaiter().GetResult();
        return new RelayWorlds(relay);
    }

    /// <summary>A UDP port number for a direct-connect server (both ends use the same one), free on every address a moment ago.</summary>
    public static int FreeUdpPort() => LoopbackPorts.ReserveUdp().Release();

    /// <summary>A world whose relay transport is connected (not yet authenticated) to the relay.</summary>
    public RelayPeer AddPeer(string name, int? directPort = null, Action<RelayTransport>? configure = null, bool connect = true)
    {
        var peer = new RelayPeer(name, Port, directPort, configure);
        peers.Add(peer);
        if (connect)
        {
            // The connection is made in the background: wait until it is up or has failed.
            peer.Run(() => peer.Transport.ConnectToRelay());
            peer.StepUntil(() => peer.RelayClient.ConnectionState != Zentari.Messaging.ConnectionState.Connecting, what: "the relay connection made or refused");
        }

        return peer;
    }

    /// <summary>Stops the relay server, as a crash or a lost network would end it for every game.</summary>
    public void StopRelay() => Relay.StopAsync().GetAwaiter().GetResult();

    /// <summary>Steps every world one frame, then lets real time pass for the network threads.</summary>
    public void Step(int frames = 1) => stepper.Step(frames);

    /// <summary>Steps until the condition holds; fails after <paramref name="wait"/> of real time with what each world saw.</summary>
    public void StepUntil(Func<bool> condition, TimeSpan? wait = null, string? what = null) =>
        stepper.StepUntil(condition, StepLimit.OfRealTime(wait ?? DefaultWait), what ?? "The condition", () => string.Join("\n", peers.Select(p => p.Describe())));

    /// <summary>Steps for a while so that anything in flight arrives.</summary>
    public void Settle(int frames = 30) => Step(frames);

    public void Dispose()
    {
        foreach (var peer in Enumerable.Reverse(peers))
        {
            peer.Dispose();
        }

        Relay.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}

/// <summary>One game world with a relay transport, what it reported to the networking layer, and its log.</summary>
internal sealed class RelayPeer : IDisposable, IWorldHolder
{
    private readonly WorldStepper stepper;

    public RelayPeer(string name, int relayPort, int? directPort, Action<RelayTransport>? configure)
    {
        World = new World(name, randomSeed: 3);
        stepper = new WorldStepper(() => [World], RelayWorlds.FrameTime, afterFrame: WorldStepper.RealTimeBetweenFrames);
        Log = World.Log.Capture();
        using (World.Enter())
        using (World.BeginConstruction())
        {
            // Built inside the construction scope, so that the settings below are in place before the components wake.
            var gameObject = new GameObject(World, "Network");
            RelayClient = gameObject.AddComponent<RelayClientComponent>();
            Transport = gameObject.AddComponent<RelayTransport>();
            Transport.connectToRelayOnAwake = false;
            Transport.relayIP = "127.0.0.1";
            Transport.relayPort = (ushort)relayPort;
            Transport.relayPassword = RelayWorlds.Password;
            Transport.showDebugLogs = true;
            Transport.relayJoinTimeout = RelayWorlds.JoinTimeout;
            if (directPort is { } port)
            {
                Direct = gameObject.AddComponent<LiteNetTransport>();
                Direct.Port = port;
                Direct.BindAddress = "127.0.0.1";
                Direct.ConnectTimeout = 2f;
                Module = gameObject.AddComponent<DirectConnectModule>();
                Module.directConnectTransport = Direct;
            }

            configure?.Invoke(Transport);
        }

        Transport.OnServerConnected += id => Events.Add($"server-connected {id}");
        Transport.OnServerDataReceived += (id, data, channel) => Received.Add((id, data.ToArray(), channel));
        Transport.OnServerDisconnected += id => Events.Add($"server-disconnected {id}");
        Transport.OnServerError += (id, error) => Events.Add($"server-error {id}");
        Transport.OnClientConnected += () => Events.Add("client-connected");
        Transport.OnClientDataReceived += (data, channel) => Received.Add((-1, data.ToArray(), channel));
        Transport.OnClientDisconnected += () => Events.Add("client-disconnected");
        Transport.OnClientError += _ => Events.Add("client-error");

        // The networking layer polls the transport in its receive stage; these worlds have no
        // network manager, so they poll it themselves as it would.
        World.AddNetworkHook(FrameStage.NetworkReceive, () =>
        {
            Transport.ServerEarlyUpdate();
            Transport.ClientEarlyUpdate();
        });
        World.AddNetworkHook(FrameStage.NetworkSend, () =>
        {
            Transport.ServerLateUpdate();
            Transport.ClientLateUpdate();
        });
    }

    public World World { get; }

    public LogCapture Log { get; }

    public RelayClientComponent RelayClient { get; }

    public RelayTransport Transport { get; }

    public LiteNetTransport? Direct { get; }

    public DirectConnectModule? Module { get; }

    /// <summary>Notifications raised to the networking layer, in order, as text.</summary>
    public List<string> Events { get; } = [];

    /// <summary>Packets handed up: connection id (-1 on a member), bytes, channel.</summary>
    public List<(int ConnectionId, byte[] Data, int Channel)> Received { get; } = [];

    public bool Logged(string text) => Log.Entries.Any(e => e.Message == text);

    public int CountLogged(string text) => Log.Entries.Count(e => e.Message == text);

    /// <summary>Steps this world alone, letting real time pass between frames.</summary>
    public void Step(int frames = 1) => stepper.Step(frames);

    /// <summary>Steps this world alone until the condition holds; fails after <paramref name="wait"/> of real time with what it saw.</summary>
    public void StepUntil(Func<bool> condition, TimeSpan? wait = null, string? what = null) =>
        stepper.StepUntil(condition, StepLimit.OfRealTime(wait ?? RelayWorlds.DefaultWait), what ?? "The condition", Describe);

    /// <summary>The notifications and the log of this world, for a failure message.</summary>
    public string Describe() => $"{World.Name}: {string.Join(" | ", Events)}\n  " + string.Join("\n  ", Log.Entries.Select(e => e.Message));

    /// <summary>Hosts a room and returns its id once the relay has confirmed it; fails when it does not.</summary>
    public ushort Host()
    {
        World.Run(() => Transport.ServerStart());
        StepUntil(() => Transport.isConnected || !Transport.isServer, what: "the relay's confirmation of the room");
        Assert.True(Transport.isConnected, "the relay did not confirm the room");
        return Transport.serverID;
    }

    public void Dispose()
    {
        using var scope = World.Enter();
        foreach (var gameObject in World.Objects.ToArray())
        {
            World.DestroyImmediate(gameObject);
        }

        Log.Dispose();
    }
}
