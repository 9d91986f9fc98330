/*
 * Checks the table of actions and keys in three ways: binding one key, reading the settings text,
 * and walking with the result. TryBind changes one action or refuses with a reason; Parse takes a
 * whole line of text and Format writes the table back in a fixed order, so one string can stand
 * for the full state. The last test hands bindings and input to the desktop controls' direction
 * function directly, without a match.
 */
using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Control;

namespace Zentari.Game.Tests.Control;

/// <summary>The keys the player rebinds: conflicts and the game's own keys are refused.</summary>
public sealed class KeyBindingsTests
{
    /// <summary>
    /// The part of the formatted text after the four moves, in the order Format writes it; the
    /// cases that change only moves append it.
    /// </summary>
    private const string Others = ",Chat=Enter,Settings=Escape,Scoreboard=Tab,NetworkPanel=F3,Fullscreen=F11";
    private const string Defaults = "MoveUp=W,MoveDown=S,MoveLeft=A,MoveRight=D" + Others;

    /// <summary>
    /// There are two kinds of refusal. A key that another action holds, such as S for MoveUp, names
    /// that action by its label; a key kept for the game is refused as such even when it is also
    /// another action's default, as Tab is for Chat. An action may always take its own default
    /// back, so Enter works for Chat but not for MoveDown.
    /// </summary>
    [Theory]
    [InlineData(ControlAction.MoveUp, Key.I, true, null)]
    [InlineData(ControlAction.MoveUp, Key.W, true, null)] // its own key again
    [InlineData(ControlAction.MoveUp, Key.S, false, "S already does DOWN")]
    [InlineData(ControlAction.MoveLeft, Key.D, false, "D already does RIGHT")]
    [InlineData(ControlAction.MoveRight, Key.Escape, false, "Escape is kept for the game itself")]
    [InlineData(ControlAction.MoveRight, Key.F11, false, "F11 is kept for the game itself")]
    [InlineData(ControlAction.MoveDown, Key.Up, false, "Up is kept for the game itself")]
    [InlineData(ControlAction.MoveDown, Key.Enter, false, "Enter is kept for the game itself")]
    [InlineData(ControlAction.Chat, Key.T, true, null)]
    [InlineData(ControlAction.Chat, Key.Enter, true, null)] // its own default, though the game keeps Enter
    [InlineData(ControlAction.Chat, Key.Tab, false, "Tab is kept for the game itself")]
    [InlineData(ControlAction.Chat, Key.W, false, "W already does UP")]
    [InlineData(ControlAction.MoveUp, Key.Tab, false, "Tab is kept for the game itself")]
    [InlineData(ControlAction.Settings, Key.P, true, null)]
    [InlineData(ControlAction.Settings, Key.F3, false, "F3 is kept for the game itself")]
    [InlineData(ControlAction.Scoreboard, Key.Q, true, null)]
    [InlineData(ControlAction.NetworkPanel, Key.F2, true, null)]
    [InlineData(ControlAction.Fullscreen, Key.F, true, null)]
    [InlineData(ControlAction.Fullscreen, Key.LeftAlt, false, "LeftAlt is kept for the game itself")]
    public void AKeyIsBoundUnlessAnotherActionOrTheGameHasIt(ControlAction action, Key key, bool bound, string? refusal)
    {
        var bindings = new KeyBindings();

        Assert.Equal(bound, bindings.TryBind(action, key, out var why));
        Assert.Equal(refusal, why);
        // After a refusal the action must still have its default, read here from a fresh table, so
        // a failed attempt leaves no trace.
        Assert.Equal(bound ? key : new KeyBindings()[action], bindings[action]);
    }

    /// <summary>
    /// The swap of W and S shows that the text is judged as a whole: taken one entry at a time,
    /// MoveUp=S would clash with MoveDown's default. The nonsense case joins a word without a key,
    /// an empty key, an unknown action and a number, and none of them may change or stop anything.
    /// </summary>
    [Theory]
    [InlineData(null, Defaults)]
    [InlineData("MoveUp=I,MoveDown=K,MoveLeft=J,MoveRight=L", "MoveUp=I,MoveDown=K,MoveLeft=J,MoveRight=L" + Others)] // a file of moves alone
    [InlineData("MoveUp=S,MoveDown=W", "MoveUp=S,MoveDown=W,MoveLeft=A,MoveRight=D" + Others)] // swapped
    [InlineData("MoveUp=Escape", Defaults)] // reserved
    [InlineData("MoveUp=J,MoveDown=J", Defaults)] // one key twice
    [InlineData("MoveUp=A", Defaults)] // another action's default
    [InlineData("nonsense,MoveUp=,Jump=X,MoveLeft=7", Defaults)]
    [InlineData("Chat=T,Settings=P,Scoreboard=Q,NetworkPanel=F2,Fullscreen=F", "MoveUp=W,MoveDown=S,MoveLeft=A,MoveRight=D,Chat=T,Settings=P,Scoreboard=Q,NetworkPanel=F2,Fullscreen=F")]
    [InlineData("Chat=Tab,Scoreboard=Enter", Defaults)] // the game's keys, though each the other's default
    [InlineData("Chat=Escape,Settings=Enter", Defaults)]
    public void TheSettingsTextIsReadBackAndAnythingDoubtfulKeepsTheDefaults(string? text, string expected)
    {
        var bindings = new KeyBindings();
        bindings.Parse(text);
        // Formatting lists every action, so an entry wrongly accepted anywhere in the table shows
        // up in the comparison.
        Assert.Equal(expected, bindings.Format());
    }

    [Fact]
    public void ReboundKeysWalkAndTheArrowsStillDo()
    {
        var bindings = new KeyBindings();
        Assert.True(bindings.TryBind(ControlAction.MoveUp, Key.I, out _));
        var input = new World("keys").Input;

        input.SetKey(Key.I, true);
        Assert.Equal(Vector2.UnitY, Zentari.Game.Control.DesktopControls.KeyDirection(input, bindings));
        input.SetKey(Key.I, false);
        input.SetKey(Key.W, true);
        // W was MoveUp's default and is still held down here; zero proves that the new key
        // replaced it and was not added beside it.
        Assert.Equal(Vector2.Zero, Zentari.Game.Control.DesktopControls.KeyDirection(input, bindings));
        input.SetKey(Key.W, false);
        input.SetKey(Key.Up, true);
        // The arrows work outside the table, which is why they cannot be bound to an action
        // either.
        Assert.Equal(Vector2.UnitY, Zentari.Game.Control.DesktopControls.KeyDirection(input, bindings));
    }
}
