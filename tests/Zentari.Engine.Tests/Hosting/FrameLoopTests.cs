/*
 * Checks that `FrameLoop` keeps asking its host for frames until a stop reason appears, and that
 * it records each frame in its statistics. `ScriptedHost` steps a real world but reports a made-up
 * work time, so the recorded figures can be predicted; the last test uses `HeadlessHost` instead.
 * Stop reasons reach the loop through the host's `Closed`, the delegate given to `Run` and
 * `World.Quit`.
 */
namespace Zentari.Engine.Tests.Hosting;

public sealed class FrameLoopTests
{
    /// <summary>A host whose frames take the work it is told and that closes after a given frame.</summary>
    private sealed class ScriptedHost(World world, int closesAfter, double work) : IFrameHost
    {
        public World World { get; } = world;

        public int FramesRun { get; private set; }

        public bool Closed => FramesRun >= closesAfter;

        public double RunFrame()
        {
            FramesRun++;
            World.Step(1f / 60f);
            return work;
        }
    }

    [Theory]
    [InlineData(3, 100, 100, 3)] // the host closes
    [InlineData(100, 5, 100, 5)] // the caller stops
    [InlineData(100, 100, 4, 4)] // the world quits
    public void FramesRunUntilTheFirstOfHostClosedCallerStopAndWorldQuitAndEachIsRecorded(int closesAfter, int stopAfter, int quitAfter, int expected)
    {
        var world = new World("loop");
        var host = new ScriptedHost(world, closesAfter, work: 2.5);
        var loop = new FrameLoop(host);
        var finished = 0;
        loop.FrameFinished += () =>
        {
            finished++;
            // Quitting from the event happens after the frame was run and counted, so a quit in
            // frame 4 must prevent frame 5.
            if (finished == quitAfter)
            {
                world.Quit();
            }
        };

        loop.Run(() => host.FramesRun >= stopAfter);

        Assert.Equal(expected, host.FramesRun);
        Assert.Equal(expected, finished);
        Assert.Equal(expected, loop.Statistics.FrameCount);
        Assert.Equal(2.5, loop.Statistics.MeanWorkMilliseconds, 6);
    }

    [Fact]
    public void AHeadlessHostOutOfRealTimeStepsFixedFramesThroughTheLoop()
    {
        var host = new HeadlessHost(new World("fixed")) { FrameDuration = 0.02f };
        var statistics = new FrameStatistics();

        // The loop and the stop condition share one statistics object, so the run ends through its
        // own records: 50 frames of 0.02 give 1.0 second of game time.
        new FrameLoop(host, statistics).Run(() => statistics.FrameCount >= 50);

        Assert.Equal(50, statistics.FrameCount);
        Assert.Equal(1.0, host.World.Time.TimeAsDouble, 3);
    }
}
