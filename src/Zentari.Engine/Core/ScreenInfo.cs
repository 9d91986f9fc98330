namespace Zentari.Engine;

/// <summary>Size of the drawing surface in pixels.</summary>
public sealed class ScreenInfo
{
    /// <summary>Width in pixels; the desktop host keeps it equal to the window's.</summary>
    public int Width { get; set; } = 1280;

    /// <summary>Height in pixels; the desktop host keeps it equal to the window's.</summary>
    public int Height { get; set; } = 720;

    /// <summary>Width divided by height; 1 while the height is 0.</summary>
    public float Aspect => Height == 0 ? 1f : (float)Width / Height;

    /// <summary>Whether the game wants the window to fill the screen; a desktop host follows it each frame.</summary>
    public bool Fullscreen { get; set; }
}
