using System.Net;
using System.Net.Sockets;
using Zentari.Engine;
using Zentari.Messaging;
using Zentari.Networking;

namespace Zentari.Game.Relay;

/// <summary>
/// The transport for online play: the networking layer's packets travel through the relay
/// server, as relay messages of the relay client on the same object. A host creates a room and
/// gives every member (and every client that connects directly through the
/// <see cref="DirectConnectModule"/>) a connection id; a member joins a room by its id, trying a
/// direct connection to the host first when the module is there.
/// </summary>
/// <remarks>
/// Everything runs on the frame loop, and nothing blocks it: the relay client's events arrive
/// through its queue, run once a frame by <see cref="RelayClientComponent"/>; the connection, the
/// look-up of a relay host name and the waits for the relay (authentication, room creation, each
/// up to about ten seconds) run while frames go on.
/// </remarks>
public sealed partial class RelayTransport : Transport
{
    /// <summary>The relay address used when nothing else sets one.</summary>
    public const string DefaultRelayAddress = "127.0.0.1";

    /// <summary>The longest relay silence a room rides out unless the settings or the command line say otherwise.</summary>
    public const float DefaultRelayStallSeconds = 12f;

    /// <summary>The shortest stall limit taken: below it the transport's own pings would read as silence.</summary>
    public const float MinRelayStallSeconds = 1f;

    /// <summary>The longest stall limit taken (ten minutes).</summary>
    public const float MaxRelayStallSeconds = 600f;

    /// <summary>The scheme of <see cref="ServerUri"/>.</summary>
    public const string Scheme = "velvetrelay";

    /// <summary>What a member is told when its host closed the room or removed it, on either road.</summary>
    public const string HostClosedText = "The host closed the room, or removed you from it.";

    /// <summary>What the player is told when the relay turned the game's password away.</summary>
    public const string WrongPasswordText = "The relay did not accept this game's password. The game info may be out of date: restart the game to fetch it again.";

    /// <summary>The event-log line of a host that lost its relay connection while members could take its room over.</summary>
    public const string LostRoomNotice = "Lost the relay; rejoining the room as a player";

    private const string ConnectErrorText = "Error connecting to relay server";
    private const string GettingListText = "Loading server's list from relay server";
    private const string AuthenticationFailedText = "Failed to authenticate in time with backend! Make sure your secret key and IP/port are correct.";

    private static readonly WorldLocal<RelayEvents> Events = new(static () => new RelayEvents());

    /// <summary>Connect to the relay when the component is created.</summary>
    public bool connectToRelayOnAwake = true;

    /// <summary>Relay server address: an IP address text or a host name.</summary>
    public string relayIP = DefaultRelayAddress;

    /// <summary>The relay's UDP port.</summary>
    public ushort relayPort = 4296;

    /// <summary>When hosting, offer no direct connection.</summary>
    public bool forceRelayTraffic;

    /// <summary>Presented to the relay when it asks; never logged.</summary>
    public string? relayPassword;

    /// <summary>The maximum players of a room this game hosts.</summary>
    public int maxServerPlayers = 10;

    /// <summary>The name of a room this game hosts.</summary>
    public string serverName = "My awesome server!";

    /// <summary>The free text a hosted room carries in the list.</summary>
    public string extraServerData = "Cool Map 1";

    /// <summary>Whether a hosted room is listed.</summary>
    public bool showOnServerList = true;

    /// <summary>Writes the transport's diagnostic lines; refusals and time-outs are always logged.</summary>
    public bool showDebugLogs;

    /// <summary>Raised after each room list received.</summary>
    public Action? serverListUpdated;

    /// <summary>The last room list received, in the relay's order.</summary>
    public List<RelayServerInfo> relayServerList = [];

    /// <summary>The relay has confirmed the password.</summary>
    public bool isAuthenticated;

    /// <summary>Reach the relay over WebSocket instead of the native connection.</summary>
    public bool useWebsockets;

    /// <summary>The WebSocket connection while that path is in use.</summary>
    public ClientConnection? websocketClient;

    /// <summary>Hosting: members reached through the relay, relay member id to connection id.</summary>
    public BiDictionary<ushort, int> connectedRelayClients = new();

    /// <summary>Hosting: clients reached directly, direct transport id to connection id.</summary>
    public BiDictionary<int, int> connectedDirectClients = new();

    /// <summary>The relay connection; found by <see cref="ConnectToRelay"/>.</summary>
    public RelayClientComponent? relayClient;

    /// <summary>Joining or joined a room as a member.</summary>
    public bool isClient;

    /// <summary>In a room: the hosted room exists on the relay, or the member has joined.</summary>
    public bool isConnected;

    /// <summary>Hosting.</summary>
    public bool isServer;

    /// <summary>The member's traffic goes over the direct connection.</summary>
    public bool directConnected;

    /// <summary>Room id of the hosted room.</summary>
    public ushort serverID;

    /// <summary>The next connection id handed out when hosting.</summary>
    public int currentMemberID;

    /// <summary>The host's address received from the relay for a direct connection.</summary>
    public string directConnectAddress = string.Empty;

    /// <summary>The direct-connect module on the same object, or none; found by <see cref="ConnectToRelay"/>.</summary>
    public DirectConnectModule? directConnectModule;

    /// <summary>Seconds allowed for each phase of a direct connection.</summary>
    public float directConnectTimeout = 5f;

    /// <summary>
    /// Seconds of game time a member waits for the relay to answer a join through the relay
    /// before it gives up; 0 or less waits for ever.
    /// </summary>
    public float relayJoinTimeout = 10f;

    /// <summary>
    /// Seconds the relay may stay silent before its connection counts as lost. A shorter stall
    /// (a busy relay, a Wi-Fi or mobile hiccup) only interrupts the connection: the match goes on
    /// and traffic resumes when the relay answers again. Used on UDP and WebSocket alike.
    /// </summary>
    public float relayStallSeconds = DefaultRelayStallSeconds;

    /// <summary>Seconds a look-up of the relay's host name may take; the game-info download sets its own time-out here.</summary>
    public float hostLookupTimeoutSeconds = 10f;

    /// <summary>Polls of each wait for the relay (authentication, room creation); with their spacing, its length. The frame loop goes on during them.</summary>
    public int blockingWaitPolls = 100;

    /// <summary>Milliseconds between two polls of a wait for the relay.</summary>
    public int blockingWaitPollMilliseconds = 100;

    private RelayClient? attachedClient;
    private bool passwordPresented;
    private string? relayLostCause;
    private IPAddress? relayAddress;
    private Coroutine? roomListRoutine;

    /// <summary>
    /// Raised when a match through the relay cannot start or ends against the player's will: a
    /// room the relay never confirms, a join that is refused or never answered, a lost relay
    /// or direct connection. The text says why, in words for the player.
    /// </summary>
    public event Action<string>? Failed;

    /// <summary>
    /// Raised when the relay connection ends while hosting or joined. A host keeps running and
    /// keeps its members mapped, but nobody can reach it through the relay any more.
    /// </summary>
    public event Action<string>? RelayLost;

    /// <summary>Raised (for every relay transport of the world) when connecting to the relay fails.</summary>
    public static event Action<string>? OnError
    {
        add => Events.Value.Error += value;
        remove => Events.Value.Error -= value;
    }

    /// <summary>Raised (for every relay transport of the world) on every room-list request.</summary>
    public static event Action<string>? OnGettingList
    {
        add => Events.Value.GettingList += value;
        remove => Events.Value.GettingList -= value;
    }

    /// <summary>
    /// Why the relay connection ended, in words for the player, when the transport can tell more
    /// than that it ended (a password the relay turned away), or null.
    /// </summary>
    /// <remarks>Also true before the loss has come through the relay client's queue: the state is read live.</remarks>
    public string? RelayLostCause
    {
        get => relayLostCause ?? (passwordPresented && !isAuthenticated && !Available() ? WrongPasswordText : null);
        private set => relayLostCause = value;
    }

    /// <summary>Why the last <see cref="ConnectToRelay"/> could not even start connecting (a host name that cannot be resolved), or null.</summary>
    public string? ConnectFailure { get; private set; }

    /// <summary>Whether the relay's host name is being looked up.</summary>
    public bool IsLookingUpRelay { get; private set; }

    /// <summary>Why the last hosting or joining failed or ended unexpectedly, or null.</summary>
    public string? LastError { get; private set; }

    /// <summary>
    /// The room this game hosted (its id, or its join code) when its relay connection ended while
    /// members it had named could take the room over: the relay passes such a room on rather than
    /// closing it, so this game may come back into it as a member. Null otherwise, and from the
    /// next hosting or joining on.
    /// </summary>
    public string? LostHostedRoom { get; private set; }

    /// <summary>Whether this game hosts a room and has named members that could take it over, so that the room outlives this game's relay connection.</summary>
    public bool HostsRoomOthersCanTakeOver => hostHandover && isServer && namedSuccessors.Length > 0 && namedForRoom == serverID;

    /// <summary>Whether <paramref name="seconds"/> is a stall limit that is taken.</summary>
    public static bool IsRelayStallSeconds(float seconds) => seconds is >= MinRelayStallSeconds and <= MaxRelayStallSeconds;

    /// <summary>
    /// The stall limit of the settings file's <c>relayStallSeconds</c>, or the default when it has
    /// none; a value out of range is reported and the default is taken.
    /// </summary>
    public static float StallSecondsSetting(SettingsStore? settings)
    {
        var seconds = settings?.GetFloat(Frontend.SettingsKeys.RelayStallSeconds, DefaultRelayStallSeconds) ?? DefaultRelayStallSeconds;
        if (IsRelayStallSeconds(seconds))
        {
            return seconds;
        }

        World.Current?.Log.Warning(FormattableString.Invariant($"The settings' {Frontend.SettingsKeys.RelayStallSeconds} of {seconds} is not from {MinRelayStallSeconds:0} to {MaxRelayStallSeconds:0} seconds; {DefaultRelayStallSeconds:0} s is used."));
        return DefaultRelayStallSeconds;
    }

    /// <summary>True while the relay connection is up, also while it is only interrupted.</summary>
    public override bool Available() => relayClient is not null && relayClient.ConnectionState is ConnectionState.Connected or ConnectionState.Interrupted;

    /// <summary>Whether the relay connection is up but nothing has come from the relay for a while.</summary>
    public bool IsRelayInterrupted => relayClient is not null && relayClient.ConnectionState == ConnectionState.Interrupted;

    /// <summary>The silence after which the relay connection counts as lost.</summary>
    public TimeSpan RelayStallLimit => TimeSpan.FromSeconds(Math.Max(1f, relayStallSeconds));

    /// <summary>
    /// Starts connecting the relay client on the same object and attaches the handlers; the frame
    /// loop goes on meanwhile. A relay host name is looked up off the frame thread (bounded by
    /// <see cref="hostLookupTimeoutSeconds"/>); one that cannot be resolved leaves
    /// <see cref="ConnectFailure"/> set and the relay client disconnected. A connection that
    /// cannot be made raises <see cref="OnError"/>. A second call while the connection is up,
    /// being made or its address being looked up changes nothing. An empty address fails to the caller.
    /// </summary>
    public void ConnectToRelay()
    {
        if (string.IsNullOrWhiteSpace(relayIP))
        {
            throw new ArgumentException("No relay address is set.", nameof(relayIP));
        }

        relayClient = GetComponent<RelayClientComponent>();
        directConnectModule = GetComponent<DirectConnectModule>();
        if (relayClient is null)
        {
            World.Log.Error($"RelayTransport on '{GameObject.Name}' has no relay client component beside it; it cannot reach the relay.");
            return;
        }

        var client = relayClient.Client;

        // Attached once per relay client: twice would handle every message twice.
        if (!ReferenceEquals(attachedClient, client))
        {
            attachedClient = client;
            client.Disconnected += Client_Disconnected;
            client.MessageReceived += Client_MessageReceived;
        }

        if (client.ConnectionState != ConnectionState.Disconnected || IsLookingUpRelay)
        {
            return;
        }

        RelayLostCause = null;
        ConnectFailure = null;
        passwordPresented = false;
        if (useWebsockets)
        {
            // The WebSocket looks the name up itself, in the background.
            websocketClient = CreateWebSocketConnection(relayIP, relayPort, RelayStallLimit);
            if (websocketClient is not null)
            {
                ConnectInBackground(client, websocketClient);
            }
        }
        else if (IPAddress.TryParse(relayIP, out var address))
        {
            ConnectNative(client, address);
        }
        else
        {
            StartCoroutine(LookUpAndConnect(client, relayIP));
        }
    }

    /// <summary>Asks for a fresh room list as soon as the relay has authenticated this game.</summary>
    public void RequestServerList()
    {
        StopCoroutine(roomListRoutine);
        roomListRoutine = GameObject.ActiveInHierarchy ? StartCoroutine(RequestServerListWait()) : null;
        Events.Of(World).RaiseGettingList(World.Log, GettingListText);
    }

    /// <summary>Ends the relay connection while in a room; in the lobby it does nothing.</summary>
    public void DisconnectFromRelay()
    {
        if (!isConnected)
        {
            return;
        }

        if (relayClient is not null && relayClient.ConnectionState == ConnectionState.Connected)
        {
            relayClient.Disconnect();
        }
    }

    /// <summary>Leaves the relay, ending every room and connection through it.</summary>
    public override void Shutdown() => DisconnectFromRelay();

    /// <summary>Waits for the relay link and the direct links closed last to have put out their last messages.</summary>
    public override bool WaitUntilClosed(TimeSpan limit)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var relayClosed = relayClient?.Client.WaitUntilDisconnected(limit) ?? true;
        var direct = directConnectModule?.directConnectTransport;
        return (direct?.WaitUntilClosed(limit - clock.Elapsed) ?? true) && relayClosed;
    }

    /// <summary>
    /// This machine's local IPv4 address in dotted text: the first address of an interface that is
    /// up and not a loopback one, else the first one the host name resolves to that is not a
    /// loopback address (Debian names its own host 127.0.1.1), else "0.0.0.0".
    /// </summary>
    public static string GetLocalIPAddress() => GetLocalIPAddress(null);

    /// <summary>
    /// The local IPv4 address to hand out for direct connections: the address of the interface
    /// that reaches <paramref name="relay"/> when that is not a loopback one (a relay on this very
    /// machine is reached over loopback), else as <see cref="GetLocalIPAddress()"/>.
    /// </summary>
    public static string GetLocalIPAddress(IPAddress? relay)
    {
        if (relay is { AddressFamily: AddressFamily.InterNetwork } && InterfaceTowards(relay) is { } towards && !IPAddress.IsLoopback(towards))
        {
            return towards.ToString();
        }

        var chosen = InterfaceAddresses().FirstOrDefault() ?? HostNameAddresses().FirstOrDefault(a => !IPAddress.IsLoopback(a));
        return chosen?.ToString() ?? RelayMessages.NoAddress;
    }

    // Connecting a UDP socket sends nothing: it only asks the system which interface it would use.
    private static IPAddress? InterfaceTowards(IPAddress relay)
    {
        try
        {
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            probe.Connect(new IPEndPoint(relay, 9));
            return (probe.LocalEndPoint as IPEndPoint)?.Address;
        }
        catch (SocketException)
        {
            return null;
        }
    }

    private static IEnumerable<IPAddress> InterfaceAddresses()
    {
        try
        {
            return [.. System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces()
                .Where(n => n.OperationalStatus == System.Net.NetworkInformation.OperationalStatus.Up)
                .SelectMany(n => n.GetIPProperties().UnicastAddresses)
                .Select(u => u.Address)
                .Where(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a))];
        }
        catch (System.Net.NetworkInformation.NetworkInformationException)
        {
            return [];
        }
    }

    private static IEnumerable<IPAddress> HostNameAddresses()
    {
        try
        {
            return Dns.GetHostAddresses(Dns.GetHostName()).Where(a => a.AddressFamily == AddressFamily.InterNetwork);
        }
        catch (SocketException)
        {
            return [];
        }
    }

    /// <inheritdoc/>
    public override void ClientEarlyUpdate() => directConnectModule?.directConnectTransport?.ClientEarlyUpdate();

    /// <inheritdoc/>
    public override void ServerEarlyUpdate()
    {
        ConnectJoinsBeforeTakeOver();
        directConnectModule?.directConnectTransport?.ServerEarlyUpdate();
    }

    /// <summary>Puts the frame's packets on the network: those for the relay and those for a direct connection.</summary>
    public override void ClientLateUpdate()
    {
        ReportHostSilence();
        WatchDirectLoss();
        relayClient?.Client.Flush();
        directConnectModule?.directConnectTransport?.ClientLateUpdate();
    }

    /// <summary>Puts the frame's packets on the network: those for the relay and those for direct clients.</summary>
    public override void ServerLateUpdate()
    {
        ShowLifeToRelay();
        relayClient?.Client.Flush();
        directConnectModule?.directConnectTransport?.ServerLateUpdate();
    }

    /// <summary>Keeps the relay client from connecting by itself, since the transport decides when, and connects when <see cref="connectToRelayOnAwake"/> says so.</summary>
    protected override void Awake()
    {
        if (GetComponent<RelayClientComponent>() is { } component)
        {
            component.Client.ConnectOnStart = false;
        }

        if (connectToRelayOnAwake)
        {
            ConnectToRelay();
        }

        base.Awake();
    }

    /// <summary>Looks a relay host name up off the frame thread, IPv4 preferred, then connects; the frame loop waits for nothing.</summary>
    private System.Collections.IEnumerator LookUpAndConnect(RelayClient client, string name)
    {
        IsLookingUpRelay = true;
        var patience = TimeSpan.FromSeconds(Math.Max(0.1f, hostLookupTimeoutSeconds));
        using var timeout = new CancellationTokenSource(patience);
        var lookup = Dns.GetHostAddressesAsync(name, timeout.Token);
        try
        {
            while (!lookup.IsCompleted)
            {
                yield return null;
            }
        }
        finally
        {
            IsLookingUpRelay = false;
        }

        var answer = lookup.IsCompletedSuccessfully ? lookup.Result : [];
        var address = answer.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? answer.FirstOrDefault();
        if (address is null)
        {
            var why = lookup.IsCompletedSuccessfully ? "it has no address"
                : lookup.IsCanceled ? $"no answer within {patience.TotalSeconds.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture)} s"
                : lookup.Exception?.GetBaseException().Message ?? "the look-up failed";
            ConnectFailure = $"The relay address \"{name}\" cannot be used: {why}";
            World.Log.Warning(ConnectFailure);
            yield break;
        }

        if (client.ConnectionState == ConnectionState.Disconnected)
        {
            ConnectNative(client, address);
        }
    }

    private void ConnectNative(RelayClient client, IPAddress address)
    {
        relayAddress = address;

        // Game packets go out together at the end of each frame (see the late updates), with one
        // wake of the network thread instead of one per packet.
        ConnectInBackground(client, new LiteNetConnection(address, relayPort, noDelay: false) { DisconnectAfter = RelayStallLimit });
    }

    // The link is made in the background; a failure is raised on the frame loop, through the queue.
    private void ConnectInBackground(RelayClient client, ClientConnection connection)
    {
        var world = World;
        client.ConnectInBackground(connection, failure =>
        {
            if (failure is OperationCanceledException)
            {
                // The game left this relay before the link came up (another region was chosen): nothing failed.
                world.Log.Info(failure.Message);
            }
            else if (failure is not null)
            {
                Events.Of(world).RaiseError(world.Log, ConnectErrorText);
                world.Log.Error(failure.Message);
            }
        });
    }

    /// <summary>
    /// The connection for the WebSocket path, to "ws://address:port"; none (with the connect error
    /// raised) when the address is not a host name or an IP address.
    /// </summary>
    private WebSocketClientConnection? CreateWebSocketConnection(string address, ushort port, TimeSpan silenceLimit)
    {
        try
        {
            return new WebSocketClientConnection(address, port, silenceLimit);
        }
        catch (ArgumentException error)
        {
            Events.Of(World).RaiseError(World.Log, ConnectErrorText);
            World.Log.Error(error.Message);
            return null;
        }
    }


    /// <summary>Seconds each wait for the relay (authentication, room creation) lasts: its polls times their spacing, as the blocking waits had it.</summary>
    private double WaitSeconds => Math.Max(1, blockingWaitPolls) * Math.Max(1, blockingWaitPollMilliseconds) / 1000.0;

    /// <summary>Sends the room-list request at the first of at most 40 checks, 0.25 s apart, that finds this game authenticated.</summary>
    private System.Collections.IEnumerator RequestServerListWait()
    {
        const int checks = 40;
        for (var check = 1; ; check++)
        {
            if (isAuthenticated)
            {
                RelayMessages.RequestServers(attachedClient);
                yield break;
            }

            yield return new WaitForSeconds(0.25f);
            if (check == checks)
            {
                yield break;
            }
        }
    }

    /// <summary>The relay connection has ended.</summary>
    private void Client_Disconnected(object? sender, DisconnectedEventArgs e)
    {
        // The relay answers a wrong password with silence and then closes the connection.
        RelayLostCause = !isAuthenticated && passwordPresented ? WrongPasswordText : null;
        if (RelayLostCause is not null)
        {
            World.Log.Warning("The relay closed the connection without accepting the password from the game info.");
        }

        passwordPresented = false;
        isAuthenticated = false;
        privateRoomsOffered = false;
        if (TakesMoveDisconnect())
        {
            // A member leaving for the relay that holds its room: not a lost relay.
            return;
        }

        var reason = e.Error is null ? "The connection to the relay was closed." : $"Lost the connection to the relay: {e.Error.Message}";
        if (isClient && directConnected && isConnected && directLinkLost)
        {
            // The direct link ended first, and the relay the member would have moved to is gone too.
            World.Log.Warning($"{reason} The direct connection to the host had ended too.");
            EndDirectMembership();
            return;
        }

        if (isClient && directConnected && isConnected)
        {
            // The direct link does not need the relay: the match goes on.
            World.Log.Warning($"{reason} The match goes on over the direct connection to the host.");
            LastError = reason;

            // The stand-by seat went with the relay.
            ForgetStandbySeat();
            return;
        }

        if (isClient)
        {
            isClient = false;
            isConnected = false;
            StopClientRoutines();
            Fail(reason);

            // Not a room the host closed: the member lost its road to the host.
            ClientLostReason = e.Error is null ? "the relay closed its connection" : $"the connection to the relay was lost ({e.Error.Message})";
            RaiseClientDisconnected();
            World.Log.Guard(RelayLost, reason, "RelayTransport.RelayLost");
            return;
        }

        if (isServer)
        {
            // Relay members are cut off; those connected directly play on, and nobody new can join.
            var direct = connectedDirectClients.Count;
            LostHostedRoom = HostsRoomOthersCanTakeOver
                ? roomCode ?? serverID.ToString(System.Globalization.CultureInfo.InvariantCulture)
                : null;
            namedSuccessors = [];
            if (LostHostedRoom is not null)
            {
                World.Log.Warning($"{reason} The relay passes this game's room to a member it named unless the relay itself went; {(direct > 0 ? $"players who joined directly ({direct}) play on meanwhile" : "joining it again as a member")}.");
                LastError = reason;
                DropRelayMembers();
                World.Log.Guard(RelayLost, reason, "RelayTransport.RelayLost");
                World.FindObjectOfType<Social.Logs>()?.OnNotice(direct > 0 ? "Lost the relay: players who joined directly play on" : LostRoomNotice);
                return;
            }

            World.Log.Warning(direct > 0
                ? $"{reason} Players who joined directly ({direct}) play on; nobody can join through the relay any more."
                : $"{reason} This room can no longer be reached through the relay.");
            LastError = reason;
            DropRelayMembers();
            World.Log.Guard(RelayLost, reason, "RelayTransport.RelayLost");
            World.FindObjectOfType<Social.Logs>()?.OnNotice(direct > 0 ? "Lost the relay: players who joined directly play on" : "Lost the connection to the relay");
        }
    }

    /// <summary>The relay members of a hosted room are gone with the relay: the networking layer hears it of each.</summary>
    private void DropRelayMembers()
    {
        var gone = connectedRelayClients;
        connectedRelayClients = new BiDictionary<ushort, int>();
        foreach (var member in gone.Firsts.ToList())
        {
            RaiseServerDisconnected(gone.GetByFirst(member));
        }
    }

    /// <summary>Keeps the reason and tells the subscribers; one that throws is logged and stops nothing here.</summary>
    private void Fail(string reason)
    {
        LastError = reason;
        World.Log.Guard(Failed, reason, "RelayTransport.Failed");
    }

    private void DebugLog(string text)
    {
        if (showDebugLogs)
        {
            World.Log.Info(text);
        }
    }

    /// <summary>The world's process-wide relay events; handlers are added and removed atomically.</summary>
    private sealed class RelayEvents
    {
        public event Action<string>? Error;

        public event Action<string>? GettingList;

        public void RaiseError(Log log, string text) => log.Guard(Error, text, "RelayTransport.OnError");

        public void RaiseGettingList(Log log, string text) => log.Guard(GettingList, text, "RelayTransport.OnGettingList");
    }
}
