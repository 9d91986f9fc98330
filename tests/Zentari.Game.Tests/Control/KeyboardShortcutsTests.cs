/*
 * Hosts the game scene over an in-memory transport and presses keys in its world, then looks at
 * which windows are open, what chat was received and whether the screen is full. The constructor
 * installs the game, starts the host and steps until the HUD exists; Dispose stops the host. Press
 * and Step drive the frames, and Shown maps an action to its visible effect. Singletons and
 * current settings belong to a world, so code that reaches them enters the world first.
 */
using Zentari.Engine;
using Zentari.Game.Control;
using Zentari.Game.Hud;
using Zentari.Game.Lobby;
using Zentari.Game.Match;
using Zentari.Game.Players;
using Zentari.Game.Scenes;
using Zentari.Networking;

namespace Zentari.Game.Tests.Control;

/// <summary>The match screen's keys, as bound and rebound, on the real game scene hosted in memory.</summary>
public sealed class KeyboardShortcutsTests : IDisposable
{
    private readonly World world = new("keyboard", randomSeed: 5);
    private readonly ZentariNetworkManager manager;
    /// <summary>
    /// Chat lines in the order they were received, filled by the handler the constructor adds.
    /// </summary>
    private readonly List<string?> heard = [];

    public KeyboardShortcutsTests()
    {
        manager = GameSetup.Install(world, new GameConfig
        {
            CreateTransport = holder =>
            {
                var transport = holder.AddComponent<MemoryTransport>();
                // A random name for each test keeps its in-memory server apart from others in the
                // same process.
                transport.ServerName = "keyboard-" + Guid.NewGuid().ToString("N");
                return transport;
            },
        });
        using (world.Enter())
        {
            Player.OnMessage += (_, message) => heard.Add(message);
            manager.StartHost();
        }

        // Half a second of frames lets the scene load and the player spawn; the check after it
        // stops a test early, before it fails on a missing window.
        Step(30);
        Assert.NotNull(Hud.chatWindow);
    }

    private OfflineGameplayDependencies Hud
    {
        // The singleton is looked up inside the world on each read, so a test gets the HUD of its
        // own world and never has to keep a scope open.
        get
        {
            using var scope = world.Enter();
            return OfflineGameplayDependencies.singleton!;
        }
    }

    public void Dispose()
    {
        using var scope = world.Enter();
        manager.StopHost();
    }

    [Fact]
    public void EnterOpensTheChatWithItsFieldFocusedAndEnterInTheFieldSendsTheLine()
    {
        var chat = Hud.chatWindow!;
        Assert.False(chat.ActiveSelf);

        Press(Key.Enter);
        Assert.True(chat.ActiveSelf);
        Assert.NotNull(UIEventSystem.Of(world).FocusedField);

        // Typed text is separate from key state: this fills the focused field, while SetKey would
        // only mark keys as held.
        world.Input.AddTypedText("gg all");
        Step(1);
        Press(Key.Enter);
        // Gives the line time to go through the host and come back as a received message.
        Step(3);

        Assert.Equal(["gg all"], heard);
        Assert.False(chat.ActiveSelf);
    }

    [Fact]
    public void EscapeOpensAndClosesTheSettings()
    {
        var settings = Hud.settingsWindow!;
        Press(Key.Escape);
        Assert.True(settings.ActiveSelf);
        Press(Key.Escape);
        Assert.False(settings.ActiveSelf);
    }

    [Fact]
    public void OneEscapeInTheChatFieldPutsTheChatAwayAndLeavesTheSettingsClosed()
    {
        var chat = Hud.chatWindow!;
        Press(Key.Enter);
        Assert.True(chat.ActiveSelf);

        // A single press, seen by both the chat field and the settings shortcut; it must be used
        // up by the first, or closing the chat would open the settings.
        Press(Key.Escape);

        Assert.False(chat.ActiveSelf);
        Assert.Null(UIEventSystem.Of(world).FocusedField);
        Assert.False(Hud.settingsWindow!.ActiveSelf);
    }

    [Fact]
    public void KeysTypedIntoTheChatDoNotWalkThePlayer()
    {
        Press(Key.Enter);
        world.Input.SetKey(Key.D, true);
        Step(5);
        world.Input.SetKey(Key.D, false);

        // The key was released after the last step, so the stick still shows what the frames with
        // D held made of it.
        Assert.Equal(0f, Hud.MoveJoystick!.Horizontal);
    }

    [Fact]
    public void AltEnterSwitchesFullscreenAndLeavesTheChatClosed()
    {
        var chat = Hud.chatWindow!;
        // Alt goes down before Enter and up after it, so Enter is never seen alone, which would
        // open the chat.
        world.Input.SetKey(Key.LeftAlt, true);
        Press(Key.Enter);
        world.Input.SetKey(Key.LeftAlt, false);
        Step(1);

        Assert.False(chat.ActiveSelf);
        Assert.True(world.Screen.Fullscreen);
        // The second way to switch must undo the first, so both act on the same screen state.
        Press(Key.F11);
        Assert.False(world.Screen.Fullscreen);
    }

    [Theory]
    [InlineData(ControlAction.Chat, Key.T)]
    [InlineData(ControlAction.Settings, Key.P)]
    [InlineData(ControlAction.Scoreboard, Key.K)]
    [InlineData(ControlAction.Fullscreen, Key.F10)]
    public void AReboundKeyDoesItsActionAndTheOldKeyNoLonger(ControlAction action, Key key)
    {
        var before = KeyBindings.Default(action);
        using (world.Enter())
        {
            Assert.True(KeyBindings.Current.TryBind(action, key, out var refusal), refusal);
        }

        // The old key comes first, while the effect is still off; in the other order its effect
        // would be hidden by what the new key had switched on.
        Press(before);
        Assert.False(Shown(action), $"{before} still does {action}");
        Press(key);
        Assert.True(Shown(action), $"{key} does not do {action}");
    }

    [Fact]
    public void TheScoreboardKeyShowsAndHidesTheScores()
    {
        var scores = Hud.scoreWindow!;
        Press(Key.Tab);
        Assert.True(scores.ActiveSelf);
        Press(Key.Tab);
        Assert.False(scores.ActiveSelf);
    }

    [Fact]
    public void EscapeStillClosesTheSettingsOpenedOnAReboundKey()
    {
        using (world.Enter())
        {
            Assert.True(KeyBindings.Current.TryBind(ControlAction.Settings, Key.P, out _));
        }

        // P opens the window and Escape closes it, so a player who rebinds the settings can still
        // leave them with the usual key.
        Press(Key.P);
        Assert.True(Hud.settingsWindow!.ActiveSelf);
        Press(Key.Escape);
        Assert.False(Hud.settingsWindow!.ActiveSelf);
    }

    [Fact]
    public void AKeyTakenByTheSettingsPanelDoesNothingElse()
    {
        // The settings are opened first because the rebinder looked up below is part of the open
        // panel's work.
        Press(Key.Escape);
        KeyRebinder rebinder;
        using (world.Enter())
        {
            rebinder = world.FindObjectOfType<KeyRebinder>()!;
            rebinder.Listen(ControlAction.MoveUp);
        }

        Press(Key.Tab); // refused for a move, and no scoreboard either
        Assert.False(Hud.scoreWindow!.ActiveSelf);
        using (world.Enter())
        {
            // Listening is started again so that Escape surely meets a waiting rebinder, whatever
            // the refused Tab left behind.
            rebinder.Listen(ControlAction.MoveUp);
        }

        Press(Key.Escape); // keeps the old key, and leaves the panel open
        Assert.True(Hud.settingsWindow!.ActiveSelf);
        Assert.Null(rebinder.Waiting);
    }

    [Fact]
    public void ClosingTheWindowInAMatchAsksFirstAndStayKeepsPlaying()
    {
        QuitConfirm confirm;
        using (world.Enter())
        using (world.BeginConstruction())
        {
            confirm = OverlayLayout.BuildQuitConfirm();
        }

        // The guard answers whether the window may close. In a match it says no and opens the
        // dialog as a side effect, so one call does both.
        Assert.False(world.CloseGuard!());
        Assert.True(confirm.dialog!.ActiveSelf);
        using (world.Enter())
        {
            confirm.StayBtn();
        }

        Assert.False(confirm.dialog.ActiveSelf);
        // Staying must leave no quit request behind, or the game would end after the dialog had
        // closed.
        Assert.False(world.QuitRequested);
        using (world.Enter())
        {
            manager.StopHost();
        }

        Step(3);
        Assert.True(world.CloseGuard!(), "outside a match the window closes as asked");
    }

    /// <summary>
    /// Fullscreen is the default arm, so an action without an arm of its own is judged by the
    /// screen state; a new action in the theory needs its own arm here.
    /// </summary>
    private bool Shown(ControlAction action) => action switch
    {
        ControlAction.Chat => Hud.chatWindow!.ActiveSelf,
        ControlAction.Settings => Hud.settingsWindow!.ActiveSelf,
        ControlAction.Scoreboard => Hud.scoreWindow!.ActiveSelf,
        _ => world.Screen.Fullscreen,
    };

    /// <summary>
    /// One frame down and one frame up. The second frame lets the release be seen, so pressing the
    /// same key again counts as a new press.
    /// </summary>
    private void Press(Key key)
    {
        world.Input.SetKey(key, true);
        Step(1);
        world.Input.SetKey(key, false);
        Step(1);
    }

    private void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            world.Step(1f / 60f);
        }
    }
}
