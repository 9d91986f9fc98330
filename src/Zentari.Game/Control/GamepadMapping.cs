using System.Numerics;
using Zentari.Engine;

namespace Zentari.Game.Control;

/// <summary>
/// A gamepad in a match: the left stick walks, the right stick aims, the right trigger (or the
/// right shoulder button) fires where it aims, Start opens the settings. Sticks read 0 inside
/// their dead zone, so a pad at rest never drifts the player.
/// </summary>
public static class GamepadMapping
{
    /// <summary>Stick deflections shorter than this count as centred.</summary>
    public const float DeadZone = 0.2f;

    /// <summary>A trigger pressed further than this fires.</summary>
    public const float TriggerPoint = 0.5f;

    /// <summary>The walk from the left stick, y up, in the unit disc; zero inside the dead zone.</summary>
    public static Vector2 Move(InputState input) =>
        Stick(input, GamepadAxis.LeftX, GamepadAxis.LeftY);

    /// <summary>The aim from the right stick as a unit direction, y up; none inside the dead zone.</summary>
    public static Vector2? Aim(InputState input)
    {
        var stick = Stick(input, GamepadAxis.RightX, GamepadAxis.RightY);
        return stick == Vector2.Zero ? null : Vector2.Normalize(stick);
    }

    /// <summary>Whether the pad asks to fire.</summary>
    public static bool Firing(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return input.GetGamepadAxis(GamepadAxis.RightTrigger) > TriggerPoint
            || input.GetGamepadButton(GamepadButton.RightTriggerButton)
            || input.GetGamepadButton(GamepadButton.RightShoulder);
    }

    /// <summary>Whether Start went down this frame (it opens and closes the settings).</summary>
    public static bool SettingsPressed(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return input.GetGamepadButtonDown(GamepadButton.Start);
    }

    private static Vector2 Stick(InputState input, GamepadAxis x, GamepadAxis y)
    {
        ArgumentNullException.ThrowIfNull(input);

        // Pads report y downwards; the game's sticks point up.
        var value = new Vector2(input.GetGamepadAxis(x), -input.GetGamepadAxis(y));
        var length = value.Length();
        return length < DeadZone ? Vector2.Zero : length > 1f ? value / length : value;
    }
}
