using System.Numerics;

namespace Zentari.Engine;

/// <summary>What lies under the pointer on one canvas.</summary>
public readonly record struct UIHit(Canvas Canvas, GameObject Target, Component? Handler, bool Interactable);

/// <summary>
/// Finds the topmost interface element under a point. Elements are tested in drawing order
/// (parents before children, earlier siblings before later ones), so the last hit is on top.
/// Images with <see cref="Image.RaycastTarget"/> and every widget take the pointer; labels do not.
/// </summary>
public static class UIRaycaster
{
    /// <summary>
    /// Tests one canvas whose layout is up to date. <paramref name="canvasPoint"/> is in canvas units.
    /// Also reports a focused input field met on the way, so focus given from code is noticed.
    /// </summary>
    public static UIHit? Raycast(Canvas canvas, Vector2 canvasPoint, Action<InputField>? focusedSeen = null)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        GameObject? top = null;
        var root = canvas.GetComponent<RectTransform>()?.Rect ?? FullRect(canvas);
        Visit(canvas.GameObject, root, canvasPoint, ref top, focusedSeen);
        if (top is null)
        {
            return null;
        }

        var handler = FindHandler(top, canvas.GameObject);
        var interactable = handler is not null && IsInteractable(handler) && InteractableInTree(handler.GameObject, canvas.GameObject);
        return new UIHit(canvas, top, handler, interactable);
    }

    /// <summary>The widget that takes a pointer aimed at <paramref name="target"/>: itself or its nearest ancestor widget.</summary>
    public static Component? FindHandler(GameObject target, GameObject canvasRoot)
    {
        for (var t = target.Transform; t is not null; t = t.Parent)
        {
            var widget = WidgetOf(t.GameObject);
            if (widget is not null)
            {
                return widget;
            }

            if (t.GameObject == canvasRoot)
            {
                break;
            }
        }

        return null;
    }

    /// <summary>Whether a widget's own flag lets it take input.</summary>
    public static bool IsInteractable(Component widget) => widget switch
    {
        Button button => button.Interactable,
        Slider slider => slider.Interactable,
        _ => true,
    };

    /// <summary>Whether every canvas group from the element up to the canvas lets input through.</summary>
    public static bool InteractableInTree(GameObject element, GameObject canvasRoot)
    {
        for (var t = element.Transform; t is not null; t = t.Parent)
        {
            var group = t.GameObject.GetComponent<CanvasGroup>();
            if (group is not null && group.Enabled && !group.Interactable)
            {
                return false;
            }

            if (t.GameObject == canvasRoot)
            {
                break;
            }
        }

        return true;
    }

    private static UIRect FullRect(Canvas canvas)
    {
        var scale = canvas.ScaleFactor;
        return new UIRect(0, 0, canvas.World.Screen.Width / scale, canvas.World.Screen.Height / scale);
    }

    private static void Visit(GameObject node, UIRect rect, Vector2 point, ref GameObject? top, Action<InputField>? focusedSeen)
    {
        if (IsTarget(node, out var field) && rect.Contains(point))
        {
            top = node;
        }

        if (field is { IsFocused: true } && focusedSeen is not null)
        {
            focusedSeen(field);
        }

        var children = node.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!child.ActiveSelf || child.IsDestroyed)
            {
                continue;
            }

            var childRect = child.GetComponent<RectTransform>()?.Rect ?? rect;
            Visit(child, childRect, point, ref top, focusedSeen);
        }
    }

    private static bool IsTarget(GameObject node, out InputField? field)
    {
        field = null;
        var target = false;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsDestroyed || !component.Enabled)
            {
                continue;
            }

            switch (component)
            {
                case Image image when image.RaycastTarget:
                case Button or Slider or Joystick:
                    target = true;
                    break;
                case InputField input:
                    field = input;
                    target = true;
                    break;
            }
        }

        return target;
    }

    private static Component? WidgetOf(GameObject node)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsDestroyed && component.Enabled && component is Button or InputField or Slider or Joystick)
            {
                return component;
            }
        }

        return null;
    }
}
