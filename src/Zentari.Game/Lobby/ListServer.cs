using System.Collections;
using System.Globalization;
using Zentari.Engine;
using Zentari.Game.Match;
using Zentari.Game.Relay;
using Zentari.Messaging;
using Zentari.Networking;

namespace Zentari.Game.Lobby;

/// <summary>
/// The lobby controller: keeps the relay's room list fresh, runs quick play (join the first
/// room that is not full, or host a new one) with its status line, shows relay errors on the
/// connecting panel, and leaves a room on request. It shares its object with the network
/// manager, which shows and hides <see cref="canvas"/>, <see cref="onlineMenu"/> and
/// <see cref="menuObj"/> as modes start and stop.
/// </summary>
public sealed partial class ListServer : Component
{
    public const string DisconnectedText = "DISCONNECTED FROM RELAY...";
    public const string FindingRoomText = "FINDING ROOM...";
    public const string ConnectedText = "CONNECTED TO ROOM...";
    public const string RelayErrorText = "Error while connecting to relay server";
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
    private float listRequestedAt = float.NegativeInfinity;
    private int quickPlayRuns;
    private bool wasNetworkActive;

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

    /// <summary>How many quick plays have started.</summary>
    public int QuickPlayRuns => quickPlayRuns;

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
        StartCoroutine(InternalConnectToRoom());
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

    /// <summary>The transport could not connect to the relay: the connecting panel says so.</summary>
    public void OnRelayError(string message)
    {
        World.Log.Warning($"Relay connection failed: {message}");
        ShowPanel(RelayErrorText, () =>
        {
            connectingPanel?.SetActive(false);
            relayDisconnectRequested = true;
            relayClient?.Disconnect();
        });
    }

    /// <summary>Shows <paramref name="reason"/> on the connecting panel; its cancel button then only closes the panel.</summary>
    public void ShowFailure(string reason) => ShowPanel(reason, () => connectingPanel?.SetActive(false));

    /// <summary>Closes the connecting panel as its cancel button would.</summary>
    public void CloseConnectingPanel()
    {
        if (connectingPanel is { ActiveSelf: true })
        {
            connectingCancelButton?.OnClick.Invoke();
            connectingPanel.SetActive(false);
        }
    }

    protected override void Awake()
    {
        // The relay client and its transport are found on this object when the scene set-up names none.
        relayTransport ??= GetComponent<RelayTransport>();
        relayClient ??= GetComponent<RelayClientComponent>();
    }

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
    }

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

    private IEnumerator InternalConnectToRoom()
    {
        if (relayClient is null || relayClient.ConnectionState == ConnectionState.Disconnected)
        {
            SetStatus(DisconnectedText);
            yield return null;
            if (textDownloader is not null)
            {
                // The relay went away (its holder quit, or it never answered): start up again.
                listReceived = false;
                textDownloader.DownloadAgain();
                var waited = 0f;
                while (waited < ReconnectPatienceSeconds && !IsReady && (textDownloader.IsRunning || relayClient?.ConnectionState is ConnectionState.Connecting or ConnectionState.Connected or ConnectionState.Interrupted))
                {
                    if (relayTransport is { isAuthenticated: true } && float.IsNegativeInfinity(listRequestedAt))
                    {
                        RequestServersList();
                    }

                    waited += World.Time.DeltaTime;
                    yield return null;
                }
            }
        }

        if (refreshOnQuickPlay && relayTransport is { isAuthenticated: true })
        {
            // The list in hand can be older than a room opened since (two games started together
            // would each host a room of their own and never meet); the answer comes within the wait.
            relayTransport.RequestServerList();
        }

        SetStatus(FindingRoomText);
        yield return new WaitForSeconds(FindingRoomSeconds);

        var manager = Manager;
        if (manager is null)
        {
            yield break;
        }

        UseRelayTransport(manager);
        var tried = new HashSet<ushort>();
        while (NextRoom(tried) is { } room)
        {
            tried.Add(room.serverID);
            SetStatus(ConnectedText);
            manager.NetworkAddress = room.serverID.ToString(CultureInfo.InvariantCulture);
            World.Log.Info($"Quick play: joining room {manager.NetworkAddress} ({room.currentPlayers} of {room.maxPlayers} players)");
            var heardBefore = NetworkDiagnostics.BytesReceived;
            manager.StartClient();

            // The relay may let a member in whose host never says a word: only the host's own
            // packets show the join was answered.
            var waited = 0f;
            while (manager.Mode == NetworkManagerMode.ClientOnly && NetworkDiagnostics.BytesReceived == heardBefore && waited < quickPlayJoinSeconds)
            {
                waited += World.Time.DeltaTime;
                yield return null;
            }

            if (manager.Mode != NetworkManagerMode.ClientOnly || NetworkDiagnostics.BytesReceived != heardBefore)
            {
                // Joined, or the join failed and said why.
                yield break;
            }

            World.Log.Warning($"Quick play: room {manager.NetworkAddress} did not answer within {quickPlayJoinSeconds:0.#} s; trying the next room");
            manager.StopClient();
            yield return null;
        }

        SetStatus(ConnectedText);
        yield return new WaitForSeconds(HostingDelaySeconds);
        World.Log.Info("Quick play: no room has space; hosting a new one");
        manager.StartHost();
        if (!manager.IsNetworkActive && connectingPanel is not { ActiveSelf: true })
        {
            // The transport says why when it tried; it is not even tried without a relay connection.
            ShowFailure(relayTransport is { } relay && !relay.Available()
                ? textDownloader?.Failure ?? relay.RelayLostCause ?? "Not connected to the relay."
                : $"Could not host a room: {manager.StartFailure ?? "the server did not start"}.");
        }
        else if (quickPlayMeets && relayTransport is not null)
        {
            StartCoroutine(MeetAnEarlierRoom(manager, relayTransport, tried));
        }
    }

    /// <summary>
    /// Two quick plays pressed close together each find no room and host one. For a few seconds
    /// after its room is confirmed, a host whose room has no other player yet looks at the room
    /// list twice a second; a room with free seats, no more players than its own and a lower room
    /// id (the relay hands ids out in order, so it is the older one) makes it close its room and
    /// join that one. Both sides choose by the same order, so two hosts never swap rooms. Rooms
    /// this quick play already tried (and left for not answering) are not taken again.
    /// </summary>
    private IEnumerator MeetAnEarlierRoom(NetworkManager manager, RelayTransport relay, HashSet<ushort> tried)
    {
        bool StillAlone() => manager.Mode == NetworkManagerMode.Host && manager.Transport == relay && relay.isServer
            && relay.connectedRelayClients.Count == 0 && relay.connectedDirectClients.Count == 0;

        while (relay.IsWaitingForRoom && StillAlone())
        {
            yield return null;
        }

        var until = World.Time.RealtimeSinceStartup + MeetingSeconds;
        while (StillAlone() && relay.isConnected && World.Time.RealtimeSinceStartup < until)
        {
            listReceived = false;
            relay.RequestServerList();
            var asked = World.Time.RealtimeSinceStartup;
            while (!listReceived && World.Time.RealtimeSinceStartup - asked < 1)
            {
                yield return null;
            }

            var earlier = relay.relayServerList
                .Where(r => r.serverID < relay.serverID && r.currentPlayers != r.maxPlayers && r.currentPlayers <= 1 && !tried.Contains(r.serverID))
                .OrderBy(r => r.serverID)
                .Select(r => (RelayServerInfo?)r)
                .FirstOrDefault();
            if (earlier is { } room && StillAlone())
            {
                World.Log.Info($"Quick play: room {room.serverID} opened just before room {relay.serverID}; leaving it to join that one");
                manager.StopHost();
                yield return null;
                manager.NetworkAddress = room.serverID.ToString(CultureInfo.InvariantCulture);
                SetStatus(ConnectedText);
                manager.StartClient();
                yield break;
            }

            yield return new WaitForSeconds(MeetingPollSeconds);
        }
    }

    /// <summary>The first room of the list that is not full (only equality counts) and was not tried in this run.</summary>
    private RelayServerInfo? NextRoom(HashSet<ushort> tried)
    {
        foreach (var room in relayTransport?.relayServerList ?? [])
        {
            if (room.currentPlayers != room.maxPlayers && !tried.Contains(room.serverID))
            {
                return room;
            }
        }

        return null;
    }

    // Quick play always goes through the relay, whatever the LAN panel used last.
    private void UseRelayTransport(NetworkManager manager)
    {
        if (relayTransport is not null && !manager.IsNetworkActive)
        {
            manager.Transport = relayTransport;
        }
    }

    private void OnServerListUpdated() => listReceived = true;

    // A room that could not be hosted or joined, or a membership cut off: the panel says why.
    private void OnTransportFailed(string reason)
    {
        ShowFailure(reason);
        var manager = Manager;
        if (manager is not null && manager.Mode == NetworkManagerMode.ClientOnly && !NetworkClient.IsConnected)
        {
            manager.StopClient();
        }

        // A room the relay did not confirm: the match that started meanwhile cannot be reached.
        if (manager is { Mode: NetworkManagerMode.Host } && manager.Transport == relayTransport && relayTransport is { isServer: false })
        {
            manager.StopHost();
        }
    }

    // The relay connection ended without the player asking: a host can no longer be reached, so it
    // leaves its room too; everyone sees why. The next quick play starts up again. A connection
    // that is only interrupted (nothing heard for a moment) has not ended: the match goes on.
    private void WatchRelayConnection()
    {
        var connected = relayClient?.ConnectionState is ConnectionState.Connected or ConnectionState.Interrupted;
        if (wasRelayConnected && !connected)
        {
            listReceived = false;
            listRequestedAt = float.NegativeInfinity;
            // A member leaving for the relay of the fleet that holds its room has lost nothing.
            if (!relayDisconnectRequested && relayTransport?.MovingToRelay is null)
            {
                World.Log.Warning($"Lost the relay connection{(relayTransport?.LastError is { } last ? $" (last problem: {last})" : string.Empty)}");
                var manager = Manager;
                var onRelay = manager is not null && manager.Transport == relayTransport;

                // Players connected directly need no relay: their match goes on.
                var directMatch = onRelay && relayTransport is { } relay
                    && ((manager!.Mode == NetworkManagerMode.Host && relay.connectedDirectClients.Count > 0)
                        || (manager.Mode == NetworkManagerMode.ClientOnly && relay.directConnected && relay.isConnected));
                if (onRelay && !directMatch && manager!.Mode == NetworkManagerMode.Host)
                {
                    manager.StopHost();
                }

                if (!directMatch)
                {
                    ShowFailure(relayTransport?.RelayLostCause ?? RelayLostText);
                }
            }
        }

        if (connected)
        {
            relayDisconnectRequested = false;
        }

        wasRelayConnected = connected;
    }

    private void ShowPanel(string text, Action cancel)
    {
        LastFailure = text;
        FailureCount++;
        connectingPanel?.SetActive(true);
        if (connectingText is not null)
        {
            connectingText.Text = text;
        }

        if (connectingCancelButton is not null)
        {
            // Run-time handlers are replaced; those of the scene set-up stay.
            connectingCancelButton.OnClick.RemoveAllListeners();
            connectingCancelButton.OnClick.AddListener(cancel);
        }
    }

    private void SetStatus(string text)
    {
        if (statusText is not null)
        {
            statusText.Text = text;
        }
    }
}
