using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Zentari.Engine;

/// <summary>Conversions between our vectors and angles and the physics library's.</summary>
internal static class AetherMath
{
    public const float DegreesToRadians = MathF.PI / 180f;

    public const float RadiansToDegrees = 180f / MathF.PI;

    public static AetherVector2 ToAether(System.Numerics.Vector2 v) => new(v.X, v.Y);

    public static System.Numerics.Vector2 FromAether(AetherVector2 v) => new(v.X, v.Y);
}
