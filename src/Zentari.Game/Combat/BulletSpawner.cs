using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Players;
using Zentari.Networking;

namespace Zentari.Game.Combat;

/// <summary>Creates the local copy of one shot; shared by human players and bots.</summary>
public static class BulletSpawner
{
    /// <summary>
    /// Spawns <paramref name="bullet"/> at <paramref name="position"/> without rotation, flying
    /// along <paramref name="direction"/> for the shooter <paramref name="sourceId"/>, already
    /// <paramref name="duration"/> seconds late, and never touching the shooter's hit box.
    /// Returns the projectile, or null when the template has none.
    /// </summary>
    public static Projectile? Spawn(
        World world,
        Template? bullet,
        Vector3 position,
        Vector3 direction,
        uint sourceId,
        float duration,
        Collider2D? shooterHitBox)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (bullet is null)
        {
            world.Log.Warning("A shot without a bullet template is not spawned");
            return null;
        }

        var instance = world.Instantiate(bullet, position, 0f);
        var projectile = instance.GetComponent<Projectile>();
        if (projectile is null)
        {
            world.Log.Warning($"The bullet template '{bullet.Id}' has no projectile");
            world.Destroy(instance);
            return null;
        }

        projectile.direction = direction;
        projectile.sourceId = sourceId;
        projectile.Initialize(duration);
        var collider = instance.GetComponent<CircleCollider2D>();
        if (shooterHitBox is not null && collider is not null)
        {
            world.Physics.IgnoreCollision(shooterHitBox, collider);
        }

        return projectile;
    }

    /// <summary>
    /// A client's copy of a shot that the server announced (the client call of a player or a
    /// bot): none on a host, whose server copy already exists, nor for a shot that
    /// <see cref="ShotCheck"/> turns away; otherwise the shooter's spawn shield drops, its sound
    /// plays and <paramref name="bullet"/> flies, caught up to now. Returns the copy, or null.
    /// </summary>
    public static Projectile? SpawnAnnounced(
        World world,
        uint shooterId,
        Player? shooter,
        Template? bullet,
        Action playSound,
        Vector3 position,
        Vector3 direction,
        double networkTime)
    {
        ArgumentNullException.ThrowIfNull(playSound);
        if (NetworkServer.Active || !ShotCheck.TryAccept(position, direction, networkTime, out var unit))
        {
            return null;
        }

        shooter?.DropSpawnShield();
        playSound();
        return Spawn(world, bullet, position, unit, shooterId, ShotCheck.Lateness(NetworkTime.Time, networkTime), shooter?.hitBox);
    }

    /// <summary>
    /// The catch-up of a shot fired at <paramref name="firedAt"/> and spawned at
    /// <paramref name="now"/> (network time), narrowed to single precision.
    /// </summary>
    public static float Lateness(double now, double firedAt) => (float)(now - firedAt);
}
