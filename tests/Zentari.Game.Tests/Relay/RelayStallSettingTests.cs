using Zentari.Engine;
using Zentari.Game.Relay;
using Zentari.Game.Scenes;
using Zentari.Networking;
using Zentari.Tests.Support;

namespace Zentari.Game.Tests.Relay;

/// <summary>
/// How long the relay may stay silent before its connection counts as lost: the command line's
/// value, else the settings file's relayStallSeconds, else 12 s; a settings value out of range or
/// of the wrong type is reported and the default taken.
/// </summary>
public sealed class RelayStallSettingTests : IDisposable
{
    private readonly TemporaryFolder folder = new("zentari-stall-setting-");

    [Theory]
    [InlineData(null, null, 12.0, false)]
    [InlineData("20", null, 20.0, false)]
    [InlineData("2.5", null, 2.5, false)]
    [InlineData("20", 5f, 5.0, false)]
    [InlineData(null, 30f, 30.0, false)]
    [InlineData("0.2", null, 12.0, true)]
    [InlineData("1000", null, 12.0, true)]
    [InlineData("\"soon\"", null, 12.0, true)]
    public void TheStallLimitComesFromTheCommandLineThenTheSettingsFile(string? stored, float? commandLine, double expectedSeconds, bool warned)
    {
        var path = SettingsStore.PathIn(folder.Path);
        File.WriteAllText(path, stored is null ? "{}" : $$"""{ "relayStallSeconds": {{stored}} }""");
        var world = new World("stall-setting");
        using var lines = world.Log.Capture();
        world.Settings = new SettingsStore(path, world.Log.Warning, world.Log.Info);

        var manager = GameSetup.Install(world, new GameConfig
        {
            CreateTransport = holder => holder.AddComponent<MemoryTransport>(),
            Online = new OnlineConfig { StartUrl = "http://127.0.0.1:9/", RelayStallSeconds = commandLine },
        });

        var relay = manager.GetComponent<RelayTransport>()!;
        Assert.Equal(TimeSpan.FromSeconds(expectedSeconds), relay.RelayStallLimit);
        Assert.Equal(warned, lines.Messages(LogSeverity.Warning).Any(m => m.Contains("relayStallSeconds", StringComparison.Ordinal)));
    }

    public void Dispose() => folder.Dispose();
}
