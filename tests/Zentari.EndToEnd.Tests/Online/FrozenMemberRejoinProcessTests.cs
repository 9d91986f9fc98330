using System.Diagnostics;
using Xunit.Abstractions;

namespace Zentari.EndToEnd.Tests.Online;

/// <summary>
/// A member frozen with SIGSTOP until its host has let its connection go, then resumed, joins its
/// room again by itself, in the same run, and gets its seat and score back.
/// </summary>
public abstract class FrozenMemberRejoinProcessTests(ITestOutputHelper output) : RejoinProcessTests(output)
{
    [Fact]
    public void AMemberFrozenUntilItsHostLetItGoJoinsAgainByItselfWithItsScore()
    {
        var started = Stopwatch.StartNew();
        using var room = StartRoomWithMember();
        var (host, member) = (room.Host, room.Member);
        FreezeUntilLetGo(room);
        member.ExpectOutput("Back in the room", TimeSpan.FromSeconds(40), () => $"host:\n{host.Output}");
        host.ExpectOutput("is back in its seat", TimeSpan.FromSeconds(30), () => $"member:\n{member.Output}");
        var back = started.Elapsed;
        var kept = ExpectScoreKept(host.Output);

        // The match it came back into ends with it on the scoreboard, its score at least what it had.
        host.ExpectOutput(EndSentLine(kept.Match), TimeSpan.FromSeconds(60), () => $"member:\n{member.Output}");
        Output.WriteLine(FormattableString.Invariant($"back in its seat {back.TotalSeconds:0.0} s after the start, with score {kept.Score} after {kept.Match} match ends (in the pause after one: {kept.StartedAgain}); the match it came back into ended at {started.Elapsed.TotalSeconds:0.0} s"));
        Assert.False(member.HasExited, member.Output);
        foreach (var game in new[] { member, host })
        {
            game.Terminate();
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)) == 0, game.Output);
        }

        var memberJson = Report("member");
        Assert.Equal(1, (int)memberJson["online"]!["rejoined"]!);
        Assert.Equal(MemberPath, (string)memberJson["online"]!["path"]!);
        AssertScoreKept(Report("host")["matches"]!.AsArray(), kept);
    }
}

/// <summary>The host offers a direct connection.</summary>
public sealed class DirectFrozenMemberRejoinProcessTests(ITestOutputHelper output) : FrozenMemberRejoinProcessTests(output)
{
    protected override string MemberPath => "direct";
}

/// <summary>Every packet goes through the relay.</summary>
public sealed class RelayFrozenMemberRejoinProcessTests(ITestOutputHelper output) : FrozenMemberRejoinProcessTests(output)
{
    protected override string MemberPath => "relay";
}
