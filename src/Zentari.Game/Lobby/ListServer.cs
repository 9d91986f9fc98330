using Zentari.Engine;
using Zentari.Game.Match;
using Zentari.Game.Relay;
using Zentari.Networking;

namespace Zentari.Game.Lobby;

/// <summary>
/// The lobby controller: keeps the relay's room list fresh, runs quick play (join the first
/// room that is not full, or host a new one) with its status line, shows relay errors on the
/// connecting panel, and leaves a room on request. It says when it is ready, when a failure is
/// shown and when the local player has entered a match (<see cref="Ready"/>,
/// <see cref="FailureShown"/>, <see cref="MatchEntered"/>), so that nobody polls it. It shares
/// its object with the network manager, which shows and hides it (<see cref="Show"/>,
/// <see cref="Hide"/>, <see cref="ShowMainScreen"/>) as modes start and stop.
/// </summary>
public sealed partial class ListServer : Component
{
    /// <summary>Status line when quick play finds the relay connection gone.</summary>
    public const string DisconnectedText = "DISCONNECTED FROM RELAY...";

    /// <summary>Status line while quick play waits for and walks the room list.</summary>
    public const string FindingRoomText = "FINDING ROOM...";

    /// <summary>Status line once quick play has a room to join or host.</summary>
    public const string ConnectedText = "CONNECTED TO ROOM...";

    /// <summary>Shown on the connecting panel when the relay cannot be reached.</summary>
    public const string RelayErrorText = "Error while connecting to relay server";

    /// <summary>Shown on the connecting panel when the relay connection ended without the player asking.</summary>
    public const string RelayLostText = "Lost the connection to the relay server. Press QUICK PLAY to connect again.";

    /// <summary>Seconds between "FINDING ROOM..." and the search of the room list.</summary>
    public const float FindingRoomSeconds = 0.4f;

    /// <summary>Seconds between the second "CONNECTED TO ROOM..." and the start of host mode.</summary>
    public const float HostingDelaySeconds = 0.8f;

    /// <summary>Checks made by the transport's room-list routine before it gives up, a quarter second apart.</summary>
    private const float RoomListPatienceSeconds = 40 * 0.25f;

    /// <summary>Seconds a quick play that had to start the relay connection again waits for the room list.</summary>
    private const float ReconnectPatienceSeconds = 12f;

    /// <summary>Seconds after its room is confirmed during which a quick-play host alone looks for an earlier room to join.</summary>
    public const float MeetingSeconds = 5f;

    /// <summary>Seconds between two looks at the room list while a quick-play host looks for an earlier room.</summary>
    public const float MeetingPollSeconds = 0.5f;

    /// <summary>Relays of the fleet one quick play tries after its relay refused a room for being full.</summary>
    public const int RelayMovesPerQuickPlay = 2;

    /// <summary>Seconds before the document is asked again when it still named the full relay.</summary>
    public const float FleetChoicePauseSeconds = 1f;

    /// <summary>The relay transport.</summary>
    public RelayTransport? relayTransport;

    /// <summary>The relay messaging client that the transport uses.</summary>
    public RelayClientComponent? relayClient;

    /// <summary>Progress of the quick play; cleared by the network manager when client mode stops.</summary>
    public Label? statusText;

    /// <summary>Shown for relay and download errors.</summary>
    public GameObject? connectingPanel;

    /// <summary>The error message on the connecting panel.</summary>
    public Label? connectingText;

    /// <summary>Closes the connecting panel.</summary>
    public Button? connectingCancelButton;

    /// <summary>The lobby canvas.</summary>
    public GameObject? canvas;

    /// <summary>Shown when client mode connects: the main screen, ready for the player's return.</summary>
    public GameObject? menuObj;

    /// <summary>Hidden when client mode connects: the LAN panel.</summary>
    public GameObject? onlineMenu;

    /// <summary>Pressing this key requests a fresh room list; none by default.</summary>
    public Key refreshKey = Key.None;

    /// <summary>Request the room list at creation.</summary>
    public bool refreshOnStart = true;

    /// <summary>Seconds between automatic room-list requests; 0 or less turns them off.</summary>
    public int refreshInterval = 10;

    /// <summary>
    /// Ask the relay for a fresh room list when quick play starts, and walk what has arrived when
    /// the "FINDING ROOM..." wait ends; off, quick play walks the list in hand.
    /// </summary>
    public bool refreshOnQuickPlay = true;

    /// <summary>
    /// A quick play that hosted looks, for a few seconds, for a room opened just before its own
    /// by another quick play, and joins it, so that two players who pressed together meet.
    /// </summary>
    public bool quickPlayMeets = true;

    /// <summary>
    /// Seconds quick play waits for the host of the room it joins to send anything; a room that
    /// stays silent is left for the next one in the list (a direct-connect attempt and its
    /// fallback to the relay fit well within it).
    /// </summary>
    public float quickPlayJoinSeconds = 15f;

    /// <summary>
    /// Runs the relay start-up again (download, connection) for a quick play that finds the relay
    /// connection gone; without one, quick play goes on with the list it has.
    /// </summary>
    public TextDownloader? textDownloader;

    private Action<string>? relayErrorHandler;
    private RelayTransport? subscribedTransport;
    private bool wasRelayConnected;
    private bool relayDisconnectRequested;
    private bool listReceived;
    private int listsReceived;
    private float listRequestedAt = float.NegativeInfinity;
    private int quickPlayRuns;
    private int relayMovesLeft;
    private int quickPlaysStarting;
    private bool quickPlayHosting;
    private bool wasNetworkActive;
    private bool wasReady;
    private bool wasInMatch;

    /// <summary>
    /// Raised each time the lobby becomes ready for quick play (see <see cref="IsReady"/>): once
    /// the relay has authenticated this game and answered with a room list, and again after a
    /// lost relay connection came back.
    /// </summary>
    public event Action? Ready;

    /// <summary>Raised with the reason each time the connecting panel shows a failure.</summary>
    public event Action<string>? FailureShown;

    /// <summary>
    /// Raised each time the local player arrives in a match: connected, with its player object,
    /// and, for a host through the relay, with its room confirmed by the relay.
    /// </summary>
    public event Action? MatchEntered;

    /// <summary>
    /// Whether quick play can start with what the lobby knows: the relay has authenticated this
    /// game and a room list has come since, or the room-list routine has given up waiting.
    /// </summary>
    public bool IsReady =>
        relayTransport is { isAuthenticated: true }
        && (listReceived || (!float.IsNegativeInfinity(listRequestedAt) && World.Time.Time - listRequestedAt > RoomListPatienceSeconds));

    /// <summary>The last reason shown on the connecting panel by this run, or null.</summary>
    public string? LastFailure { get; private set; }

    /// <summary>How many times the connecting panel has shown a failure.</summary>
    public int FailureCount { get; private set; }

    /// <summary>How many room lists the relay has sent this lobby.</summary>
    public int RoomListsReceived => listsReceived;

    /// <summary>How many quick plays have started.</summary>
    public int QuickPlayRuns => quickPlayRuns;

    /// <summary>
    /// Quick play has left one room and is about to enter the next (a room that did not answer,
    /// or an earlier room to meet): the network stops for a frame without the match being over.
    /// </summary>
    public bool IsChangingRooms { get; private set; }

    /// <summary>
    /// A quick play is on its way to a room (looking at the list, about to host, or moving to
    /// another relay of the fleet) and the relay under it must not change.
    /// </summary>
    public bool IsQuickPlayStarting => quickPlaysStarting > 0 || IsChangingRooms;

    /// <summary>The network manager on the same object.</summary>
    public NetworkManager? Manager => GetComponent<NetworkManager>();

    /// <summary>Asks the transport for a fresh room list.</summary>
    public void RequestServersList()
    {
        if (relayTransport is null)
        {
            return;
        }

        listRequestedAt = World.Time.Time;
        relayTransport.RequestServerList();
    }

    /// <summary>Starts one run of quick play.</summary>
    public void ConnectToRoom()
    {
        quickPlayRuns++;
        relayMovesLeft = RelayMovesPerQuickPlay;
        StartCoroutine(WhileStarting(InternalConnectToRoom()));
    }

    /// <summary>Closes the connecting panel and starts one run of quick play.</summary>
    public void RefreshServersList()
    {
        connectingPanel?.SetActive(false);
        if (connectingText is not null)
        {
            connectingText.Text = string.Empty;
        }

        ConnectToRoom();
    }

    /// <summary>Leaves the current room: stops host mode, or client mode; a server alone is not stopped here.</summary>
    public void DisconnectFromRoom()
    {
        var manager = Manager;
        if (manager is null)
        {
            return;
        }

        if (manager.Mode == NetworkManagerMode.Host)
        {
            manager.StopHost();
        }
        else if (manager.Mode == NetworkManagerMode.ClientOnly)
        {
            GetComponent<Rejoiner>()?.LeaveOnPurpose();
            GameManager.localPlayer?.SayLeaving();
            manager.StopClient();
        }
    }

    /// <summary>Finds the relay client and transport on this object when the scene set-up named none.</summary>
    protected override void Awake()
    {
        // The relay client and its transport are found on this object when the scene set-up names none.
        relayTransport ??= GetComponent<RelayTransport>();
        relayClient ??= GetComponent<RelayClientComponent>();
    }

    /// <summary>Asks for the first room list, starts the periodic requests and subscribes to the transport.</summary>
    protected override void Start()
    {
        if (refreshOnStart)
        {
            RequestServersList();
        }

        if (refreshInterval > 0)
        {
            // The first repetition waits the time since the application started on top of one interval.
            var sinceStart = (float)World.Time.RealtimeSinceStartup;
            InvokeRepeating(RequestServersList, sinceStart + refreshInterval, refreshInterval);
        }

        relayErrorHandler = OnRelayError;
        RelayTransport.OnError += relayErrorHandler;
        if (relayTransport is not null)
        {
            subscribedTransport = relayTransport;
            relayTransport.serverListUpdated += OnServerListUpdated;
            relayTransport.Failed += OnTransportFailed;
        }
    }

    /// <summary>Watches the relay connection and the player's return from a match, and says when the lobby's state changes.</summary>
    protected override void Update()
    {
        if (refreshKey != Key.None && World.Input.GetKeyDown(refreshKey))
        {
            relayTransport?.RequestServerList();
        }

        WatchRelayConnection();

        // Back in the lobby after a match: the list in hand still names the room just left.
        var active = Manager?.IsNetworkActive == true;
        if (wasNetworkActive && !active && relayTransport is { isAuthenticated: true })
        {
            listReceived = false;
            RequestServersList();
        }

        WatchOwnRoom(active);
        wasNetworkActive = active;
        RaiseStateChanges();
    }

    // Ready and in a match are the lobby's own state: it says when each starts to hold, so that
    // nobody else has to look every frame.
    private void RaiseStateChanges()
    {
        var ready = IsReady;
        if (ready && !wasReady)
        {
            Ready?.Invoke();
        }

        wasReady = ready;

        // A host's match starts before the relay has confirmed its room; only a confirmed room counts.
        var inMatch = relayTransport is not { isServer: true, isConnected: false } && NetworkClient.IsConnected && GameManager.localPlayer is not null;
        if (inMatch && !wasInMatch)
        {
            quickPlayHosting = false;
            MatchEntered?.Invoke();
        }

        wasInMatch = inMatch;
    }

    /// <summary>Unsubscribes from the transport.</summary>
    protected override void OnDestroy()
    {
        if (relayErrorHandler is not null)
        {
            RelayTransport.OnError -= relayErrorHandler;
            relayErrorHandler = null;
        }

        if (subscribedTransport is not null)
        {
            subscribedTransport.serverListUpdated -= OnServerListUpdated;
            subscribedTransport.Failed -= OnTransportFailed;
            subscribedTransport = null;
        }
    }
}
