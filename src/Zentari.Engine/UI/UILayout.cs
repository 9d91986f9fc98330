/*
 * Walks a canvas's object tree from the top down and stores a rectangle in the RectTransform of
 * each element it reaches, for UIRaycaster and Joystick to read. Layout derives the root from the
 * screen, LayoutChildren recurses, and Stack places children of a LayoutGroup. A parent's
 * rectangle must be final before its children are placed, since theirs derive from it.
 */
namespace Zentari.Engine;

/// <summary>Computes the rectangles of every interface element under a canvas.</summary>
public static class UILayout
{
    /// <summary>Lays out a canvas for the current screen; rectangles are in canvas units.</summary>
    public static void Layout(Canvas canvas)
    {
        var scale = canvas.ScaleFactor;
        var screen = canvas.World.Screen;
        // A screen 1920 wide at scale 2 gives a root 960 units wide.
        var root = new UIRect(0, 0, screen.Width / scale, screen.Height / scale);
        var rect = canvas.GetComponent<RectTransform>();
        if (rect is not null)
        {
            rect.Rect = root;
        }

        LayoutChildren(canvas.Transform, root);
    }

    private static void LayoutChildren(Transform parent, UIRect parentRect)
    {
        var group = parent.GameObject.GetComponent<LayoutGroup>();
        var cursor = group?.Padding ?? 0f;
        foreach (var child in parent.Children)
        {
            var gameObject = child.GameObject;
            // A skipped child takes no slot in a group, and its subtree keeps the rectangles it
            // had.
            if (!gameObject.ActiveSelf || gameObject.IsDestroyed)
            {
                continue;
            }

            var rect = gameObject.GetComponent<RectTransform>();
            UIRect childRect;
            if (rect is null)
            {
                // Its children are laid out against the parent's rectangle, and the group's cursor
                // does not move.
                childRect = parentRect;
            }
            else if (group is not null)
            {
                childRect = Stack(group, rect, parentRect, ref cursor);
            }
            else
            {
                childRect = rect.ComputeRect(parentRect);
            }

            if (rect is not null)
            {
                rect.Rect = childRect;
            }

            LayoutChildren(child, childRect);
        }
    }

    private static UIRect Stack(LayoutGroup group, RectTransform rect, UIRect parent, ref float cursor)
    {
        // The offset shifts this element only; the cursor ignores it, so later siblings stay put.
        var offset = rect.AnimatedOffset;
        UIRect placed;
        if (group.Direction == LayoutDirection.Vertical)
        {
            var width = group.ExpandChildren ? parent.Width - (2 * group.Padding) : rect.SizeDelta.X;
            placed = new UIRect(parent.X + group.Padding + offset.X, parent.Y + cursor + offset.Y, width, rect.SizeDelta.Y);
            // With padding 10, spacing 5 and height 40, the first child sits at 10 and the next at
            // 55.
            cursor += rect.SizeDelta.Y + group.Spacing;
        }
        else
        {
            var height = group.ExpandChildren ? parent.Height - (2 * group.Padding) : rect.SizeDelta.Y;
            placed = new UIRect(parent.X + cursor + offset.X, parent.Y + group.Padding + offset.Y, rect.SizeDelta.X, height);
            cursor += rect.SizeDelta.X + group.Spacing;
        }

        return placed;
    }
}
