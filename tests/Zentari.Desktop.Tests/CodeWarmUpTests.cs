/*
 * Starts a CodeWarmUp and polls LogWhenDone until a line lands in the world's captured log, then
 * checks that line's severity, wording and method count.
 */
using System.Text.RegularExpressions;
using Zentari.Desktop;
using Zentari.Engine;

namespace Zentari.Desktop.Tests;

/// <summary>Compiling the game ahead: it runs beside the caller, and says on the frame loop what it compiled.</summary>
public sealed partial class CodeWarmUpTests
{
    [Fact]
    public void ItCompilesTheGamesMethodsInTheBackgroundAndSaysSoOnce()
    {
        var world = new World("warm-up");
        using var capture = world.Log.Capture();
        var warmUp = new CodeWarmUp();
        warmUp.Start();

        Waiting.Until(
            () =>
            {
                warmUp.LogWhenDone(world.Log);
                return capture.Entries.Count > 0;
            },
            TimeSpan.FromSeconds(60),
            "the warm-up saying it is done");
        // This extra call must add nothing: Assert.Single below fails if the finished warm-up
        // reports itself again.
        warmUp.LogWhenDone(world.Log);

        var line = Assert.Single(capture.Entries);
        Assert.Equal(LogSeverity.Info, line.Level);
        var compiled = CompiledLine().Match(line.Message);
        Assert.True(compiled.Success, line.Message);
        // Group 1 is the method count, so a well-formed line that names 1000 methods or fewer
        // still fails.
        Assert.True(int.Parse(compiled.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) > 1000, line.Message);
    }

    [GeneratedRegex(@"^Compiled (\d+) methods of the game ahead in \d+\.\d{3} s$")]
    private static partial Regex CompiledLine();
}
