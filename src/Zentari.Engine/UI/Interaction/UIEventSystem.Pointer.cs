/*
 * Turns presses, drags and releases of the left button into actions on one widget at a time.
 * RaycastAll finds what is under the pointer, PointerDown stores the widget in pressed and
 * pressedCanvas, and later drags go to it even after the pointer has left it. A press on a
 * concealed joystick waits in pendingStick until MaybeRevealStick turns it into a captured drag.
 * UpdateButtonFlags must run after these steps, since it reads the pressed widget they leave
 * behind.
 */
using System.Numerics;

namespace Zentari.Engine;

/// <summary>
/// The pointer: what it presses, drags and releases (buttons, sliders, sticks, fields), topmost
/// widget first, and the pressed and hovered flags that buttons draw.
/// </summary>
public sealed partial class UIEventSystem
{
    private UIHit? RaycastAll(Vector2 screenPoint)
    {
        UIHit? result = null;
        // The list is in drawing order, so walking it backwards meets the topmost canvas first.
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

        // A hit without an interactable widget still captures the press, so IsPointerOverInterface
        // stays true while it is held, but beyond that it only clears the focus.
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
        // Distance is in canvas units: at a scale factor of 2, the threshold of 14 is 28 pixels on
        // screen. A shorter move leaves the press pending.
        if (!IsLive(stick) || Vector2.Distance(point, pendingPoint) < StickDragThreshold)
        {
            return;
        }

        pendingStick = null;
        stick.Reveal();
        pressed = stick;
        pressedCanvas = pendingCanvas;
        pointerCaptured = true;
        // Pressing at the first point and then dragging to the current one makes the travel before
        // the reveal count.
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
        // Cleared before the click runs: if a listener throws, the release is processed again next
        // frame and must not find the button still pressed.
        pressed = null;
        pressedCanvas = null;
        switch (target)
        {
            case Button button:
                button.Pressed = false;
                // HoveredWidget comes from this frame's raycast, so a release away from the
                // button, or after it stopped being interactable, does not click.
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
        // Also covers a slider without a RectTransform, whose default rectangle has zero width and
        // would divide by zero.
        if (rect.Width <= 0f)
        {
            return;
        }

        // With the left edge at 100 and a width of 200, a point at 150 gives 0.25.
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
}
