namespace Zentari.Engine;

/// <summary>The axes of a standard gamepad: two sticks (x right, y down as the pad reports them) and two analogue triggers (0 released, 1 fully pressed).</summary>
public enum GamepadAxis
{
    /// <summary>Left stick, −1 left to 1 right.</summary>
    LeftX,

    /// <summary>Left stick, −1 up to 1 down.</summary>
    LeftY,

    /// <summary>Right stick, −1 left to 1 right.</summary>
    RightX,

    /// <summary>Right stick, −1 up to 1 down.</summary>
    RightY,

    /// <summary>Left trigger, 0 released to 1 fully pressed.</summary>
    LeftTrigger,

    /// <summary>Right trigger, 0 released to 1 fully pressed.</summary>
    RightTrigger,
}

/// <summary>The buttons of a standard gamepad, named by place (the face buttons' letters differ between makers).</summary>
public enum GamepadButton
{
    /// <summary>The lower face button.</summary>
    FaceDown,

    /// <summary>The right face button.</summary>
    FaceRight,

    /// <summary>The left face button.</summary>
    FaceLeft,

    /// <summary>The upper face button.</summary>
    FaceUp,

    /// <summary>The left shoulder button.</summary>
    LeftShoulder,

    /// <summary>The right shoulder button.</summary>
    RightShoulder,

    /// <summary>The left trigger as a button.</summary>
    LeftTriggerButton,

    /// <summary>The right trigger as a button.</summary>
    RightTriggerButton,

    /// <summary>The left middle button (Back, Select, View).</summary>
    Back,

    /// <summary>The right middle button (Start, Options, Menu).</summary>
    Start,

    /// <summary>The directional pad, up.</summary>
    DPadUp,

    /// <summary>The directional pad, down.</summary>
    DPadDown,

    /// <summary>The directional pad, left.</summary>
    DPadLeft,

    /// <summary>The directional pad, right.</summary>
    DPadRight,
}
