using System.Numerics;
using System.Text;

namespace Zentari.Engine;

/// <summary>
/// Keyboard and mouse state of one world. A host writes the raw state between frames; at the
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
    private readonly StringBuilder pendingText = new();
    private float pendingWheel;

    /// <summary>Mouse position in screen pixels, origin at the top-left corner, y downwards.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>Wheel movement during this frame.</summary>
    public float MouseWheel { get; private set; }

    /// <summary>Characters typed during this frame.</summary>
    public string TypedText { get; private set; } = string.Empty;

    public bool GetKey(Key key) => keys[(int)key];

    public bool GetKeyDown(Key key) => keysDown[(int)key];

    public bool GetKeyUp(Key key) => keysUp[(int)key];

    public bool GetMouseButton(MouseButton button) => buttons[(int)button];

    public bool GetMouseButtonDown(MouseButton button) => buttonsDown[(int)button];

    public bool GetMouseButtonUp(MouseButton button) => buttonsUp[(int)button];

    // Host side: raw state, written between frames.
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

    public void SetMousePosition(Vector2 position) => MousePosition = position;

    public void AddMouseWheel(float amount) => pendingWheel += amount;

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

        MouseWheel = pendingWheel;
        pendingWheel = 0f;
        TypedText = pendingText.Length == 0 ? string.Empty : pendingText.ToString();
        pendingText.Clear();
    }
}
