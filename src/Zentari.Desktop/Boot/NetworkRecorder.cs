using Zentari.Engine;
using Zentari.Game.Combat;
using Zentari.Game.Match;
using Zentari.Game.Players;
using Zentari.Networking;

namespace Zentari.Desktop;

/// <summary>
/// Writes down how the network felt for the run's report: the round trip and clock offset once a
/// second, loss, the shots of others as they arrived and how late, the kill feed, and the bots as
/// drawn. Times on the machine's real clock let the reports of a host and a client on one machine
/// be compared (the link benchmark's <c>reports</c> command does that).
/// </summary>
public sealed class NetworkRecorder
{
    /// <summary>Samples of each kind kept at most, so that a long run cannot grow the report without bound.</summary>
    public const int MaxSamples = 20_000;

    private const double SampleSeconds = 1.0;
    private const double BotSampleSeconds = 0.05;

    /// <summary>A link that brought nothing for longer than this counts as gone.</summary>
    private const double LinkAliveSeconds = 0.5;

    private readonly World world;
    private readonly double unixAtStart;
    private readonly List<double> rtts = [];
    private readonly List<double> offsets = [];
    private readonly List<ClockSampleReport> clock = [];
    private readonly List<ShotSampleReport> shots = [];
    private readonly List<double> shotDelays = [];
    private readonly List<KillSampleReport> kills = [];
    private readonly List<BotSampleReport> bots = [];
    private readonly HashSet<Projectile> seen = [];
    private double nextSample;
    private double nextBotSample;
    private double networkSeconds;
    private string role = "offline";
    private Counters counters;

    private NetworkRecorder(World world)
    {
        this.world = world;
        unixAtStart = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - (world.Time.RealtimeSinceStartup * 1000);
    }

    /// <summary>Starts recording in <paramref name="world"/> for as long as the world runs.</summary>
    public static NetworkRecorder Attach(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var recorder = new NetworkRecorder(world);
        using (world.Enter())
        {
            Player.OnDie += (source, _, reciever) => recorder.Add(recorder.kills, new KillSampleReport(source, reciever, recorder.UnixNow));
            using (world.BeginConstruction())
            {
                var holder = new GameObject("NetworkRecorder");
                holder.AddComponent<Sampling>().Recorder = recorder;
                Component.DontDestroyOnLoad(holder);
            }
        }

        return recorder;
    }

    /// <summary>Adds the "network" section to a report.</summary>
    public void AddTo(RunReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        report.AddSection("network", document => document with { Network = Build() });
    }

    private double UnixNow => unixAtStart + (world.Time.RealtimeSinceStartup * 1000);

    private static StatisticsReport Statistics(List<double> samples)
    {
        if (samples.Count == 0)
        {
            return new StatisticsReport(0, 0, 0, 0, 0, 0);
        }

        var sorted = samples.Order().ToArray();
        double At(double fraction) => Math.Round(sorted[Math.Min(sorted.Length - 1, (int)Math.Floor(fraction * sorted.Length))], 2);
        return new StatisticsReport(sorted.Length, At(0.5), At(0.05), At(0.95), Math.Round(sorted[0], 2), Math.Round(sorted[^1], 2));
    }

    private NetworkReport Build()
    {
        var delays = Statistics(shotDelays);
        using (world.Enter())
        {
            var seconds = Math.Max(networkSeconds, 1e-3);
            return new NetworkReport(
                role,
                Statistics(rtts),
                Statistics(offsets),
                new PacketLossReport(counters.PingsSent, counters.LostToServer, counters.LostFromServer),
                counters.Recovered,
                new ShotDelayReport(
                    shotDelays.Count,
                    delays.Median,
                    delays.P95,
                    delays.Max,
                    shotDelays.Count > 0 ? Math.Round(shotDelays.Count(d => d > 500) / (double)shotDelays.Count, 4) : 0),
                kills.Count,
                new ByteRateReport(Math.Round(counters.BytesSent / seconds), Math.Round(counters.BytesReceived / seconds)),
                Math.Round(counters.InterpolationDelay * 1000, 1),
                counters.Starved,
                new NetworkTraceReport([.. clock], [.. shots], [.. kills], [.. bots]));
        }
    }

    private void Add<T>(List<T> samples, T sample)
    {
        if (samples.Count < MaxSamples)
        {
            samples.Add(sample);
        }
    }

    private void Sample()
    {
        var server = NetworkServer.Active;
        var client = !server && NetworkClient.IsConnected;
        if (!server && !client)
        {
            return;
        }

        role = server ? "host" : "client";

        // Counted while the link is alive: a peer gone without a word leaves a client drawing
        // from nothing until it times out, and a stopped client forgets its counts.
        if (server || NetworkDiagnostics.SecondsSinceReceive < LinkAliveSeconds)
        {
            networkSeconds += world.Time.UnscaledDeltaTime;
            counters = new Counters(
                NetworkDiagnostics.PingsSent,
                NetworkDiagnostics.PingsLostToServer,
                NetworkDiagnostics.PongsLostFromServer,
                NetworkDiagnostics.RecoveredMessages,
                NetworkDiagnostics.BytesSent,
                NetworkDiagnostics.BytesReceived,
                NetworkDiagnostics.InterpolationDelay,
                NetworkDiagnostics.StarvedSamples);
        }

        var now = world.Time.RealtimeSinceStartup;
        var unix = UnixNow;
        if (now >= nextSample && NetworkDiagnostics.ClockKnown)
        {
            nextSample = now + SampleSeconds;
            if (client)
            {
                Add(rtts, NetworkDiagnostics.Rtt * 1000);
            }

            Add(offsets, NetworkDiagnostics.ClockOffset * 1000);
            Add(clock, new ClockSampleReport(Math.Round(unix, 1), Math.Round(unix - (NetworkTime.Time * 1000), 1)));
        }

        var players = GameManager.GetAllPlayers();
        if (now >= nextBotSample)
        {
            nextBotSample = now + BotSampleSeconds;
            foreach (var player in players)
            {
                if (player.isBot)
                {
                    Add(bots, new BotSampleReport(player.pName, Math.Round(unix, 1), player.Transform.Position.X, player.Transform.Position.Y));
                }
            }
        }

        seen.RemoveWhere(p => p.GameObject is null || !p.GameObject.ActiveInHierarchy);
        foreach (var projectile in world.FindObjectsOfType<Projectile>())
        {
            if (!seen.Add(projectile))
            {
                continue;
            }

            var shooter = players.FirstOrDefault(p => p.NetId == projectile.sourceId);
            if (shooter is null || ReferenceEquals(shooter, GameManager.localPlayer))
            {
                continue;
            }

            // The bullet has flown one frame, which paid off that share of what it owed.
            var owed = projectile.CatchupDistance;
            var frame = Math.Clamp(world.Time.DeltaTime, 0f, 0.5f);
            var late = owed > 0 ? owed / (1 - frame) / projectile.moveRate : owed / projectile.moveRate;
            Add(shots, new ShotSampleReport(shooter.pName, projectile.direction.X, projectile.direction.Y, Math.Round(unix, 1), Math.Round(late * 1000, 1)));
            if (client || !shooter.isBot)
            {
                Add(shotDelays, late * 1000);
            }
        }
    }

    private readonly record struct Counters(long PingsSent, long LostToServer, long LostFromServer, long Recovered, long BytesSent, long BytesReceived, double InterpolationDelay, long Starved);

    /// <summary>Samples after the frame's messages and updates have all been applied.</summary>
    private sealed class Sampling : Component
    {
        public NetworkRecorder? Recorder { get; set; }

        protected override void LateUpdate() => Recorder?.Sample();
    }
}
