/*
 * Sets raw gamepad values on an input state and checks what the static mapping makes of them: a
 * walk direction, an optional aim direction, whether to fire, and whether the settings were asked
 * for. Sticks and trigger are read straight after being set, with no frame between. Only the Start
 * button needs a stepped world, since it counts the press and not the holding.
 */
using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Control;

namespace Zentari.Game.Tests.Control;

/// <summary>A gamepad through the engine's input state: sticks with a dead zone, trigger fires, Start opens the settings.</summary>
public sealed class GamepadMappingTests
{
    /// <summary>
    /// The corner (1, 1) has length 1.4142, so each axis becomes 0.7071, and Y changes sign on the
    /// way. In the last case the axis is still written, so the zero has to come from the missing
    /// connection.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, 0f, 1f, 0f)]
    [InlineData(true, 0f, -1f, 0f, 1f)] // pads report up as −1; the game's up is +1
    [InlineData(true, 0.1f, 0.1f, 0f, 0f)] // inside the dead zone
    [InlineData(true, 1f, 1f, 0.7071f, -0.7071f)] // a corner is clamped to the unit disc
    [InlineData(false, 1f, 0f, 0f, 0f)] // no pad connected
    public void TheLeftStickWalks(bool connected, float x, float y, float walkX, float walkY)
    {
        var input = Pad(connected);
        input.SetGamepadAxis(GamepadAxis.LeftX, x);
        input.SetGamepadAxis(GamepadAxis.LeftY, y);

        var walk = GamepadMapping.Move(input);
        Assert.Equal(walkX, walk.X, 3);
        Assert.Equal(walkY, walk.Y, 3);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(0.05f, 0f, false)]
    public void TheRightStickAimsOutsideItsDeadZone(float x, float y, bool aims)
    {
        var input = Pad(true);
        input.SetGamepadAxis(GamepadAxis.RightX, x);
        input.SetGamepadAxis(GamepadAxis.RightY, y);

        // Null, not a zero vector, stands for no aim, so callers cannot mistake a resting stick
        // for a direction.
        var aim = GamepadMapping.Aim(input);
        Assert.Equal(aims, aim is not null);
        if (aim is { } direction)
        {
            // The push (0.5, 0.5) has length 0.7071 and comes back with length 1, so a half-pushed
            // stick aims as firmly as a full one.
            Assert.Equal(1f, direction.Length(), 4);
            Assert.True(direction.Y < 0, "down on the pad is down in the game");
        }
    }

    /// <summary>
    /// The axis fires at 0.8 and not at 0.4, so the threshold lies between them. Either button
    /// fires with the axis at rest, which covers pads that report the trigger as a button.
    /// </summary>
    [Theory]
    [InlineData(0f, false, false, false)]
    [InlineData(0.8f, false, false, true)]
    [InlineData(0.4f, false, false, false)]
    [InlineData(0f, true, false, true)]
    [InlineData(0f, false, true, true)]
    public void TheRightTriggerOrShoulderFires(float trigger, bool triggerButton, bool shoulder, bool fires)
    {
        var input = Pad(true);
        input.SetGamepadAxis(GamepadAxis.RightTrigger, trigger);
        input.SetGamepadButton(GamepadButton.RightTriggerButton, triggerButton);
        input.SetGamepadButton(GamepadButton.RightShoulder, shoulder);

        Assert.Equal(fires, GamepadMapping.Firing(input));
    }

    [Fact]
    public void StartCountsOncePerPress()
    {
        var world = new World("pad");
        world.Input.SetGamepadConnected(true);
        world.Input.SetGamepadButton(GamepadButton.Start, true);
        world.Step(1f / 60f);
        Assert.True(GamepadMapping.SettingsPressed(world.Input));
        // The button is still held; only the frame has moved on. Without this edge the settings
        // would open and close again on every frame of one press.
        world.Step(1f / 60f);
        Assert.False(GamepadMapping.SettingsPressed(world.Input));
    }

    /// <summary>
    /// Builds a new world for each call, so no axis or button is left over from another case.
    /// </summary>
    private static InputState Pad(bool connected)
    {
        var input = new World("pad").Input;
        input.SetGamepadConnected(connected);
        return input;
    }
}
