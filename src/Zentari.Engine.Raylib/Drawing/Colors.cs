/*
 * Clamps, scales and rounds float channels to bytes, so a channel outside 0..1 saturates instead
 * of wrapping, with an extra alpha factor for fades.
 */
using RColor = Raylib_cs.Color;

namespace Zentari.Engine.Raylib;

/// <summary>Converts engine colours (0..1 floats) into Raylib colours (bytes).</summary>
internal static class Colors
{
    public static RColor ToRaylib(this Color color, float alpha = 1f) => new(
        ToByte(color.R),
        ToByte(color.G),
        ToByte(color.B),
        ToByte(color.A * alpha));

    /// <summary>
    /// Nothing is clamped here, so a factor above 1 can exceed 1 until ToRaylib limits it.
    /// </summary>
    public static Color Shade(this Color color, float factor) =>
        new(color.R * factor, color.G * factor, color.B * factor, color.A);

    /// <summary>
    /// NaN would pass through Math.Clamp, hence its own test. 0.5 gives 127.5, which rounds to 128.
    /// </summary>
    private static byte ToByte(float value) =>
        float.IsNaN(value) ? (byte)0 : (byte)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f);
}
