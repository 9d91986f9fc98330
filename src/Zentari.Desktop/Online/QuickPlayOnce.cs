using Zentari.Engine;
using Zentari.Game.Lobby;
using Zentari.Networking;

namespace Zentari.Desktop;

/// <summary>
/// <c>--quick-play</c>: runs the lobby's quick play once the lobby is ready (the relay has
/// authenticated this game and a room list is in hand, or the room-list routine gave up). A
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
    private int failuresBefore;
    private bool inMatch;

    public GameContext? Context { get; set; }

    public ListServer? Lobby { get; set; }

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
            if (Lobby.IsReady)
            {
                SecondsToReady = now - startedAt;
                World.Log.Info(FormattableString.Invariant($"Lobby ready after {SecondsToReady:0.000} s; {PlayName}"));
                quickPlayAt = now;
                failuresBefore = Lobby.FailureCount;
                if (Play is null)
                {
                    Lobby.ConnectToRoom();
                }
                else if (!Play(Lobby))
                {
                    Fail(Lobby.LastFailure ?? $"Could not start {PlayName}.");
                }
            }
            else if (Downloader is { IsRunning: false, Failure: { } failure })
            {
                Fail(failure);
            }
            else if (Lobby.LastFailure is { } shown)
            {
                Fail(shown);
            }
            else if (now - startedAt > StartUpPatienceSeconds)
            {
                Fail(FormattableString.Invariant($"The lobby was not ready after {StartUpPatienceSeconds:0} s (no room list from the relay)."));
            }

            return;
        }

        // A host's match starts before the relay has confirmed its room; only a confirmed room counts.
        var roomReady = Lobby.relayTransport is not { isServer: true, isConnected: false };
        if (!inMatch && roomReady && NetworkClient.IsConnected && Zentari.Game.Match.GameManager.localPlayer is not null)
        {
            inMatch = true;
            SecondsToMatch = now - quickPlayAt;
            World.Log.Info(FormattableString.Invariant($"In the match {SecondsToMatch:0.000} s after {PlayName}"));
        }

        if (!inMatch && Lobby.FailureCount > failuresBefore && Lobby.LastFailure is { } reason)
        {
            Fail(reason);
        }
        else if (!inMatch && now - quickPlayAt > MatchPatienceSeconds)
        {
            Fail(FormattableString.Invariant($"{char.ToUpperInvariant(PlayName[0])}{PlayName[1..]} did not reach a match within {MatchPatienceSeconds:0} s."));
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
