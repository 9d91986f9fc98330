using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Zentari.Networking;

namespace Zentari.Benchmarks.Networking;

/// <summary>
/// The game's feel over lossy, jittery links, in seconds of machine time: a host with its bots
/// and autopilot clients over memory links, each link run with the repeats of reliable messages
/// off (and the library's default resend delay) and on (and the transport's shorter one). Per
/// run: whether every peer agrees on every kill, match end and score; the round trip estimate;
/// the client clock's error; how late the bots' shots and the kill feed arrive; frozen frames of
/// moving bots (and those just after a bot walks on from a rest: a revival, a match start) and
/// how far behind they are drawn; and, judged at the moment of the host's each copy shows, the
/// frames a bot's copy stood still while the bot walked there, within a second of it walking on
/// from a rest.
/// Arguments: [game seconds per run (default 70)] [match seconds (default 30)] [clients (default 2)] [links, e.g. 150+30/5 ...].
/// </summary>
public static class LinkBenchmark
{
    /// <summary>Standing this long (seconds) on the host is a rest: a bot dead, or waiting for the next match.</summary>
    private const double MinRest = 1.0;

    /// <summary>Frozen frames this soon (seconds) after a bot walks on from a rest are the ones a revival or a match start costs.</summary>
    private const double AfterRest = 1.0;

    /// <summary>A drawn move farther than this in one frame is a jump (the synchroniser's snap distance).</summary>
    private const float FarJump = 4f;

    public static int Run(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 70;
        var matchSeconds = args.Length > 1 ? float.Parse(args[1], CultureInfo.InvariantCulture) : 30f;
        var clientCount = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 2;
        var links = args.Length > 3 ? [.. args.Skip(3).Select(LinkConditions.Parse)] : LinkConditions.Standard;

        Console.WriteLine($"{seconds:0} game s per run, {matchSeconds:0} s matches, {clientCount} autopilot clients; times in ms; machine load {Load()}");
        Console.WriteLine("| link | repeats | agree | game RTT (link) | clock error median / p95 | bot shots median / > 0.5 s late | kill feed behind median / max | frozen frames, within 1 s of walking on after a rest (buffer ran dry) | bots walking on, shown still of shown walking within 1 s | players: far jumps, frames held within 1 s after | players' copies while the owner walks: still of frames, step median / p99 | bots drawn behind median / p95 (median ms) | first by repeat | bytes/s to a client | run s |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        var allAgree = true;
        foreach (var link in links)
        {
            foreach (var repeats in new[] { false, true })
            {
                var watch = Stopwatch.StartNew();
                var result = Measure(link, repeats, seconds, matchSeconds, clientCount);
                allAgree &= result.Agree;
                Console.WriteLine(string.Create(
                    CultureInfo.InvariantCulture,
                    $"| {link.Name} | {(repeats ? "on" : "off")} | {(result.Agree ? "yes" : "NO: " + result.Disagreement)} | {result.Rtt * 1000:0} ({link.RoundTrip * 1000:0}) | {result.ClockMedian * 1000:0.0} / {result.ClockP95 * 1000:0.0} | {result.ShotMedian * 1000:0} / {result.ShotsLate:P1} ({result.Shots}) | {result.KillMedian * 1000:0} / {result.KillMax * 1000:0} ({result.Kills}) | {result.Frozen} of {result.MovingFrames}, {result.FrozenAfterRest} ({result.Starved}) | {result.ShownStill} of {result.ShownWalking} | {result.PlayerJumps}, {result.HeldAfterJump} | {result.PlayerStill} of {result.PlayerWalking}, {result.PlayerStepMedian:0.000} / {result.PlayerStepP99:0.000} | {result.BehindMedian:0.00} / {result.BehindP95:0.00} ({result.BehindMsMedian:0}) | {result.Recovered} | {result.BytesPerSecond:0} | {watch.Elapsed.TotalSeconds:0.0} |"));
            }
        }

        return allAgree ? 0 : 1;
    }

    private static Result Measure(LinkConditions link, bool repeats, double seconds, float matchSeconds, int clientCount)
    {
        using var rig = new LinkRig(link, repeats, clientCount, matchSeconds, seed: 5);
        var clockErrors = new List<double>();
        var rtts = new List<double>();
        var behind = new List<double>();
        var behindMs = new List<double>();
        var frozen = 0;
        var frozenAfterRest = 0;
        var movingFrames = 0;
        var hostTrack = new Dictionary<uint, Queue<Vector2>>();
        var stillSince = new Dictionary<uint, double>();
        var playerJumps = 0;
        var heldAfterJump = 0;
        var playerWalking = 0;
        var playerStill = 0;
        var playerSteps = new List<double>();
        var jumpedAt = new Dictionary<(int, uint), double>();
        var previousPlayer = new Dictionary<(int, uint), Vector2>();
        var ownTrack = new Dictionary<uint, Queue<Vector2>>();
        var movedOnAt = new Dictionary<uint, double>();
        var previousDrawn = new Dictionary<(int, uint), Vector2>();
        var walkOns = new WalkOns();
        var shownWalking = 0;
        var shownStill = 0;
        var previousShown = new Dictionary<(int, uint), (double RenderTime, Vector2 Drawn)>();
        var frames = (int)Math.Ceiling(seconds / LinkRig.FrameTime);
        for (var frame = 0; frame < frames; frame++)
        {
            rig.Step();
            var serverTime = rig.Host.Run(() => NetworkTime.Time);
            walkOns.Record(serverTime, rig.Host.Bots);
            for (var c = 0; c < rig.Clients.Count; c++)
            {
                var recorder = rig.Clients[c].Recorder;
                foreach ((var bot, var drawn) in recorder.BotPositions)
                {
                    if (!recorder.BotRenderTimes.TryGetValue(bot, out var renderTime) || double.IsNaN(renderTime))
                    {
                        continue;
                    }

                    if (previousShown.TryGetValue((c, bot), out var before) && rig.Now >= 6 && walkOns.ShownWalkingOn(bot, before.RenderTime, renderTime, AfterRest))
                    {
                        shownWalking++;
                        if (before.Drawn == drawn)
                        {
                            shownStill++;
                        }
                    }

                    previousShown[(c, bot)] = (renderTime, drawn);
                }
            }
            for (var c = 0; c < rig.Clients.Count; c++)
            {
                var client = rig.Clients[c];
                var synced = client.Run(() => NetworkDiagnostics.ClockKnown);
                if (!synced || rig.Now < 6)
                {
                    continue;
                }

                clockErrors.Add(Math.Abs(client.Run(() => NetworkTime.Time) - serverTime));
                rtts.Add(client.Run(() => NetworkTime.Rtt));
                foreach ((var bot, var truth) in rig.Host.Bots)
                {
                    if (!client.Bots.TryGetValue(bot, out var drawn))
                    {
                        continue;
                    }

                    // Only a bot that has walked on through the last half second must move where it is
                    // drawn (physics steps of 20 ms leave some 1/60 s frames without a step).
                    if (!hostTrack.TryGetValue(bot, out var track) || track.Count < 31)
                    {
                        continue;
                    }

                    var halfAgo = track.Peek();
                    var quarterAgo = track.ElementAt(15);
                    var speed = Vector2.Distance(quarterAgo, truth) / 0.25f;
                    var recently = track.ElementAt(track.Count - 5);
                    var walking = Vector2.Distance(halfAgo, quarterAgo) > 0.4f && Vector2.Distance(quarterAgo, truth) > 0.4f && Vector2.Distance(recently, truth) > 0.1f;
                    if (walking && Vector2.Distance(drawn, truth) < 3)
                    {
                        movingFrames++;
                        var distance = Vector2.Distance(drawn, truth);
                        behind.Add(distance);
                        behindMs.Add(distance / speed * 1000);
                        if (previousDrawn.TryGetValue((c, bot), out var drawnBefore) && drawnBefore == drawn)
                        {
                            frozen++;
                            if (movedOnAt.TryGetValue(bot, out var at) && rig.Now - at <= AfterRest)
                            {
                                frozenAfterRest++;
                            }
                        }
                    }

                    previousDrawn[(c, bot)] = drawn;
                }
            }

            // Another client's player as this client draws it, beside where its owner walks it: a
            // far jump (a start position at a respawn or a match start), then frames the copy
            // stood still while its owner walked.
            var owners = rig.Clients.Select(o => (Peer: o, Id: o.Run(() => NetworkClient.LocalPlayer?.NetId ?? 0))).ToList();
            for (var c = 0; c < rig.Clients.Count; c++)
            {
                foreach ((var owner, var id) in owners)
                {
                    if (ReferenceEquals(owner, rig.Clients[c]) || id == 0 || !rig.Clients[c].Recorder.PlayerPositions.TryGetValue(id, out var drawn)
                        || !owner.Recorder.PlayerPositions.TryGetValue(id, out var walked))
                    {
                        continue;
                    }

                    var ownerWalks = ownTrack.TryGetValue(id, out var own) && KeptMoving(own);
                    if (previousPlayer.TryGetValue((c, id), out var drawnBefore))
                    {
                        if (Vector2.Distance(drawnBefore, drawn) > FarJump)
                        {
                            playerJumps++;
                            jumpedAt[(c, id)] = rig.Now;
                        }
                        else if (drawnBefore == drawn && ownerWalks && jumpedAt.TryGetValue((c, id), out var at) && rig.Now - at <= AfterRest)
                        {
                            heldAfterJump++;
                        }

                        // How evenly the copy moves while its owner walks: frames it stood, and its steps.
                        if (ownerWalks && Vector2.Distance(drawnBefore, drawn) <= FarJump)
                        {
                            playerWalking++;
                            playerStill += drawnBefore == drawn ? 1 : 0;
                            playerSteps.Add(Vector2.Distance(drawnBefore, drawn));
                        }
                    }

                    previousPlayer[(c, id)] = drawn;
                }
            }

            foreach ((var owner, var id) in owners)
            {
                if (id != 0 && owner.Recorder.PlayerPositions.TryGetValue(id, out var walked))
                {
                    if (!ownTrack.TryGetValue(id, out var own))
                    {
                        ownTrack[id] = own = new Queue<Vector2>();
                    }

                    own.Enqueue(walked);
                    if (own.Count > 31)
                    {
                        own.Dequeue();
                    }
                }
            }

            foreach ((var bot, var truth) in rig.Host.Bots)
            {
                if (!hostTrack.TryGetValue(bot, out var track))
                {
                    hostTrack[bot] = track = new Queue<Vector2>();
                }

                // A bot that stood for a while (dead, or the match between two) and walks again.
                if (track.Count > 0 && track.Last() == truth)
                {
                    stillSince.TryAdd(bot, rig.Now);
                }
                else if (stillSince.Remove(bot, out var since) && rig.Now - since >= MinRest)
                {
                    movedOnAt[bot] = rig.Now;
                }

                track.Enqueue(truth);
                if (track.Count > 31)
                {
                    track.Dequeue();
                }
            }
        }

        // Shots: a bot's bullet on a client is the host's next one of that bot with the same
        // direction (a bullet that hit at once on a client was never seen there).
        var shotDelays = new List<double>();
        var killDelays = new List<double>();
        var disagreement = new List<string>();
        var lastWindow = rig.Now - 3;
        foreach (var client in rig.Clients)
        {
            foreach ((var bot, var hostShots) in rig.Host.Recorder.BotShots)
            {
                if (!client.Recorder.BotShots.TryGetValue(bot, out var seen))
                {
                    continue;
                }

                var cursor = 0;
                foreach ((var time, var direction) in seen)
                {
                    var match = hostShots.FindIndex(cursor, s => Vector3.Distance(s.Direction, direction) < 1e-4f);
                    if (match < 0)
                    {
                        continue;
                    }

                    cursor = match + 1;
                    if (hostShots[match].Time > 6)
                    {
                        shotDelays.Add(time - hostShots[match].Time);
                    }
                }
            }

            var hostKills = rig.Host.Recorder.Kills.Where(k => k.Time < lastWindow).ToList();
            var clientKills = client.Recorder.Kills;
            for (var i = 0; i < hostKills.Count; i++)
            {
                if (i >= clientKills.Count || clientKills[i].Source != hostKills[i].Source || clientKills[i].Receiver != hostKills[i].Receiver)
                {
                    disagreement.Add($"kill {i + 1}");
                    break;
                }

                killDelays.Add(clientKills[i].Time - hostKills[i].Time);
            }

            var hostScores = rig.Host.Recorder.MatchScores;
            var clientScores = client.Recorder.MatchScores;
            for (var i = 0; i < hostScores.Count; i++)
            {
                if (i >= clientScores.Count || clientScores[i] != hostScores[i])
                {
                    disagreement.Add($"match {i + 1} scores");
                    break;
                }
            }
        }

        if (rig.Host.Recorder.MatchScores.Count == 0)
        {
            disagreement.Add("no match ended");
        }

        var bytesPerSecond = rig.Clients.Count > 0 ? rig.Clients[0].Run(() => NetworkDiagnostics.BytesReceived) / (rig.Now - 1) : 0;
        return new Result(
            disagreement.Count == 0,
            string.Join(", ", disagreement.Distinct()),
            Percentile(rtts, 0.5),
            Percentile(clockErrors, 0.5),
            Percentile(clockErrors, 0.95),
            Percentile(shotDelays, 0.5),
            shotDelays.Count > 0 ? shotDelays.Count(d => d > 0.5) / (double)shotDelays.Count : 0,
            shotDelays.Count,
            Percentile(killDelays, 0.5),
            killDelays.Count > 0 ? killDelays.Max() : 0,
            killDelays.Count,
            frozen,
            frozenAfterRest,
            shownWalking,
            shownStill,
            playerJumps,
            heldAfterJump,
            playerWalking,
            playerStill,
            Percentile(playerSteps, 0.5),
            Percentile(playerSteps, 0.99),
            movingFrames,
            Percentile(behind, 0.5),
            Percentile(behind, 0.95),
            Percentile(behindMs, 0.5),
            rig.Clients.Sum(c => c.Run(() => NetworkDiagnostics.StarvedSamples)),
            rig.Clients.Sum(c => c.Run(() => NetworkDiagnostics.RecoveredMessages)),
            bytesPerSecond);
    }

    /// <summary>
    /// Whether the owner moved (a jump counts) through the whole last half second: what the copy
    /// shows, a link and a delay behind, was motion too. Compared three frames apart, since
    /// physics steps of 20 ms leave some frames without a step.
    /// </summary>
    private static bool KeptMoving(Queue<Vector2> track)
    {
        if (track.Count < 31)
        {
            return false;
        }

        var positions = track.ToArray();
        for (var i = 3; i < positions.Length; i++)
        {
            if (Vector2.Distance(positions[i], positions[i - 3]) < 0.02f)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Picks an actual sample without interpolating: for 10 values, 0.5 takes index 5, the sixth
    /// smallest. The cap keeps a fraction of 1 inside the array, and an empty list gives NaN, which
    /// is printed as such.
    /// </summary>
    private static double Percentile(List<double> values, double fraction)
    {
        if (values.Count == 0)
        {
            return double.NaN;
        }

        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Floor(fraction * sorted.Length))];
    }

    /// <summary>
    /// The first field is the load average over one minute. On a system without this file the read
    /// throws an IOException, and the table is still produced.
    /// </summary>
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

    private sealed record Result(
        bool Agree,
        string Disagreement,
        double Rtt,
        double ClockMedian,
        double ClockP95,
        double ShotMedian,
        double ShotsLate,
        int Shots,
        double KillMedian,
        double KillMax,
        int Kills,
        int Frozen,
        int FrozenAfterRest,
        int ShownWalking,
        int ShownStill,
        int PlayerJumps,
        int HeldAfterJump,
        int PlayerWalking,
        int PlayerStill,
        double PlayerStepMedian,
        double PlayerStepP99,
        int MovingFrames,
        double BehindMedian,
        double BehindP95,
        double BehindMsMedian,
        long Starved,
        long Recovered,
        double BytesPerSecond);

    /// <summary>
    /// Each bot's walk on the host by the host's network time (the time its poses carry), and the
    /// moments it walked on after standing for <see cref="MinRest"/>, so that a copy drawn at a
    /// moment of the host's can be held against what the bot did then.
    /// </summary>
    private sealed class WalkOns
    {
        /// <summary>Seconds of each walk kept: more than the copies are ever drawn behind.</summary>
        private const double Kept = 3;

        /// <summary>A move this short (units) between two drawn moments is standing.</summary>
        private const float Still = 0.01f;

        private readonly Dictionary<uint, List<(double Time, Vector2 Position)>> walks = [];
        private readonly Dictionary<uint, double> stillSince = [];
        private readonly Dictionary<uint, List<double>> walkedOn = [];

        public void Record(double now, Dictionary<uint, Vector2> bots)
        {
            foreach ((var bot, var position) in bots)
            {
                if (!walks.TryGetValue(bot, out var walk))
                {
                    walks[bot] = walk = [];
                }

                if (walk.Count > 0 && walk[^1].Position == position)
                {
                    stillSince.TryAdd(bot, walk[^1].Time);
                }
                else if (stillSince.Remove(bot, out var since) && walk.Count > 0 && walk[^1].Time - since >= MinRest)
                {
                    if (!walkedOn.TryGetValue(bot, out var starts))
                    {
                        walkedOn[bot] = starts = [];
                    }

                    // It stood until the last frame; it walks from somewhere between that and this.
                    starts.Add(walk[^1].Time);
                }

                walk.Add((now, position));
                if (walk[0].Time < now - Kept)
                {
                    walk.RemoveAt(0);
                }
            }
        }

        /// <summary>Whether the bot walked (no jump) between the host's moments <paramref name="from"/> and <paramref name="to"/>, within <paramref name="within"/> seconds after it walked on from a rest.</summary>
        public bool ShownWalkingOn(uint bot, double from, double to, double within)
        {
            if (to <= from || !walks.TryGetValue(bot, out var walk) || walk.Count == 0 || from < walk[0].Time || !walkedOn.TryGetValue(bot, out var starts))
            {
                return false;
            }

            var last = starts.FindLastIndex(s => s < to);
            if (last < 0 || to - starts[last] > within)
            {
                return false;
            }

            // A frame either way too: where the stamps and these records meet is not known to a
            // frame, and the frames where the walk begins or ends would count a copy that is right.
            return Walked(walk, from, to) && Walked(walk, from - LinkRig.FrameTime, to - LinkRig.FrameTime) && Walked(walk, from + LinkRig.FrameTime, to + LinkRig.FrameTime);
        }

        private static bool Walked(List<(double Time, Vector2 Position)> walk, double from, double to)
        {
            var moved = Vector2.Distance(At(walk, from), At(walk, to));
            return moved > Still && moved < FarJump;
        }

        /// <summary>Where the bot was at <paramref name="time"/>, between the frames recorded around it (drawn moments fall between frames).</summary>
        private static Vector2 At(List<(double Time, Vector2 Position)> walk, double time)
        {
            var index = walk.FindLastIndex(w => w.Time <= time);
            if (index < 0 || index == walk.Count - 1)
            {
                return walk[Math.Max(0, index)].Position;
            }

            var (fromTime, from) = walk[index];
            var (toTime, to) = walk[index + 1];
            return Vector2.Lerp(from, to, (float)((time - fromTime) / (toTime - fromTime)));
        }
    }
}
