using System.Diagnostics;
using Xunit.Abstractions;

namespace Zentari.EndToEnd.Tests.Online;

/// <summary>
/// A member whose room is gone while it was away (its host killed while the member was frozen),
/// with every packet through the relay.
/// </summary>
public sealed class HostGoneRejoinProcessTests(ITestOutputHelper output) : RejoinProcessTests(output)
{
    protected override string MemberPath => "relay";

    /// <summary>
    /// A member whose room is gone while it was away tries to get back in for as long as its
    /// seat would have been held, then ends its run as a failure that says so.
    /// </summary>
    [Fact]
    public void AMemberWhoseHostIsGoneWhileItWasAwayEndsItsRunSayingItCouldNotGetBackIn()
    {
        // The member tries for as long as it would hold a seat: long enough to outlast the freeze
        // (a ticket older than that opens nothing; the freeze lasts the relay's 5 s time-out, and
        // has lasted 15 s on a machine loaded many times over its cores), short enough not to
        // wait out the minute.
        using var room = StartRoomWithMember("--seat-hold-seconds", "20");
        FreezeUntilLetGo(room, room.Host.Kill);
        var resumed = Stopwatch.StartNew();
        room.Member.ExpectOutput("joining it again", TimeSpan.FromSeconds(40));
        var exit = room.Member.WaitForExit(TimeSpan.FromSeconds(120));
        Output.WriteLine(FormattableString.Invariant($"the member gave up {resumed.Elapsed.TotalSeconds:0.0} s after it was resumed"));
        Assert.True(exit == 1, $"exit {exit}:\n{room.Member.Output}");
        Assert.Contains("Could not get back into the match.", room.Member.Output, StringComparison.Ordinal);
        Assert.Contains("Lost the connection to the host: ", room.Member.Output, StringComparison.Ordinal);
    }
}
