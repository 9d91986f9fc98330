using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Zentari.Engine;

/// <summary>Conversions between our vectors and the physics library's.</summary>
internal static class AetherMath
{
    public static AetherVector2 ToAether(System.Numerics.Vector2 v) => new(v.X, v.Y);

    public static System.Numerics.Vector2 FromAether(AetherVector2 v) => new(v.X, v.Y);
}
