using System.Net;
using Zentari.Messaging;

namespace Zentari.RelayServer;

/// <summary>
/// One game connected to the relay, over UDP or WebSocket. The endpoint that owns the link
/// implements sending and closing. <see cref="RelayCore"/> changes the room state under its lock;
/// the flags and the seat are published so that forwarding can read them without it. Messages
/// of one peer arrive on one thread at a time, so its rate budget needs no lock. Sending must
/// never call back into the core, since forwarding sends while holding <see cref="SendGate"/>.
/// </summary>
internal abstract class RelayPeer
{
    private static int lastId;
    private volatile bool authenticated;
    private volatile bool gone;
    private volatile Seat? seat;
    private long awaitingHostSince;
    private long lastHeard;
    private volatile bool showedLife;

    protected RelayPeer(string remote)
    {
        Id = Interlocked.Increment(ref lastId);
        Remote = remote;
    }

    /// <summary>A number that names the peer in logs.</summary>
    public int Id { get; }

    /// <summary>The transport and remote address, for logs.</summary>
    public string Remote { get; }

    /// <summary>The address this peer reaches the relay from, when the endpoint knows it.</summary>
    public IPAddress? Address { get; init; }

    /// <summary>When the peer connected, as a timestamp of the relay's clock.</summary>
    public long ConnectedAt { get; set; }

    public bool Authenticated
    {
        get => authenticated;
        set => authenticated = value;
    }

    public int WrongPasswords { get; set; }

    public bool Gone
    {
        get => gone;
        set => gone = value;
    }

    /// <summary>The room this peer hosts or is a member of, with its member id; null in the lobby.</summary>
    public Seat? Seat
    {
        get => seat;
        set => seat = value;
    }

    /// <summary>The room this peer hosts or is a member of.</summary>
    public Room? Room => seat?.Room;

    /// <summary>The relay member id while this peer is a member of a room; 0 otherwise.</summary>
    public ushort MemberId => seat?.MemberId ?? 0;

    public bool IsHost => seat?.IsHost == true;

    /// <summary>Set once the peer has sent anything besides its password and a room request: a game, not a bare socket.</summary>
    public bool ShowedLife
    {
        get => showedLife;
        set => showedLife = value;
    }

    /// <summary>
    /// While a member waits for the first word from its room's host, when it joined (a timestamp of
    /// the relay's clock); 0 once the host has sent it something, or when it is no member.
    /// </summary>
    public long AwaitingHostSince
    {
        get => Volatile.Read(ref awaitingHostSince);
        set => Volatile.Write(ref awaitingHostSince, value);
    }

    /// <summary>When the last message of this peer arrived (a timestamp of the relay's clock): how long a host has been silent.</summary>
    public long LastHeard
    {
        get => Volatile.Read(ref lastHeard);
        set => Volatile.Write(ref lastHeard, value);
    }

    /// <summary>
    /// The room whose host's direct address the relay handed this peer last, and that host: the
    /// one room it may take a stand-by seat in. Changed under the core's lock.
    /// </summary>
    public (Room Room, RelayPeer Host)? DirectOffer { get; set; }

    /// <summary>Held while forwarding to this peer and while changing seats that decide what it may receive.</summary>
    public Lock SendGate { get; } = new();

    public TokenBucket? Rate { get; set; }

    /// <summary>The room-list budget, apart from <see cref="Rate"/>: a list costs far more than it takes to ask.</summary>
    public TokenBucket? RoomListRate { get; set; }

    /// <summary>The budget of wrong join codes this peer may try, beside that of its address.</summary>
    public TokenBucket? WrongCodeRate { get; set; }

    /// <summary>Bytes handed to the link and not yet sent (or, over UDP, an estimate from what waits in its queue).</summary>
    public abstract long QueuedBytes { get; }

    /// <summary>Sends one encoded relay message; must not block and may be called from any thread.</summary>
    public abstract void Send(ReadOnlySpan<byte> encoded, SendMode mode);

    /// <summary>
    /// Sends one encoded relay message whose bytes are shared with other peers and never change;
    /// a link that queues messages may keep the array itself instead of a copy.
    /// </summary>
    public virtual void SendShared(byte[] encoded, SendMode mode) => Send(encoded, mode);

    /// <summary>Ends the link; must not block. The endpoint reports the end to the core afterwards.</summary>
    public abstract void Close();

    public override string ToString() => $"peer {Id} ({Remote})";
}
