/*
 * Checks the region button in two ways: by the keys that reach and press it, and by what a switch
 * does at different moments of a quick play. TwoRegions sets up a relay and an HTTP server whose
 * document names that relay for both regions, so a switch changes the region's name while the
 * relay stays the same. Its NewGame hands back a game only when the lobby is ready and the button
 * is shown. The tests then send keys through Press or call the selector directly, and read the
 * downloader's PreferredRegion, the label and the log.
 */
using System.Text.Json;
using Zentari.Engine;
using Zentari.Game.Frontend;
using Zentari.Game.Lobby;
using Zentari.Networking;
using Zentari.RelayServer;

namespace Zentari.Game.Tests.Lobby;

/// <summary>
/// The menu's region button: Tab reaches it after the fields and Enter or Space presses it, and a
/// switch while a quick play is starting is refused with a word on the button. A real relay on
/// loopback whose document lists two regions.
/// </summary>
public sealed class RegionButtonTests
{
    /// <summary>
    /// The place the keyboard is at, in Tab order; None means neither a field nor the button is
    /// selected.
    /// </summary>
    public enum Stop
    {
        None,
        Name,
        SecretCode,
        Region,
    }

    /// <summary>
    /// Tab goes from name to secret code to region and round to name, so four Tabs end on the name;
    /// Shift+Tab starts from the other end. On the button a press moves the choice on: from none to
    /// "here", and with a second press to "there". Enter anywhere else starts a quick play, which
    /// also leaves nothing selected.
    /// </summary>
    [Theory]
    [InlineData("Tab", Stop.Name, null, 0)]
    [InlineData("Tab Tab Tab", Stop.Region, null, 0)]
    [InlineData("Tab Tab Tab Tab", Stop.Name, null, 0)]
    [InlineData("Shift+Tab", Stop.Region, null, 0)]
    [InlineData("Shift+Tab Shift+Tab", Stop.SecretCode, null, 0)]
    [InlineData("Tab Tab Tab Enter", Stop.Region, "here", 0)]
    [InlineData("Shift+Tab Space Space", Stop.Region, "there", 0)]
    [InlineData("Enter", Stop.None, null, 1)]
    [InlineData("Shift+Tab Tab Enter", Stop.None, null, 1)]
    public async Task TabReachesTheRegionButtonAndEnterOrSpacePressesIt(string keys, Stop expected, string? chosen, int quickPlays)
    {
        await using var regions = await TwoRegions.StartAsync();
        var game = regions.NewGame($"region-keys-{keys}");
        foreach (var press in keys.Split(' '))
        {
            Press(game, press);
        }

        // Inactive objects are included because a started quick play can hide the lobby canvas,
        // and these parts must still be found.
        var shortcuts = game.Lobby.canvas!.GetComponentInChildren<LobbyShortcuts>(includeInactive: true)!;
        var menu = game.Lobby.canvas.GetComponentInChildren<Menu>(includeInactive: true)!;
        var focused = UIEventSystem.Of(game.World).FocusedField;
        // The button is not a text field, so its own flag is asked before the focused field is
        // compared.
        var at = shortcuts.RegionSelected ? Stop.Region : focused == menu.nameField ? Stop.Name : focused == menu.secretCodeField ? Stop.SecretCode : Stop.None;
        Assert.Equal(expected, at);
        game.Step();
        Assert.Equal(expected == Stop.Region, game.Lobby.canvas.GetComponentInChildren<RegionSelector>(includeInactive: true)!.keyboardFrame!.ActiveSelf);
        Assert.Equal(chosen, game.Downloader.PreferredRegion);
        Assert.Equal(quickPlays, game.Lobby.QuickPlayRuns);
    }

    public enum Moment
    {
        InTheLobby,
        QuickPlayPressed,
        HostingItsRoom,
    }

    /// <summary>
    /// "kept" says whether the new choice is stored, "moves" whether the lobby acts on it at once.
    /// In the lobby both happen; while a quick play starts neither does; when hosting, the choice
    /// is stored but the game stays where it is.
    /// </summary>
    [Theory]
    [InlineData(Moment.InTheLobby, true, true)]
    [InlineData(Moment.QuickPlayPressed, false, false)]
    [InlineData(Moment.HostingItsRoom, true, false)]
    public async Task ARegionSwitchNeverMovesTheLobbyUnderAStartingQuickPlay(Moment moment, bool kept, bool moves)
    {
        await using var regions = await TwoRegions.StartAsync();
        var game = regions.NewGame($"region-switch-{moment}");
        var selector = game.Lobby.canvas!.GetComponentInChildren<RegionSelector>(includeInactive: true)!;
        // A known starting point: from "here" the next choice is "there", which the asserts below
        // count on.
        game.Run(() => game.Downloader.PreferredRegion = "here");
        if (moment == Moment.HostingItsRoom)
        {
            game.Run(game.Lobby.ConnectToRoom);
            // Waiting for the start to be over matters: while IsQuickPlayStarting holds, the
            // switch would be refused as in the QuickPlayPressed case.
            Assert.True(game.StepUntil(() => game.Transport is { isServer: true, isConnected: true } && !game.Lobby.IsQuickPlayStarting), game.Output());
        }

        // Both calls share one Run with no frame between them, so the switch meets the quick play
        // at its earliest moment.
        game.Run(() =>
        {
            if (moment == Moment.QuickPlayPressed)
            {
                game.Lobby.ConnectToRoom();
            }

            selector.ChooseNext();
        });
        game.Step();

        Assert.Equal(kept ? "there" : "here", game.Downloader.PreferredRegion);
        Assert.Equal(moves, game.Lines.Entries.Any(e => e.Message.StartsWith("Region chosen:", StringComparison.Ordinal)));
        Assert.Equal(!kept, selector.label!.Text == RegionSelector.QuickPlayStartingText);
        if (moment == Moment.QuickPlayPressed)
        {
            // The quick play goes on where it started; back in the lobby, the button names the region again.
            Assert.True(game.StepUntil(() => game.Transport is { isServer: true, isConnected: true }), game.Output());
            Assert.Equal(regions.Relay.Port, game.Transport.relayPort);
            game.Run(game.Lobby.DisconnectFromRoom);
            Assert.True(game.StepUntil(() => selector.label.Text.StartsWith("REGION: ", StringComparison.Ordinal)), selector.label.Text);
        }
    }

    private static GameObject RegionButton(LobbyWorld game) => game.Lobby.canvas!.GetComponentInChildren<RegionSelector>(includeInactive: true)!.button!;

    /// <summary>
    /// Holds the key for one step, then releases it and steps again; without the release, the
    /// second press in "Space Space" would not be a new one. "Shift+Tab" becomes LeftShift held
    /// down plus Tab, and a name that is no Key makes Enum.Parse throw.
    /// </summary>
    private static void Press(LobbyWorld game, string press)
    {
        var shift = press.StartsWith("Shift+", StringComparison.Ordinal);
        var key = Enum.Parse<Key>(shift ? press["Shift+".Length..] : press);
        if (shift)
        {
            game.World.Input.SetKey(Key.LeftShift, true);
        }

        game.World.Input.SetKey(key, true);
        game.Step();
        game.World.Input.SetKey(key, false);
        game.World.Input.SetKey(Key.LeftShift, false);
        game.Step();
    }

    /// <summary>A relay, and a file host whose document names it and lists two regions that both ping it.</summary>
    private sealed class TwoRegions : IAsyncDisposable
    {
        private const string Password = "region-button-word";
        private readonly TemporaryFolder folder = new("zentari-region-button-");
        private LoopbackHttpServer? fileHost;

        public RelayServerHost Relay { get; private set; } = null!;

        /// <summary>
        /// The relay starts first because its port goes into the document, and both must use the
        /// same password.
        /// </summary>
        public static async Task<TwoRegions> StartAsync()
        {
            var setup = new TwoRegions { Relay = await LobbyWorld.StartRelayAsync(Password) };
            var ping = $"127.0.0.1:{setup.Relay.Port}";
            setup.fileHost = LoopbackHttpServer.Answering("HTTP/1.1 200 OK", JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["relayIp"] = "127.0.0.1",
                ["relayPort"] = $"{setup.Relay.Port}",
                ["password"] = Password,
                ["region"] = "here",
                ["regions"] = new object[] { new Dictionary<string, string> { ["name"] = "here", ["ping"] = ping }, new Dictionary<string, string> { ["name"] = "there", ["ping"] = ping } },
            }));
            return setup;
        }

        /// <summary>A game on the lobby screen, ready, its region button shown, with settings of its own.</summary>
        public LobbyWorld NewGame(string name)
        {
            var game = new LobbyWorld(name, fileHost!.Url(LobbyWorld.DocumentPath), "zentari");
            // The settings live in this setup's own temporary folder, so no region is chosen at
            // the start and a choice made here stays out of other tests.
            game.World.Settings = new SettingsStore(SettingsStore.PathIn(folder.Path));
            Assert.True(game.StepUntil(() => game.Lobby.IsReady && RegionButton(game).ActiveInHierarchy), game.Output());
            return game;
        }

        public async ValueTask DisposeAsync()
        {
            // The file host is still null if disposal comes before StartAsync has set it.
            fileHost?.Dispose();
            await Relay.DisposeAsync();
            folder.Dispose();
        }
    }
}
