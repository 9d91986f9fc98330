using System.Net;

namespace Zentari.RelayServer;

/// <summary>
/// Settings of a relay server. The console program binds them from the command line,
/// environment variables <c>ZENTARI_RELAY_*</c> and an optional JSON file; a game that runs a
/// relay in-process fills them in code.
/// </summary>
public sealed class RelayServerOptions
{
    /// <summary>The default port number, used for UDP and TCP alike.</summary>
    public const int DefaultPort = 4296;

    /// <summary>The address to listen on; 0.0.0.0 listens on every IPv4 interface.</summary>
    public string BindAddress { get; set; } = "0.0.0.0";

    /// <summary>The port number for UDP (native endpoint) and TCP (WebSocket and game info); 0 picks a free one.</summary>
    public int Port { get; set; } = DefaultPort;

    /// <summary>
    /// Where to serve <c>/metrics</c> instead of the relay's own port, as ADDRESS:PORT (for example
    /// 127.0.0.1:9464 for a scraper on the same machine; port 0 picks a free one); empty serves
    /// them on the relay's port.
    /// </summary>
    public string? MetricsBind { get; set; }

    /// <summary>The password games must present; required. Never logged.</summary>
    public string? Password { get; set; }

    /// <summary>A JSON file holding the game-info document to serve, if any.</summary>
    public string? GameInfoFile { get; set; }

    /// <summary>The id under which the game-info document is served at <c>/uc?export=download&amp;id=ID</c>.</summary>
    public string GameInfoId { get; set; } = "zentari";

    /// <summary>The game-info document to serve when given in code; takes precedence over <see cref="GameInfoFile"/>.</summary>
    public GameInfoDocument? GameInfo { get; set; }

    /// <summary>Messages larger than this many bytes (tag included) are dropped.</summary>
    public int MaxMessageBytes { get; set; } = 1200;

    /// <summary>The number of messages a peer may send per second on average; more are dropped.</summary>
    public int MessagesPerSecond { get; set; } = 3000;

    /// <summary>How many messages a peer may send in one burst above its average rate.</summary>
    public int MessageBurst { get; set; } = 3000;

    /// <summary>Seconds a peer may stay connected without authenticating; a game answers within milliseconds.</summary>
    public double AuthenticationTimeoutSeconds { get; set; } = 3;

    /// <summary>
    /// Seconds without a packet from a native (UDP) peer after which its connection counts as
    /// lost. As long as the games' own limit, so that a hiccup the games ride out does not close
    /// their rooms here.
    /// </summary>
    public double PeerTimeoutSeconds { get; set; } = 12;

    /// <summary>
    /// Seconds the relay must have had nothing from a room's host before a member's word that the
    /// host went silent hands the room to its successor. Long enough that a short stall of the
    /// host's link (a Wi-Fi hiccup) does not cost it the room; a host in a match sends to its
    /// members several times a second.
    /// </summary>
    public double HostSilenceSeconds { get; set; } = 2;

    /// <summary>Wrong passwords after which a peer is disconnected.</summary>
    public int MaxWrongPasswords { get; set; } = 3;

    /// <summary>The most peers connected at once, over UDP and WebSocket together.</summary>
    public int MaxConnections { get; set; } = 4096;

    /// <summary>The most peers at once that have connected but not yet authenticated, out of <see cref="MaxConnections"/>.</summary>
    public int MaxPendingConnections { get; set; } = 1024;

    /// <summary>The most peers from one address at once that have connected but not yet authenticated.</summary>
    public int MaxPendingConnectionsPerAddress { get; set; } = 8;

    /// <summary>
    /// A network's (IPv4 /24, IPv6 /64) share of a full pool of peers not yet authenticated: a
    /// network holding this many makes room for its newcomers only from its own waiting peers.
    /// </summary>
    public int MaxPendingConnectionsPerPrefix { get; set; } = 64;

    /// <summary>
    /// Seconds a peer must have waited to authenticate before a newcomer may take its place in a
    /// full pool; a game authenticates within milliseconds.
    /// </summary>
    public double PendingReplaceableAfterSeconds { get; set; } = 1;

    /// <summary>The most peers connected at once from one address; a household or a café is one address.</summary>
    public int MaxPeersPerAddress { get; set; } = 64;

    /// <summary>
    /// Native connect requests one address may send per second on average (never fewer than
    /// <see cref="MaxPendingConnectionsPerAddress"/>), and as many at once as it may hold peers;
    /// more are dropped unanswered before the UDP library holds anything for them, and the game
    /// sends its request again after half a second.
    /// </summary>
    public double ConnectRequestsPerSecondPerAddress { get; set; } = 8;

    /// <summary>The most peers connected at once from one network (IPv4 /24, IPv6 /64).</summary>
    public int MaxPeersPerPrefix { get; set; } = 1024;

    /// <summary>The most rooms open at once; a host asking for one more is refused with a log line.</summary>
    public int MaxRooms { get; set; } = 1024;

    /// <summary>The most rooms hosted at once from one address.</summary>
    public int MaxRoomsPerAddress { get; set; } = 16;

    /// <summary>Rooms one address may open per minute on average.</summary>
    public double RoomsPerMinutePerAddress { get; set; } = 20;

    /// <summary>Rooms one address may open at once above its average rate.</summary>
    public int RoomCreationBurst { get; set; } = 5;

    /// <summary>Seconds a member that joined through the relay may wait for its host's first word before the room goes off the room lists.</summary>
    public double JoinAnswerSeconds { get; set; } = 5;

    /// <summary>Whether the UDP port introduces joiners to the hosts of rooms that offer direct connections (NAT hole punching); off, joiners get the host's address only, as from an older relay.</summary>
    public bool NatIntroductions { get; set; } = true;

    /// <summary>
    /// The LiteNetLib managers that share the UDP port, each with its own threads, so that
    /// forwarding uses more than one core; 0 means half the machine's logical processors (at
    /// least one), 1 one manager with its port not shared, as before.
    /// </summary>
    public int UdpManagers { get; set; }

    /// <summary>The number of UDP managers <see cref="UdpManagers"/> comes to on this machine.</summary>
    public int UdpManagerCount => UdpManagers > 0 ? UdpManagers : Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>
    /// The receive buffer asked for each UDP socket, in bytes: datagrams that arrive while the
    /// receive threads wait for a core (a busy machine, a collection) wait there, and what does not
    /// fit is dropped by the kernel. The system caps it (on Linux at <c>net.core.rmem_max</c>);
    /// 0 keeps the library's 1 MiB.
    /// </summary>
    public int UdpReceiveBufferBytes { get; set; } = 8 << 20;

    /// <summary>The most players a room may advertise; a host asking for more gets this many.</summary>
    public int MaxRoomPlayers { get; set; } = 10;

    /// <summary>The most messages waiting to be sent to one WebSocket peer before it is dropped as too slow.</summary>
    public int WebSocketSendQueueLimit { get; set; } = 4096;

    /// <summary>The most bytes waiting to be sent to one peer before it is dropped as too slow.</summary>
    public int MaxQueuedBytesPerPeer { get; set; } = 2 * 1024 * 1024;

    /// <summary>The size limit of one room list in bytes; rooms that do not fit are left out, full rooms first.</summary>
    public int MaxRoomListBytes { get; set; } = 32 * 1024;

    /// <summary>Room lists a peer may ask for per second on average; requests above it are answered once, later.</summary>
    public double RoomListsPerSecond { get; set; } = 2;

    /// <summary>Seconds between two builds of the room list once its few quick builds are used up; everyone who asks in between gets the same bytes.</summary>
    public double RoomListIntervalSeconds { get; set; } = 0.25;

    /// <summary>
    /// The most bytes waiting to be sent to all peers together before room lists wait: a list is
    /// sent only while what waits plus the list stays below it.
    /// </summary>
    public long MaxTotalQueuedBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>
    /// The bytes of room lists the relay sends per second, all peers together; a quarter second's
    /// worth (at least two lists) may leave at once, so that many peers asking together are
    /// answered spread out instead of in one burst that holds up every room's traffic.
    /// </summary>
    public long RoomListBytesPerSecond { get; set; } = 16L * 1024 * 1024;

    /// <summary>Room lists a peer may ask for at once above its average rate.</summary>
    public int RoomListBurst { get; set; } = 10;

    /// <summary>Wrong passwords one address may try per minute on average, over all its connections.</summary>
    public double PasswordGuessesPerMinute { get; set; } = 30;

    /// <summary>Wrong passwords one address may try at once above its average rate.</summary>
    public int PasswordGuessBurst { get; set; } = 10;

    /// <summary>Wrong join codes one address may try per minute on average, over all its connections.</summary>
    public double WrongCodesPerMinute { get; set; } = 20;

    /// <summary>Wrong join codes one address may try at once above its average rate.</summary>
    public int WrongCodeBurst { get; set; } = 10;

    /// <summary>Wrong join codes one connection may try per minute on average.</summary>
    public double WrongCodesPerMinutePerPeer { get; set; } = 10;

    /// <summary>Wrong join codes one connection may try at once above its average rate.</summary>
    public int WrongCodeBurstPerPeer { get; set; } = 5;

    /// <summary>Seconds after which a password from an address out of guesses is answered, right or wrong.</summary>
    public double PasswordCheckDelaySeconds { get; set; } = 1;

    /// <summary>The fleet directory (redis://HOST:PORT) this relay registers in; empty for a relay on its own.</summary>
    public string? Fleet { get; set; }

    /// <summary>Where games reach this relay (HOST:PORT), written to the fleet directory and named in game-info documents.</summary>
    public string? PublicAddress { get; set; }

    /// <summary>The region this relay serves in its fleet; also the region of a game-info document that asks for none.</summary>
    public string? Region { get; set; }

    /// <summary>Seconds between two writes of this relay's fleet entry.</summary>
    public double FleetRefreshSeconds { get; set; } = 1;

    /// <summary>Seconds the fleet entry lives unless written again: how long a relay that died stays listed at most.</summary>
    public double FleetTtlSeconds { get; set; } = 4;

    /// <summary>Checks the settings; returns the problems found, empty when they are usable.</summary>
    public IReadOnlyList<string> Validate()
    {
        var problems = new List<string>();
        if (string.IsNullOrEmpty(Password))
        {
            problems.Add("a password is required (--password, ZENTARI_RELAY_PASSWORD or \"Password\" in the settings file)");
        }

        if (!IPAddress.TryParse(BindAddress, out _))
        {
            problems.Add($"the bind address \"{BindAddress}\" is not an IP address");
        }

        if (MetricsBind is { Length: > 0 } metricsBind && ParseMetricsBind(metricsBind) is null)
        {
            problems.Add($"the metrics address \"{metricsBind}\" is not ADDRESS:PORT (for example 127.0.0.1:9464)");
        }

        if (Port is < 0 or > IPEndPoint.MaxPort)
        {
            problems.Add($"the port {Port} is outside 0 to {IPEndPoint.MaxPort}");
        }

        CheckPositive(problems, MaxMessageBytes, "the message size limit");
        CheckPositive(problems, MessagesPerSecond, "the message rate");
        CheckPositive(problems, MessageBurst, "the message burst");
        CheckPositive(problems, MaxWrongPasswords, "the number of wrong passwords allowed");
        CheckPositive(problems, MaxConnections, "the connection limit");
        CheckPositive(problems, MaxRooms, "the room limit");
        CheckPositive(problems, WebSocketSendQueueLimit, "the WebSocket send queue limit");
        CheckPositive(problems, MaxPendingConnections, "the limit of connections waiting to authenticate");
        CheckPositive(problems, MaxPendingConnectionsPerAddress, "the limit of connections per address waiting to authenticate");
        CheckPositive(problems, RoomListBurst, "the room-list burst");
        CheckPositive(problems, PasswordGuessBurst, "the password-guess burst");
        CheckPositive(problems, WrongCodeBurst, "the wrong-code burst");
        CheckPositive(problems, WrongCodeBurstPerPeer, "the wrong-code burst of one connection");
        if (!(WrongCodesPerMinute > 0) || !(WrongCodesPerMinutePerPeer > 0))
        {
            problems.Add("the wrong-code rates must be more than 0 a minute");
        }

        CheckPositive(problems, MaxPendingConnectionsPerPrefix, "the limit of connections per network waiting to authenticate");
        CheckPositive(problems, MaxPeersPerAddress, "the limit of connections per address");
        CheckPositive(problems, MaxPeersPerPrefix, "the limit of connections per network");
        CheckPositive(problems, MaxRoomsPerAddress, "the limit of rooms per address");
        CheckPositive(problems, RoomCreationBurst, "the room-creation burst");
        CheckPositive(problems, MaxRoomPlayers, "the room player limit");
        if (UdpManagers is < 0 or > 256)
        {
            problems.Add($"the number of UDP managers must be 0 (half the logical processors) to 256 (it is {UdpManagers})");
        }

        if (UdpReceiveBufferBytes is < 0 or (> 0 and < 65536))
        {
            problems.Add($"the UDP receive buffer must be 0 (the library's) or at least 65536 bytes (it is {UdpReceiveBufferBytes})");
        }

        if (!(RoomsPerMinutePerAddress > 0))
        {
            problems.Add("the room-creation rate must be more than 0 a minute");
        }

        if (!(ConnectRequestsPerSecondPerAddress > 0))
        {
            problems.Add("the connect-request rate per address must be more than 0 a second");
        }

        if (!(PendingReplaceableAfterSeconds >= 0))
        {
            problems.Add("the wait before a waiting peer may be replaced must be 0 seconds or more");
        }

        // The delayed answer must come before the authentication time-out and the game's own wait.
        if (!(PasswordCheckDelaySeconds >= 0 && PasswordCheckDelaySeconds < AuthenticationTimeoutSeconds))
        {
            problems.Add($"the password-check delay must be 0 seconds or more and below the authentication time-out ({AuthenticationTimeoutSeconds} s)");
        }
        if (MaxQueuedBytesPerPeer < Math.Max(MaxMessageBytes, MaxRoomListBytes))
        {
            problems.Add($"the queued-bytes limit ({MaxQueuedBytesPerPeer}) must be at least the message size limit ({MaxMessageBytes}) and the room-list size limit ({MaxRoomListBytes})");
        }

        // A list must hold at least its header and one room of short texts.
        if (MaxRoomListBytes < 64)
        {
            problems.Add($"the room-list size limit must be at least 64 bytes (it is {MaxRoomListBytes})");
        }

        if (!(JoinAnswerSeconds > 0))
        {
            problems.Add("the time a host has to answer a join must be more than 0 seconds");
        }

        if (!(RoomListIntervalSeconds > 0))
        {
            problems.Add("the room-list interval must be more than 0 seconds");
        }

        if (MaxTotalQueuedBytes < 2L * MaxRoomListBytes)
        {
            problems.Add($"the total queued-bytes limit ({MaxTotalQueuedBytes}) must be at least twice the room-list size limit ({MaxRoomListBytes})");
        }

        if (RoomListBytesPerSecond < MaxRoomListBytes)
        {
            problems.Add($"the room-list bytes per second ({RoomListBytesPerSecond}) must be at least the room-list size limit ({MaxRoomListBytes})");
        }

        if (!(RoomListsPerSecond > 0))
        {
            problems.Add("the room-list rate must be more than 0 a second");
        }

        if (!(PasswordGuessesPerMinute > 0))
        {
            problems.Add("the password-guess rate must be more than 0 a minute");
        }
        if (!(AuthenticationTimeoutSeconds > 0))
        {
            problems.Add("the authentication time-out must be more than 0 seconds");
        }

        // Peers are pinged once a second; a shorter time-out would drop healthy ones.
        if (!(PeerTimeoutSeconds >= 2))
        {
            problems.Add("the peer time-out must be at least 2 seconds");
        }

        if (!(HostSilenceSeconds >= 0.5) || HostSilenceSeconds > PeerTimeoutSeconds)
        {
            problems.Add($"the host silence before a handover must be from 0.5 seconds to the peer time-out ({PeerTimeoutSeconds}); it is {HostSilenceSeconds}");
        }

        if (string.IsNullOrWhiteSpace(GameInfoId))
        {
            problems.Add("the game-info id must not be empty");
        }

        FleetSettings.Check(this, problems);
        return problems;
    }

    /// <summary>The metrics address as an end point; null when it is not ADDRESS:PORT or ADDRESS.</summary>
    public static IPEndPoint? ParseMetricsBind(string text) => IPEndPoint.TryParse(text, out var endPoint) ? endPoint : null;

    private static void CheckPositive(List<string> problems, int value, string what)
    {
        if (value <= 0)
        {
            problems.Add($"{what} must be more than 0 (it is {value})");
        }
    }
}
