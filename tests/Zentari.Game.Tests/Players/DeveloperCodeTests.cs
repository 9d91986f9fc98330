/*
 * Checks how an entered developer code is compared with the configured one, and that the
 * environment variable takes precedence over the settings store when the configured code is read.
 */
using Zentari.Engine;
using Zentari.Game.Players;
using Zentari.Game.Tests.Support;

namespace Zentari.Game.Tests.Players;

/// <summary>
/// The environment variable belongs to the whole process. xUnit does not run tests of one
/// collection in parallel, so tests that change it cannot disturb each other.
/// </summary>
[Collection(DeveloperCodeCollection.Name)]
public sealed class DeveloperCodeTests
{
    /// <summary>
    /// The whole text must match, including case: "Pelkorn#519" fails for a missing digit and
    /// "Pelkorn#51900" for an extra one.
    /// </summary>
    [Theory]
    [InlineData("Pelkorn#5190", "Pelkorn#5190", true)]
    [InlineData("pelkorn#5190", "Pelkorn#5190", false)]
    [InlineData("Pelkorn#519", "Pelkorn#5190", false)]
    [InlineData("Pelkorn#51900", "Pelkorn#5190", false)]
    [InlineData("", "", false)]
    [InlineData("anything", "", false)]
    [InlineData(null, "Pelkorn#5190", false)]
    [InlineData(null, "", false)]
    public void OnlyTheExactConfiguredCodeMatches(string? secretCode, string configured, bool expected)
    {
        Assert.Equal(expected, DeveloperCode.Matches(secretCode, configured));
    }

    [Fact]
    public void TheSettingsStoreSuppliesTheCodeAndTheEnvironmentOverridesIt()
    {
        using var folder = new TemporaryFolder();
        var world = new World("dev");
        world.Settings = new SettingsStore(Path.Combine(folder.Path, "settings.json"));
        var before = Environment.GetEnvironmentVariable(DeveloperCode.EnvironmentVariable);
        try
        {
            // Clears any value set on the machine, which would otherwise hide the stored code.
            Environment.SetEnvironmentVariable(DeveloperCode.EnvironmentVariable, null);
            Assert.Equal(string.Empty, DeveloperCode.Read(world));

            world.Settings.SetString(DeveloperCode.SettingsKey, "Stored#0001");
            Assert.Equal("Stored#0001", DeveloperCode.Read(world));

            Environment.SetEnvironmentVariable(DeveloperCode.EnvironmentVariable, "Environ#0002");
            Assert.Equal("Environ#0002", DeveloperCode.Read(world));
        }
        finally
        {
            Environment.SetEnvironmentVariable(DeveloperCode.EnvironmentVariable, before);
        }
    }
}
