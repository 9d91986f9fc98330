/*
 * Feeds simulated keys, mouse and gamepad to the desktop controls of one client and reads what
 * they write to the two on-screen joysticks. The constructor adds the component and replaces its
 * two questions about the interface, whether the pointer is over it and whether a text field has
 * the focus, with flags the tests set. Each test sets the input, steps two frames and compares the
 * stick axes. The sticks are the only output looked at, so the tests hold whatever device moved
 * them.
 */
using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Control;
using Zentari.Game.Tests.Support;

namespace Zentari.Game.Tests.Control;

public sealed class DesktopControlsTests : IDisposable
{
    private readonly MatchFixture game = new(clients: 1);
    private readonly MatchFixture.Peer client;
    private readonly DesktopControls controls;
    /// <summary>
    /// The component asks through a lambda that reads this field at each call, so a test can change
    /// the answer after the constructor has run.
    /// </summary>
    private bool overInterface;
    private bool typing;

    public DesktopControlsTests()
    {
        client = game.Clients[0];
        controls = client.Run(() => new GameObject("Desktop controls").AddComponent<DesktopControls>());
        controls.pointerOverInterface = () => overInterface;
        controls.textFieldFocused = () => typing;

        // A still camera, so that a screen point names one world point for the whole test.
        client.Run(() => client.World.MainCamera!.GetComponent<SmoothCamera2D>()!.Enabled = false);
    }

    public void Dispose() => game.Dispose();

    [Fact]
    public void HeldKeysDriveTheMovementStickAndReleasingThemCentresIt()
    {
        client.World.Input.SetKey(Key.W, true);
        client.World.Input.SetKey(Key.Left, true);
        game.Step(2);
        // Up and left together give (-1, 1), which has length 1.4142 and must be scaled to about
        // (-0.7071, 0.7071), so that a diagonal is no faster than a straight line. One key is a
        // letter and the other an arrow, so the two sets have to combine.
        var expected = Vector2.Normalize(new Vector2(-1, 1));
        Assert.Equal(expected.X, client.Hud.MoveJoystick!.Horizontal, 4);
        Assert.Equal(expected.Y, client.Hud.MoveJoystick.Vertical, 4);

        client.World.Input.SetKey(Key.W, false);
        client.World.Input.SetKey(Key.Left, false);
        // Nothing else recentres the stick here: the controls themselves have to write zero once
        // the keys are up.
        game.Step(2);
        Assert.Equal(Vector2.Zero, client.Hud.MoveJoystick.Axes);
    }

    [Fact]
    public void AGamepadWalksWithItsLeftStickAndFiresAlongItsRightStickWithTheTrigger()
    {
        var input = client.World.Input;
        input.SetGamepadConnected(true);
        input.SetGamepadAxis(GamepadAxis.LeftX, 1f);
        // Pushed fully up, which the pad reports as -1 and the aiming stick must show as +1.
        input.SetGamepadAxis(GamepadAxis.RightY, -1f);
        game.Step(2);
        Assert.Equal(Vector2.UnitX, client.Hud.MoveJoystick!.Axes);

        // Aiming alone does not fire; the trigger fires where the right stick points.
        Assert.Equal(Vector2.Zero, client.Hud.RotJoystick!.Axes);
        input.SetGamepadAxis(GamepadAxis.RightTrigger, 1f);
        game.Step(2);
        Assert.Equal(0f, client.Hud.RotJoystick.Horizontal, 4);
        Assert.Equal(1f, client.Hud.RotJoystick.Vertical, 4);

        // Only the trigger and the left stick go back; the right stick stays pushed up, so the aim
        // must centre because of the trigger alone.
        input.SetGamepadAxis(GamepadAxis.RightTrigger, 0f);
        input.SetGamepadAxis(GamepadAxis.LeftX, 0f);
        game.Step(2);
        Assert.Equal(Vector2.Zero, client.Hud.RotJoystick.Axes);
        Assert.Equal(Vector2.Zero, client.Hud.MoveJoystick.Axes);
    }

    [Fact]
    public void KeysTypedIntoATextFieldDoNotWalk()
    {
        // Set before the key goes down, so no frame sees D held without the focused field.
        typing = true;
        client.World.Input.SetKey(Key.D, true);
        game.Step(2);

        Assert.Equal(Vector2.Zero, client.Hud.MoveJoystick!.Axes);
    }

    [Fact]
    public void HoldingTheLeftButtonAimsFromThePlayerTowardTheCursorAtFullDeflection()
    {
        var player = client.LocalPlayer!;
        // A world point three units below the player is turned into a screen point. The controls
        // have to turn it back into a direction, and that works only while the camera stays where
        // it was.
        var cursor = client.Run(() => client.World.MainCamera!.WorldToScreenPoint(player.Transform.Position + new Vector3(0, -3, 0)));
        client.World.Input.SetMousePosition(cursor);
        client.World.Input.SetMouseButton(MouseButton.Left, true);
        game.Step(2);

        var aim = client.Hud.RotJoystick!.Axes;
        Assert.Equal(0f, aim.X, 2);
        Assert.Equal(-1f, aim.Y, 2);
        // The cursor is three units away, yet the stick must read exactly full length: distance
        // gives the direction but not the strength.
        Assert.Equal(1f, aim.Length(), 4);

        client.World.Input.SetMouseButton(MouseButton.Left, false);
        game.Step(2);
        Assert.Equal(Vector2.Zero, client.Hud.RotJoystick.Axes);
    }

    [Fact]
    public void APressThatStartsOnTheInterfaceDoesNotAim()
    {
        overInterface = true;
        var player = client.LocalPlayer!;
        // The cursor is three units to the right of the player, where a press on the open field
        // would aim right, so a centred stick can only come from the interface flag.
        var cursor = client.Run(() => client.World.MainCamera!.WorldToScreenPoint(player.Transform.Position + new Vector3(3, 0, 0)));
        client.World.Input.SetMousePosition(cursor);
        client.World.Input.SetMouseButton(MouseButton.Left, true);
        game.Step(2);

        Assert.Equal(Vector2.Zero, client.Hud.RotJoystick!.Axes);
    }

    [Fact]
    public void AJoystickDraggedWithThePointerIsLeftToThePointer()
    {
        var stick = client.Hud.MoveJoystick!;
        client.Run(() =>
        {
            // The drag is begun and never released, so the pointer still owns the stick while D is
            // held.
            stick.PointerDown(Vector2.Zero);
            stick.Drag(new Vector2(0, -1000));
        });
        var dragged = stick.Axes;
        client.World.Input.SetKey(Key.D, true);
        game.Step(2);

        Assert.True(stick.IsDragging);
        // D alone would push the stick to the right, so unchanged axes show that the keyboard
        // neither overwrote the drag nor added to it.
        Assert.Equal(dragged, stick.Axes);
    }
}
