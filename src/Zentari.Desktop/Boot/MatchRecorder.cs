using Zentari.Engine;
using Zentari.Game.Match;
using Zentari.Game.Players;

namespace Zentari.Desktop;

/// <summary>
/// Writes down what the run's report tells about the matches: the final scores of every match
/// that reached its end, every kill announced on this peer, and how many match-end calls arrived.
/// The starts and ends it logs tell a reader of the log which match a line belongs to.
/// </summary>
public sealed class MatchRecorder
{
    private readonly World world;
    private readonly List<MatchReport> matches = [];
    private readonly List<KillReport> kills = [];

    private MatchRecorder(World world) => this.world = world;

    /// <summary>How many match-start calls arrived on this peer.</summary>
    public int MatchStartCalls { get; private set; }

    /// <summary>How many match-end calls arrived on this peer.</summary>
    public int MatchEndCalls { get; private set; }

    /// <summary>Every match that reached its end, in order, with its final scores.</summary>
    public IReadOnlyList<MatchReport> Matches => matches;

    /// <summary>Every kill announced on this peer, in order.</summary>
    public IReadOnlyList<KillReport> Kills => kills;

    /// <summary>Starts recording in <paramref name="world"/> for as long as the world runs.</summary>
    public static MatchRecorder Attach(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var recorder = new MatchRecorder(world);
        using (world.Enter())
        {
            Player.OnDie += recorder.OnDie;
            GameManager.MatchEndSent += recorder.OnMatchEndSent;
            GameManager.MatchStartReceived += recorder.OnMatchStartReceived;
            GameManager.MatchEndReceived += recorder.OnMatchEndReceived;
        }

        return recorder;
    }

    /// <summary>Adds the matches, the kills and the number of match-end calls to a report.</summary>
    public void AddTo(RunReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        report.AddSection("matches", document => document with
        {
            Matches = [.. matches],
            Kills = [.. kills],
            MatchEndCalls = MatchEndCalls,
        });
    }

    private void OnDie(string? source, string? weapon, string? reciever) =>
        kills.Add(new KillReport(source, weapon, reciever, Math.Round(world.Time.TimeAsDouble, 3)));

    // The server records the scores as it sends the match end, and a client as the call arrives:
    // the fields changed before the call travel ahead of it, so both see the same scores. Later in
    // the frame is too late: after a loss a client can take the call and the changes that followed
    // it (a kill during the ending) in one frame.
    private void OnMatchEndSent(GameManager manager)
    {
        RecordScores();
        world.Log.Info($"Sending the end of match {matches.Count}; its scores are final");
    }

    private void OnMatchStartReceived(GameManager manager)
    {
        MatchStartCalls++;
        world.Log.Info($"Match start {MatchStartCalls} received");
    }

    private void OnMatchEndReceived(GameManager manager)
    {
        MatchEndCalls++;
        world.Log.Info($"Match end {MatchEndCalls} received");
        if (!manager.IsServer)
        {
            RecordScores();
        }
    }

    private void RecordScores()
    {
        var scores = GameManager.GetAllPlayers().Select(p => new ScoreReport(p.pName, p.score, p.isBot)).ToList();
        matches.Add(new MatchReport(matches.Count + 1, Math.Round(world.Time.TimeAsDouble, 3), scores));
    }
}
