using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Control;

namespace Zentari.Game.Tests.Control;

/// <summary>The movement keys the player rebinds: conflicts and the game's own keys are refused.</summary>
public sealed class KeyBindingsTests
{
    [Theory]
    [InlineData(ControlAction.MoveUp, Key.I, true, null)]
    [InlineData(ControlAction.MoveUp, Key.W, true, null)] // its own key again
    [InlineData(ControlAction.MoveUp, Key.S, false, "S already does DOWN")]
    [InlineData(ControlAction.MoveLeft, Key.D, false, "D already does RIGHT")]
    [InlineData(ControlAction.MoveRight, Key.Escape, false, "Escape is kept for the game itself")]
    [InlineData(ControlAction.MoveRight, Key.F11, false, "F11 is kept for the game itself")]
    [InlineData(ControlAction.MoveDown, Key.Up, false, "Up is kept for the game itself")]
    [InlineData(ControlAction.MoveDown, Key.Enter, false, "Enter is kept for the game itself")]
    public void AKeyIsBoundUnlessAnotherActionOrTheGameHasIt(ControlAction action, Key key, bool bound, string? refusal)
    {
        var bindings = new KeyBindings();

        Assert.Equal(bound, bindings.TryBind(action, key, out var why));
        Assert.Equal(refusal, why);
        Assert.Equal(bound ? key : new KeyBindings()[action], bindings[action]);
    }

    [Theory]
    [InlineData(null, "MoveUp=W,MoveDown=S,MoveLeft=A,MoveRight=D")]
    [InlineData("MoveUp=I,MoveDown=K,MoveLeft=J,MoveRight=L", "MoveUp=I,MoveDown=K,MoveLeft=J,MoveRight=L")]
    [InlineData("MoveUp=S,MoveDown=W", "MoveUp=S,MoveDown=W,MoveLeft=A,MoveRight=D")] // swapped
    [InlineData("MoveUp=Escape", "MoveUp=W,MoveDown=S,MoveLeft=A,MoveRight=D")] // reserved
    [InlineData("MoveUp=J,MoveDown=J", "MoveUp=W,MoveDown=S,MoveLeft=A,MoveRight=D")] // one key twice
    [InlineData("MoveUp=A", "MoveUp=W,MoveDown=S,MoveLeft=A,MoveRight=D")] // another action's default
    [InlineData("nonsense,MoveUp=,Jump=X,MoveLeft=7", "MoveUp=W,MoveDown=S,MoveLeft=A,MoveRight=D")]
    public void TheSettingsTextIsReadBackAndAnythingDoubtfulKeepsTheDefaults(string? text, string expected)
    {
        var bindings = new KeyBindings();
        bindings.Parse(text);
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
        Assert.Equal(Vector2.Zero, Zentari.Game.Control.DesktopControls.KeyDirection(input, bindings));
        input.SetKey(Key.W, false);
        input.SetKey(Key.Up, true);
        Assert.Equal(Vector2.UnitY, Zentari.Game.Control.DesktopControls.KeyDirection(input, bindings));
    }
}
