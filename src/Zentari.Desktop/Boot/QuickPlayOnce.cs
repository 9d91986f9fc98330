using Zentari.Engine;
using Zentari.Game.Lobby;

namespace Zentari.Desktop;

/// <summary>
/// <c>--quick-play</c>: runs the lobby's quick play once the lobby says it is ready (the relay
/// has authenticated this game and a room list is in hand, or the room-list routine gave up). A
/// headless run whose download, relay connection or quick play fails ends with the reason.
/// </summary>
public sealed class QuickPlayOnce : Component
{
    /// <summary>Seconds of real time the start-up may take before a headless run gives up.</summary>
    public const double StartUpPatienceSeconds = 30;

    /// <summary>Seconds of real time from quick play to the match before a headless run gives up.</summary>
    public const double MatchPatienceSeconds = 40;

    private double? startedAt;
    private double? quickPlayAt;
    private bool lobbyReady;
    private bool inMatch;

    // What the lobby and the download reported since the last frame, taken up in the next one:
    // the download's own words come first when both failed in the same step.
    private bool matchEntered;
    private string? shownFailure;
    private string? startUpFailure;
    private ListServer? subscribedLobby;
    private TextDownloader? subscribedDownloader;

    /// <summary>The run that a headless failure ends.</summary>
    public GameContext? Context { get; set; }

    /// <summary>The lobby whose state this waits on and whose play it starts.</summary>
    public ListServer? Lobby { get; set; }

    /// <summary>The game-info download whose failure ends a headless start-up, in its own words.</summary>
    public TextDownloader? Downloader { get; set; }

    /// <summary>
    /// What to play once the lobby is ready (host a room of one's own, join with a code); false
    /// when it could not start, with the reason on the lobby's panel. Quick play when none is set.
    /// </summary>
    public Func<ListServer, bool>? Play { get; set; }

    /// <summary>What <see cref="Play"/> does, in the log lines.</summary>
    public string PlayName { get; set; } = "quick play";

    /// <summary>Real seconds from the first frame to the lobby being ready, once it was.</summary>
    public double? SecondsToReady { get; private set; }

    /// <summary>Real seconds from quick play to the local player's first frame in the match, once it came.</summary>
    public double? SecondsToMatch { get; private set; }

    /// <summary>Subscribes to the lobby and the download.</summary>
    protected override void Start()
    {
        if (Lobby is not null)
        {
            subscribedLobby = Lobby;
            Lobby.Ready += OnLobbyReady;
            Lobby.FailureShown += OnFailureShown;
            Lobby.MatchEntered += OnMatchEntered;
            shownFailure = Lobby.LastFailure;
        }

        if (Downloader is not null)
        {
            subscribedDownloader = Downloader;
            Downloader.Failed += OnStartUpFailed;
        }
    }

    /// <summary>Starts the play once the lobby said it is ready and ends a headless run that fails or waits too long.</summary>
    protected override void Update()
    {
        if (Lobby is null)
        {
            return;
        }

        var now = World.Time.RealtimeSinceStartup;
        startedAt ??= now;
        if (quickPlayAt is null)
        {
            if (lobbyReady)
            {
                SecondsToReady = now - startedAt;
                World.Log.Info(FormattableString.Invariant($"Lobby ready after {SecondsToReady:0.000} s; {PlayName}"));
                quickPlayAt = now;
                shownFailure = null;
                if (Play is null)
                {
                    Lobby.ConnectToRoom();
                }
                else if (!Play(Lobby))
                {
                    Fail(shownFailure ?? Lobby.LastFailure ?? $"Could not start {PlayName}.");
                }
            }
            else if (startUpFailure is { } failure)
            {
                Fail(failure);
            }
            else if (shownFailure is { } shown)
            {
                Fail(shown);
            }
            else if (now - startedAt > StartUpPatienceSeconds)
            {
                Fail(FormattableString.Invariant($"The lobby was not ready after {StartUpPatienceSeconds:0} s (no room list from the relay)."));
            }

            return;
        }

        if (!inMatch && matchEntered)
        {
            inMatch = true;
            SecondsToMatch = now - quickPlayAt;
            World.Log.Info(FormattableString.Invariant($"In the match {SecondsToMatch:0.000} s after {PlayName}"));
        }

        if (!inMatch && shownFailure is { } reason)
        {
            Fail(reason);
        }
        else if (!inMatch && now - quickPlayAt > MatchPatienceSeconds)
        {
            Fail(FormattableString.Invariant($"{char.ToUpperInvariant(PlayName[0])}{PlayName[1..]} did not reach a match within {MatchPatienceSeconds:0} s."));
        }
    }

    /// <summary>Unsubscribes from the lobby and the download.</summary>
    protected override void OnDestroy()
    {
        if (subscribedLobby is not null)
        {
            subscribedLobby.Ready -= OnLobbyReady;
            subscribedLobby.FailureShown -= OnFailureShown;
            subscribedLobby.MatchEntered -= OnMatchEntered;
            subscribedLobby = null;
        }

        if (subscribedDownloader is not null)
        {
            subscribedDownloader.Failed -= OnStartUpFailed;
            subscribedDownloader = null;
        }
    }

    private void OnLobbyReady() => lobbyReady = true;

    private void OnFailureShown(string reason) => shownFailure = reason;

    // A match entered before quick play started is not this run's.
    private void OnMatchEntered() => matchEntered = quickPlayAt is not null;

    // Only the start-up's own download counts: the one quick play runs again reports on the lobby's panel.
    private void OnStartUpFailed(string reason)
    {
        if (quickPlayAt is null)
        {
            startUpFailure = reason;
        }
    }

    private void Fail(string reason)
    {
        if (Context is null || Context.HasWindow)
        {
            // The window shows it on the connecting panel; the player decides.
            Enabled = false;
            return;
        }

        Context.Failure = reason.ReplaceLineEndings(" ");
        Enabled = false;
        World.Quit();
    }
}
