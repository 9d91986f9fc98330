namespace Zentari.Engine;

/// <summary>
/// Keyboard keys the game and the interface know, named after the keys of a US layout. A host maps
/// its own key codes onto these; keys it has no mapping for are not reported. The order of the
/// letters, digits and function keys is relied on by hosts (<c>Key.A + i</c>), so keep it.
/// </summary>
public enum Key
{
    /// <summary>No key: where a host's key mapping puts keys the engine does not know (they are never set), and "no key held" in code.</summary>
    None,

    /// <summary>The A letter key.</summary>
    A,

    /// <summary>The B letter key.</summary>
    B,

    /// <summary>The C letter key.</summary>
    C,

    /// <summary>The D letter key.</summary>
    D,

    /// <summary>The E letter key.</summary>
    E,

    /// <summary>The F letter key.</summary>
    F,

    /// <summary>The G letter key.</summary>
    G,

    /// <summary>The H letter key.</summary>
    H,

    /// <summary>The I letter key.</summary>
    I,

    /// <summary>The J letter key.</summary>
    J,

    /// <summary>The K letter key.</summary>
    K,

    /// <summary>The L letter key.</summary>
    L,

    /// <summary>The M letter key.</summary>
    M,

    /// <summary>The N letter key.</summary>
    N,

    /// <summary>The O letter key.</summary>
    O,

    /// <summary>The P letter key.</summary>
    P,

    /// <summary>The Q letter key.</summary>
    Q,

    /// <summary>The R letter key.</summary>
    R,

    /// <summary>The S letter key.</summary>
    S,

    /// <summary>The T letter key.</summary>
    T,

    /// <summary>The U letter key.</summary>
    U,

    /// <summary>The V letter key.</summary>
    V,

    /// <summary>The W letter key.</summary>
    W,

    /// <summary>The X letter key.</summary>
    X,

    /// <summary>The Y letter key.</summary>
    Y,

    /// <summary>The Z letter key.</summary>
    Z,

    /// <summary>The 0 key of the main row (the keypad digits are not mapped).</summary>
    Digit0,

    /// <summary>The 1 key of the main row (the keypad digits are not mapped).</summary>
    Digit1,

    /// <summary>The 2 key of the main row (the keypad digits are not mapped).</summary>
    Digit2,

    /// <summary>The 3 key of the main row (the keypad digits are not mapped).</summary>
    Digit3,

    /// <summary>The 4 key of the main row (the keypad digits are not mapped).</summary>
    Digit4,

    /// <summary>The 5 key of the main row (the keypad digits are not mapped).</summary>
    Digit5,

    /// <summary>The 6 key of the main row (the keypad digits are not mapped).</summary>
    Digit6,

    /// <summary>The 7 key of the main row (the keypad digits are not mapped).</summary>
    Digit7,

    /// <summary>The 8 key of the main row (the keypad digits are not mapped).</summary>
    Digit8,

    /// <summary>The 9 key of the main row (the keypad digits are not mapped).</summary>
    Digit9,

    /// <summary>The space bar.</summary>
    Space,

    /// <summary>The main Enter (Return) key; the keypad's one is <see cref="KeypadEnter"/>.</summary>
    Enter,

    /// <summary>The Escape key; a focused input field gives up the keyboard on it.</summary>
    Escape,

    /// <summary>The Backspace key; deletes before the caret in a focused input field, repeating while held.</summary>
    Backspace,

    /// <summary>The Tab key.</summary>
    Tab,

    /// <summary>The Delete key; deletes after the caret in a focused input field, repeating while held.</summary>
    Delete,

    /// <summary>The Home key; moves the caret of a focused input field to the start.</summary>
    Home,

    /// <summary>The End key; moves the caret of a focused input field to the end.</summary>
    End,

    /// <summary>The left arrow key; moves the caret of a focused input field, repeating while held.</summary>
    Left,

    /// <summary>The right arrow key; moves the caret of a focused input field, repeating while held.</summary>
    Right,

    /// <summary>The up arrow key.</summary>
    Up,

    /// <summary>The down arrow key.</summary>
    Down,

    /// <summary>The left Shift key; the right one is a key of its own.</summary>
    LeftShift,

    /// <summary>The right Shift key.</summary>
    RightShift,

    /// <summary>The left Control key; the right one is a key of its own.</summary>
    LeftControl,

    /// <summary>The right Control key.</summary>
    RightControl,

    /// <summary>The left Alt key; the right one (AltGr on many layouts) is a key of its own.</summary>
    LeftAlt,

    /// <summary>The right Alt key (AltGr on many layouts).</summary>
    RightAlt,

    /// <summary>The F1 function key.</summary>
    F1,

    /// <summary>The F2 function key.</summary>
    F2,

    /// <summary>The F3 function key.</summary>
    F3,

    /// <summary>The F4 function key.</summary>
    F4,

    /// <summary>The F5 function key.</summary>
    F5,

    /// <summary>The F6 function key.</summary>
    F6,

    /// <summary>The F7 function key.</summary>
    F7,

    /// <summary>The F8 function key.</summary>
    F8,

    /// <summary>The F9 function key.</summary>
    F9,

    /// <summary>The F10 function key.</summary>
    F10,

    /// <summary>The F11 function key.</summary>
    F11,

    /// <summary>The F12 function key.</summary>
    F12,

    /// <summary>The Enter key of the numeric keypad; it submits an input field like <see cref="Enter"/>.</summary>
    KeypadEnter,
}

/// <summary>Mouse buttons the engine tracks.</summary>
public enum MouseButton
{
    /// <summary>The primary button; the interface clicks, drags and focuses with it.</summary>
    Left,

    /// <summary>The secondary button; the interface ignores it.</summary>
    Right,

    /// <summary>The middle button (pressing the wheel); the interface ignores it.</summary>
    Middle,
}
