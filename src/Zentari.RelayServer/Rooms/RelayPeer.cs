using Zentari.Messaging;

namespace Zentari.RelayServer;

/// <summary>
/// One game connected to the relay, over UDP or WebSocket. The endpoint that owns the link
/// implements sending and closing; the room state is kept by <see cref="RelayCore"/> under its lock.
/// </summary>
internal abstract class RelayPeer
{
    private static int _lastId;

    protected RelayPeer(string remote)
    {
        Id = Interlocked.Increment(ref _lastId);
        Remote = remote;
    }

    /// <summary>A number that names the peer in logs.</summary>
    public int Id { get; }

    /// <summary>The transport and remote address, for logs.</summary>
    public string Remote { get; }

    public long ConnectedAt { get; } = Environment.TickCount64;

    public bool Authenticated { get; set; }

    public int WrongPasswords { get; set; }

    public bool Gone { get; set; }

    /// <summary>The room this peer hosts or is a member of.</summary>
    public Room? Room { get; set; }

    /// <summary>The relay member id while this peer is a member of a room; 0 otherwise.</summary>
    public ushort MemberId { get; set; }

    public bool IsHost => Room is not null && ReferenceEquals(Room.Host, this);

    public TokenBucket? Rate { get; set; }

    public long? LastDropWarning { get; set; }

    /// <summary>Sends one encoded relay message; must not block.</summary>
    public abstract void Send(ReadOnlySpan<byte> encoded, SendMode mode);

    /// <summary>Ends the link; must not block. The endpoint reports the end to the core afterwards.</summary>
    public abstract void Close();

    public override string ToString() => $"peer {Id} ({Remote})";
}
