/*
 * Drives the lobby by simulated key presses alone, then reads back the focused field, which panels
 * are active and how often quick play ran. Each test builds its own KeyboardWorld, whose
 * constructor installs the game, loads the start scene and steps one frame, so the quick-play
 * count belongs to that test's presses. Press then moves time on by two frames per key. State that
 * belongs to a world, such as Menu.playerName, is read inside Run so that it comes from the right
 * game.
 */
using Zentari.Engine;
using Zentari.Game.Frontend;
using Zentari.Game.Lobby;
using Zentari.Game.Scenes;
using Zentari.Networking;

namespace Zentari.Game.Tests.Lobby;

/// <summary>The lobby worked from the keyboard alone: Tab between fields, Enter plays, Escape closes.</summary>
public sealed class LobbyKeyboardTests
{
    [Fact]
    public void TabAndShiftTabMoveBetweenTheNameAndTheSecretCode()
    {
        var game = new KeyboardWorld();

        // The stops form a ring of two: name, secret code, then the name again, and Shift+Tab from
        // the name lands on the secret code.
        game.Press(Key.Tab);
        Assert.Same(game.Menu.nameField, game.Events.FocusedField);
        game.Press(Key.Tab);
        Assert.Same(game.Menu.secretCodeField, game.Events.FocusedField);
        game.Press(Key.Tab);
        Assert.Same(game.Menu.nameField, game.Events.FocusedField);
        game.Press(Key.Tab, Key.LeftShift);
        Assert.Same(game.Menu.secretCodeField, game.Events.FocusedField);
    }

    [Fact]
    public void EnterPlaysFromTheMainScreenAndFromTheNameField()
    {
        var game = new KeyboardWorld();
        game.Press(Key.Enter);
        Assert.Equal(1, game.Lobby.QuickPlayRuns);

        // A second world, because the first has already played; the count of 1 below can then come
        // only from the Enter pressed in the name field.
        var next = new KeyboardWorld();
        next.Press(Key.Tab);
        next.World.Input.AddTypedText("Ann");
        next.Press(Key.Enter);

        Assert.Equal(1, next.Lobby.QuickPlayRuns);
        Assert.Null(next.Events.FocusedField);
        // The typed "Ann" ends up behind "Player", so the committed name is "PlayerAnn" and not
        // "Ann".
        Assert.Equal("PlayerAnn", next.Run(() => Menu.playerName));
    }

    [Fact]
    public void TheLanPanelTakesTabAndEnterForItsAddressAndEscapeClosesIt()
    {
        var game = new KeyboardWorld();
        game.Run(() => game.Lan.OpenBtn());
        // With the focus cleared, the Tab below has to pick a field by itself, and must pick the
        // panel's address rather than the menu's name.
        game.Run(() => game.Events.SetFocus(null));

        game.Press(Key.Tab);
        Assert.Same(game.Lan.addressField, game.Events.FocusedField);

        // One press, even with the address field focused.
        game.Press(Key.Escape);

        Assert.False(game.Lobby.onlineMenu!.ActiveSelf);
        Assert.True(game.Lobby.menuObj!.ActiveSelf);
        Assert.Equal(0, game.Lobby.QuickPlayRuns);
    }

    [Fact]
    public void EscapeClosesTheConnectingPanelAsItsCancelButtonWould()
    {
        var game = new KeyboardWorld();
        var cancelled = 0;
        game.Run(() => game.Lobby.ShowFailure("Something went wrong."));
        // Counting clicks proves that Escape goes through the button: a panel merely hidden would
        // leave this at 0.
        game.Lobby.connectingCancelButton!.OnClick.AddListener(() => cancelled++);

        game.Press(Key.Escape);

        Assert.False(game.Lobby.connectingPanel!.ActiveSelf);
        Assert.Equal(1, cancelled);
        Assert.Equal(0, game.Lobby.QuickPlayRuns);
    }

    /// <summary>The game installed for LAN play only, its lobby on screen.</summary>
    private sealed class KeyboardWorld : IWorldHolder
    {
        public KeyboardWorld()
        {
            World = new World("keys", randomSeed: 5);
            Manager = GameSetup.Install(World, new GameConfig { CreateTransport = holder => holder.AddComponent<MemoryTransport>() });
            using (World.Enter())
            {
                World.Scenes.LoadScene(GameScenes.Start);
            }

            World.Step(1f / 60f);
        }

        public World World { get; }

        public ZentariNetworkManager Manager { get; }

        public ListServer Lobby => Manager.listServer!;

        public LanLobby Lan => Manager.GetComponent<LanLobby>()!;

        public Menu Menu => Lobby.canvas!.GetComponentInChildren<Menu>(includeInactive: true)!;

        public UIEventSystem Events => UIEventSystem.Of(World);

        /// <summary>Presses <paramref name="key"/> (with <paramref name="held"/> held) for one frame and lets it go.</summary>
        public void Press(Key key, Key held = Key.None)
        {
            // The held key goes down before the main one, so the frame that first sees Enter
            // already sees Alt.
            if (held != Key.None)
            {
                World.Input.SetKey(held, true);
            }

            World.Input.SetKey(key, true);
            World.Step(1f / 60f);
            World.Input.SetKey(key, false);
            if (held != Key.None)
            {
                World.Input.SetKey(held, false);
            }

            // A frame with everything released lets the next press of the same key count as a new
            // one, which the repeated Tabs rely on.
            World.Step(1f / 60f);
        }
    }

    [Theory]
    [InlineData(Key.F11, Key.None, true, 0)]
    [InlineData(Key.Enter, Key.LeftAlt, true, 0)]
    [InlineData(Key.KeypadEnter, Key.RightAlt, true, 0)]
    [InlineData(Key.Enter, Key.None, false, 1)]
    [InlineData(Key.LeftAlt, Key.None, false, 0)]
    public void F11AndAltEnterSwitchFullscreenAndAltEnterDoesNotPlay(Key key, Key held, bool switches, int plays)
    {
        var game = new KeyboardWorld();
        // The starting state is read rather than assumed, so a case expects either its opposite or
        // no change.
        var before = game.World.Screen.Fullscreen;

        game.Press(key, held);

        Assert.Equal(switches ? !before : before, game.World.Screen.Fullscreen);
        Assert.Equal(plays, game.Lobby.QuickPlayRuns);
    }
}
