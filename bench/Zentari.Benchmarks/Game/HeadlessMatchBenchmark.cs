using System.Diagnostics;
using System.Globalization;
using Zentari.Engine;
using Zentari.Game.Match;
using Zentari.Game.Players;
using Zentari.Game.Scenes;
using Zentari.Networking;

namespace Zentari.Benchmarks.Game;

/// <summary>
/// A host match of the real game scene with its four bots and an idle local player, run in
/// fixed 1/60 s frames as fast as the machine goes: game seconds simulated per wall-clock
/// second and the time of game work per frame. Arguments: game seconds (default 600), match
/// seconds (default 180).
/// </summary>
public static class HeadlessMatchBenchmark
{
    private const float FrameTime = 1f / 60f;

    public static int Run(string[] args)
    {
        var gameSeconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 600;
        var matchSeconds = args.Length > 1 ? float.Parse(args[1], CultureInfo.InvariantCulture) : 180f;
        var world = new World("bench-match", randomSeed: 11);
        var manager = GameSetup.Install(world, new GameConfig
        {
            MatchSeconds = matchSeconds,
            CreateTransport = holder =>
            {
                var transport = holder.AddComponent<MemoryTransport>();
                transport.ServerName = "bench-match-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
                return transport;
            },
        });
        var kills = 0;
        using (world.Enter())
        {
            Player.OnDie += (_, _, _) => kills++;
            manager.StartHost();
        }

        // Warm-up: the first match start and the JIT, not measured.
        for (var i = 0; i < 120; i++)
        {
            world.Step(FrameTime);
        }

        var frames = (int)Math.Ceiling(gameSeconds / FrameTime);
        var times = new double[frames];
        var total = Stopwatch.StartNew();
        var frame = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            frame.Restart();
            world.Step(FrameTime);
            times[i] = frame.Elapsed.TotalMilliseconds;
        }

        total.Stop();
        Array.Sort(times);
        using (world.Enter())
        {
            manager.StopHost();
        }

        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"{gameSeconds:0} game s in {total.Elapsed.TotalSeconds:0.000} s: {gameSeconds / total.Elapsed.TotalSeconds:0.0} game s per s; frame ms p50 {Percentile(times, 0.50):0.000}, p99 {Percentile(times, 0.99):0.000}, max {times[^1]:0.000}; {kills} kills"));
        return 0;
    }

    private static double Percentile(double[] sorted, double fraction) =>
        sorted[Math.Min(sorted.Length - 1, (int)Math.Floor(fraction * sorted.Length))];
}
