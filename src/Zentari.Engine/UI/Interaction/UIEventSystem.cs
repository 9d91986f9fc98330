using System.Numerics;

namespace Zentari.Engine;

/// <summary>
/// Routes the pointer and the keyboard to the interface of one world. It runs in the input stage
/// of every frame: lays out the active canvases, finds the topmost element under the pointer
/// (higher <see cref="Canvas.SortOrder"/> first) and drives buttons, input fields, sliders and
/// joysticks. Game code asks <see cref="IsPointerOverInterface"/> before treating a click as its
/// own and <see cref="FocusedField"/> before treating keys as movement.
/// </summary>
public sealed class UIEventSystem
{
    /// <summary>Seconds a held editing key waits before it repeats.</summary>
    public const float RepeatDelay = 0.45f;

    /// <summary>Seconds between repeats of a held editing key.</summary>
    public const float RepeatInterval = 0.04f;

    private const int MaxRepeatsPerFrame = 8;

    /// <summary>Canvas units a press on a concealed joystick must travel before it counts as a drag of it.</summary>
    public const float StickDragThreshold = 14f;

    private static readonly WorldLocal<UIEventSystem> Systems = new(static () => new UIEventSystem());

    private readonly List<Canvas> canvases = [];
    private readonly Action<InputField> adoptFocus;
    private World? world;
    private Component? pressed;
    private Canvas? pressedCanvas;
    private Button? hovered;
    private bool pointerCaptured;

    // A press on a concealed joystick, waiting to become a drag of it or to stay a plain click.
    private Joystick? pendingStick;
    private Canvas? pendingCanvas;
    private Vector2 pendingPoint;
    private Key repeatKey;
    private float repeatTimer;

    private UIEventSystem() => adoptFocus = AdoptFocus;

    /// <summary>The event system of the current world.</summary>
    public static UIEventSystem Current => Of(World.Current);

    /// <summary>True when the pointer is over an element that takes the pointer, or holds a press that began on one.</summary>
    public bool IsPointerOverInterface { get; private set; }

    /// <summary>The widget under the pointer that would take a click (null when none or not interactable).</summary>
    public Component? HoveredWidget { get; private set; }

    /// <summary>The input field that receives typing, or null.</summary>
    public InputField? FocusedField { get; private set; }

    /// <summary>True when a focused field used this frame's keys or typed text.</summary>
    public bool KeyboardUsedThisFrame { get; private set; }

    /// <summary>The canvases of the last frame, in drawing order.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The event system of <paramref name="world"/>, created on first use; each world has exactly one.</summary>
    public static UIEventSystem Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var system = Systems.Of(world);
        system.world ??= world;
        return system;
    }

    /// <summary>Gives an input field the keyboard (blurring the previous one); null takes it away.</summary>
    public void SetFocus(InputField? field)
    {
        if (ReferenceEquals(field, FocusedField))
        {
            if (field is { IsFocused: false })
            {
                field.Focus();
            }

            return;
        }

        var previous = FocusedField;
        FocusedField = field;
        previous?.Blur();
        if (field is { IsFocused: false })
        {
            field.Focus();
        }
    }

    /// <summary>
    /// Runs one frame of interface input; the world calls it in its input stage. A listener that
    /// throws is logged and does not take the frame down.
    /// </summary>
    public void Process() => world!.Log.Guard(static ui => ui.ProcessFrame(), this, static _ => "Interface input");

    private void ProcessFrame()
    {
        var w = world!;
        var input = w.Input;
        KeyboardUsedThisFrame = false;
        InterfaceCanvases.Collect(w, canvases);
        foreach (var canvas in canvases)
        {
            UILayout.Layout(canvas);
        }

        DropStaleTargets();
        var hit = RaycastAll(input.MousePosition);

        // A concealed joystick is not there for the pointer until a drag on it reveals it.
        var overConcealedStick = hit is { Handler: Joystick { Concealed: true } };
        HoveredWidget = hit is { Interactable: true } && !overConcealedStick ? hit.Value.Handler : null;

        if (input.GetMouseButtonDown(MouseButton.Left))
        {
            PointerDown(hit, input.MousePosition);
        }
        else if (input.GetMouseButton(MouseButton.Left) && pendingStick is not null)
        {
            MaybeRevealStick(input.MousePosition);
        }
        else if (input.GetMouseButton(MouseButton.Left) && pressed is not null)
        {
            PointerDrag(input.MousePosition);
        }

        if (input.GetMouseButtonUp(MouseButton.Left) || (pointerCaptured && !input.GetMouseButton(MouseButton.Left)))
        {
            PointerUp();
        }

        if (!input.GetMouseButton(MouseButton.Left))
        {
            pendingStick = null;
        }

        UpdateButtonFlags(input.GetMouseButton(MouseButton.Left));
        IsPointerOverInterface = (hit is not null && !overConcealedStick) || pointerCaptured;
        ProcessKeyboard(input, w.Time.UnscaledDeltaTime);
    }

    private static bool IsLive(Component? component) =>
        component is not null && !component.IsDestroyed && component.IsActiveAndEnabled;

    private static Vector2 ToCanvas(Canvas canvas, Vector2 screenPoint) => screenPoint / canvas.ScaleFactor;

    private UIHit? RaycastAll(Vector2 screenPoint)
    {
        UIHit? result = null;
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            var hit = UIRaycaster.Raycast(canvas, ToCanvas(canvas, screenPoint), adoptFocus);
            if (result is null && hit is not null)
            {
                // Keep walking the lower canvases: they may hold a field focused from code.
                result = hit;
            }
        }

        return result;
    }

    private void AdoptFocus(InputField field)
    {
        if (!ReferenceEquals(field, FocusedField))
        {
            var previous = FocusedField;
            FocusedField = field;
            previous?.Blur();
        }
    }

    private void DropStaleTargets()
    {
        if (FocusedField is not null && (!IsLive(FocusedField) || !FocusedField.IsFocused))
        {
            var field = FocusedField;
            FocusedField = null;
            field.Blur();
        }

        if (pressed is not null && !IsLive(pressed))
        {
            ReleasePressed(click: false);
        }
    }

    private void PointerDown(UIHit? hit, Vector2 screenPoint)
    {
        ReleasePressed(click: false);
        pendingStick = null;
        if (hit is { Handler: Joystick { Concealed: true } concealed } stickHit)
        {
            // Not captured: the game takes the press as its own unless it turns into a drag.
            pointerCaptured = false;
            pendingStick = concealed;
            pendingCanvas = stickHit.Canvas;
            pendingPoint = ToCanvas(stickHit.Canvas, screenPoint);
            return;
        }

        pointerCaptured = hit is not null;
        var handler = hit is { Interactable: true } ? hit.Value.Handler : null;
        if (FocusedField is not null && !ReferenceEquals(handler, FocusedField))
        {
            SetFocus(null);
        }

        if (handler is null)
        {
            return;
        }

        pressed = handler;
        pressedCanvas = hit!.Value.Canvas;
        var point = ToCanvas(pressedCanvas, screenPoint);
        switch (handler)
        {
            case Button button:
                button.Pressed = true;
                break;
            case InputField field:
                SetFocus(field);
                break;
            case Slider slider:
                DragSlider(slider, point);
                break;
            case Joystick joystick:
                joystick.PointerDown(point);
                break;
        }
    }

    private void MaybeRevealStick(Vector2 screenPoint)
    {
        var stick = pendingStick!;
        var point = ToCanvas(pendingCanvas!, screenPoint);
        if (!IsLive(stick) || Vector2.Distance(point, pendingPoint) < StickDragThreshold)
        {
            return;
        }

        pendingStick = null;
        stick.Reveal();
        pressed = stick;
        pressedCanvas = pendingCanvas;
        pointerCaptured = true;
        stick.PointerDown(pendingPoint);
        stick.Drag(point);
    }

    private void PointerDrag(Vector2 screenPoint)
    {
        var point = ToCanvas(pressedCanvas!, screenPoint);
        switch (pressed)
        {
            case Slider slider:
                DragSlider(slider, point);
                break;
            case Joystick joystick:
                joystick.Drag(point);
                break;
        }
    }

    private void PointerUp()
    {
        ReleasePressed(click: true);
        pointerCaptured = false;
    }

    private void ReleasePressed(bool click)
    {
        var target = pressed;
        pressed = null;
        pressedCanvas = null;
        switch (target)
        {
            case Button button:
                button.Pressed = false;
                if (click && ReferenceEquals(HoveredWidget, button))
                {
                    button.Click();
                }

                break;
            case Joystick joystick:
                joystick.PointerUp();
                break;
        }
    }

    private static void DragSlider(Slider slider, Vector2 point)
    {
        if (!slider.Interactable)
        {
            return;
        }

        var rect = slider.GetComponent<RectTransform>()?.Rect ?? default;
        if (rect.Width <= 0f)
        {
            return;
        }

        slider.NormalizedValue = (point.X - rect.X) / rect.Width;
    }

    private void UpdateButtonFlags(bool held)
    {
        var over = HoveredWidget as Button;
        if (!ReferenceEquals(over, hovered))
        {
            if (hovered is not null)
            {
                hovered.Hovered = false;
            }

            hovered = over;
        }

        if (over is not null)
        {
            over.Hovered = true;
        }

        if (pressed is Button button)
        {
            // Pressed shows only while the pointer stays on the button, as a release there clicks.
            button.Pressed = held && ReferenceEquals(over, button);
        }
    }

    private void ProcessKeyboard(InputState input, float realDelta)
    {
        var field = FocusedField;
        if (field is null)
        {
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
