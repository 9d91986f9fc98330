using Microsoft.Extensions.Time.Testing;

namespace Zentari.RelayServer.Tests.Protection;

public sealed class LogThrottleTests
{
    private readonly FakeTimeProvider _clock = new();
    private readonly List<(object Subject, string Cause, int Count)> _reports = [];

    [Fact]
    public void Each_subject_and_cause_gets_its_lines_per_window_and_one_count_of_the_rest()
    {
        var throttle = new LogThrottle(_clock, TimeSpan.FromSeconds(10), linesPerWindow: 2);

        var written = Enumerable.Range(0, 5).Select(_ => throttle.Allow("peer 1", "malformed")).ToList();
        Assert.True(throttle.Allow("peer 1", "too fast"));
        Assert.True(throttle.Allow("peer 2", "malformed"));

        Assert.Equal([true, true, false, false, false], written);
        _clock.Advance(TimeSpan.FromSeconds(9));
        throttle.Flush(Report);
        Assert.Empty(_reports);
        Assert.False(throttle.Allow("peer 1", "malformed"));
        _clock.Advance(TimeSpan.FromSeconds(1));
        throttle.Flush(Report);
        Assert.Equal([("peer 1", "malformed", 4)], _reports);
        Assert.True(throttle.Allow("peer 1", "malformed"));
    }

    [Fact]
    public void A_subject_forgotten_reports_at_once_and_others_are_left_alone()
    {
        var throttle = new LogThrottle(_clock, TimeSpan.FromSeconds(10), linesPerWindow: 1);
        throttle.Allow("gone", "x");
        throttle.Allow("gone", "x");
        throttle.Allow("stays", "x");
        throttle.Allow("stays", "x");

        throttle.Forget("gone", Report);
        throttle.Forget("never seen", Report);

        Assert.Equal([("gone", "x", 1)], _reports);
        throttle.Flush(Report, everything: true);
        Assert.Equal([("gone", "x", 1), ("stays", "x", 1)], _reports);
    }

    private void Report(object subject, string cause, int count, TimeSpan over) => _reports.Add((subject, cause, count));
}
