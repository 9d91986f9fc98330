using Zentari.Engine;

namespace Zentari.Networking;

/// <summary>
/// Everything the networking layer keeps for one world: server and client sides, the clock,
/// the templates that may be spawned, the start positions and the network manager.
/// </summary>
internal sealed class NetworkContext
{
    private static readonly WorldLocal<NetworkContext?> Contexts = new(static () => null);

    private IDisposable? receiveHook;
    private IDisposable? sendHook;

    private NetworkContext(World world)
    {
        World = world;
        Clock = new NetworkClock(world);
        Server = new ServerState(this);
        Client = new ClientState(this);
    }

    public World World { get; }

    public NetworkClock Clock { get; }

    public NetworkStatistics Statistics { get; } = new();

    public ServerState Server { get; }

    public ClientState Client { get; }

    public TemplateSet Templates { get; } = new();

    public StartPositionList StartPositions { get; } = new();

    public NetworkManager? Manager { get; set; }

    /// <summary>The context of the world whose code runs now, or null outside any world.</summary>
    public static NetworkContext? Current => World.CurrentOrNull is { } world ? Of(world) : null;

    public static NetworkContext Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var context = Contexts.Of(world);
        if (context is null)
        {
            context = new NetworkContext(world);
            using (world.Enter())
            {
                Contexts.Value = context;
            }
        }

        return context;
    }

    /// <summary>The context of a world if the layer was ever used there.</summary>
    public static NetworkContext? Find(World world) => Contexts.Of(world);

    /// <summary>Hooks the layer into the world's network stages once a side starts.</summary>
    public void EnsureHooks()
    {
        receiveHook ??= World.AddNetworkHook(FrameStage.NetworkReceive, Receive);
        sendHook ??= World.AddNetworkHook(FrameStage.NetworkSend, Send);
    }

    public void OnIdentityDestroyed(NetworkIdentity identity)
    {
        Server.OnIdentityDestroyed(identity);
        Client.OnIdentityDestroyed(identity);
    }

    /// <summary>Gives back a writer whose message could not be completed.</summary>
    public void AbandonMessage(NetworkWriter writer)
    {
        if (writer is PooledNetworkWriter pooled)
        {
            NetworkWriterPool.Return(pooled);
        }
    }

    public bool LoadScene(string name)
    {
        if (!World.Scenes.IsRegistered(name))
        {
            World.Log.Error($"Scene '{name}' is not registered; the network keeps the active scene '{World.Scenes.ActiveScene}'.");
            return false;
        }

        World.Scenes.LoadScene(name);
        return true;
    }

    private void Receive()
    {
        Server.Receive();
        Client.Receive();
    }

    private void Send()
    {
        Server.Send();
        Client.Send();
    }
}
