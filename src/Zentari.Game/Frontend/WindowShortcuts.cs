using Zentari.Engine;

namespace Zentari.Game.Frontend;

/// <summary>The desktop's window keys, in the menu and in a match: the fullscreen key (F11 unless rebound) and Alt+Enter switch fullscreen.</summary>
public sealed class WindowShortcuts : Component
{
    /// <summary>Whether either Alt key is held.</summary>
    public static bool AltHeld(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
    }

    /// <summary>Whether this frame's keys ask to switch fullscreen, under the current world's bindings.</summary>
    public static bool FullscreenPressed(InputState input) => FullscreenPressed(input, Control.KeyBindings.Current);

    /// <summary>Whether this frame's keys ask to switch fullscreen under <paramref name="bindings"/>.</summary>
    public static bool FullscreenPressed(InputState input, Control.KeyBindings bindings)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(bindings);
        return bindings.Pressed(input, Control.ControlAction.Fullscreen)
            || (AltHeld(input) && (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter)));
    }

    /// <summary>Switches fullscreen when this frame's keys ask for it.</summary>
    protected override void Update()
    {
        if (FullscreenPressed(World.Input))
        {
            World.Screen.Fullscreen = !World.Screen.Fullscreen;
        }
    }
}
