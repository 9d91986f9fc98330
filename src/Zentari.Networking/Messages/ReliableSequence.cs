namespace Zentari.Networking;

/// <summary>
/// The numbers of one direction's reliable messages on one connection. Nothing on the wire carries
/// them: a transport delivers the reliable channel whole, once and in order (see
/// <see cref="Transport"/>), so the sender numbers each numbered message as it puts it on that
/// channel and the receiver numbers each one as the channel hands it up, and both counts agree.
/// </summary>
internal sealed class ReliableSequence
{
    /// <summary>The number the next message will take.</summary>
    public ulong Next { get; private set; }

    /// <summary>The number of the message at hand; the next one takes the number after it.</summary>
    public ulong Take() => Next++;

    public void Clear() => Next = 0;
}
