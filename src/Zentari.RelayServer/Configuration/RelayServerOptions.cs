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

    /// <summary>Wrong passwords after which a peer is disconnected.</summary>
    public int MaxWrongPasswords { get; set; } = 3;

    /// <summary>The most peers connected at once, over UDP and WebSocket together.</summary>
    public int MaxConnections { get; set; } = 4096;

    /// <summary>The most peers at once that have connected but not yet authenticated, out of <see cref="MaxConnections"/>.</summary>
    public int MaxPendingConnections { get; set; } = 256;

    /// <summary>The most peers from one address at once that have connected but not yet authenticated.</summary>
    public int MaxPendingConnectionsPerAddress { get; set; } = 8;

    /// <summary>The most rooms open at once; a host asking for one more is refused with a log line.</summary>
    public int MaxRooms { get; set; } = 1024;

    /// <summary>The most messages waiting to be sent to one WebSocket peer before it is dropped as too slow.</summary>
    public int WebSocketSendQueueLimit { get; set; } = 4096;

    /// <summary>The most bytes waiting to be sent to one peer before it is dropped as too slow.</summary>
    public int MaxQueuedBytesPerPeer { get; set; } = 2 * 1024 * 1024;

    /// <summary>The size limit of one room list in bytes; rooms that do not fit are left out, full rooms first.</summary>
    public int MaxRoomListBytes { get; set; } = 32 * 1024;

    /// <summary>Room lists a peer may ask for per second on average; requests above it are answered once, later.</summary>
    public double RoomListsPerSecond { get; set; } = 2;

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

        if (MaxQueuedBytesPerPeer < Math.Max(MaxMessageBytes, MaxRoomListBytes))
        {
            problems.Add($"the queued-bytes limit ({MaxQueuedBytesPerPeer}) must be at least the message size limit ({MaxMessageBytes}) and the room-list size limit ({MaxRoomListBytes})");
        }

        // A list must hold at least its header and one room of short texts.
        if (MaxRoomListBytes < 64)
        {
            problems.Add($"the room-list size limit must be at least 64 bytes (it is {MaxRoomListBytes})");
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

        if (string.IsNullOrWhiteSpace(GameInfoId))
        {
            problems.Add("the game-info id must not be empty");
        }

        return problems;
    }

    private static void CheckPositive(List<string> problems, int value, string what)
    {
        if (value <= 0)
        {
            problems.Add($"{what} must be more than 0 (it is {value})");
        }
    }
}
