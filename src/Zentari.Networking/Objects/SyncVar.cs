namespace Zentari.Networking;

/// <summary>
/// Untyped view of a synchronised field, used by the default state writer and reader of
/// <see cref="NetworkBehaviour"/>.
/// </summary>
public abstract class SyncVarBase
{
    private protected SyncVarBase(NetworkBehaviour owner, ulong bit)
    {
        Owner = owner;
        Bit = bit;
    }

    /// <summary>The dirty bit of this field: 1, 2, 4, … in declaration order.</summary>
    public ulong Bit { get; }

    private protected NetworkBehaviour Owner { get; }

    /// <summary>Writes the value held in its wire form.</summary>
    public abstract void Write(NetworkWriter writer);

    /// <summary>Reads a value in its wire form and applies it as a received value.</summary>
    public abstract void ReadAndApply(NetworkReader reader);
}

/// <summary>
/// A synchronised field: the server's writes are sent to clients as change sets; clients store
/// what they receive and run the change hook when the value differs.
/// </summary>
public sealed class SyncVar<T> : SyncVarBase
{
    private readonly Action<T, T>? hook;
    private T value;
    private bool inHook;

    internal SyncVar(NetworkBehaviour owner, ulong bit, T initial, Action<T, T>? hook)
        : base(owner, bit)
    {
        value = initial;
        this.hook = hook;
    }

    /// <summary>
    /// The value held. Setting an equal value does nothing. Otherwise the value is stored; where a
    /// server is active the field is marked dirty, and in host mode the hook runs at once
    /// (not again from inside itself). On a pure client only the local copy changes.
    /// </summary>
    public T Value
    {
        get => value;
        set
        {
            if (EqualityComparer<T>.Default.Equals(this.value, value))
            {
                return;
            }

            var old = this.value;
            this.value = value;
            if (!Owner.ServerActiveInWorld)
            {
                return;
            }

            Owner.SetSyncVarDirtyBit(Bit);
            if (Owner.HostInWorld)
            {
                RunHook(old, value);
            }
        }
    }

    /// <summary>Stores a received value; the hook runs when it differs from the value held before.</summary>
    public void ApplyFromNetwork(T received)
    {
        var old = value;
        value = received;
        if (!EqualityComparer<T>.Default.Equals(old, received))
        {
            RunHook(old, received);
        }
    }

    /// <inheritdoc/>
    public override void Write(NetworkWriter writer) => Wire<T>.Write(writer, value);

    /// <inheritdoc/>
    public override void ReadAndApply(NetworkReader reader) => ApplyFromNetwork(Wire<T>.Read(reader));

    /// <summary>The value held as text ("null" for null), for logs and debugging.</summary>
    public override string ToString() => value?.ToString() ?? "null";

    private void RunHook(T old, T current)
    {
        if (hook is null || inHook)
        {
            return;
        }

        inHook = true;
        try
        {
            // A faulty hook must not stop the rest of a state update from being applied.
            Owner.Guard(static s => s.hook(s.old, s.current), (hook, old, current), "change hook");
        }
        finally
        {
            inHook = false;
        }
    }
}
