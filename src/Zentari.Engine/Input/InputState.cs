using System.Numerics;
using System.Text;

namespace Zentari.Engine;

/// <summary>
/// Keyboard, mouse and gamepad state of one world. A host writes the raw state between frames; at the
/// start of each frame the world turns it into per-frame "went down" and "went up" tests, so a
/// key pressed and released between two frames still counts as pressed once.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)Key.KeypadEnter + 1;
    private const int ButtonCount = 3;

    private readonly bool[] keys = new bool[KeyCount];
    private readonly bool[] keyLatch = new bool[KeyCount];
    private readonly bool[] keyReleaseLatch = new bool[KeyCount];
    private readonly bool[] keysDown = new bool[KeyCount];
    private readonly bool[] keysUp = new bool[KeyCount];
    private readonly bool[] buttons = new bool[ButtonCount];
    private readonly bool[] buttonLatch = new bool[ButtonCount];
    private readonly bool[] buttonReleaseLatch = new bool[ButtonCount];
    private readonly bool[] buttonsDown = new bool[ButtonCount];
    private readonly bool[] buttonsUp = new bool[ButtonCount];
    private static readonly int PadButtonCount = Enum.GetValues<GamepadButton>().Length;
    private static readonly int PadAxisCount = Enum.GetValues<GamepadAxis>().Length;

    private readonly bool[] padButtons = new bool[PadButtonCount];
    private readonly bool[] padLatch = new bool[PadButtonCount];
    private readonly bool[] padDown = new bool[PadButtonCount];
    private readonly float[] padAxes = new float[PadAxisCount];
    private readonly StringBuilder pendingText = new();
    private float pendingWheel;

    /// <summary>Mouse position in screen pixels, origin at the top-left corner, y downwards.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>Wheel movement during this frame.</summary>
    public float MouseWheel { get; private set; }

    /// <summary>Characters typed during this frame.</summary>
    public string TypedText { get; private set; } = string.Empty;

    /// <summary>Whether the key is held, as the host last reported it.</summary>
    public bool GetKey(Key key) => keys[(int)key];

    /// <summary>Whether the key went down since the previous frame; true for one frame per press, even for a tap shorter than a frame.</summary>
    public bool GetKeyDown(Key key) => keysDown[(int)key];

    /// <summary>Whether the key was released since the previous frame; true for one frame per release.</summary>
    public bool GetKeyUp(Key key) => keysUp[(int)key];

    /// <summary>Whether the button is held, as the host last reported it.</summary>
    public bool GetMouseButton(MouseButton button) => buttons[(int)button];

    /// <summary>Whether the button went down since the previous frame; true for one frame per press.</summary>
    public bool GetMouseButtonDown(MouseButton button) => buttonsDown[(int)button];

    /// <summary>Whether the button was released since the previous frame; true for one frame per release.</summary>
    public bool GetMouseButtonUp(MouseButton button) => buttonsUp[(int)button];

    /// <summary>Whether a gamepad is connected, as the host last reported it.</summary>
    public bool GamepadConnected { get; private set; }

    /// <summary>The gamepad axis, from −1 to 1 (triggers 0 to 1); 0 without a gamepad.</summary>
    public float GetGamepadAxis(GamepadAxis axis) => GamepadConnected ? padAxes[(int)axis] : 0f;

    /// <summary>Whether the gamepad button is held.</summary>
    public bool GetGamepadButton(GamepadButton button) => GamepadConnected && padButtons[(int)button];

    /// <summary>Whether the gamepad button went down since the previous frame; true for one frame per press.</summary>
    public bool GetGamepadButtonDown(GamepadButton button) => GamepadConnected && padDown[(int)button];

    /// <summary>Host side: whether a gamepad is connected; without one every axis reads 0 and no button is held.</summary>
    public void SetGamepadConnected(bool connected) => GamepadConnected = connected;

    /// <summary>Host side: an axis of the gamepad, clamped to −1..1; visible at once.</summary>
    public void SetGamepadAxis(GamepadAxis axis, float value) =>
        padAxes[(int)axis] = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);

    /// <summary>Host side: a gamepad button's raw state; a press shows in <see cref="GetGamepadButtonDown"/> of the next frame.</summary>
    public void SetGamepadButton(GamepadButton button, bool down)
    {
        var i = (int)button;
        if (down && !padButtons[i])
        {
            padLatch[i] = true;
        }

        padButtons[i] = down;
    }

    // Host side: raw state, written between frames.
    /// <summary>Host side: the key's raw state, written between frames; a change shows in <see cref="GetKeyDown"/> and <see cref="GetKeyUp"/> of the next frame.</summary>
    public void SetKey(Key key, bool down)
    {
        var i = (int)key;
        if (down && !keys[i])
        {
            keyLatch[i] = true;
        }
        else if (!down && keys[i])
        {
            keyReleaseLatch[i] = true;
        }

        keys[i] = down;
    }

    /// <summary>Host side: the button's raw state, written between frames.</summary>
    public void SetMouseButton(MouseButton button, bool down)
    {
        var i = (int)button;
        if (down && !buttons[i])
        {
            buttonLatch[i] = true;
        }
        else if (!down && buttons[i])
        {
            buttonReleaseLatch[i] = true;
        }

        buttons[i] = down;
    }

    /// <summary>Host side: the pointer position in screen pixels (top-left origin, y down); visible at once.</summary>
    public void SetMousePosition(Vector2 position) => MousePosition = position;

    /// <summary>Host side: adds wheel movement; the sum since the last frame becomes <see cref="MouseWheel"/> of the next one.</summary>
    public void AddMouseWheel(float amount) => pendingWheel += amount;

    /// <summary>Host side: appends typed characters; they become <see cref="TypedText"/> of the next frame.</summary>
    public void AddTypedText(string text) => pendingText.Append(text);

    internal void BeginFrame()
    {
        for (var i = 0; i < KeyCount; i++)
        {
            keysDown[i] = keyLatch[i];
            keysUp[i] = keyReleaseLatch[i];
            keyLatch[i] = false;
            keyReleaseLatch[i] = false;
        }

        for (var i = 0; i < ButtonCount; i++)
        {
            buttonsDown[i] = buttonLatch[i];
            buttonsUp[i] = buttonReleaseLatch[i];
            buttonLatch[i] = false;
            buttonReleaseLatch[i] = false;
        }

        for (var i = 0; i < PadButtonCount; i++)
        {
            padDown[i] = padLatch[i];
            padLatch[i] = false;
        }

        MouseWheel = pendingWheel;
        pendingWheel = 0f;
        TypedText = pendingText.Length == 0 ? string.Empty : pendingText.ToString();
        pendingText.Clear();
    }
}
