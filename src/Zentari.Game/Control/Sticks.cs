using Zentari.Engine;

namespace Zentari.Game.Control;

/// <summary>A panel with the on-screen sticks that the player's controls drive and read (the match HUD).</summary>
public interface IStickPanel
{
    /// <summary>The movement stick.</summary>
    Joystick? MoveStick { get; }

    /// <summary>The aiming stick, which fires while held.</summary>
    Joystick? AimStick { get; }
}

/// <summary>
/// Where the controls find the sticks: the panel of the loaded scene registers itself here, so
/// that the controls need not know the HUD. A destroyed panel counts as none.
/// </summary>
public static class Sticks
{
    private static readonly WorldLocal<IStickPanel?> Panel = new(static () => null);

    /// <summary>The movement stick, or null without a panel.</summary>
    public static Joystick? Move => Live?.MoveStick;

    /// <summary>The aiming stick, or null without a panel.</summary>
    public static Joystick? Aim => Live?.AimStick;

    private static IStickPanel? Live => Panel.Value is Component component && !component.IsAlive() ? null : Panel.Value;

    /// <summary>Makes <paramref name="panel"/> the current world's panel; null for none.</summary>
    public static void Use(IStickPanel? panel) => Panel.Value = panel;
}
