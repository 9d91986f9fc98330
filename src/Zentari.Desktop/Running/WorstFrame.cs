using System.Runtime;
using Zentari.Engine;

namespace Zentari.Desktop;

/// <summary>
/// Keeps what the longest frame of a run was doing: when it ran, its work, the time of each of its
/// stages, the garbage collections during it and the methods the frame loop's thread compiled in it, and the scene it ran in (and
/// whether it loaded one), so that a slow frame in a report can be traced to its cause.
/// </summary>
public sealed class WorstFrame
{
    private readonly World world;
    private readonly FrameStatistics statistics;
    private int collectionsBefore;
    private long methodsBefore;
    private TimeSpan compilingBefore;
    private string? sceneLoaded;

    /// <summary>Watches the frames of <paramref name="world"/> whose work <paramref name="statistics"/> records.</summary>
    public WorstFrame(World world, FrameStatistics statistics)
    {
        this.world = world ?? throw new ArgumentNullException(nameof(world));
        this.statistics = statistics ?? throw new ArgumentNullException(nameof(statistics));
        world.Scenes.ActiveSceneChanged += (_, loaded) => sceneLoaded = loaded;
        Mark();
    }

    /// <summary>The longest frame so far; null before the first.</summary>
    public WorstFrameReport? Report { get; private set; }

    /// <summary>Called once a frame's work is recorded: keeps it if it is the longest so far.</summary>
    public void FrameFinished()
    {
        var work = statistics.LastWorkMilliseconds;
        if (Report is null || work > Report.WorkMs)
        {
            var stages = new Dictionary<string, double>(StringComparer.Ordinal);
            for (var stage = FrameStage.Input; stage <= FrameStage.Cleanup; stage++)
            {
                var ms = world.StageTimes[stage].TotalMilliseconds;
                if (ms >= 0.05)
                {
                    stages[Camel(stage.ToString())] = Math.Round(ms, 2);
                }
            }

            Report = new WorstFrameReport(
                statistics.FrameCount,
                Math.Round(world.Time.RealtimeSinceStartup, 3),
                Math.Round(work, 2),
                stages,
                Collections() - collectionsBefore,
                JitInfo.GetCompiledMethodCount(currentThread: true) - methodsBefore,
                Math.Round((JitInfo.GetCompilationTime(currentThread: true) - compilingBefore).TotalMilliseconds, 2),
                world.Scenes.ActiveScene,
                sceneLoaded);
        }

        Mark();
    }

    private static int Collections() => GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);

    private static string Camel(string name) => string.Concat(name[..1].ToLowerInvariant(), name[1..]);

    private void Mark()
    {
        collectionsBefore = Collections();
        methodsBefore = JitInfo.GetCompiledMethodCount(currentThread: true);
        compilingBefore = JitInfo.GetCompilationTime(currentThread: true);
        sceneLoaded = null;
    }
}
