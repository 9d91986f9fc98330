using System.Numerics;

namespace Zentari.Engine;

/// <summary>
/// Routes the pointer and the keyboard to the interface of one world. It runs in the input stage
/// of every frame: lays out the active canvases, finds the topmost element under the pointer
/// (higher <see cref="Canvas.SortOrder"/> first) and drives buttons, input fields, sliders and
/// joysticks. Game code asks <see cref="IsPointerOverInterface"/> before treating a click as its
/// own and <see cref="FocusedField"/> before treating keys as movement.
/// </summary>
public sealed partial class UIEventSystem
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
}
