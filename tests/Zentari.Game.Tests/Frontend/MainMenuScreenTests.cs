/*
 * Tests the main menu inside the whole installed game: the values shown at the start, edits,
 * saving, the outfit preview, the invite button and quitting. Each test makes a MenuWorld on its
 * own settings path, acts on the menu inside Run, steps a frame where the menu needs one to react,
 * and then reads the screen, the static Menu values or the stored settings. Where the file itself
 * is checked, a new SettingsStore reads it, so only saved values count. A second MenuWorld on the
 * same path plays the part of a restarted game.
 */
using Zentari.Engine;
using Zentari.Game.Combat;
using Zentari.Game.Frontend;
using Zentari.Game.Scenes;
using Zentari.Game.Tests.Support;
using Zentari.Networking;

namespace Zentari.Game.Tests.Frontend;

/// <summary>The main menu screen as the game builds it, with a settings file of its own.</summary>
public sealed class MainMenuScreenTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and each theory case, so no case
    /// sees settings written by another.
    /// </summary>
    private readonly TemporaryFolder folder = new();

    private string SettingsPath => Path.Combine(folder.Path, "settings.json");

    public void Dispose() => folder.Dispose();

    [Fact]
    public void AFirstRunWithAnEmptyStoreShowsTheDefaultsAndTheChick()
    {
        // No settings file exists yet, so everything shown has to come from the defaults.
        var game = new MenuWorld(SettingsPath);

        game.Run(() =>
        {
            Assert.Equal("Player", game.Menu.nameField!.Text);
            Assert.Equal(0.16f, game.Menu.musicSlider!.Value);
            Assert.Equal(1f, game.Menu.sfxSlider!.Value);
            Assert.Equal("HwlspfMyxxqg", game.Menu.secretCodeField!.Text);
            // Menu is the type here, so this is the static value, while game.Menu is the screen's
            // instance; the two hold the outfit separately and have to agree.
            Assert.Equal("Chick", Menu.outfit);
            Assert.Equal(OutfitType.Chick, game.Menu.outfitType);
            Assert.Equal(OutfitCatalogue.AnimalSprite(OutfitType.Chick).Path, game.Menu.outfitImage!.Sprite!.Path);
        });
    }

    [Fact]
    public void EditsReachTheProcessWideValuesAtOnceButTheStoreOnlyOnSave()
    {
        var game = new MenuWorld(SettingsPath);
        game.Run(() =>
        {
            game.Menu.nameField!.Text = "Zoë";
            game.Menu.secretCodeField!.Text = "Pelkorn#5190";
            game.Menu.musicSlider!.Value = 0.5f;
        });
        // The edits get one frame to travel from the fields and the slider to the static values
        // and the music source.
        game.Host.StepFrames(1);

        game.Run(() =>
        {
            Assert.Equal("Zoë", Menu.playerName);
            Assert.Equal("Pelkorn#5190", Menu.secretCode);
            Assert.Equal(0.5f, Menu.musicVolume);
            Assert.Equal(0.5f, AudioManager.singleton!.musicAudioSource!.Volume);
        });
        // Editing and stepping must not create the file at all; a menu that saved on each edit
        // would already fail here.
        Assert.False(File.Exists(SettingsPath));

        // After a restart without saving, the old name is back.
        var restarted = new MenuWorld(SettingsPath);
        restarted.Run(() => Assert.Equal("Player", restarted.Menu.nameField!.Text));
    }

    [Fact]
    public void AnOutfitButtonChangesThePreviewWithinAFrameAndSaveStoresIt()
    {
        var game = new MenuWorld(SettingsPath);
        game.Run(() => OutfitButton(game, OutfitType.Walrus).Click());
        game.Host.StepFrames(1);

        game.Run(() =>
        {
            Assert.Equal("Walrus", Menu.outfit);
            Assert.Equal(OutfitType.Walrus, game.Menu.outfitType);
            Assert.Equal(OutfitCatalogue.AnimalSprite(OutfitType.Walrus).Path, game.Menu.outfitImage!.Sprite!.Path);
        });
        // The click alone stores nothing: there is no file yet, so the new store hands back the
        // fallback "Chick" although the menu already shows the walrus.
        Assert.Equal("Chick", new SettingsStore(SettingsPath).GetString(SettingsKeys.OutfitType, "Chick"));

        game.Run(() =>
        {
            game.Menu.nameField!.Text = "Ann";
            game.Menu.sfxSlider!.Value = 0.25f;
        });
        game.Host.StepFrames(1);
        game.Run(game.Menu.SafeBtn);

        var stored = new SettingsStore(SettingsPath);
        // The fallbacks "?" and -1 differ from all the expected values, so a key that the save
        // left out fails instead of passing as a default. The music volume and the code were not
        // edited, which shows that untouched values are written too.
        Assert.Equal(("Ann", 0.16f, 0.25f, "Walrus", "HwlspfMyxxqg"), (
            stored.GetString(SettingsKeys.PlayerName, "?"),
            stored.GetFloat(SettingsKeys.MusicVolume, -1),
            stored.GetFloat(SettingsKeys.SfxVolume, -1),
            stored.GetString(SettingsKeys.OutfitType, "?"),
            stored.GetString(SettingsKeys.SecretCode, "?")));
        var restarted = new MenuWorld(SettingsPath);
        restarted.Run(() => Assert.Equal(OutfitType.Walrus, restarted.Menu.outfitType));
    }

    /// <summary>
    /// Each case fails in its own way: wrong letter case, an unknown name, a number and empty text.
    /// The "5" matters because Enum.TryParse also accepts digits, so a bare parse would let it
    /// through as some outfit.
    /// </summary>
    [Theory]
    [InlineData("walrus")]
    [InlineData("Seal")]
    [InlineData("5")]
    [InlineData("")]
    public void AStoredOutfitThatNamesNoOutfitGivesTheChickWithAWarning(string stored)
    {
        var store = new SettingsStore(SettingsPath);
        store.SetString(SettingsKeys.OutfitType, stored);
        store.Save();

        var game = new MenuWorld(SettingsPath);

        game.Run(() =>
        {
            Assert.Equal("Chick", Menu.outfit);
            Assert.Equal(OutfitType.Chick, game.Menu.outfitType);
        });
        Assert.Contains(game.Lines.Entries, e => e.Level == LogSeverity.Warning && e.Message.Contains("is not an outfit", StringComparison.Ordinal));
    }

    [Fact]
    public void TheLastCatalogueEntryOfTheOutfitWinsAndNoEntryKeepsThePreview()
    {
        var game = new MenuWorld(SettingsPath);
        var first = new Sprite("first.png");
        var last = new Sprite("last.png");
        var kept = new Sprite("kept.png");
        game.Run(() =>
        {
            // The cow stands in the list twice, with an entry without a sprite between, so a
            // search that stopped at the first match would show first.png instead of last.png.
            game.Menu.outfits = [new Outfit(OutfitType.Cow, first), new Outfit(OutfitType.Dog), new Outfit(OutfitType.Cow, last)];
            Menu.outfit = "Cow";
        });
        game.Host.StepFrames(1);
        game.Run(() => Assert.Same(last, game.Menu.outfitImage!.Sprite));

        game.Run(() =>
        {
            // The new list has no frog. A third sprite is put in place first, so the check can
            // tell a preview left alone from one cleared or set to last.png again.
            game.Menu.outfitImage!.Sprite = kept;
            Menu.outfit = "Frog";
        });
        game.Host.StepFrames(1);
        game.Run(() => Assert.Same(kept, game.Menu.outfitImage!.Sprite));
    }

    [Fact]
    public void ASceneChangeBringsTheStoredVolumesBackIntoTheSliders()
    {
        var game = new MenuWorld(SettingsPath);
        game.Run(() =>
        {
            // Slider and store are made to disagree, 0.9 against 0.3, and the store is changed in
            // memory only. After the scene load the store's value has to win, in the slider as
            // well as in the static value.
            game.Menu.musicSlider!.Value = 0.9f;
            game.World.Settings!.SetFloat(SettingsKeys.MusicVolume, 0.3f);
            game.World.Settings.SetFloat(SettingsKeys.SfxVolume, 0.6f);
            game.World.Scenes.LoadScene(GameScenes.Game);
        });
        game.Host.StepFrames(1);

        game.Run(() =>
        {
            Assert.Equal(0.3f, game.Menu.musicSlider!.Value);
            Assert.Equal(0.6f, game.Menu.sfxSlider!.Value);
            Assert.Equal((0.3f, 0.6f), (Menu.musicVolume, Menu.sfxVolume));
        });
    }

    [Fact]
    public void VolumesMovedButNotSavedStayWhenAMatchStartsAndTheStoreHasNotChanged()
    {
        // The counterpart of the test before: the store keeps its old volumes here, so the same
        // scene load must not pull the unsaved sliders back to them.
        var game = new MenuWorld(SettingsPath);
        game.Run(() =>
        {
            game.Menu.musicSlider!.Value = 0.5f;
            game.Menu.sfxSlider!.Value = 0.25f;
            game.World.Scenes.LoadScene(GameScenes.Game);
        });
        game.Host.StepFrames(1);

        game.Run(() =>
        {
            Assert.Equal((0.5f, 0.25f), (game.Menu.musicSlider!.Value, game.Menu.sfxSlider!.Value));
            Assert.Equal((0.5f, 0.25f), (Menu.musicVolume, Menu.sfxVolume));
            // The default is also the fallback, so this holds whether the key is missing or still
            // has its default; in both cases the 0.5 has not reached the store.
            Assert.Equal(SettingsKeys.DefaultMusicVolume, game.World.Settings!.GetFloat(SettingsKeys.MusicVolume, SettingsKeys.DefaultMusicVolume));
        });
    }

    [Fact]
    public void WithoutAnInviteLinkTheButtonIsHiddenAndWithOneItOpensIt()
    {
        // Both worlds use the same path, so the order matters: the first must be built and checked
        // before the link is saved, the second only after.
        var without = new MenuWorld(SettingsPath);
        without.Run(() => Assert.False(without.Menu.discordButton!.ActiveSelf));

        var store = new SettingsStore(SettingsPath);
        store.SetString(InviteLink.SettingsKey, "https://chat.example.org/invite/zentari");
        store.Save();
        var with = new MenuWorld(SettingsPath);
        var opened = new List<string>();
        // The replacement records the address instead of handing it to a browser. Comparing the
        // whole list also proves that one click opens the link only once.
        with.World.OpenLink = url =>
        {
            opened.Add(url);
            return true;
        };

        with.Run(() =>
        {
            Assert.True(with.Menu.discordButton!.ActiveSelf);
            with.Menu.discordButton.GetComponent<Button>()!.Click();
        });
        Assert.Equal(["https://chat.example.org/invite/zentari"], opened);
    }

    /// <summary>
    /// The first two are well-formed addresses with a scheme other than a web page's, the third is
    /// no address at all; all three must hide the button and leave a warning.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a link")]
    public void AnInviteLinkTheBrowserMayNotOpenHidesTheButton(string link)
    {
        var store = new SettingsStore(SettingsPath);
        store.SetString(InviteLink.SettingsKey, link);
        store.Save();

        var game = new MenuWorld(SettingsPath);

        game.Run(() => Assert.False(game.Menu.discordButton!.ActiveSelf));
        Assert.Contains(game.Lines.Entries, e => e.Level == LogSeverity.Warning && e.Message.StartsWith("The invite link is not used", StringComparison.Ordinal));
    }

    [Fact]
    public void NamesAndCodesAreKeptAsTypedText()
    {
        var game = new MenuWorld(SettingsPath);
        // Quotes, angle brackets and braces have a meaning in markup and data formats, so both
        // texts must come back character for character after a save and a fresh read.
        const string name = "<b>'; DROP TABLE--\"";
        game.Run(() =>
        {
            game.Menu.nameField!.Text = name;
            game.Menu.secretCodeField!.Text = "{\"a\":1}";
        });
        game.Host.StepFrames(1);
        game.Run(game.Menu.SafeBtn);

        var stored = new SettingsStore(SettingsPath);
        Assert.Equal(name, stored.GetString(SettingsKeys.PlayerName, "?"));
        Assert.Equal("{\"a\":1}", stored.GetString(SettingsKeys.SecretCode, "?"));
    }

    [Fact]
    public void QuitAsksTheGameToEnd()
    {
        var game = new MenuWorld(SettingsPath);

        // Quitting only sets a request on the world, which is why it can be checked here without
        // ending the test process.
        game.Run(game.Menu.QuitButn);

        Assert.True(game.World.QuitRequested);
    }

    /// <summary>
    /// Inactive children are searched too, so the button is found even while its panel is closed.
    /// Single throws if no button, or more than one, carries the outfit.
    /// </summary>
    private static Button OutfitButton(MenuWorld game, OutfitType type) =>
        game.Menu.GetComponentsInChildren<OutfitSelection>(includeInactive: true).Single(s => s.outfit == type).GetComponent<Button>()!;

    /// <summary>A world with the whole game installed for LAN play only, and a settings file.</summary>
    private sealed class MenuWorld : IWorldHolder
    {
        /// <summary>
        /// The order counts. The log is captured before anything can warn, and the settings are in
        /// place before the install and the scene load bring up the menu that reads them. The last
        /// frame gives the menu an update before a test looks at it.
        /// </summary>
        public MenuWorld(string settingsPath)
        {
            World = new World("menu", randomSeed: 3);
            Lines = World.Log.Capture();
            World.Settings = new SettingsStore(settingsPath);
            Host = new HeadlessHost(World);
            var manager = GameSetup.Install(World, new GameConfig { CreateTransport = holder => holder.AddComponent<MemoryTransport>() });
            using (World.Enter())
            {
                World.Scenes.LoadScene(GameScenes.Start);
                // The exclamation marks only quiet the compiler: if the canvas held no menu, the
                // tests would fail at their first use of this property.
                Menu = manager.listServer!.canvas!.GetComponentInChildren<Menu>(includeInactive: true)!;
            }

            Host.StepFrames(1);
        }

        public World World { get; }

        public LogCapture Lines { get; }

        public HeadlessHost Host { get; }

        public Menu Menu { get; }
    }
}
