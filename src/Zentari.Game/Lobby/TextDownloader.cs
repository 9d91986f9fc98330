using System.Collections;
using System.Globalization;
using System.Net.Sockets;
using Zentari.Engine;
using Zentari.Game.Frontend;
using Zentari.Game.Relay;
using Zentari.Networking;

namespace Zentari.Game.Lobby;

/// <summary>
/// Downloads the game-info document when the lobby starts, applies the relay's address, port
/// and password to the relay transport, shows the news and asks the transport to connect. A
/// failed download is shown on the lobby's connecting panel. The password goes to the
/// transport only: it is never shown, logged or stored. When the document lists regions, the
/// first start-up measures the round trip to each and asks for the nearest region's document,
/// unless the player chose a region (a setting); a join code goes with the first request, so
/// that a fleet of relays names the relay holding that room at once.
/// </summary>
public sealed class TextDownloader : Component
{
    /// <summary>The game info of the relay on this machine (the one a game starts itself when none answers).</summary>
    public const string DefaultStartUrl = "http://127.0.0.1:4296/uc?export=download&id=";

    /// <summary>The game-info document's id on the default file host.</summary>
    public const string DefaultId = "zentari";

    /// <summary>Seconds the whole download may take unless the scene set-up says otherwise.</summary>
    public const float DefaultTimeoutSeconds = 10f;

    /// <summary>The largest document accepted; the real one is a few hundred bytes.</summary>
    public const int MaxBodyBytes = 64 * 1024;

    /// <summary>The file host's address and path prefix; the document's <see cref="id"/> follows it.</summary>
    public string startURL = DefaultStartUrl;

    /// <summary>The document's id on the file host.</summary>
    public string id = DefaultId;

    /// <summary>The lobby controller whose connecting panel shows download errors.</summary>
    public ListServer? listServer;

    /// <summary>The relay transport the document is applied to.</summary>
    public RelayTransport? transport;

    /// <summary>The menu's news label.</summary>
    public Label? newsText;

    /// <summary>Seconds the round trips to the regions may take altogether; regions that do not answer by then are not chosen.</summary>
    public const float DefaultRegionPingSeconds = 2f;

    /// <summary>Seconds the whole download may take; a slower one is reported like any download error.</summary>
    public float timeoutSeconds = DefaultTimeoutSeconds;

    /// <summary>
    /// Runs before each download and is waited for: the desktop game starts its own relay here
    /// when the URL is its default one and nothing answers there.
    /// </summary>
    public Func<string, Task>? prepareDownload;

    /// <summary>Seconds the round trips to the regions may take altogether.</summary>
    public float regionPingSeconds = DefaultRegionPingSeconds;

    /// <summary>
    /// The join code this run plays with (given at launch), or null: it goes with the document's
    /// request as <c>&amp;code=</c>, so that the document names the relay holding the room.
    /// </summary>
    public string? joinCode;

    private string? chosenRegion;
    private bool regionsMeasured;
    private IReadOnlyList<RegionRoundTrip> regions = [];

    /// <summary>The regions the last document listed, with the round trips measured (none before they are).</summary>
    public IReadOnlyList<RegionRoundTrip> Regions => regions;

    /// <summary>The region of the relay this game uses, as its document said; null without regions.</summary>
    public string? Region => chosenRegion;

    /// <summary>The region the player chose in the menu (a setting), or null for the nearest one.</summary>
    public string? PreferredRegion
    {
        get => World.Settings?.GetString(SettingsKeys.Region, string.Empty) is { Length: > 0 } stored ? stored.Trim() : null;
        set => World.Settings?.SetString(SettingsKeys.Region, value?.Trim() ?? string.Empty);
    }

    /// <summary>Whether a download (with its preparation) is under way.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>Why the last start-up did not reach the relay connection, in words for the player, or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>Raised with <see cref="Failure"/> when a start-up ends without reaching the relay connection.</summary>
    public event Action<string>? Failed;

    /// <summary>The URL that is downloaded: <see cref="startURL"/> followed by <see cref="id"/>, as they are.</summary>
    public string Url => startURL + id;

    /// <summary>Runs the start-up once more (download, apply, connect) unless one is under way.</summary>
    public void DownloadAgain()
    {
        if (!IsRunning)
        {
            StartCoroutine(DownloadText());
        }
    }

    /// <summary>
    /// Stores the player's choice of region (null: the nearest) and, in the lobby, leaves the relay
    /// and starts up again on that region's relay. In a room the choice waits for the next start-up.
    /// While a quick play is starting nothing changes (it would lose its relay, or move with the
    /// next document it asks for): false then.
    /// </summary>
    public bool ChooseRegion(string? region)
    {
        if (listServer is { IsQuickPlayStarting: true })
        {
            World.Log.Info($"Region {region ?? "the nearest"} not chosen: a quick play is starting");
            return false;
        }

        PreferredRegion = region;
        var target = RegionChoice.Pick(chosenRegion, regions, region);
        if (RegionChoice.Same(target, chosenRegion) || IsRunning || NetworkManager.Singleton is { IsNetworkActive: true })
        {
            return true;
        }

        World.Log.Info($"Region chosen: {region ?? "the nearest"}; moving to the relays of {target}");
        StartCoroutine(MoveToRegion());
        return true;
    }

    /// <summary>
    /// Asks for the document again and, when it names another relay than the one in use (the
    /// fleet chose another), leaves this relay and connects there; <paramref name="moved"/> gets
    /// whether it did. A document that names the relay in use, or cannot be had, changes nothing.
    /// </summary>
    public IEnumerator MoveToFleetChoice(Action<bool> moved)
    {
        ArgumentNullException.ThrowIfNull(moved);
        if (IsRunning || transport is null)
        {
            moved(false);
            yield break;
        }

        IsRunning = true;
        var connecting = false;
        try
        {
            var download = new DocumentDownload(this, UrlFor(PreferredRegion ?? chosenRegion));
            yield return download.Run();
            var problem = download.Error;
            if (problem is not null || TryDecode(download.Body, out problem) is not { } info || string.IsNullOrWhiteSpace(info.relayIp))
            {
                World.Log.Warning($"The game info from {download.Url} names no other relay: {problem ?? "no relay address"}");
                yield break;
            }

            if (NamesRelayInUse(info))
            {
                World.Log.Info($"The game info still names the relay in use ({transport.relayIP}:{transport.relayPort})");
                yield break;
            }

            listServer?.LeaveRelayOnPurpose();
            var deadline = World.Time.RealtimeSinceStartup + timeoutSeconds;
            var client = GetComponent<RelayClientComponent>();

            // What the relay left behind sent before its end (a room list, the end itself) is handled
            // before the next connect begins: handled after, a room list of the old relay would pass
            // for the new relay's, and the old end would take back the new relay's authentication.
            while (client is { } relay && (relay.ConnectionState != Messaging.ConnectionState.Disconnected || relay.Client.PendingEventCount > 0)
                && World.Time.RealtimeSinceStartup < deadline)
            {
                yield return null;
            }

            Failure = null;
            chosenRegion = info.region ?? chosenRegion;
            Apply(info, download.Url);
            while (transport is { IsLookingUpRelay: true })
            {
                yield return null;
            }

            if (transport.ConnectFailure is { } unusable && Failure is null)
            {
                listServer?.OnRelayError(unusable);
                Failure = unusable;
            }

            connecting = Failure is null;
        }
        finally
        {
            IsRunning = false;
        }

        moved(connecting);
    }

    private bool NamesRelayInUse(GameInfo info) =>
        transport is not null
        && string.Equals(info.relayIp?.Trim(), transport.relayIP.Trim(), StringComparison.OrdinalIgnoreCase)
        && GameInfo.TryParsePort(info.relayPort, out var port) && port == transport.relayPort;

    /// <summary>The URL of the document for <paramref name="region"/> and the run's join code: <see cref="Url"/> with those query parameters.</summary>
    public string UrlFor(string? region) => WithQuery(WithQuery(Url, "region", region), "code", joinCode);

    /// <summary>Adds <c>name=value</c> to a URL's query (escaped); a null or blank value adds nothing.</summary>
    public static string WithQuery(string url, string name, string? value)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (string.IsNullOrWhiteSpace(value))
        {
            return url;
        }

        var separator = !url.Contains('?', StringComparison.Ordinal) ? "?" : url.EndsWith('?') || url.EndsWith('&') ? string.Empty : "&";
        return $"{url}{separator}{name}={Uri.EscapeDataString(value.Trim())}";
    }

    /// <summary>Runs the first start-up.</summary>
    protected override void Start() => StartCoroutine(DownloadText());

    private IEnumerator MoveToRegion()
    {
        IsRunning = true;
        listServer?.LeaveRelayOnPurpose();
        var deadline = World.Time.RealtimeSinceStartup + timeoutSeconds;
        var client = GetComponent<RelayClientComponent>();
        while (client is { ConnectionState: not Messaging.ConnectionState.Disconnected } && World.Time.RealtimeSinceStartup < deadline)
        {
            yield return null;
        }

        IsRunning = false;
        yield return DownloadText();
        listServer?.RequestServersList();
    }

    private IEnumerator DownloadText()
    {
        IsRunning = true;
        Failure = null;
        try
        {
            // A region chosen before (by the player, or measured at the first start-up) is asked for at once.
            var asked = PreferredRegion ?? chosenRegion;
            var download = new DocumentDownload(this, UrlFor(asked));
            yield return download.Run();
            if (download.Error is { } error)
            {
                ShowDownloadError(error);
                Failure = $"The game info could not be downloaded: {error}.";
                World.Log.Warning($"The game info could not be downloaded from {download.Url}: {error}");
                yield break;
            }

            if (TryDecode(download.Body, out var problem) is not { } info)
            {
                Fail("The game info from the server is damaged (it is not a JSON document), so the relay cannot be found. Try again later.", $"The game info from {download.Url} is not usable: {problem}");
                yield break;
            }

            var appliedUrl = download.Url;
            var listed = info.Regions();
            if (joinCode is null && listed.Count > 1 && !regionsMeasured)
            {
                regionsMeasured = true;
                regions = [.. listed.Select(r => new RegionRoundTrip(r, null))];
                var measuring = RegionPinger.MeasureAsync(listed, TimeSpan.FromSeconds(regionPingSeconds));
                if (listed.Any(r => RegionChoice.Same(r.Name, PreferredRegion)))
                {
                    // The player's own choice needs no measuring first: the menu shows the round trips when they come.
                    StartCoroutine(KeepRoundTrips(measuring));
                }
                else
                {
                    while (!measuring.IsCompleted)
                    {
                        yield return null;
                    }

                    KeepRoundTrips(measuring.Result);
                    var nearest = RegionChoice.Pick(info.region, regions, PreferredRegion);
                    if (nearest is not null && !RegionChoice.Same(nearest, info.region))
                    {
                        var better = new DocumentDownload(this, UrlFor(nearest));
                        yield return better.Run();
                        var regionalProblem = better.Error;
                        if (better.Error is null && TryDecode(better.Body, out regionalProblem) is { } regional)
                        {
                            info = regional;
                            appliedUrl = better.Url;
                        }
                        else
                        {
                            // The first document names a relay that works: play there.
                            World.Log.Warning($"The game info of region {nearest} could not be used ({regionalProblem}); staying with {info.region ?? "the first relay"}");
                        }
                    }
                }
            }
            else if (regions.Count == 0)
            {
                regions = [.. listed.Select(r => new RegionRoundTrip(r, null))];
            }

            chosenRegion = info.region;
            Apply(info, appliedUrl);

            // A relay host name is looked up in the background; its failure is shown like a failed connection.
            while (transport is { IsLookingUpRelay: true })
            {
                yield return null;
            }

            if (transport?.ConnectFailure is { } unusable && Failure is null)
            {
                listServer?.OnRelayError(unusable);
                Failure = unusable;
            }
        }
        finally
        {
            IsRunning = false;
            if (Failure is { } failure)
            {
                Failed?.Invoke(failure);
            }
        }
    }

    private static string Describe(RegionRoundTrip region) =>
        region.RoundTrip is { } roundTrip ? $"{region.Region.Name} {roundTrip.TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture)} ms" : $"{region.Region.Name} no answer";

    private static GameInfo? TryDecode(string body, out string? problem)
    {
        try
        {
            problem = null;
            return JsonRecords.Decode(body, GameInfoJsonContext.Default.GameInfo);
        }
        catch (FormatException e)
        {
            problem = e.Message;
            return null;
        }
    }

    private IEnumerator KeepRoundTrips(Task<IReadOnlyList<RegionRoundTrip>> measuring)
    {
        while (!measuring.IsCompleted)
        {
            yield return null;
        }

        KeepRoundTrips(measuring.Result);
    }

    private void KeepRoundTrips(IReadOnlyList<RegionRoundTrip> measured)
    {
        regions = measured;
        World.Log.Info($"Round trips to the regions: {string.Join(", ", measured.Select(Describe))}");
    }

    private void Apply(GameInfo info, string url)
    {
        if (transport is null)
        {
            Fail("Online play is not set up in this game.", "The lobby has no relay transport to apply the game info to.");
            return;
        }

        // Without an address the transport could not even try; the document changes nothing then.
        if (string.IsNullOrWhiteSpace(info.relayIp))
        {
            Fail("The game info from the server names no relay, so online play cannot start. Try again later.", $"The game info from {url} names no relay address (relayIp).");
            return;
        }

        transport.relayIP = info.relayIp;
        if (!GameInfo.TryParsePort(info.relayPort, out var port))
        {
            Fail("The game info from the server gives no usable relay port, so online play cannot start. Try again later.", $"The game info from {url} has no usable relay port (relayPort must be a number from 0 to 65535, not \"{info.relayPort}\").");
            return;
        }

        transport.relayPort = port;
        transport.relayPassword = info.password;
        if (newsText is not null)
        {
            newsText.Text = info.news ?? string.Empty;
        }

        World.Log.Info($"Game info applied: {info}");
        transport.hostLookupTimeoutSeconds = timeoutSeconds;
        try
        {
            transport.ConnectToRelay();
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            // A relay host name that cannot be resolved: the player must see it like any other failed connection.
            World.Log.Warning($"The relay address \"{info.relayIp}\" cannot be used: {e.Message}");
            listServer?.OnRelayError(e.Message);
            Failure = $"The relay address \"{info.relayIp}\" cannot be used: {e.Message}";
        }
    }

    /// <summary>One download of the document: its preparation (the desktop's own relay), the request, its outcome.</summary>
    private sealed class DocumentDownload(TextDownloader owner, string url)
    {
        public string Url { get; } = url;

        public string? Error { get; private set; }

        public string Body { get; private set; } = string.Empty;

        public IEnumerator Run()
        {
            if (owner.prepareDownload is not null)
            {
                // The document's own address, without the region or code asked for.
                var preparation = owner.prepareDownload(owner.Url);
                while (!preparation.IsCompleted)
                {
                    yield return null;
                }
            }

            owner.World.Log.Info($"Downloading the game info from {Url}");
            using var request = HttpGet.Start(Url, TimeSpan.FromSeconds(owner.timeoutSeconds), MaxBodyBytes);
            while (!request.IsDone)
            {
                yield return null;
            }

            Error = request.Error;
            Body = request.Text;
        }
    }

    private void ShowDownloadError(string error)
    {
        if (listServer is null)
        {
            return;
        }

        listServer.connectingPanel?.SetActive(true);
        if (listServer.connectingText is not null)
        {
            listServer.connectingText.Text = "Error Found: " + error + ". Please restart the game.";
        }

        listServer.connectingCancelButton?.OnClick.AddListener(() => listServer.connectingPanel?.SetActive(false));
    }

    // The player sees the first text on the lobby's panel; the log gets the details.
    private void Fail(string forPlayer, string forLog)
    {
        Failure = forPlayer;
        World.Log.Warning(forLog);
        listServer?.ShowFailure(forPlayer);
    }
}
