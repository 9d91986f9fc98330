using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Hud;
using Zentari.Game.Match;

namespace Zentari.Game.Control;

/// <summary>
/// Keyboard and mouse beside the on-screen joysticks: WASD or the arrow keys drive the movement
/// joystick while no text field has focus; holding the left mouse button (pressed outside the
/// interface) aims from the local player toward the cursor at full deflection, and releasing it
/// returns the aiming joystick to the centre. A joystick held by the pointer is left alone.
/// </summary>
public sealed class DesktopControls : Component
{
    private bool keyboardMoving;
    private bool mouseAiming;

    /// <summary>Tells whether the pointer is over an interface element; none means never.</summary>
    public Func<bool>? pointerOverInterface;

    /// <summary>Tells whether a text field has the keyboard focus; none means never.</summary>
    public Func<bool>? textFieldFocused;

    /// <summary>The movement direction of the held keys, each axis −1, 0 or 1, scaled to the unit disc.</summary>
    public static Vector2 KeyDirection(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var x = Axis(input, Key.D, Key.Right) - Axis(input, Key.A, Key.Left);
        var y = Axis(input, Key.W, Key.Up) - Axis(input, Key.S, Key.Down);
        var direction = new Vector2(x, y);
        return direction == Vector2.Zero ? direction : Vector2.Normalize(direction);
    }

    protected override void Update()
    {
        var moveStick = OfflineGameplayDependencies.moveJoystick;
        DriveMovement(moveStick);

        // One pointer: while it drags the movement stick it does not aim too.
        if (moveStick is { IsDragging: true } && mouseAiming)
        {
            mouseAiming = false;
            OfflineGameplayDependencies.rotJoystick?.ReturnToCenter();
        }

        if (moveStick is not { IsDragging: true })
        {
            DriveAim(OfflineGameplayDependencies.rotJoystick);
        }
    }

    protected override void OnDisable()
    {
        keyboardMoving = false;
        mouseAiming = false;
    }

    private static float Axis(InputState input, Key a, Key b) => input.GetKey(a) || input.GetKey(b) ? 1f : 0f;

    private void DriveMovement(Joystick? stick)
    {
        if (stick is null || stick.IsDragging)
        {
            keyboardMoving = false;
            return;
        }

        var direction = textFieldFocused?.Invoke() == true ? Vector2.Zero : KeyDirection(World.Input);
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
