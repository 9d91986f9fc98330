using System.Text.Json.Nodes;
using Zentari.Engine;
using Zentari.Game.Match;
using Zentari.Game.Players;

namespace Zentari.Desktop;

/// <summary>
/// Writes down what the run's report tells about the matches: the final scores of every match
/// that reached its end, every kill announced on this peer, and how many match-end calls arrived.
/// </summary>
public sealed class MatchRecorder
{
    private readonly World world;
    private readonly List<JsonObject> matches = [];
    private readonly List<JsonObject> kills = [];
    private bool clientScoresDue;

    private MatchRecorder(World world) => this.world = world;

    public int MatchEndCalls { get; private set; }

    public IReadOnlyList<JsonObject> Matches => matches;

    public IReadOnlyList<JsonObject> Kills => kills;

    /// <summary>Starts recording in <paramref name="world"/> for as long as the world runs.</summary>
    public static MatchRecorder Attach(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var recorder = new MatchRecorder(world);
        using (world.Enter())
        {
            Player.OnDie += recorder.OnDie;
            GameManager.MatchEndSent += recorder.OnMatchEndSent;
            GameManager.MatchEndReceived += recorder.OnMatchEndReceived;
            using (world.BeginConstruction())
            {
                var holder = new GameObject("MatchRecorder");
                holder.AddComponent<LateRecording>().Recorder = recorder;
                Component.DontDestroyOnLoad(holder);
            }
        }

        return recorder;
    }

    /// <summary>Adds the sections "matches", "kills" and "matchEndCalls" to a report.</summary>
    public void AddTo(RunReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        report.AddSection("matches", () => new JsonArray([.. matches.Select(m => (JsonNode)m.DeepClone())]));
        report.AddSection("kills", () => new JsonArray([.. kills.Select(k => (JsonNode)k.DeepClone())]));
        report.AddSection("matchEndCalls", () => MatchEndCalls);
    }

    private void OnDie(string? source, string? weapon, string? reciever) => kills.Add(new JsonObject
    {
        ["source"] = source,
        ["weapon"] = weapon,
        ["reciever"] = reciever,
        ["time"] = Math.Round(world.Time.TimeAsDouble, 3),
    });

    // The server records the scores as it sends the match end. A client records them late in the
    // frame the call arrives: a score changed in the server's last frame comes in the same batch,
    // just behind the call.
    private void OnMatchEndSent(GameManager manager) => RecordScores();

    private void OnMatchEndReceived(GameManager manager)
    {
        MatchEndCalls++;
        world.Log.Info($"Match end {MatchEndCalls} received");
        if (!manager.IsServer)
        {
            clientScoresDue = true;
        }
    }

    private void RecordDueScores()
    {
        if (clientScoresDue)
        {
            clientScoresDue = false;
            RecordScores();
        }
    }

    private void RecordScores()
    {
        var scores = new JsonArray();
        foreach (var player in GameManager.GetAllPlayers())
        {
            scores.Add(new JsonObject
            {
                ["name"] = player.pName,
                ["score"] = player.score,
                ["isBot"] = player.isBot,
            });
        }

        matches.Add(new JsonObject
        {
            ["index"] = matches.Count + 1,
            ["time"] = Math.Round(world.Time.TimeAsDouble, 3),
            ["scores"] = scores,
        });
    }

    /// <summary>Takes a client's scores after the frame's network messages have all been applied.</summary>
    private sealed class LateRecording : Component
    {
        public MatchRecorder? Recorder { get; set; }

        protected override void LateUpdate() => Recorder?.RecordDueScores();
    }
}
