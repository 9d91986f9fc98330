using Zentari.Engine;
using Zentari.Game.Combat;

namespace Zentari.Game.Scenes;

/// <summary>Turns a bullet's sprite along its flight direction (the sprites point along +x).</summary>
public sealed class BulletFacing : Component
{
    private Projectile? projectile;

    protected override void Awake() => projectile = GetComponent<Projectile>();

    protected override void LateUpdate()
    {
        if (projectile is null)
        {
            return;
        }

        var direction = projectile.direction;
        if (direction.X != 0 || direction.Y != 0)
        {
            Transform.Rotation = float.RadiansToDegrees(MathF.Atan2(direction.Y, direction.X));
        }
    }
}
