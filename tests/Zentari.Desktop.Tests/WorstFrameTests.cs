using System.Diagnostics;
using Zentari.Desktop;
using Zentari.Engine;

namespace Zentari.Desktop.Tests;

/// <summary>
/// The report's longest frame: the frame whose recorded work is the longest, with the time its
/// stages took, the scene it loaded, and nothing of the frames around it.
/// </summary>
public sealed class WorstFrameTests
{
    [Fact]
    public void TheLongestFrameIsKeptWithItsStagesAndTheSceneItLoaded()
    {
        var world = new World("worst-frame");
        world.Scenes.Register("Start", _ => { });
        world.Scenes.Register("Arena", _ => { });
        var statistics = new FrameStatistics();
        var worst = new WorstFrame(world, statistics);
        using (world.Enter())
        {
            world.Scenes.LoadScene("Start");
            using (world.BeginConstruction())
            {
                var busy = new GameObject("Busy");
                Component.DontDestroyOnLoad(busy);
                busy.AddComponent<BusyOnThirdFrame>();
            }
        }

        // The work recorded for each frame is given, so that the longest is known beforehand.
        double[] work = [2, 3, 40, 4, 1];
        foreach (var ms in work)
        {
            world.Step(1f / 60f);
            statistics.Record(ms, 1.0 / 60);
            worst.FrameFinished();
        }

        var report = worst.Report!;
        Assert.Equal(3, report.Frame);
        Assert.Equal(40, report.WorkMs);
        Assert.Equal("Arena", report.SceneLoaded);
        Assert.Equal("Arena", report.Scene);
        Assert.True(report.StagesMs["update"] >= BusyOnThirdFrame.Milliseconds, string.Join(", ", report.StagesMs));
        Assert.DoesNotContain("idle", report.StagesMs.Keys);
    }

    private sealed class BusyOnThirdFrame : Component
    {
        public const double Milliseconds = 5;
        private int frames;

        protected override void Update()
        {
            if (++frames != 3)
            {
                return;
            }

            World.Scenes.LoadScene("Arena");
            var started = Stopwatch.GetTimestamp();
            while (Stopwatch.GetElapsedTime(started).TotalMilliseconds < Milliseconds)
            {
                Thread.SpinWait(100);
            }
        }
    }
}
