/*
 * Turns one frame's keys into edits of the focused input field. ProcessFrame calls ProcessKeyboard
 * after the pointer step, so typing in the same frame as a click goes to the field that click
 * focused. Typed text is applied before the editing keys, then Home and End, and Enter comes last
 * so that a submit follows the frame's edits. The held key and its timer stay in repeatKey and
 * repeatTimer between frames.
 */
namespace Zentari.Engine;

/// <summary>
/// The keyboard: typing and editing keys for the focused field, and its submit.
/// </summary>
public sealed partial class UIEventSystem
{
    private void ProcessKeyboard(InputState input, float realDelta)
    {
        var field = FocusedField;
        if (field is null)
        {
            // Without this, a key held while focus is lost would go on repeating in a field
            // focused later.
            repeatKey = Key.None;
            return;
        }

        if (input.GetKeyDown(Key.Escape))
        {
            KeyboardUsedThisFrame = true;
            SetFocus(null);
            return;
        }

        if (input.TypedText.Length > 0)
        {
            field.Type(input.TypedText);
            KeyboardUsedThisFrame = true;
        }

        RunEditingKeys(field, input, realDelta);

        if (input.GetKeyDown(Key.Home))
        {
            field.MoveCaretTo(0);
            KeyboardUsedThisFrame = true;
        }

        if (input.GetKeyDown(Key.End))
        {
            field.MoveCaretTo(field.Text.Length);
            KeyboardUsedThisFrame = true;
        }

        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter))
        {
            KeyboardUsedThisFrame = true;
            field.Submit();
        }
    }

    // Backspace, Delete and the arrows act once when pressed and then repeat while held.
    private void RunEditingKeys(InputField field, InputState input, float realDelta)
    {
        foreach (var key in (ReadOnlySpan<Key>)[Key.Backspace, Key.Delete, Key.Left, Key.Right])
        {
            if (input.GetKeyDown(key))
            {
                repeatKey = key;
                repeatTimer = RepeatDelay;
                Edit(field, key);
                // A new press takes over the repeat; of several in one frame, only the first in
                // the order above acts.
                return;
            }
        }

        if (repeatKey == Key.None)
        {
            return;
        }

        if (!input.GetKey(repeatKey))
        {
            repeatKey = Key.None;
            return;
        }

        repeatTimer -= realDelta;
        for (var repeats = 0; repeatTimer <= 0f && repeats < MaxRepeatsPerFrame; repeats++)
        {
            // Adding the interval keeps the remainder: a timer at -0.09 runs three edits, passing
            // -0.05 and -0.01, and ends at 0.03.
            repeatTimer += RepeatInterval;
            Edit(field, repeatKey);
        }

        if (repeatTimer <= 0f)
        {
            // A long stall: do not replay the backlog.
            repeatTimer = RepeatInterval;
        }
    }

    private void Edit(InputField field, Key key)
    {
        KeyboardUsedThisFrame = true;
        switch (key)
        {
            case Key.Backspace:
                field.Backspace();
                break;
            case Key.Delete:
                field.Delete();
                break;
            case Key.Left:
                field.MoveCaret(-1);
                break;
            case Key.Right:
                field.MoveCaret(1);
                break;
        }
    }
}
