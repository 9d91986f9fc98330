/*
 * Checks that conversion to Raylib bytes multiplies alpha by the extra factor, clamps and rounds:
 * 0.5 becomes 128, 1 × 0.25 becomes 64, and 2, -1 and NaN become 255, 0 and 0.
 */
using Zentari.Engine;
using Zentari.Engine.Raylib;

namespace Zentari.Engine.Raylib.Tests;

public class ColorsTests
{
    [Theory]
    [InlineData(1f, 0f, 0.5f, 1f, 1f, 255, 0, 128, 255)]
    [InlineData(2f, -1f, float.NaN, 0.5f, 1f, 255, 0, 0, 128)]
    [InlineData(1f, 1f, 1f, 1f, 0.25f, 255, 255, 255, 64)]
    public void EngineColoursBecomeClampedBytes(float r, float g, float b, float a, float alpha, int er, int eg, int eb, int ea)
    {
        var converted = new Color(r, g, b, a).ToRaylib(alpha);

        Assert.Equal((er, eg, eb, ea), (converted.R, converted.G, converted.B, converted.A));
    }
}
