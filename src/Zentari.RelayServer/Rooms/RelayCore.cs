using Microsoft.Extensions.Logging;
using Zentari.Messaging;

namespace Zentari.RelayServer;

/// <summary>
/// The relay's rules, independent of how peers are connected: admission, authentication, the
/// room list, rooms and their members, forwarding, leaving and kicking. Endpoints report peers and
/// their messages from any thread. Control messages change the state under one lock; sends made
/// under it only queue, they never block. <c>SendData</c>, nearly all of the traffic, is forwarded
/// without that lock from the published seats and the member table, so that endpoint threads
/// forward side by side. Lines that peers can cause at will go through a throttle.
/// </summary>
internal sealed partial class RelayCore
{
    private const string NewConnections = "new connections";
    // Counted per address: churn from one place comes from ever new peers.
    private const string RoomChanges = "rooms and members coming and going";
    private static readonly TimeSpan LogWindow = TimeSpan.FromSeconds(10);
    private readonly Lock gate = new();
    private readonly RelayServerOptions options;
    private readonly PasswordCheck password;
    private readonly ILogger log;
    private readonly TimeProvider time;
    private readonly LogThrottle throttle;
    private readonly ConnectionAdmission admission;
    private readonly PasswordGuessLimiter guesses;
    private readonly PasswordGuessLimiter codeGuesses;
    private readonly Dictionary<ushort, Room> rooms = [];
    private readonly IdAllocator roomIds = new();
    private readonly IdAllocator memberIds = new();
    private readonly HashSet<RelayPeer> peers = [];

    // Peers whose room-list request waits for their room-list budget; each gets one list.
    private readonly HashSet<RelayPeer> owedRoomLists = [];

    // Members by relay member id, written under the lock and read by forwarding without it.
    private readonly RelayPeer?[] membersById = new RelayPeer?[ushort.MaxValue + 1];

    public RelayCore(RelayServerOptions options, ILogger log, TimeProvider time)
    {
        this.options = options;
        password = new PasswordCheck(options.Password ?? throw new ArgumentException("A password is required.", nameof(options)));
        this.log = log;
        this.time = time;
        throttle = new LogThrottle(time, LogWindow, linesPerWindow: 3);
        introductionThrottle = new LogThrottle(time, TimeSpan.FromMinutes(1), linesPerWindow: 1);
        admission = new ConnectionAdmission(options);
        connectRequests = new ConnectRequestBudget(options, time);
        guesses = new PasswordGuessLimiter(options.PasswordGuessesPerMinute / 60, options.PasswordGuessBurst, time);
        codeGuesses = new PasswordGuessLimiter(options.WrongCodesPerMinute / 60, options.WrongCodeBurst, time);
        lastSweep = time.GetTimestamp();
    }

    /// <summary>The throttle of lines that peers can cause, shared with the endpoints and flushed by <see cref="Sweep"/>.</summary>
    public LogThrottle Throttle => throttle;

    /// <summary>Totals for the metrics.</summary>
    public RelayCounters Counters { get; } = new();

    public int PeerCount
    {
        get
        {
            lock (gate)
            {
                return peers.Count;
            }
        }
    }

    public int RoomCount
    {
        get
        {
            lock (gate)
            {
                return rooms.Count;
            }
        }
    }

    /// <summary>The peers by state: waiting to authenticate, in the lobby, hosting, in a room as a member.</summary>
    public (int Pending, int Lobby, int Hosts, int Members) PeerStates()
    {
        lock (gate)
        {
            int pending = 0, lobby = 0, hosts = 0, members = 0;
            foreach (var peer in peers)
            {
                if (!peer.Authenticated)
                {
                    pending++;
                }
                else if (peer.Seat is not { } seat)
                {
                    lobby++;
                }
                else if (seat.IsHost)
                {
                    hosts++;
                }
                else
                {
                    members++;
                }
            }

            return (pending, lobby, hosts, members);
        }
    }

    /// <summary>The bytes waiting to be sent to all peers together.</summary>
    public long QueuedBytes()
    {
        lock (gate)
        {
            return peers.Sum(p => p.QueuedBytes);
        }
    }

    /// <summary>A connection whose place <see cref="TryReserve"/> reserved has started.</summary>
    public void PeerConnected(RelayPeer peer)
    {
        lock (gate)
        {
            peer.ConnectedAt = peer.LastHeard = time.GetTimestamp();
            peer.Rate = new TokenBucket(options.MessagesPerSecond, options.MessageBurst, time);
            peer.RoomListRate = new TokenBucket(options.RoomListsPerSecond, options.RoomListBurst, time);
            peer.WrongCodeRate = new TokenBucket(options.WrongCodesPerMinutePerPeer / 60, options.WrongCodeBurstPerPeer, time);
            peers.Add(peer);
            Admitted(peer);
            RelayLog.PeerConnected(log, peer);
            SendEmpty(peer, OpCodes.AuthenticationRequest);
        }
    }

    public void PeerDisconnected(RelayPeer peer)
    {
        lock (gate)
        {
            if (Forget(peer))
            {
                RelayLog.PeerDisconnected(log, peer);
            }
        }
    }

    /// <summary>Handles one encoded message (tag and payload) that <paramref name="peer"/> sent in <paramref name="mode"/>.</summary>
    public void MessageReceived(RelayPeer peer, byte[] data, int offset, int count, SendMode mode)
    {
        if (peer.Gone)
        {
            return;
        }

        peer.LastHeard = time.GetTimestamp();

        if (count > options.MaxMessageBytes)
        {
            DropMessage(peer, DropReason.TooLarge, "messages above the size limit", $"a message of {count} bytes is above the limit of {options.MaxMessageBytes}");
            return;
        }

        if (peer.Rate is { } rate && !rate.TryTake())
        {
            DropMessage(peer, DropReason.RateLimited, "messages above the rate", $"it sends more than {options.MessagesPerSecond} messages a second");
            return;
        }

        if (!Message.TryReadTag(data.AsSpan(offset, count), out var tag))
        {
            Counters.Dropped(DropReason.Malformed);
            if (throttle.Allow(peer, "malformed messages"))
            {
                RelayLog.DroppedMalformed(log, peer, "(none)", "the message is shorter than its tag");
            }

            return;
        }

        if (!peer.Authenticated && tag != (ushort)OpCodes.AuthenticationResponse)
        {
            Counters.Dropped(DropReason.Unauthenticated);
            if (throttle.Allow(peer, "messages before authenticating"))
            {
                RelayLog.IgnoredUnauthenticated(log, peer, tag);
            }

            return;
        }

        NoteSignOfLife(peer, tag);
        using var reader = MessageReader.Create(data, offset + Message.TagSize, count - Message.TagSize);
        try
        {
            if (tag == (ushort)OpCodes.SendData)
            {
                Forward(peer, reader, mode);
                return;
            }

            lock (gate)
            {
                if (!peer.Gone)
                {
                    Handle(peer, (OpCodes)tag, reader);
                }
            }
        }
        catch (MessageFormatException error)
        {
            Counters.Dropped(DropReason.Malformed);
            if (throttle.Allow(peer, "malformed messages"))
            {
                RelayLog.DroppedMalformed(log, peer, ((OpCodes)tag).ToString(), error.Message);
            }
        }
    }

    /// <summary>
    /// The relay's periodic work: disconnects peers that have not authenticated in time, sends
    /// room lists whose budget has come back, forgets refilled budgets and reports left-out lines.
    /// </summary>
    public void Sweep()
    {
        var now = time.GetTimestamp();
        lock (gate)
        {
            NoteSweep(now);
            DropLatePeers(now);
            RunDelayedChecks(now);
            SendOwedRoomLists();
            DelistUnansweringRooms(now);
            guesses.Sweep();
            codeGuesses.Sweep();
            roomCreations?.Sweep();
            connectRequests.Sweep();
            SweepIntroductions(now);
            SweepRejoining(now);
            SweepSilentHosts(now);
        }

        introductionThrottle.Flush(ReportSuppressed);

        throttle.Flush(ReportSuppressed);
    }

    /// <summary>Closes every peer, for shut-down.</summary>
    public void CloseAll()
    {
        lock (gate)
        {
            foreach (var peer in peers.ToList())
            {
                Drop(peer);
            }
        }

        throttle.Flush(ReportSuppressed, everything: true);
    }

    private void ReportSuppressed(object subject, string cause, int count, TimeSpan over)
        => RelayLog.Suppressed(log, count, cause, subject, Math.Round(over.TotalSeconds));

    private void Handle(RelayPeer peer, OpCodes tag, MessageReader reader)
    {
        if (tag != OpCodes.RequestServers)
        {
            RoomListCache.Changed();
        }

        switch (tag)
        {
            case OpCodes.AuthenticationResponse:
                Authenticate(peer, reader.ReadText());
                break;
            case OpCodes.RequestServers:
                RequestRoomList(peer);
                break;
            case OpCodes.CreateRoom:
                CreateRoom(peer, reader);
                break;
            case OpCodes.JoinServer:
                {
                    var roomId = reader.ReadUInt16();
                    var relayOnly = reader.ReadBoolean();
                    // The joiner's local address ends the message; only the host's is ever handed out.
                    reader.ReadText();
                    Join(peer, roomId, relayOnly);
                    break;
                }
            case OpCodes.LeaveRoom:
                LeaveRoom(peer, "left");
                break;
            case OpCodes.KickPlayer:
                Kick(peer, reader.ReadUInt16());
                break;
            case OpCodes.UpdateRoomData:
                UpdateRoomData(peer, reader.ReadText(), reader.ReadInt32());
                break;
            case OpCodes.HostReady:
                // Its sign of life is all it says, and it was noted on arrival.
                break;
            default:
                if (HandlePrivateRooms(peer, tag, reader) || HandleAccounting(peer, tag, reader) || HandleHandover(peer, tag, reader))
                {
                    break;
                }

                Counters.Dropped(DropReason.NotAllowed);
                if (throttle.Allow(peer, "messages the relay does not take"))
                {
                    RelayLog.IgnoredTag(log, peer, (ushort)tag);
                }

                break;
        }
    }

    /// <summary>Closes a peer's link and forgets it at once, whatever the endpoint reports later.</summary>
    private void Drop(RelayPeer peer)
    {
        Forget(peer);
        peer.Close();
    }

    private bool Forget(RelayPeer peer)
    {
        if (!peers.Remove(peer))
        {
            return false;
        }

        Released(peer);
        owedRoomLists.Remove(peer);
        if (!HandOverOnLoss(peer))
        {
            LeaveRoom(peer, "its connection ended");
        }

        peer.Gone = true;
        throttle.Forget(peer, ReportSuppressed);
        return true;
    }
}
