/*
 * Paints the user interface for one frame. Draw refills a canvas list, lays out each canvas and
 * walks its object tree through DrawNode, which multiplies the fade on the way down and paints a
 * parent before its children. A node with a RectTransform goes to DrawWidgets, which hands each
 * enabled component to the method for its kind. Those methods turn canvas units into pixels with
 * the canvas scale and draw through the shared texture cache, text painter and smooth shapes.
 * Layout runs before the walk because the walk reads the rectangles.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zentari.Engine.Raylib;

/// <summary>
/// Draws every active canvas over the world, lowest sort order first: images (rounded panels and
/// nine-slice sprites), labels, buttons tinted by their state, input fields, sliders and
/// joysticks, each faded by the canvas groups above it.
/// </summary>
internal sealed class InterfaceRenderer
{
    /// <summary>
    /// Length of one blink phase, not of the whole cycle: the caret shows for 0.53 s and hides for
    /// 0.53 s.
    /// </summary>
    private const float CaretBlinkSeconds = 0.53f;

    private readonly TextureCache textures;
    private readonly TextPainter text;
    private readonly SmoothShapes shapes;
    private readonly List<Canvas> canvases = [];

    public InterfaceRenderer(TextureCache textures, TextPainter text, SmoothShapes shapes)
    {
        this.textures = textures;
        this.text = text;
        this.shapes = shapes;
    }

    public void Draw(World world)
    {
        InterfaceCanvases.Collect(world, canvases);
        // Read once per frame so that input fields on different canvases test the same blink
        // phase.
        var time = world.Time.RealtimeSinceStartup;
        foreach (var canvas in canvases)
        {
            UILayout.Layout(canvas);
            DrawNode(canvas.GameObject, canvas.ScaleFactor, 1f, time);
        }
    }

    /// <summary>
    /// A missing or disabled group counts as 1 and so leaves the inherited fade alone. Clamping
    /// keeps the product passed down the tree between 0 and 1.
    /// </summary>
    private static float GroupAlpha(GameObject node)
    {
        var group = node.GetComponent<CanvasGroup>();
        return group is { Enabled: true } ? Math.Clamp(group.Alpha, 0f, 1f) : 1f;
    }

    private static Rectangle ToPixels(UIRect rect, float scale) =>
        new(rect.X * scale, rect.Y * scale, rect.Width * scale, rect.Height * scale);

    private void RoundedRectangle(Rectangle rect, float radiusPixels, Raylib_cs.Color color) =>
        shapes.RoundedRectangle(rect, radiusPixels, color);

    private static Button? ButtonOn(GameObject node)
    {
        var button = node.GetComponent<Button>();
        return button is { Enabled: true } ? button : null;
    }

    /// <summary>
    /// The order of the tests sets the priority: not interactable beats pressed, and pressed beats
    /// hovered.
    /// </summary>
    private static Color ButtonTint(Button button, Color color)
    {
        if (!button.Interactable)
        {
            return new Color(color.R * 0.7f, color.G * 0.7f, color.B * 0.7f, color.A * 0.6f);
        }

        return button.Pressed ? color.Shade(0.75f) : button.Hovered ? color.Shade(1.12f) : color;
    }

    private void DrawNode(GameObject node, float scale, float parentAlpha, double time)
    {
        // Fades multiply along the path: a group at 0.5 inside another at 0.5 gives 0.25. No
        // factor exceeds 1, so once a node is practically invisible its whole subtree can be
        // skipped.
        var alpha = parentAlpha * GroupAlpha(node);
        if (alpha <= 0.001f)
        {
            return;
        }

        // A node without a RectTransform paints nothing itself, but its children are still
        // visited.
        var rect = node.GetComponent<RectTransform>();
        if (rect is not null)
        {
            DrawWidgets(node, rect.Rect, scale, alpha, time);
        }

        var children = node.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            // The node's own flag is enough here, because the walk doesn't descend through an
            // inactive child.
            if (child.ActiveSelf && !child.IsDestroyed)
            {
                DrawNode(child, scale, alpha, time);
            }
        }
    }

    private void DrawWidgets(GameObject node, UIRect rect, float scale, float alpha, double time)
    {
        // Looked up before the loop so that the tint applies even when the Button comes after the
        // Image in the component list.
        var button = ButtonOn(node);
        Label? label = null;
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
                case Image image:
                    DrawImage(image, rect, scale, alpha, button);
                    break;
                case Slider slider:
                    DrawSlider(slider, rect, scale, alpha);
                    break;
                case InputField field:
                    DrawInputField(field, rect, scale, alpha, time);
                    break;
                // A concealed joystick matches no case and is left out.
                case Joystick { Concealed: false } joystick:
                    DrawJoystick(joystick, rect, scale, alpha);
                    break;
                case Label found:
                    // Only remembered here, so with several enabled labels on one node the last
                    // one is drawn.
                    label = found;
                    break;
            }
        }

        // Text goes over the widget it labels.
        if (label is not null)
        {
            DrawLabel(label, rect, scale, alpha, button);
        }
    }

    private void DrawImage(Image image, UIRect rect, float scale, float alpha, Button? button)
    {
        // The button comes from the same node as the image; images on child nodes keep their own
        // colour.
        var color = button is null ? image.Color : ButtonTint(button, image.Color);
        var pixels = ToPixels(rect, scale);
        if (image.Sprite is null)
        {
            RoundedRectangle(pixels, image.CornerRadius * scale, color.ToRaylib(alpha));
            return;
        }

        DrawSprite(image.Sprite, pixels, scale, image.PreserveAspect, color.ToRaylib(alpha));
    }

    private void DrawSprite(Sprite sprite, Rectangle pixels, float scale, bool preserveAspect, Raylib_cs.Color tint)
    {
        // Besides saving work, this keeps zero sizes out of the divisions below.
        if (tint.A == 0 || pixels.Width <= 0 || pixels.Height <= 0)
        {
            return;
        }

        var texture = textures.Get(sprite, out var placeholder);
        // A placeholder is used whole, since the sprite's region is measured in the sprite's own
        // texture.
        var source = placeholder || sprite.Region is null
            ? new UIRect(0, 0, texture.Width, texture.Height)
            : new UIRect(sprite.Region.Value.X, sprite.Region.Value.Y, sprite.Region.Value.Width, sprite.Region.Value.Height);
        if (preserveAspect && source.Width > 0 && source.Height > 0)
        {
            // The smaller ratio makes the whole sprite fit, and the rest is split evenly on both
            // sides. A 100x50 source in a 200x200 box gets min(2, 4) = 2, so it is drawn 200x100,
            // 50 pixels down.
            var fit = Math.Min(pixels.Width / source.Width, pixels.Height / source.Height);
            var width = source.Width * fit;
            var height = source.Height * fit;
            pixels = new Rectangle(pixels.X + ((pixels.Width - width) / 2f), pixels.Y + ((pixels.Height - height) / 2f), width, height);
        }

        // Above 1 the sprite is being shrunk: 200 texels across 50 pixels give 4. The denser axis
        // decides.
        var texelsPerPixel = Math.Max(source.Width / pixels.Width, source.Height / pixels.Height);
        if (sprite.SliceBorder > 0f && !placeholder)
        {
            // The corners are drawn at the canvas scale, whatever the size of the whole.
            textures.FilterFor(texture, Math.Max(texelsPerPixel, 1f / Math.Max(1e-3f, scale)));
            var destination = new UIRect(pixels.X, pixels.Y, pixels.Width, pixels.Height);
            // A border of 10 texels at scale 2 covers 20 pixels on screen, or less when half the
            // shorter side of the destination is smaller than that.
            foreach (var patch in NineSlice.Patches(source, sprite.SliceBorder, destination, scale))
            {
                RL.DrawTexturePro(texture, ToRectangle(patch.Source), ToRectangle(patch.Destination), Vector2.Zero, 0f, tint);
            }

            return;
        }

        textures.FilterFor(texture, texelsPerPixel);
        RL.DrawTexturePro(texture, ToRectangle(source), pixels, Vector2.Zero, 0f, tint);
    }

    private static Rectangle ToRectangle(UIRect rect) => new(rect.X, rect.Y, rect.Width, rect.Height);

    private void DrawLabel(Label label, UIRect rect, float scale, float alpha, Button? button)
    {
        var color = label.Color;
        // Only the disabled state reaches the text, and only as a lower alpha; pressing or
        // hovering leaves it unchanged.
        if (button is { Interactable: false })
        {
            color = color.WithAlpha(color.A * 0.6f);
        }

        text.DrawBlock(label.DisplayText, label.Font, label.FontSize * scale, rect.Scaled(scale), label.Alignment, label.Wrap, label.Outline, color.ToRaylib(alpha));
    }

    private void DrawSlider(Slider slider, UIRect rect, float scale, float alpha)
    {
        var pixels = ToPixels(rect, scale);
        var radius = pixels.Height / 2f;
        RoundedRectangle(pixels, radius, slider.BackgroundColor.ToRaylib(alpha));
        // Clamping keeps both the fill and the handle within the track. At 0 the fill has no width
        // and RoundedRectangle draws nothing.
        var fraction = Math.Clamp(slider.NormalizedValue, 0f, 1f);
        var fill = pixels with { Width = pixels.Width * fraction };
        RoundedRectangle(fill, radius, slider.FillColor.ToRaylib(alpha));
        if (!slider.ShowHandle)
        {
            return;
        }

        // The handle sits on the right end of the fill: a track at x 10, 200 wide and a quarter
        // full, puts it at x 60.
        var centre = new Vector2(pixels.X + fill.Width, pixels.Y + radius);
        // Wider than the track, with a floor of 6 canvas units for thin sliders. A 20 pixel track
        // at scale 1 has radius 10 and a handle radius of 13.5.
        var handle = Math.Max(radius * 1.35f, 6f * scale);
        var handleColor = slider.Interactable ? Color.White : Color.Gray;
        // Drawn first and slightly larger, so what stays visible is a dark rim of at least one
        // pixel around the handle.
        shapes.Circle(centre, handle + Math.Max(1f, scale * 2f), new Color(0, 0, 0, 0.35f).ToRaylib(alpha));
        shapes.Circle(centre, handle, handleColor.ToRaylib(alpha));
    }

    private void DrawInputField(InputField field, UIRect rect, float scale, float alpha, double time)
    {
        var pixels = ToPixels(rect, scale);
        RoundedRectangle(pixels, 8f * scale, field.BackgroundColor.ToRaylib(alpha));
        if (field.IsFocused)
        {
            shapes.RoundedOutline(pixels, 8f * scale, Math.Max(1f, 2f * scale), new Color(1f, 1f, 1f, 0.6f).ToRaylib(alpha));
        }

        var pixelSize = field.FontSize * scale;
        var padding = 12f * scale;
        var font = text.FontFor(null, pixelSize, out var builtIn);
        var available = pixels.Width - (2 * padding);
        var y = pixels.Y + ((pixels.Height - pixelSize) / 2f);
        if (field.Text.Length == 0)
        {
            // The hint disappears on focus, even while the field is empty. The code then carries
            // on with an empty string, which places the caret at the left padding.
            if (!field.IsFocused && field.Placeholder.Length > 0)
            {
                var placeholder = field.TextColor.WithAlpha(field.TextColor.A * 0.45f);
                TextPainter.Draw(font, Label.ForDisplay(field.Placeholder), new Vector2(pixels.X + padding, y), pixelSize, builtIn, false, placeholder.ToRaylib(alpha));
            }
        }

        // Masking writes one mark per character, so the length, and with it the caret index, still
        // matches the text.
        var shown = field.Masked ? new string(builtIn ? '*' : '\u2022', field.Text.Length) : Label.ForDisplay(field.Text);
        // Slicing past the end of the shown string would throw, so the index is capped at its
        // length.
        var caret = Math.Min(field.CaretPosition, shown.Length);

        // Scroll so that the caret stays inside the field.
        var start = 0;
        // No scroll position is stored; the window is found afresh each frame. With 10 pixel
        // characters, 50 pixels of room, 12 characters and the caret at 8, start moves to 3, then
        // end drops from 12 to 8, leaving characters 3 to 7 visible.
        while (start < caret && TextPainter.Measure(font, shown[start..caret], pixelSize, builtIn) > available)
        {
            start++;
        }

        var end = shown.Length;
        // Stops at the caret at the latest, since the loop above has already made the part before
        // it fit.
        while (end > caret && TextPainter.Measure(font, shown[start..end], pixelSize, builtIn) > available)
        {
            end--;
        }

        var visible = shown[start..end];
        var origin = new Vector2(pixels.X + padding, y);
        if (visible.Length > 0)
        {
            TextPainter.Draw(font, visible, origin, pixelSize, builtIn, false, field.TextColor.ToRaylib(alpha));
        }

        // Even phases show the caret: at 0.6 s the quotient truncates to 1 and it is hidden, at
        // 1.1 s to 2 and it is back.
        if (field.IsFocused && ((int)(time / CaretBlinkSeconds) % 2) == 0)
        {
            // Measures from start, not from the beginning of the text, so the caret follows the
            // scrolled view.
            var caretX = origin.X + TextPainter.Measure(font, shown[start..caret], pixelSize, builtIn) + 1f;
            var caretRect = new Rectangle(MathF.Round(caretX), y, Math.Max(1f, MathF.Round(2f * scale)), pixelSize);
            RL.DrawRectangleRec(caretRect, field.TextColor.ToRaylib(alpha));
        }
    }

    private void DrawJoystick(Joystick joystick, UIRect rect, float scale, float alpha)
    {
        var pixels = ToPixels(rect, scale);
        var centre = new Vector2(pixels.X + (pixels.Width / 2f), pixels.Y + (pixels.Height / 2f));
        var radius = Math.Min(pixels.Width, pixels.Height) / 2f;
        var handleRadius = radius * 0.42f;
        // At full deflection along an axis the handle touches the rim from inside: radius 100
        // gives a handle of 42 and a travel of 58.
        var travel = radius - handleRadius;
        // Vertical is negated because screen y grows downwards.
        var handleCentre = centre + (new Vector2(joystick.Horizontal, -joystick.Vertical) * travel);
        if (joystick.BaseSprite is not null)
        {
            // The sprite is fitted into the square around the base with its proportions kept, so a
            // sprite that isn't square doesn't fill it.
            DrawSprite(joystick.BaseSprite, new Rectangle(centre.X - radius, centre.Y - radius, radius * 2, radius * 2), scale, true, joystick.BaseColor.ToRaylib(alpha));
        }
        else
        {
            shapes.Circle(centre, radius, joystick.BaseColor.ToRaylib(alpha));
        }

        if (joystick.HandleSprite is not null)
        {
            DrawSprite(joystick.HandleSprite, new Rectangle(handleCentre.X - handleRadius, handleCentre.Y - handleRadius, handleRadius * 2, handleRadius * 2), scale, true, joystick.HandleColor.ToRaylib(alpha));
        }
        else
        {
            shapes.Circle(handleCentre, handleRadius, joystick.HandleColor.ToRaylib(alpha));
        }
    }
}
