namespace Zentari.Networking;

/// <summary>A command: sent by the client that owns the object, run on the server.</summary>
public abstract class CommandCallBase : RemoteCall
{
    private protected CommandCallBase(NetworkBehaviour owner, string name, int index, int channel)
        : base(owner, name, index, channel)
    {
    }

    internal override bool IsCommand => true;

    /// <summary>A writer holding the call's header, or null when it cannot be sent (logged).</summary>
    private protected NetworkWriter? Begin() => Owner.Context.Client.BeginCommand(this);

    private protected void Abandon(NetworkWriter writer) => Owner.Context.AbandonMessage(writer);

    private protected void Finish(NetworkWriter writer) => Owner.Context.Client.FinishCommand(this, writer);
}
