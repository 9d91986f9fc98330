/*
 * Checks LogThrottle by itself with a fake clock. Allow decides whether a line may be written for
 * a subject and cause, Flush reports what was left out in windows that are over, and Forget does
 * so at once for one subject. The Report callback collects the counts in a list that the tests
 * compare.
 */
using Microsoft.Extensions.Time.Testing;

namespace Zentari.RelayServer.Tests.Protection;

public sealed class LogThrottleTests
{
    private readonly FakeTimeProvider clock = new();
    private readonly List<(object Subject, string Cause, int Count)> reports = [];

    [Fact]
    public void EachSubjectAndCauseGetsItsLinesPerWindowAndOneCountOfTheRest()
    {
        var throttle = new LogThrottle(clock, TimeSpan.FromSeconds(10), linesPerWindow: 2);

        // Two of five pass, so three are held back; the refused call at nine seconds makes it
        // four.
        var written = Enumerable.Range(0, 5).Select(_ => throttle.Allow("peer 1", "malformed")).ToList();
        Assert.True(throttle.Allow("peer 1", "too fast"));
        Assert.True(throttle.Allow("peer 2", "malformed"));

        Assert.Equal([true, true, false, false, false], written);
        // Nine seconds into a window of ten, a flush must report nothing yet.
        clock.Advance(TimeSpan.FromSeconds(9));
        throttle.Flush(Report);
        Assert.Empty(reports);
        Assert.False(throttle.Allow("peer 1", "malformed"));
        clock.Advance(TimeSpan.FromSeconds(1));
        throttle.Flush(Report);
        Assert.Equal([("peer 1", "malformed", 4)], reports);
        Assert.True(throttle.Allow("peer 1", "malformed"));
    }

    [Fact]
    public void ASubjectForgottenReportsAtOnceAndOthersAreLeftAlone()
    {
        var throttle = new LogThrottle(clock, TimeSpan.FromSeconds(10), linesPerWindow: 1);
        throttle.Allow("gone", "x");
        throttle.Allow("gone", "x");
        throttle.Allow("stays", "x");
        throttle.Allow("stays", "x");

        throttle.Forget("gone", Report);
        // A subject without history must add no report.
        throttle.Forget("never seen", Report);

        Assert.Equal([("gone", "x", 1)], reports);
        // With everything set, the open window of "stays" is reported although the clock hasn't
        // moved.
        throttle.Flush(Report, everything: true);
        Assert.Equal([("gone", "x", 1), ("stays", "x", 1)], reports);
    }

    /// <summary>
    /// Has the shape of the throttle's callback; the time span is dropped because the tests compare
    /// subject, cause and count.
    /// </summary>
    private void Report(object subject, string cause, int count, TimeSpan over) => reports.Add((subject, cause, count));
}
