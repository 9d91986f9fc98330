using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Match;

namespace Zentari.Game.Control;

/// <summary>
/// Keyboard, mouse and gamepad beside the on-screen joysticks: the movement keys (WASD unless
/// rebound) or the arrow keys drive the movement joystick while no text field has focus;
/// holding the left mouse button (pressed outside the interface) aims from the local player
/// toward the cursor at full deflection, and releasing it returns the aiming joystick to the
/// centre. A gamepad's left stick walks, its right stick aims and its trigger fires. A joystick
/// held by the pointer is left alone.
/// </summary>
public sealed class DesktopControls : Component
{
    private bool keyboardMoving;
    private bool mouseAiming;
    private bool padFiring;
    private Vector2 padAim = Vector2.UnitX;

    /// <summary>Tells whether the pointer is over an interface element; none means never.</summary>
    public Func<bool>? pointerOverInterface;

    /// <summary>Tells whether a text field has the keyboard focus; none means never.</summary>
    public Func<bool>? textFieldFocused;

    /// <summary>The movement direction of the held keys, each axis −1, 0 or 1, scaled to the unit disc.</summary>
    public static Vector2 KeyDirection(InputState input) => KeyDirection(input, new KeyBindings());

    /// <summary>The movement direction of the held keys under <paramref name="bindings"/> (the arrows always count).</summary>
    public static Vector2 KeyDirection(InputState input, KeyBindings bindings)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(bindings);
        var x = Axis(input, bindings[ControlAction.MoveRight], Key.Right) - Axis(input, bindings[ControlAction.MoveLeft], Key.Left);
        var y = Axis(input, bindings[ControlAction.MoveUp], Key.Up) - Axis(input, bindings[ControlAction.MoveDown], Key.Down);
        var direction = new Vector2(x, y);
        return direction == Vector2.Zero ? direction : Vector2.Normalize(direction);
    }

    /// <summary>Turns this frame's keyboard, mouse and gamepad into stick movements and presses.</summary>
    protected override void Update()
    {
        var moveStick = Sticks.Move;
        DriveMovement(moveStick);

        // One pointer: while it drags the movement stick it does not aim too.
        if (moveStick is { IsDragging: true } && mouseAiming)
        {
            mouseAiming = false;
            Sticks.Aim?.ReturnToCenter();
        }

        if (moveStick is not { IsDragging: true })
        {
            DriveAim(Sticks.Aim);
        }

        DrivePadAim(Sticks.Aim);
    }

    /// <summary>Lets go of everything held, so that nothing stays pressed while disabled.</summary>
    protected override void OnDisable()
    {
        keyboardMoving = false;
        mouseAiming = false;
        padFiring = false;
    }

    private static float Axis(InputState input, Key a, Key b) => input.GetKey(a) || input.GetKey(b) ? 1f : 0f;

    private void DriveMovement(Joystick? stick)
    {
        if (stick is null || stick.IsDragging)
        {
            keyboardMoving = false;
            return;
        }

        var typing = textFieldFocused?.Invoke() == true;
        var direction = typing ? Vector2.Zero : KeyDirection(World.Input, KeyBindings.Current);
        if (direction == Vector2.Zero && !typing)
        {
            direction = GamepadMapping.Move(World.Input);
        }

        if (direction != Vector2.Zero)
        {
            stick.SetAxes(direction);
            keyboardMoving = true;
        }
        else if (keyboardMoving)
        {
            stick.ReturnToCenter();
            keyboardMoving = false;
        }
    }

    // The right stick turns the aim; the trigger fires along it (as a person holds the aiming stick off-centre).
    private void DrivePadAim(Joystick? stick)
    {
        var input = World.Input;
        if (stick is null || stick.IsDragging || mouseAiming || !input.GamepadConnected)
        {
            padFiring = false;
            return;
        }

        if (GamepadMapping.Aim(input) is { } aim)
        {
            padAim = aim;
        }

        if (GamepadMapping.Firing(input))
        {
            stick.SetAxes(padAim);
            padFiring = true;
        }
        else if (padFiring)
        {
            stick.ReturnToCenter();
            padFiring = false;
        }
    }

    private void DriveAim(Joystick? stick)
    {
        var input = World.Input;
        if (stick is null || stick.IsDragging)
        {
            mouseAiming = false;
            return;
        }

        if (input.GetMouseButtonDown(MouseButton.Left))
        {
            // A press that starts on a button or panel belongs to the interface.
            mouseAiming = pointerOverInterface?.Invoke() != true;
        }

        if (mouseAiming && !input.GetMouseButton(MouseButton.Left))
        {
            mouseAiming = false;
            stick.ReturnToCenter();
            return;
        }

        if (!mouseAiming)
        {
            return;
        }

        var player = GameManager.localPlayer;
        var camera = World.MainCamera;
        if (player is null || camera is null)
        {
            return;
        }

        var cursor = camera.ScreenToWorldPoint(input.MousePosition);
        var toCursor = new Vector2(cursor.X - player.Transform.Position.X, cursor.Y - player.Transform.Position.Y);
        if (toCursor.LengthSquared() > 1e-8f)
        {
            stick.SetAxes(Vector2.Normalize(toCursor));
        }
    }
}
