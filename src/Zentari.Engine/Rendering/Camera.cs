using System.Numerics;

namespace Zentari.Engine;

/// <summary>
/// Orthographic camera. Viewport coordinates run from (0, 0) at the bottom-left to (1, 1) at the
/// top-right of the screen; screen coordinates are pixels from the top-left corner, y downwards.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Colour the screen is cleared to before the world is drawn.</summary>
    public Color BackgroundColor { get; set; } = new(0.12f, 0.14f, 0.12f);

    /// <summary>Offset added while drawing (camera shake); it does not move the transform.</summary>
    public Vector2 ShakeOffset { get; set; }

    /// <summary>
    /// Width to height of the view, kept whatever the window's shape (bars fill the rest), so a
    /// wide window sees no more of the world than any other; 0 or less follows the window.
    /// </summary>
    public float FixedAspect { get; set; }

    private float Aspect => FixedAspect > 0f ? FixedAspect : World.Screen.Aspect;

    /// <summary>
    /// The pixels of the screen the view fills (top-left origin): the whole screen, or with a
    /// <see cref="FixedAspect"/> the largest centred rectangle of that shape.
    /// </summary>
    public (float X, float Y, float Width, float Height) PixelRect
    {
        get
        {
            float width = World.Screen.Width, height = World.Screen.Height;
            if (FixedAspect <= 0f || height <= 0f)
            {
                return (0, 0, width, height);
            }

            var fitted = width / height > FixedAspect ? (W: height * FixedAspect, H: height) : (W: width, H: width / FixedAspect);
            return ((width - fitted.W) / 2f, (height - fitted.H) / 2f, fitted.W, fitted.H);
        }
    }

    /// <summary>Visible height in world units.</summary>
    public float ViewHeight => OrthographicSize * 2f;

    /// <summary>Visible width in world units, following the screen's aspect ratio.</summary>
    public float ViewWidth => ViewHeight * Aspect;

    /// <summary>Viewport coordinates of a world point ((0, 0) bottom-left, (1, 1) top-right); z is the point's z minus the camera's. The shake offset is not applied.</summary>
    public Vector3 WorldToViewportPoint(Vector3 point)
    {
        var camera = Transform.Position;
        return new Vector3(
            ((point.X - camera.X) / ViewWidth) + 0.5f,
            ((point.Y - camera.Y) / ViewHeight) + 0.5f,
            point.Z - camera.Z);
    }

    /// <summary>The world point at viewport coordinates, <paramref name="viewport"/>.Z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var camera = Transform.Position;
        return new Vector3(
            camera.X + ((viewport.X - 0.5f) * ViewWidth),
            camera.Y + ((viewport.Y - 0.5f) * ViewHeight),
            camera.Z + viewport.Z);
    }

    /// <summary>Screen pixels (top-left origin, y down) of a world point; the shake offset is not applied.</summary>
    public Vector2 WorldToScreenPoint(Vector3 point)
    {
        var viewport = WorldToViewportPoint(point);
        var rect = PixelRect;
        return new Vector2(rect.X + (viewport.X * rect.Width), rect.Y + ((1f - viewport.Y) * rect.Height));
    }

    /// <summary>The world point under a screen pixel (top-left origin, y down), e.g. the mouse position; <paramref name="depth"/> is added to the camera's z.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen, float depth = 0f)
    {
        var rect = PixelRect;
        var viewport = new Vector3(
            rect.Width == 0 ? 0.5f : (screen.X - rect.X) / rect.Width,
            rect.Height == 0 ? 0.5f : 1f - ((screen.Y - rect.Y) / rect.Height),
            depth);
        return ViewportToWorldPoint(viewport);
    }

    /// <summary>Pixels per world unit on the current screen.</summary>
    public float PixelsPerUnit => PixelRect.Height / ViewHeight;
}
