namespace Zentari.Networking;

/// <summary>
/// One declared remote call of a <see cref="NetworkBehaviour"/>. Its index is its position among
/// the component's declared calls; the payload is written and read by the same declaration, so
/// sender and receiver always agree on it.
/// </summary>
public abstract class RemoteCall
{
    private protected RemoteCall(NetworkBehaviour owner, string name, int index, int channel)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!Channels.IsValid(channel))
        {
            throw new ArgumentOutOfRangeException(nameof(channel), channel, "A remote call uses channel 0 (reliable) or 1 (unreliable).");
        }

        Owner = owner;
        Name = name;
        Index = index;
        Channel = channel;
    }

    /// <summary>Name given at declaration, unique within the component; used in logs, not on the wire.</summary>
    public string Name { get; }

    /// <summary>Position among the component's declared calls; carried on the wire.</summary>
    public int Index { get; }

    /// <summary>Channel the call travels on: <see cref="Channels.Reliable"/> or <see cref="Channels.Unreliable"/>.</summary>
    public int Channel { get; }

    internal NetworkBehaviour Owner { get; }

    /// <summary>How a failure of the handler names the call in the log.</summary>
    private string HandlerName => field ??= $"{(IsCommand ? "command" : "client call")} '{Name}'";

    internal abstract bool IsCommand { get; }

    /// <summary>Reads the payload and runs the handler. A payload that cannot be read throws; a
    /// failing handler is logged and does not.</summary>
    internal abstract void Invoke(NetworkReader reader);

    /// <summary>A writer holding the call's header, or null when it cannot be sent (logged).</summary>
    internal abstract NetworkWriter? BeginPayload();

    /// <summary>Sends the written payload.</summary>
    internal abstract void FinishPayload(NetworkWriter writer);

    /// <summary>Gives back a writer whose payload could not be written.</summary>
    internal void AbandonPayload(NetworkWriter writer) => Owner.Context.AbandonMessage(writer);

    /// <summary>A payload longer than the declaration is as malformed as a shorter one.</summary>
    internal static void RequireEnd(NetworkReader reader)
    {
        if (reader.Remaining != 0)
        {
            throw new InvalidDataException($"{reader.Remaining} unexpected byte(s) after the payload of a remote call");
        }
    }

    /// <summary>Runs the call's handler on its arguments; what the handler throws is logged.</summary>
    internal void RunHandler<TArguments>(Action<TArguments> handler, TArguments arguments) =>
        Owner.Guard(handler, arguments, HandlerName);
}
