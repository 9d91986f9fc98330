/*
 * Checks the static settings on Menu without building a screen. These values belong to the world
 * that is currently entered, so each test enters one before using them. LoadFrom and SaveTo carry
 * them between that world and a SettingsStore on a file in a temporary folder.
 */
using Zentari.Engine;
using Zentari.Game.Frontend;
using Zentari.Game.Tests.Support;

namespace Zentari.Game.Tests.Frontend;

public sealed class MenuTests
{
    [Fact]
    public void AFirstRunWithAnEmptyStoreUsesTheDefaults()
    {
        using var folder = new TemporaryFolder();
        var world = new World("menu");
        using var scope = world.Enter();

        // No file exists at this path, so the values must come from the defaults.
        Menu.LoadFrom(new SettingsStore(Path.Combine(folder.Path, "settings.json")));

        Assert.Equal("Player", Menu.playerName);
        Assert.Equal(0.16f, Menu.musicVolume);
        Assert.Equal(1f, Menu.sfxVolume);
        Assert.Equal("HwlspfMyxxqg", Menu.secretCode);
        Assert.Equal("Chick", Menu.outfit);
    }

    [Fact]
    public void ValuesStartFromTheirInitialValuesAndTheOutfitIsAbsentUntilLoaded()
    {
        using var scope = new World("fresh").Enter();

        Assert.Equal("Player", Menu.playerName);
        Assert.Equal(0.16f, Menu.musicVolume);
        Assert.Equal(1f, Menu.sfxVolume);
        Assert.Equal("HwlspfMyxxqg", Menu.secretCode);
        // Unlike the other values, the outfit has no initial value; "Chick" appears only once
        // LoadFrom has run.
        Assert.Null(Menu.outfit);
    }

    [Fact]
    public void EachWorldHasItsOwnValues()
    {
        var first = new World("first");
        var second = new World("second");
        using (first.Enter())
        {
            Menu.playerName = "Ann";
            Menu.sfxVolume = 0.25f;
        }

        using (second.Enter())
        {
            Assert.Equal("Player", Menu.playerName);
            Assert.Equal(1f, Menu.sfxVolume);
        }

        // Going back to the first world shows that its name was kept, and not merely hidden or
        // reset by entering the second.
        using (first.Enter())
        {
            Assert.Equal("Ann", Menu.playerName);
        }
    }

    [Theory]
    [InlineData(3f, 1f)]
    [InlineData(-2f, 0f)]
    [InlineData(0.5f, 0.5f)]
    public void StoredVolumesOutOfRangeAreClampedWhenApplied(float stored, float applied)
    {
        using var folder = new TemporaryFolder();
        var store = new SettingsStore(Path.Combine(folder.Path, "settings.json"));
        // The store is not saved: LoadFrom gets the same object, so the raw values come from
        // memory. A stored 3 must be applied as 1, and -2 as 0.
        store.SetFloat(SettingsKeys.MusicVolume, stored);
        store.SetFloat(SettingsKeys.SfxVolume, stored);
        using var scope = new World("clamp").Enter();

        Menu.LoadFrom(store);

        Assert.Equal(applied, Menu.musicVolume);
        Assert.Equal(applied, Menu.sfxVolume);
    }

    [Fact]
    public void AVolumeThatIsNotANumberCountsAsSilence()
    {
        using var scope = new World("nan").Enter();

        // Comparisons with NaN are false, so a simple range check would let it pass. The rule
        // holds on plain assignment, without a store.
        Menu.musicVolume = float.NaN;

        Assert.Equal(0f, Menu.musicVolume);
    }

    [Fact]
    public void SavedValuesComeBackInTheNextRun()
    {
        using var folder = new TemporaryFolder();
        var path = Path.Combine(folder.Path, "settings.json");
        using (new World("run1").Enter())
        {
            Menu.playerName = "Zoë";
            Menu.musicVolume = 0.4f;
            Menu.sfxVolume = 0.7f;
            Menu.outfit = "Walrus";
            Menu.secretCode = "Pelkorn#5190";
            // The store is a temporary object, so SaveTo itself has to write the file.
            Menu.SaveTo(new SettingsStore(path));
        }

        // A new world and a new store share nothing with the first run but the path, so the values
        // can only come from disk.
        using (new World("run2").Enter())
        {
            Menu.LoadFrom(new SettingsStore(path));
            Assert.Equal("Zoë", Menu.playerName);
            Assert.Equal(0.4f, Menu.musicVolume);
            Assert.Equal(0.7f, Menu.sfxVolume);
            Assert.Equal("Walrus", Menu.outfit);
            Assert.Equal("Pelkorn#5190", Menu.secretCode);
        }
    }
}
