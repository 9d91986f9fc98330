using Zentari.Engine;

namespace Zentari.Networking;

/// <summary>
/// A component of a replicated object: it declares synchronised fields and remote calls in its
/// constructor and receives the network lifecycle hooks. Its object (or a parent) carries the
/// <see cref="NetworkIdentity"/>.
/// </summary>
/// <remarks>
/// <para>The engine's hooks (<see cref="Component"/>) run as for any component; the network hooks
/// below come on top. Each runs for every networked component of the object in component order,
/// guarded: an exception is logged and the other components still get the hook. In each network
/// stage of a frame the server side runs before the client side.</para>
/// <para>On a server (and on the server side of a host):</para>
/// <list type="number">
/// <item><description>Awake and OnEnable when the object is built: by the scene load when the
/// server starts, or by game code's <see cref="World.Instantiate"/> before it spawns the object.</description></item>
/// <item><description><see cref="OnStartServer"/> inside <see cref="NetworkServer.Spawn"/> (or
/// <see cref="NetworkServer.AddPlayerForConnection"/>), and for the scene's objects right after the
/// server starts: so before the engine's Start when the object is spawned as soon as it is built.
/// The spawn goes to ready clients in the frame's network send stage.</description></item>
/// <item><description>Commands of the owning client run in the network receive stage. Setting a
/// <see cref="SyncVar{T}"/> marks it dirty (a dedicated server runs no change hook); change sets
/// go out in the network send stage.</description></item>
/// <item><description><see cref="OnStopServer"/> on <see cref="NetworkServer.UnSpawn"/> or
/// <see cref="NetworkServer.Destroy"/>, from the identity's OnDestroy when the object is destroyed
/// without either, and for every object (newest first) when the server stops; objects that did not
/// come with the scene are then destroyed at the end of the frame.</description></item>
/// </list>
/// <para>On a client of a remote server (what the server sends is handled in the network receive stage):</para>
/// <list type="number">
/// <item><description>The spawn arrives: the template is instantiated (Awake and OnEnable run now,
/// with <see cref="NetId"/> still 0 and <see cref="IsClient"/> false), or the scene's object is found.</description></item>
/// <item><description>The full state is applied: change hooks run for the fields whose value differs
/// from the one held; <see cref="NetId"/>, <see cref="IsClient"/>, <see cref="IsOwned"/> and
/// <see cref="IsLocalPlayer"/> are already set.</description></item>
/// <item><description><see cref="OnStartClient"/>, then <see cref="OnStartLocalPlayer"/> for this
/// client's player object, then <see cref="OnStartAuthority"/> for an object it owns. The engine's
/// Start follows in the same frame, as its Start stage comes after the network receive stage.</description></item>
/// <item><description>Change sets (with their change hooks) and client calls as they arrive.</description></item>
/// <item><description>On unspawn, or when the client stops: <see cref="OnStopLocalPlayer"/> (player
/// object only), then <see cref="OnStopClient"/>; a spawned copy is then destroyed at the end of the
/// frame, a scene object stays. A copy destroyed by local code gets no stop hooks.</description></item>
/// </list>
/// <para>On a host, server and client share one object:</para>
/// <list type="bullet">
/// <item><description>The server order above holds. A change hook runs at once when the server sets
/// a field (from the server's start on), and never again from the network.</description></item>
/// <item><description><see cref="OnStartClient"/>, <see cref="OnStartLocalPlayer"/> and
/// <see cref="OnStartAuthority"/> run in the network receive stage of the frame after the spawn (once
/// the host's client is ready), with no state read: the object already holds it.</description></item>
/// <item><description>Client calls reach the host's client too, and its commands reach the server,
/// in the network receive stage of the next frame.</description></item>
/// <item><description>On unspawn: <see cref="OnStopLocalPlayer"/>, <see cref="OnStopClient"/>, then
/// <see cref="OnStopServer"/>, in one call. When the host stops, its client side stops first (the
/// client stop hooks of every object), then its server side (<see cref="OnStopServer"/>).</description></item>
/// </list>
/// </remarks>
public abstract class NetworkBehaviour : Component
{
    private const int MaxSyncVars = 64;

    private readonly List<SyncVarBase> syncVars = [];
    private readonly List<RemoteCall> calls = [];
    private NetworkIdentity? identity;
    private NetworkContext? context;

    /// <summary>The identity of the replicated object this component belongs to.</summary>
    public NetworkIdentity? Identity => identity.IsAlive() ? identity : identity = GetComponentInParent<NetworkIdentity>();

    /// <summary>Network id of the object; 0 until it is spawned.</summary>
    public uint NetId => Identity?.NetId ?? 0;

    /// <summary>A server is active in this world and this object is spawned on it.</summary>
    public bool IsServer => Identity?.IsServer ?? false;

    /// <summary>This world's client has received this object.</summary>
    public bool IsClient => Identity?.IsClient ?? false;

    /// <summary>The object is this client's player object.</summary>
    public bool IsLocalPlayer => Identity?.IsLocalPlayer ?? false;

    /// <summary>This client owns the object.</summary>
    public bool IsOwned => Identity?.IsOwned ?? false;

    /// <summary>Spawned on this world's server and not held by a client here: a dedicated server.</summary>
    public bool IsServerOnly => IsServer && !IsClient;

    /// <summary>Held by this world's client with no server spawning it here: a client of a remote server.</summary>
    public bool IsClientOnly => IsClient && !IsServer;

    /// <summary>On the server: the connection that owns the object, if any.</summary>
    public NetworkConnectionToClient? ConnectionToClient => Identity?.ConnectionToClient;

    /// <summary>Position of this component in <see cref="NetworkIdentity.Behaviours"/>.</summary>
    public int ComponentIndex { get; internal set; } = -1;

    /// <summary>Seconds between two change sets of this component; 0 sends every frame it changed.</summary>
    public float SyncInterval { get; set; }

    /// <summary>Dirty bits of the synchronised fields changed since the last change set.</summary>
    public ulong SyncVarDirtyBits { get; private set; }

    internal IReadOnlyList<SyncVarBase> SyncVars => syncVars;

    internal IReadOnlyList<RemoteCall> Calls => calls;

    /// <summary>Network time of the last change set sent for this component.</summary>
    internal double LastSyncTime { get; set; } = double.NegativeInfinity;

    internal NetworkContext Context => context ??= NetworkContext.Of(World);

    internal bool ServerActiveInWorld => GameObject is not null && Context.Server.Active;

    internal bool ClientActiveInWorld => GameObject is not null && Context.Client.Active;

    /// <summary>
    /// A host's server counts from its start, before its own client is up, so that values set
    /// while the scene's objects start (bots, for one) run their hooks on the host too.
    /// </summary>
    internal bool HostInWorld => GameObject is not null && Context.Server.Active && (Context.Server.ForHost || Context.Client.Active);

    /// <summary>Forgets every changed field, for state writers that have sent them.</summary>
    public void ClearDirtyBits() => SyncVarDirtyBits = 0;

    /// <summary>Marks fields as changed so the next change set carries them.</summary>
    public void SetSyncVarDirtyBit(ulong bits) => SyncVarDirtyBits |= bits;

    /// <summary>
    /// Writes this component's state: the full state is every synchronised field in declaration
    /// order with no mask; a change set is the dirty mask as a packed unsigned 64-bit value, then
    /// the dirty fields in order.
    /// </summary>
    public virtual void OnSerialize(NetworkWriter writer, bool initialState)
    {
        ArgumentNullException.ThrowIfNull(writer);
        if (initialState)
        {
            foreach (var field in syncVars)
            {
                field.Write(writer);
            }

            return;
        }

        var mask = SyncVarDirtyBits;
        writer.WritePackedUInt64(mask);
        foreach (var field in syncVars)
        {
            if ((mask & field.Bit) != 0)
            {
                field.Write(writer);
            }
        }
    }

    /// <summary>Reads what <see cref="OnSerialize"/> wrote and applies each received value.</summary>
    public virtual void OnDeserialize(NetworkReader reader, bool initialState)
    {
        ArgumentNullException.ThrowIfNull(reader);
        if (initialState)
        {
            foreach (var field in syncVars)
            {
                field.ReadAndApply(reader);
            }

            return;
        }

        var mask = reader.ReadPackedUInt64();
        var known = syncVars.Count == MaxSyncVars ? ulong.MaxValue : (1UL << syncVars.Count) - 1;
        if ((mask & ~known) != 0)
        {
            throw new InvalidDataException($"Change set of {GetType().Name} names fields it does not have (mask {mask}).");
        }

        foreach (var field in syncVars)
        {
            if ((mask & field.Bit) != 0)
            {
                field.ReadAndApply(reader);
            }
        }
    }

    /// <summary>Called on the server when the object is spawned there.</summary>
    public virtual void OnStartServer()
    {
    }

    /// <summary>Called on the server when the object is unspawned or the server stops.</summary>
    public virtual void OnStopServer()
    {
    }

    /// <summary>
    /// Called on the server once the object's spawn has been queued for a ready remote client
    /// (with every other object, when the client has just become ready; the host's own client
    /// shares the server's objects and is left out): a client call sent to that connection alone
    /// now (<see cref="ClientRpcCall.SendTo"/>) arrives after them, for what a client must learn on
    /// arrival that is no synchronised field, such as what a call last said. Send calls from it;
    /// spawn or unspawn nothing.
    /// </summary>
    public virtual void OnSpawnedForClient(NetworkConnectionToClient connection)
    {
    }

    /// <summary>Called on a client once the object and its full state have arrived.</summary>
    public virtual void OnStartClient()
    {
    }

    /// <summary>Called on a client before the object goes away: unspawned, or the client stops.</summary>
    public virtual void OnStopClient()
    {
    }

    /// <summary>Called on the client whose player object this is, after <see cref="OnStartClient"/>.</summary>
    public virtual void OnStartLocalPlayer()
    {
    }

    /// <summary>Called on the client whose player object this is, before <see cref="OnStopClient"/>.</summary>
    public virtual void OnStopLocalPlayer()
    {
    }

    /// <summary>Called on the client that owns the object, after the other start hooks.</summary>
    public virtual void OnStartAuthority()
    {
    }

    /// <summary>Declares a synchronised field; the order of declaration gives its dirty bit.</summary>
    protected SyncVar<T> AddSyncVar<T>(T initial, Action<T, T>? hook = null)
    {
        if (syncVars.Count >= MaxSyncVars)
        {
            throw new InvalidOperationException($"{GetType().Name} declares more than {MaxSyncVars} synchronised fields.");
        }

        var field = new SyncVar<T>(this, 1UL << syncVars.Count, initial, hook);
        syncVars.Add(field);
        return field;
    }

    /// <summary>
    /// Declares a command: the owning client calls <see cref="CommandCall.Send"/>, the server runs
    /// <paramref name="handler"/> in its network receive stage. Commands from any other connection are
    /// refused with a warning. Declare in the constructor, in the same order on every peer.
    /// </summary>
    /// <param name="name">Name for logs; unique among this component's remote calls.</param>
    /// <param name="handler">What the server runs.</param>
    /// <param name="channel"><see cref="Channels.Reliable"/> or <see cref="Channels.Unreliable"/>.</param>
    /// <returns>The call to send through.</returns>
    protected CommandCall AddCommand(string name, Action handler, int channel = Channels.Reliable) =>
        Declare(new CommandCall(this, name, calls.Count, channel, handler));

    /// <inheritdoc cref="AddCommand(string, Action, int)"/>
    protected CommandCall<T1> AddCommand<T1>(string name, Action<T1> handler, int channel = Channels.Reliable) =>
        Declare(new CommandCall<T1>(this, name, calls.Count, channel, handler));

    /// <inheritdoc cref="AddCommand(string, Action, int)"/>
    protected CommandCall<T1, T2> AddCommand<T1, T2>(string name, Action<T1, T2> handler, int channel = Channels.Reliable) =>
        Declare(new CommandCall<T1, T2>(this, name, calls.Count, channel, handler));

    /// <inheritdoc cref="AddCommand(string, Action, int)"/>
    protected CommandCall<T1, T2, T3> AddCommand<T1, T2, T3>(string name, Action<T1, T2, T3> handler, int channel = Channels.Reliable) =>
        Declare(new CommandCall<T1, T2, T3>(this, name, calls.Count, channel, handler));

    /// <inheritdoc cref="AddCommand(string, Action, int)"/>
    protected CommandCall<T1, T2, T3, T4> AddCommand<T1, T2, T3, T4>(string name, Action<T1, T2, T3, T4> handler, int channel = Channels.Reliable) =>
        Declare(new CommandCall<T1, T2, T3, T4>(this, name, calls.Count, channel, handler));

    /// <summary>
    /// Declares a client call: the server calls <see cref="ClientRpcCall.Send"/>, every ready client
    /// (the host's own too) runs <paramref name="handler"/> in its network receive stage. Fields the
    /// server changed before the call are sent ahead of it, unless their component's
    /// <see cref="SyncInterval"/> holds them back. Declare in the constructor, in the same order on every peer.
    /// </summary>
    /// <param name="name">Name for logs; unique among this component's remote calls.</param>
    /// <param name="handler">What each client runs.</param>
    /// <param name="excludeOwner">Leave out the client that owns the object.</param>
    /// <param name="channel"><see cref="Channels.Reliable"/> or <see cref="Channels.Unreliable"/>.</param>
    /// <returns>The call to send through.</returns>
    protected ClientRpcCall AddClientRpc(string name, Action handler, bool excludeOwner = false, int channel = Channels.Reliable) =>
        Declare(new ClientRpcCall(this, name, calls.Count, channel, excludeOwner, handler));

    /// <inheritdoc cref="AddClientRpc(string, Action, bool, int)"/>
    protected ClientRpcCall<T1> AddClientRpc<T1>(string name, Action<T1> handler, bool excludeOwner = false, int channel = Channels.Reliable) =>
        Declare(new ClientRpcCall<T1>(this, name, calls.Count, channel, excludeOwner, handler));

    /// <inheritdoc cref="AddClientRpc(string, Action, bool, int)"/>
    protected ClientRpcCall<T1, T2> AddClientRpc<T1, T2>(string name, Action<T1, T2> handler, bool excludeOwner = false, int channel = Channels.Reliable) =>
        Declare(new ClientRpcCall<T1, T2>(this, name, calls.Count, channel, excludeOwner, handler));

    /// <inheritdoc cref="AddClientRpc(string, Action, bool, int)"/>
    protected ClientRpcCall<T1, T2, T3> AddClientRpc<T1, T2, T3>(string name, Action<T1, T2, T3> handler, bool excludeOwner = false, int channel = Channels.Reliable) =>
        Declare(new ClientRpcCall<T1, T2, T3>(this, name, calls.Count, channel, excludeOwner, handler));

    /// <summary>
    /// Guard for server-only game operations: true when a server is active; otherwise logs a
    /// warning and returns false.
    /// </summary>
    protected bool RequireServer(string operation)
    {
        if (ServerActiveInWorld)
        {
            return true;
        }

        World.Log.Warning($"The server-only operation '{operation}' was not run: no server is active.");
        return false;
    }

    /// <summary>
    /// Runs code of this behaviour (a hook, a handler, a state writer); what it throws is logged
    /// with the behaviour and its object named, and false is returned.
    /// </summary>
    internal bool Guard<TState>(Action<TState> callback, TState state, string what) =>
        World.Log.Guard(
            static s => s.Callback(s.State),
            (Callback: callback, State: state, Behaviour: this, What: what),
            static s => $"{s.What} of {s.Behaviour.GetType().Name} on '{s.Behaviour.GameObject.Name}'");

    internal void ResetIdentityCache() => identity = null;

    private TCall Declare<TCall>(TCall call)
        where TCall : RemoteCall
    {
        foreach (var existing in calls)
        {
            if (existing.Name == call.Name)
            {
                throw new InvalidOperationException($"{GetType().Name} declares the remote call '{call.Name}' twice.");
            }
        }

        calls.Add(call);
        return call;
    }
}
