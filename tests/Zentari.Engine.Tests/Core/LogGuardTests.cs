/*
 * Checks how a world's log guards a callback: `Guard` runs it with one argument and returns
 * whether it got through, and an exception becomes an error entry instead of reaching the caller.
 * Each test makes its own world and opens the capture before the first guarded call, then compares
 * the returned flags with the captured entries.
 */
using Zentari.Engine;

namespace Zentari.Engine.Tests.Core;

public class LogGuardTests
{
    [Fact]
    public void AThrowingCallbackIsLoggedAsAnErrorUnderItsContextAndTheCallerGoesOn()
    {
        var world = new World("guard");
        using var capture = world.Log.Capture();
        var ran = new List<int>();
        Action<int>[] subscribers = [n => ran.Add(n), _ => throw new InvalidOperationException("boom"), n => ran.Add(n * 10)];

        // `ToArray` forces the lazy `Select` to make all three guarded calls before the asserts;
        // the throw in the middle gives false, and the third subscriber still adds 10.
        var results = subscribers.Select(s => world.Log.Guard(s, 1, "A subscriber of Joined")).ToArray();

        Assert.Equal([true, false, true], results);
        Assert.Equal([1, 10], ran);
        var error = Assert.Single(capture.Entries);
        Assert.Equal(LogSeverity.Error, error.Level);
        Assert.StartsWith("A subscriber of Joined: InvalidOperationException: boom", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TheContextIsDescribedOnlyWhenTheCallbackThrows()
    {
        var world = new World("guard");
        using var capture = world.Log.Capture();
        var described = 0;
        string Describe(string name)
        {
            described++;
            return $"hook of {name}";
        }

        Assert.True(world.Log.Guard(static _ => { }, "quiet", Describe));
        Assert.Equal(0, described);
        Assert.False(world.Log.Guard(static _ => throw new ArgumentException("bad"), "loud", Describe));

        Assert.Equal(1, described);
        Assert.StartsWith("hook of loud: ArgumentException: bad", Assert.Single(capture.Entries).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void NoCallbackIsNoFailure()
    {
        var world = new World("guard");
        using var capture = world.Log.Capture();

        // A null callback returns true, just like one that ran to its end.
        Assert.True(world.Log.Guard(null, "nobody listens"));
        Assert.True(world.Log.Guard<int>(null, 3, "nobody listens"));
        Assert.Empty(capture.Entries);
    }
}
