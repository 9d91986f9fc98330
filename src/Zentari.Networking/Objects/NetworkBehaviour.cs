using Zentari.Engine;

namespace Zentari.Networking;

/// <summary>
/// A component of a replicated object: it declares synchronised fields and remote calls in its
/// constructor and receives the network lifecycle hooks. Its object (or a parent) carries the
/// <see cref="NetworkIdentity"/>.
/// </summary>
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

    public bool IsServerOnly => IsServer && !IsClient;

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
            foreach (SyncVarBase field in syncVars)
            {
                field.Write(writer);
            }

            return;
        }

        ulong mask = SyncVarDirtyBits;
        writer.WritePackedUInt64(mask);
        foreach (SyncVarBase field in syncVars)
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
            foreach (SyncVarBase field in syncVars)
            {
                field.ReadAndApply(reader);
            }

            return;
        }

        ulong mask = reader.ReadPackedUInt64();
        ulong known = syncVars.Count == MaxSyncVars ? ulong.MaxValue : (1UL << syncVars.Count) - 1;
        if ((mask & ~known) != 0)
        {
            throw new InvalidDataException($"Change set of {GetType().Name} names fields it does not have (mask {mask}).");
        }

        foreach (SyncVarBase field in syncVars)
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

    protected CommandCall AddCommand(string name, Action handler, int channel = Channels.Reliable) =>
        Declare(new CommandCall(this, name, calls.Count, channel, handler));

    protected CommandCall<T1> AddCommand<T1>(string name, Action<T1> handler, int channel = Channels.Reliable) =>
        Declare(new CommandCall<T1>(this, name, calls.Count, channel, handler));

    protected CommandCall<T1, T2> AddCommand<T1, T2>(string name, Action<T1, T2> handler, int channel = Channels.Reliable) =>
        Declare(new CommandCall<T1, T2>(this, name, calls.Count, channel, handler));

    protected CommandCall<T1, T2, T3> AddCommand<T1, T2, T3>(string name, Action<T1, T2, T3> handler, int channel = Channels.Reliable) =>
        Declare(new CommandCall<T1, T2, T3>(this, name, calls.Count, channel, handler));

    protected ClientRpcCall AddClientRpc(string name, Action handler, bool excludeOwner = false, int channel = Channels.Reliable) =>
        Declare(new ClientRpcCall(this, name, calls.Count, channel, excludeOwner, handler));

    protected ClientRpcCall<T1> AddClientRpc<T1>(string name, Action<T1> handler, bool excludeOwner = false, int channel = Channels.Reliable) =>
        Declare(new ClientRpcCall<T1>(this, name, calls.Count, channel, excludeOwner, handler));

    protected ClientRpcCall<T1, T2> AddClientRpc<T1, T2>(string name, Action<T1, T2> handler, bool excludeOwner = false, int channel = Channels.Reliable) =>
        Declare(new ClientRpcCall<T1, T2>(this, name, calls.Count, channel, excludeOwner, handler));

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

        World.Log.Warning($"[Server] function '{operation}' called when server was not active");
        return false;
    }

    internal void LogException(Exception exception, string what)
    {
        World? world = GameObject?.World;
        world?.Log.Exception(exception, $"{what} of {GetType().Name} on '{GameObject?.Name}'");
    }

    internal void ResetIdentityCache() => identity = null;

    private TCall Declare<TCall>(TCall call)
        where TCall : RemoteCall
    {
        foreach (RemoteCall existing in calls)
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
