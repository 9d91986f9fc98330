using System.Globalization;
using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Combat;
using Zentari.Game.Match;
using Zentari.Game.Players;
using Zentari.Game.Scenes;
using Zentari.Networking;

namespace Zentari.Benchmarks.Networking;

/// <summary>
/// Whether the hits a shooter sees are the hits that count: the link rig (a host with its bots
/// and two autopilot clients, repeats on) over each link of <see cref="LinkConditions.Hits"/>,
/// three seeds each. Per shot of a client: did its own predicted bullet touch a player on its
/// screen, did the host's bullet for that shot touch one, and which. A host hit counts as "after
/// cover" when, on the target's own screen at that moment, a wall stood between the shot's origin
/// and the target. A seen hit on a player that someone else had killed on the host already (within
/// the shooter's view lag) can never count: the line also gives the seen misses without those,
/// and without only those the shooter had killed itself with an earlier shot (fired before it
/// could know of the kill; the kill it then sees is its own, so it misses nothing).
/// Prints one line per link, the causes of the seen hits the host did not count
/// (<see cref="SeenMissCauses"/>; HITS_EXAMPLES=CAUSE in the environment prints a dozen of one
/// cause), and the host's frame time and allocations.
/// Arguments: [game seconds per run (default 300)] [longest rewind in ms (default the game's)]
/// [first of the three seeds (default 5), for a second sample of the same links].
/// </summary>
public static class HitsBenchmark
{
    private const int SeedsPerLink = 3;

    public static int Run(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 300;
        var maxRewind = args.Length > 1 ? float.Parse(args[1], CultureInfo.InvariantCulture) / 1000 : Tuning.MaxRewind;
        var firstSeed = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 5;
        var seeds = Enumerable.Range(firstSeed, SeedsPerLink).ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{seconds:0} game s per run, seeds {string.Join(", ", seeds)} on each link, 2 autopilot clients, repeats on, rewind up to {maxRewind * 1000:0} ms; machine load {Load()}"));
        var runs = LinkConditions.Hits.SelectMany(link => seeds.Select(seed => (link, seed))).ToArray();
        var results = new RunResult[runs.Length];
        Parallel.For(0, runs.Length, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 3, 1, 6) }, i => results[i] = Measure(runs[i].link, runs[i].seed, seconds, maxRewind));

        var allAgree = true;
        foreach (var link in LinkConditions.Hits)
        {
            var mine = results.Where((_, i) => runs[i].link == link).ToArray();
            var shots = mine.SelectMany(r => r.Shots).ToArray();
            var seen = shots.Count(s => s.Seen != 0);
            var server = shots.Count(s => s.ServerTarget != 0);
            var both = shots.Where(s => s.Seen != 0 && s.ServerTarget != 0).ToArray();
            var seenMissed = shots.Where(s => s.Seen != 0 && s.ServerTarget == 0).ToArray();
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"hits {link.Name}: shots {shots.Length}, seen {seen}, server {server}, seen-miss {Share(seenMissed.Length, seen)} %, server-miss {Share(shots.Count(s => s.ServerTarget != 0 && s.Seen == 0), server)} %, same-target {Share(both.Count(s => s.Seen == s.ServerTarget), both.Length)} %, after-cover {Share(shots.Count(s => s.ServerTarget != 0 && s.AfterCover), server)} %, seen-miss of a target still alive on the host {Share(seenMissed.Count(s => !s.SeenDeadOnHost), seen)} %, seen-miss less the shooter's own overkill {Share(seenMissed.Count(s => !s.SeenKilledByShooter), seen)} %"));
            if (Environment.GetEnvironmentVariable("HITS_EXAMPLES") is { } wanted)
            {
                foreach (var s in seenMissed.Where(s => SeenMissCauses.Classify(s.Touch!, s.Judged, s.SeenDeadOnHost, s.SeenKilledByShooter, maxRewind) == wanted).Take(12))
                {
                    var t = s.Touch!;
                    var j = s.Judged;
                    var at = j is { } jj ? t.History?[Math.Clamp((int)MathF.Round(jj.Granted / SeenMissCauses.LagStep), 0, SeenMissCauses.LagSamples - 1)] : null;
                    Console.WriteLine(FormattableString.Invariant($"  ex bot={t.TargetIsBot} touch@{t.Time:0.000} pt={t.Point} drawn={t.Drawn} judgedBox={at} granted={j?.Granted:0.000} claimed={j?.Claimed:0.000} late={j?.Lateness:0.000} end={s.HostEnd} origin={t.Origin}"));
                }
            }

            Console.WriteLine(SeenMissCauses.Summary(link.Name, [.. seenMissed.Select(s => (SeenMissCauses.Classify(s.Touch!, s.Judged, s.SeenDeadOnHost, s.SeenKilledByShooter, maxRewind), s.Touch, s.Judged))], seen));
            var frames = mine.SelectMany(r => r.HostFrames).ToArray();
            var times = frames.Select(f => f.Seconds).Order().ToArray();
            var agree = mine.All(r => r.Agree);
            allAgree &= agree;
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"host {link.Name}: frame median {Quantile(times, 0.5) * 1000:0.000} ms, p99 {Quantile(times, 0.99) * 1000:0.000} ms, allocated {frames.Average(f => (double)f.Bytes):0} bytes per frame; peers agree: {(agree ? "yes" : "NO: " + string.Join("; ", mine.Where(r => !r.Agree).Select(r => r.Disagreement)))}"));
        }

        return allAgree ? 0 : 1;
    }

    private static RunResult Measure(LinkConditions link, int seed, double seconds, float maxRewind)
    {
        using var rig = new LinkRig(link, repeats: true, clientCount: 2, matchSeconds: 30f, seed: seed, maxRewind: maxRewind);
        var frames = new List<(double Seconds, long Bytes)>();
        rig.HostFrames = frames;
        var shots = new Dictionary<(uint Shooter, double FiredAt), Shot>();
        var pendingHits = new List<(uint Shooter, double FiredAt, uint Victim, Vector2 Origin)>();
        var pendingLandings = new List<(uint Shooter, double FiredAt)>();
        var seenBullets = new HashSet<Projectile>();
        var localIds = new uint[rig.Clients.Count];
        var boxes = rig.Clients.Select(_ => new Dictionary<uint, Vector2?>()).ToArray();
        const double WarmUp = 3;
        var lastShot = seconds - 2;

        // The host: which shots of the clients did damage, and to whom.
        using (rig.Host.World.Enter())
        {
            Projectile.Landed += (projectile, victim) =>
            {
                if (!double.IsNaN(projectile.firedAt) && projectile.firedAt >= 0)
                {
                    pendingLandings.Add((projectile.sourceId, projectile.firedAt));
                }

                if (victim is not null && !double.IsNaN(projectile.firedAt) && projectile.firedAt >= 0)
                {
                    pendingHits.Add((projectile.sourceId, projectile.firedAt, victim.NetId, Flat(projectile.Origin)));
                }

                Judged(projectile, shots);
                if (shots.TryGetValue((projectile.sourceId, projectile.firedAt), out var ended))
                {
                    ended.HostEnd = (Flat(projectile.Transform.Position), NetworkTime.Time, projectile.IsRewound);
                }
            };
        }

        // Each client: the shots it fired and what its own predicted bullets touched.
        for (var c = 0; c < rig.Clients.Count; c++)
        {
            using (rig.Clients[c].World.Enter())
            {
                Projectile.Landed += (projectile, victim) =>
                {
                    if (victim is not null && projectile.sourceId == GameManager.localPlayer?.NetId && shots.TryGetValue((projectile.sourceId, projectile.firedAt), out var shot))
                    {
                        shot.SeenTarget = victim.NetId;
                        shot.Touch = Touched(rig.Host, projectile, victim);
                    }
                };
            }
        }

        // A host hit is judged from the target's own screen as it stands now (its client has not
        // run this frame yet): a human target by its own client, a bot or the host's player by the host.
        rig.AfterHostFrame = () =>
        {
            // Who was dead on the host when a shot's bullet ended there: a target someone else
            // killed first, within the shooter's view lag, can take no hit of this one.
            if (pendingLandings.Count > 0)
            {
                // Each dead player with the one who killed it last (its name), to tell a shooter's own earlier kill from another's.
                var kills = rig.Host.Recorder.Kills;
                var dead = rig.Host.Run(() => GameManager.GetAllPlayers().Where(p => p.isDead).ToDictionary(p => p.NetId, p => (string?)kills.LastOrDefault(k => k.Receiver == p.pName).Source));
                foreach ((var shooter, var firedAt) in pendingLandings)
                {
                    if (shots.TryGetValue((shooter, firedAt), out var landed))
                    {
                        landed.DeadOnHostAtLanding = dead;
                        landed.ShooterName = rig.Host.Run(() => GameManager.TryGetPlayer(shooter, out var player) ? player.pName : null);
                    }
                }

                pendingLandings.Clear();
            }

            using (rig.Host.World.Enter())
            {
                foreach (var projectile in rig.Host.World.FindObjectsOfType<Projectile>())
                {
                    Judged(projectile, shots);
                }
            }

            foreach ((var shooter, var firedAt, var victim, var origin) in pendingHits)
            {
                if (!shots.TryGetValue((shooter, firedAt), out var shot) || shot.ServerTarget != 0)
                {
                    continue;
                }

                shot.ServerTarget = victim;
                var own = Array.IndexOf(localIds, victim);
                var peer = own >= 0 ? rig.Clients[own] : rig.Host;
                var position = peer.Run(() => GameManager.TryGetPlayer(victim, out var target) ? Flat(target.Transform.Position) : (Vector2?)null);
                if (position is { } seenByTarget)
                {
                    shot.AfterCover = rig.Host.Run(() => WallBetween(origin, seenByTarget));
                }
            }

            pendingHits.Clear();
        };

        var frameCount = (int)Math.Ceiling(seconds / LinkRig.FrameTime);
        for (var frame = 0; frame < frameCount; frame++)
        {
            rig.Step();
            for (var c = 0; c < rig.Clients.Count; c++)
            {
                var client = rig.Clients[c];
                using (client.World.Enter())
                {
                    var local = GameManager.localPlayer;
                    if (local is null)
                    {
                        continue;
                    }

                    localIds[c] = local.NetId;
                    if (rig.Now < WarmUp || rig.Now > lastShot)
                    {
                        continue;
                    }

                    var inFlight = client.World.FindObjectsOfType<Projectile>();
                    foreach (var projectile in inFlight)
                    {
                        if (projectile.sourceId == local.NetId && !double.IsNaN(projectile.firedAt) && seenBullets.Add(projectile))
                        {
                            shots.TryAdd((projectile.sourceId, projectile.firedAt), new Shot());
                        }
                    }

                    DiedUnderBullets(boxes[c], local.NetId, inFlight, shots);

                    seenBullets.RemoveWhere(p => p.GameObject is null || !p.GameObject.ActiveInHierarchy);
                }
            }
        }

        (var agree, var disagreement) = Agreement(rig);
        return new RunResult([.. shots.Values], frames, agree, disagreement);
    }

    /// <summary>How the host judged a client's shot, taken in the frame it came (on the host's world).</summary>
    private static void Judged(Projectile projectile, Dictionary<(uint Shooter, double FiredAt), Shot> shots)
    {
        if (!double.IsNaN(projectile.firedAt) && shots.TryGetValue((projectile.sourceId, projectile.firedAt), out var shot) && shot.Judged is null)
        {
            shot.Judged = new HostJudgement(projectile.RewindLag, projectile.shooterViewLag, NetworkTime.Time - projectile.firedAt);
        }
    }

    /// <summary>What the shooter saw as its bullet touched <paramref name="victim"/> (on the shooter's world), with the host's history of the victim then.</summary>
    private static SeenTouch Touched(LinkRig.Peer host, Projectile projectile, Player victim)
    {
        var time = NetworkTime.Time;
        var drawn = victim.hitBox is { } box ? Flat(box.Transform.Position) + box.Offset : Flat(victim.Transform.Position);
        var from = Flat(projectile.Origin);
        var to = Flat(projectile.Transform.Position);
        var radius = projectile.GetComponent<CircleCollider2D>()?.Radius ?? 0f;
        var target = victim.NetId;
        return host.Run(() => new SeenTouch(time, drawn, victim.isBot, SeenMissCauses.SampleHistory(target, time), SeenMissCauses.WallOnWay(World.Current!, from, to, radius), from, to));
    }

    /// <summary>
    /// A player that dies on the shooter's screen just as the shooter's bullet reaches it (the
    /// host's word of the kill, by that very shot, can come a frame before the bullet touches the
    /// box) was seen hit: the box vanished under the bullet. Judged on the last frame it was drawn alive.
    /// </summary>
    private static void DiedUnderBullets(Dictionary<uint, Vector2?> lastAlive, uint shooter, Projectile[] inFlight, Dictionary<(uint Shooter, double FiredAt), Shot> shots)
    {
        foreach (var player in GameManager.GetAllPlayers())
        {
            var centre = Flat(player.Transform.Position);
            if (!player.isDead)
            {
                lastAlive[player.NetId] = centre;
                continue;
            }

            if (!lastAlive.TryGetValue(player.NetId, out var drawn) || drawn is not { } where || player.NetId == shooter)
            {
                continue;
            }

            lastAlive[player.NetId] = null;
            foreach (var projectile in inFlight)
            {
                if (projectile.sourceId != shooter || !shots.TryGetValue((projectile.sourceId, projectile.firedAt), out var shot) || shot.SeenTarget != 0 || shot.DiedUnder != 0)
                {
                    continue;
                }

                // Two frames of the bullet's way ahead of it.
                var from = Flat(projectile.Transform.Position);
                var to = from + (Flat(projectile.direction) * projectile.moveRate * (2f / 60f));
                var reach = new Vector2(0.5f + 0.2f);
                if (ShotRewind.SegmentEntersBox(from, to, where, reach, out _))
                {
                    shot.DiedUnder = player.NetId;
                }
            }
        }
    }

    /// <summary>Every client saw the host's kills in the host's order and the host's scores at each match end.</summary>
    private static (bool Agree, string Disagreement) Agreement(LinkRig rig)
    {
        var lastWindow = rig.Now - 3;
        var hostKills = rig.Host.Recorder.Kills.Where(k => k.Time < lastWindow).ToList();
        var hostScores = rig.Host.Recorder.MatchScores;
        if (hostScores.Count == 0)
        {
            return (false, "no match ended");
        }

        foreach (var client in rig.Clients)
        {
            var kills = client.Recorder.Kills;
            for (var i = 0; i < hostKills.Count; i++)
            {
                if (i >= kills.Count || kills[i].Source != hostKills[i].Source || kills[i].Receiver != hostKills[i].Receiver)
                {
                    return (false, $"kill {i + 1}");
                }
            }

            var scores = client.Recorder.MatchScores;
            for (var i = 0; i < hostScores.Count; i++)
            {
                if (i >= scores.Count || scores[i] != hostScores[i])
                {
                    return (false, $"match {i + 1} scores");
                }
            }
        }

        return (true, string.Empty);
    }

    /// <summary>Whether a wall or cover (anything solid that is not a player and not a bullet) lies on the segment.</summary>
    private static bool WallBetween(Vector2 from, Vector2 to)
    {
        var physics = World.Current.Physics;
        var length = Vector2.Distance(from, to);
        var steps = Math.Max(1, (int)Math.Ceiling(length / 0.1f));
        for (var i = 0; i <= steps; i++)
        {
            var point = Vector2.Lerp(from, to, i / (float)steps);
            foreach (var collider in physics.OverlapCircleAll(point, 0.01f))
            {
                if (collider.Enabled && !collider.IsTrigger && !collider.GameObject.CompareTag(Projectile.PlayerTag) && collider.GetComponent<Projectile>() is null)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private static string Share(int part, int whole) => whole == 0 ? "-" : (100.0 * part / whole).ToString("0.0", CultureInfo.InvariantCulture);

    private static double Quantile(double[] sorted, double fraction) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Floor(fraction * sorted.Length))];

    private static string Load()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>One shot of a client: the player its own bullet touched, the one the host's touched (0 = none), and whether the host's hit came after cover.</summary>
    private sealed class Shot
    {
        public uint SeenTarget { get; set; }

        public uint ServerTarget { get; set; }

        /// <summary>A player that died on the shooter's screen just ahead of this bullet.</summary>
        public uint DiedUnder { get; set; }

        /// <summary>What the shooter saw its bullet touch: a player that vanished under it counts when this very shot killed it.</summary>
        public uint Seen => SeenTarget != 0 ? SeenTarget : DiedUnder != 0 && DiedUnder == ServerTarget ? DiedUnder : 0;

        public bool AfterCover { get; set; }

        /// <summary>The moment the shooter's own bullet touched its target.</summary>
        public SeenTouch? Touch { get; set; }

        /// <summary>Where and when the host's bullet of this shot ended on something, and whether it was judged rewound.</summary>
        public (Vector2 Where, double When, bool Rewound)? HostEnd { get; set; }

        /// <summary>How the host judged the shot.</summary>
        public HostJudgement? Judged { get; set; }

        /// <summary>The players dead on the host when the host's bullet of this shot ended.</summary>
        public Dictionary<uint, string?>? DeadOnHostAtLanding { get; set; }

        /// <summary>The shooter's name on the host.</summary>
        public string? ShooterName { get; set; }

        /// <summary>The player the shooter saw hit was dead on the host already when the host's bullet ended.</summary>
        public bool SeenDeadOnHost => DeadOnHostAtLanding is { } dead && dead.ContainsKey(Seen);

        /// <summary>The player the shooter saw hit had been killed on the host by an earlier shot of the shooter itself.</summary>
        public bool SeenKilledByShooter => DeadOnHostAtLanding is { } dead && dead.TryGetValue(Seen, out var killer) && killer is not null && killer == ShooterName;
    }

    private sealed record RunResult(Shot[] Shots, List<(double Seconds, long Bytes)> HostFrames, bool Agree, string Disagreement);
}
