namespace Zentari.Networking;

/// <summary>A command: sent by the client that owns the object, run on the server.</summary>
public abstract class CommandCallBase : RemoteCall
{
    private protected CommandCallBase(NetworkBehaviour owner, string name, int index, int channel)
        : base(owner, name, index, channel)
    {
    }

    internal override bool IsCommand => true;

    internal override NetworkWriter? BeginPayload() => Owner.Context.Client.BeginCommand(this);

    internal override void FinishPayload(NetworkWriter writer) => Owner.Context.Client.FinishCommand(this, writer);
}
