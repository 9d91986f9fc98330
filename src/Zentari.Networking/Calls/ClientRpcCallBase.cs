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

    internal override bool IsCommand => false;

    /// <summary>A writer holding the call's header, or null when it cannot be sent (logged).</summary>
    private protected NetworkWriter? Begin() => Owner.Context.Server.BeginClientRpc(this);

    private protected void Abandon(NetworkWriter writer) => Owner.Context.AbandonMessage(writer);

    private protected void Finish(NetworkWriter writer) => Owner.Context.Server.FinishClientRpc(this, writer);
}
