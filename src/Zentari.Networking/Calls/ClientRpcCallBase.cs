namespace Zentari.Networking;

/// <summary>A client call: sent by the server, run on every ready client (the owner's too unless excluded).</summary>
public abstract class ClientRpcCallBase : RemoteCall
{
    private protected ClientRpcCallBase(NetworkBehaviour owner, string name, int index, int channel, bool excludeOwner)
        : base(owner, name, index, channel)
    {
        ExcludeOwner = excludeOwner;
    }

    /// <summary>When set, the client that owns the object does not receive the call.</summary>
    public bool ExcludeOwner { get; }

    /// <summary>
    /// When set, only the client that owns the object receives the call: for what is that
    /// client's alone, such as a secret the server hands it.
    /// </summary>
    public bool OwnerOnly { get; set; }

    internal override bool IsCommand => false;

    /// <summary>While a call to one connection is written: that connection; null for every ready client.</summary>
    internal NetworkConnectionToClient? OnlyTo { get; private set; }

    internal override NetworkWriter? BeginPayload() => Owner.Context.Server.BeginClientRpc(this);

    internal override void FinishPayload(NetworkWriter writer) => Owner.Context.Server.FinishClientRpc(this, writer);

    /// <summary>Runs <paramref name="send"/> with the call addressed to <paramref name="connection"/> alone.</summary>
    private protected void SendOnlyTo<TArguments>(NetworkConnectionToClient connection, Action<TArguments> send, TArguments arguments)
    {
        ArgumentNullException.ThrowIfNull(connection);
        OnlyTo = connection;
        try
        {
            send(arguments);
        }
        finally
        {
            OnlyTo = null;
        }
    }
}
