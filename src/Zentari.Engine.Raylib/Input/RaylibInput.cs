/*
 * Samples the input devices once per call to Feed and writes the result into an InputState. Keys
 * take two passes, first the queue of presses and then the current up or down state, so the second
 * pass has the last word. Mouse state follows, then the gamepad through FeedGamepad, and finally
 * the characters typed since the last drain of their queue. Two static tables pair the engine's
 * gamepad names with the native ones, and one text buffer is kept between calls.
 */
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zentari.Engine.Raylib;

/// <summary>Copies the window's keyboard, mouse, typed characters and first gamepad into a world's input state.</summary>
internal sealed class RaylibInput
{
    private static readonly (GamepadAxis Axis, Raylib_cs.GamepadAxis Native)[] Axes =
    [
        (GamepadAxis.LeftX, Raylib_cs.GamepadAxis.LeftX),
        (GamepadAxis.LeftY, Raylib_cs.GamepadAxis.LeftY),
        (GamepadAxis.RightX, Raylib_cs.GamepadAxis.RightX),
        (GamepadAxis.RightY, Raylib_cs.GamepadAxis.RightY),
        (GamepadAxis.LeftTrigger, Raylib_cs.GamepadAxis.LeftTrigger),
        (GamepadAxis.RightTrigger, Raylib_cs.GamepadAxis.RightTrigger),
    ];

    /// <summary>
    /// In the native names RightFace is the cluster of action buttons and LeftFace the directional
    /// pad, while Trigger1 is the shoulder button and Trigger2 the trigger below it. A native
    /// button with no row here is not read.
    /// </summary>
    private static readonly (GamepadButton Button, Raylib_cs.GamepadButton Native)[] Buttons =
    [
        (GamepadButton.FaceDown, Raylib_cs.GamepadButton.RightFaceDown),
        (GamepadButton.FaceRight, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.FaceLeft, Raylib_cs.GamepadButton.RightFaceLeft),
        (GamepadButton.FaceUp, Raylib_cs.GamepadButton.RightFaceUp),
        (GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1),
        (GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
        (GamepadButton.LeftTriggerButton, Raylib_cs.GamepadButton.LeftTrigger2),
        (GamepadButton.RightTriggerButton, Raylib_cs.GamepadButton.RightTrigger2),
        (GamepadButton.Back, Raylib_cs.GamepadButton.MiddleLeft),
        (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (GamepadButton.DPadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (GamepadButton.DPadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (GamepadButton.DPadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (GamepadButton.DPadRight, Raylib_cs.GamepadButton.LeftFaceRight),
    ];

    /// <summary>
    /// Reused from frame to frame; Feed clears it before collecting, so text from an earlier frame
    /// is not sent twice.
    /// </summary>
    private readonly StringBuilder typed = new();

    public void Feed(InputState input)
    {
        // A tap shorter than a frame is over before the key state is read; the press queue still
        // holds it, so it reaches the world as a key that went down and up in the same frame.
        for (var native = RL.GetKeyPressed(); native != 0; native = RL.GetKeyPressed())
        {
            var key = KeyMap.FromNative((KeyboardKey)native);
            if (key != Key.None)
            {
                input.SetKey(key, true);
            }
        }

        foreach (var (key, native) in KeyMap.All)
        {
            // Must run after the queue is drained: a key tapped and already released was set to
            // true above and goes back to false here, while a held key stays true.
            input.SetKey(key, RL.IsKeyDown(native));
        }

        input.SetMouseButton(MouseButton.Left, RL.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
        input.SetMouseButton(MouseButton.Right, RL.IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        input.SetMouseButton(MouseButton.Middle, RL.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));
        input.SetMousePosition(RL.GetMousePosition());
        var wheel = RL.GetMouseWheelMove();
        if (wheel != 0f)
        {
            input.AddMouseWheel(wheel);
        }

        FeedGamepad(input);
        typed.Clear();
        for (var codepoint = RL.GetCharPressed(); codepoint != 0; codepoint = RL.GetCharPressed())
        {
            // ConvertFromUtf32 throws for surrogates and for values above 0x10FFFF, so those are
            // dropped. A valid code point above 0xFFFF, such as 0x1F600, is appended as two chars.
            if (codepoint is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
            {
                typed.Append(char.ConvertFromUtf32(codepoint));
            }
        }

        if (typed.Length > 0)
        {
            input.AddTypedText(typed.ToString());
        }
    }

    private static void FeedGamepad(InputState input)
    {
        var connected = RL.IsGamepadAvailable(0);
        input.SetGamepadConnected(connected);
        foreach (var (axis, native) in Axes)
        {
            var value = connected ? RL.GetGamepadAxisMovement(0, native) : 0f;

            // The window library reports a released trigger as −1 and a full press as 1.
            input.SetGamepadAxis(axis, axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger ? (value + 1f) / 2f : value);
        }

        foreach (var (button, native) in Buttons)
        {
            // Without a gamepad this writes false for each listed button, so one held while the
            // pad is unplugged does not stay down.
            input.SetGamepadButton(button, connected && RL.IsGamepadButtonDown(0, native));
        }
    }
}
